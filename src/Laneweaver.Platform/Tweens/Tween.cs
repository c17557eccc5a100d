using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Tweens;

/// <summary>
/// Tween requests on scene objects, run by the object's engine (see <see cref="TweenRunner"/> for the timing
/// rules). A request replaces the tween of the same kind on the object: a move replaces a move (world or
/// local), a value tween replaces a value tween, and so on; tweens of other kinds run alongside.
/// </summary>
public static class Tween
{
    /// <summary>Moves to a world position, or a local one when <see cref="TweenArgs.Local"/>.</summary>
    public static void MoveTo(GameObject go, Vector3 position, TweenArgs args = default) =>
        Runner(go).Add(go, TweenKind.Move, args, Finite(position));

    /// <summary>Moves by an offset from where the object is when the tween starts, in world axes (parent axes when local).</summary>
    public static void MoveBy(GameObject go, Vector3 offset, TweenArgs args = default) =>
        Runner(go).Add(go, TweenKind.Move, args, Finite(offset), relative: true);

    /// <summary>
    /// Turns to Euler angles (degrees), world or local. Each axis goes its shortest way round from the
    /// Euler angles read at the start; the tween ends on exactly the rotation of <paramref name="eulerDegrees"/>.
    /// </summary>
    public static void RotateTo(GameObject go, Vector3 eulerDegrees, TweenArgs args = default) =>
        Runner(go).Add(go, TweenKind.Rotate, args, Finite(eulerDegrees));

    /// <summary>Changes the local scale.</summary>
    public static void ScaleTo(GameObject go, Vector3 scale, TweenArgs args = default) =>
        Runner(go).Add(go, TweenKind.Scale, args, Finite(scale));

    /// <summary>
    /// Changes the colour of the object itself (not its children): its first component implementing
    /// <see cref="IColored"/>, else its mesh renderer's first material. With neither, only the timing and
    /// callbacks run.
    /// </summary>
    public static void ColorTo(GameObject go, Color color, TweenArgs args = default) =>
        Runner(go).AddColor(go, color, args);

    /// <summary>
    /// Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing the current value to the
    /// per-step routine and action every step; the last step hands exactly <paramref name="to"/>.
    /// </summary>
    public static void ValueTo(GameObject go, float from, float to, TweenArgs args = default)
    {
        if (!float.IsFinite(from) || !float.IsFinite(to)) throw new ArgumentException("A value tween needs finite ends.");
        Runner(go).AddValue(go, from, to, args);
    }

    /// <summary>Kicks the local position by up to <paramref name="amount"/> and springs back to where it was.</summary>
    public static void PunchPosition(GameObject go, Vector3 amount, float time) => Kick(go, TweenKind.PunchPosition, amount, time);

    /// <summary>Kicks the local rotation by up to <paramref name="amount"/> Euler degrees and springs back.</summary>
    public static void PunchRotation(GameObject go, Vector3 amount, float time) => Kick(go, TweenKind.PunchRotation, amount, time);

    /// <summary>Kicks the local scale by up to <paramref name="amount"/> and springs back.</summary>
    public static void PunchScale(GameObject go, Vector3 amount, float time) => Kick(go, TweenKind.PunchScale, amount, time);

    /// <summary>
    /// Jitters the local position by random offsets of up to <paramref name="amount"/> on each axis, shrinking
    /// linearly to nothing, and ends where it started.
    /// </summary>
    public static void ShakePosition(GameObject go, Vector3 amount, float time) => Kick(go, TweenKind.ShakePosition, amount, time);

    /// <summary>Stops all tweens of the object where they stand; no completion runs.</summary>
    public static void Stop(GameObject go) => Runner(go).Stop(go);
    public static void Stop(GameObject go, TweenKind kind) => Runner(go).Stop(go, kind);
    /// <summary>Whether a tween of this kind runs or waits for its delay on the object.</summary>
    public static bool IsTweening(GameObject go, TweenKind kind) => Runner(go).IsTweening(go, kind);
    /// <summary>Tweens running or waiting in the current engine.</summary>
    public static int Count => Engine.Current.Tweens.Count;

    static void Kick(GameObject go, TweenKind kind, Vector3 amount, float time) =>
        Runner(go).Add(go, kind, new TweenArgs { Time = time, Ease = Ease.Linear }, Finite(amount));

    static TweenRunner Runner(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Engine.Tweens;
    }

    static Vector3 Finite(Vector3 v) => Mathf.IsFinite(v) ? v : throw new ArgumentException($"A tween needs a finite target, not {v}.");
}
