using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Laneweaver.Platform.Maths;

/// <summary>
/// Rotation helpers in the world's conventions: left-handed axes (+x right, +y up, +z forward),
/// Euler angles in degrees applied Z first, then X, then Y.
/// </summary>
public static class Rotation
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>Rotation from Euler degrees (x = pitch, y = yaw, z = roll), applied Z, X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler degrees of a rotation, each in [0, 360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold the roll into the yaw.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    static float Wrap(float deg)
    {
        // The remainder is a library call; inside one turn either way it is the angle itself, exactly.
        float r = deg > -360f && deg < 360f ? deg : deg % 360f;
        if (r < 0f) r += 360f;
        if (r >= 359.9999f) r = 0f;
        return r;
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> with +y as near <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Normalize(RightOf(up, f));
        Vector3 u = Vector3.Cross(f, r);
        return Quaternion.Normalize(FromRows(r, u, f));
    }

    /// <summary>
    /// Three looks at once, each as <see cref="LookRotation(Vector3, Vector3)"/> gives it for a forward long
    /// enough (for one too short the turn is of no use, and the caller keeps its own). Each is a long chain
    /// of roots and divisions; written out step by step for the three, the chains run side by side
    /// instead of one after another.
    /// </summary>
    internal static void LookRotations(Vector3 forwardA, Vector3 forwardB, Vector3 forwardC, Vector3 up,
        out Quaternion a, out Quaternion b, out Quaternion c)
    {
        Vector3 fa = Vector3.Normalize(forwardA), fb = Vector3.Normalize(forwardB), fc = Vector3.Normalize(forwardC);
        Vector3 ra = RightOf(up, fa), rb = RightOf(up, fb), rc = RightOf(up, fc);
        ra = Vector3.Normalize(ra);
        rb = Vector3.Normalize(rb);
        rc = Vector3.Normalize(rc);
        Vector3 ua = Vector3.Cross(fa, ra), ub = Vector3.Cross(fb, rb), uc = Vector3.Cross(fc, rc);
        a = Quaternion.Normalize(FromRows(ra, ua, fa));
        b = Quaternion.Normalize(FromRows(rb, ub, fb));
        c = Quaternion.Normalize(FromRows(rc, uc, fc));
    }

    // The right axis of a look along f, before it is normalised.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 RightOf(Vector3 up, Vector3 f)
    {
        Vector3 r = Vector3.Cross(up, f);
        // forward parallel to up: pick any perpendicular right axis
        return r.LengthSquared() < 1e-12f ? Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Up : Forward, f) : r;
    }

    // The rotation of the matrix whose rows are the turned right, up and forward axes, worked out as the
    // library's conversion from a matrix does it, step for step, for the nine entries it reads: a whole
    // matrix built for it went through memory and a call, on the longest chain of every look.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Quaternion FromRows(Vector3 r, Vector3 u, Vector3 f)
    {
        float trace = r.X + u.Y + f.Z;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f);
            float w = s * 0.5f;
            s = 0.5f / s;
            return Vector128.Create((u.Z - f.Y) * s, (f.X - r.Z) * s, (r.Y - u.X) * s, w).AsQuaternion();
        }
        if (r.X >= u.Y && r.X >= f.Z)
        {
            float s = MathF.Sqrt(1f + r.X - u.Y - f.Z);
            float invS = 0.5f / s;
            return Vector128.Create(0.5f * s, (r.Y + u.X) * invS, (r.Z + f.X) * invS, (u.Z - f.Y) * invS).AsQuaternion();
        }
        if (u.Y > f.Z)
        {
            float s = MathF.Sqrt(1f + u.Y - r.X - f.Z);
            float invS = 0.5f / s;
            return Vector128.Create((u.X + r.Y) * invS, 0.5f * s, (f.Y + u.Z) * invS, (f.X - r.Z) * invS).AsQuaternion();
        }
        else
        {
            float s = MathF.Sqrt(1f + f.Z - r.X - u.Y);
            float invS = 0.5f / s;
            return Vector128.Create((f.X + r.Z) * invS, (f.Y + u.Z) * invS, 0.5f * s, (r.Y - u.X) * invS).AsQuaternion();
        }
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Up);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Mathf.Clamp01(t)));

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
