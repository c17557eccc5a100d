/*
 * Builds two ready-to-place game objects out of code-made meshes, a helicopter and a missile. The
 * public methods assemble a root object with named children, while MakeHeli and MakeMissile draw
 * the geometry with MeshBuilder and hand back the finished meshes in small holder classes. Two
 * Lazy fields stand between them, so the geometry is worked out on the first request and later
 * objects reuse it. Parts that move by themselves are built around their own origin, and the
 * offsets given during assembly must agree with the body geometry they attach to.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// The hostile helicopter and the missile. The helicopter's children keep a fixed order: 0 "rotor"
/// (the main rotor, turned so that its own z points up: spinning it about its z turns the blades),
/// 1 "tailRotor" (spins on its own), 2 "gunLeft" and 3 "gunRight" (barrels along their +z, so
/// turning them to look at a target aims them), then "glass" and "lights". Its pivot is at the
/// centre of the fuselage's underside, nose towards +z.
/// </summary>
public static class Hostiles
{
    static Color H(uint c) => Color.Hex(c);

    static readonly Color Olive = H(0x4E5A3A), OliveDark = H(0x39422A), Belly = H(0x8A9078), Metal = H(0x3A3D44), Black = H(0x17181B);

    sealed class HeliParts { public required Mesh Body, Rotor, TailRotor, Gun, Glass, Lights; }
    sealed class MissileParts { public required Mesh Body, Glow; }

    /// <summary>
    /// Each factory runs once, on first use, under Lazy's default locking. Its meshes are then
    /// shared by the objects built from it, so editing a mesh in place changes them all. An
    /// exception in the factory is kept and thrown again on later use.
    /// </summary>
    static readonly Lazy<HeliParts> heli = new(MakeHeli);
    static readonly Lazy<MissileParts> missile = new(MakeMissile);

    public static GameObject Helicopter(Transform? parent = null)
    {
        var p = heli.Value;
        var root = new GameObject("helicopter", parent);
        // The body hangs on the root itself, leaving the child indices to the calls below. Their
        // order sets those indices, so a new part belongs after "lights".
        Parts.Show(root, p.Body, Materials.VertexLit);
        var t = root.transform;
        var rotor = Parts.MeshChild(t, "rotor", p.Rotor, Materials.VertexLit, new Vector3(0, 3.05f, 0.6f));
        // The rotor mesh is drawn flat in its xy plane, so this tips its z axis up to lay the
        // blades level. It gets no Spinner here, unlike the tail rotor. Its origin, at height
        // 3.05, is the top of the mast in the body mesh.
        rotor.transform.localRotation = Rotation.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
        var tail = Parts.MeshChild(t, "tailRotor", p.TailRotor, Materials.VertexLit, new Vector3(0.42f, 2.55f, -7.35f));
        // The tail blades are laid out around x, so the spin axis must be x too. 1440 degrees a
        // second is four turns a second.
        tail.AddComponent(new Spinner { axis = Vector3.UnitX, degreesPerSecond = 1440f });
        Parts.MeshChild(t, "gunLeft", p.Gun, Materials.VertexLit, new Vector3(-1.55f, 0.85f, 0.9f));
        Parts.MeshChild(t, "gunRight", p.Gun, Materials.VertexLit, new Vector3(1.55f, 0.85f, 0.9f));
        Parts.MeshChild(t, "glass", p.Glass, Materials.Lit(new Color(0.5f, 0.62f, 0.72f, 0.55f)));
        Parts.MeshChild(t, "lights", p.Lights, Materials.Unlit(Color.white));
        return root;
    }

    /// <summary>A missile flying along its +z, with a glowing exhaust; hang <see cref="Effects.MissileTrail"/> on its "flame" child.</summary>
    public static GameObject Missile(Transform? parent = null, bool withTrail = true)
    {
        var p = missile.Value;
        var root = new GameObject("missile", parent);
        Parts.Show(root, p.Body, Materials.VertexLit);
        // The child is made even without a trail, so one can be attached later. At z -0.82 its
        // origin lies inside the nozzle, which runs from -0.8 to -0.86.
        var flame = Parts.MeshChild(root.transform, "flame", p.Glow, Materials.Unlit(Color.white), new Vector3(0, 0, -0.82f));
        if (withTrail) Effects.MissileTrail(flame.transform);
        return root;
    }

    static HeliParts MakeHeli()
    {
        var b = new MeshBuilder();
        // fuselage: a lathe along z, squashed a little by the cabin shape
        var prof = new List<Vector2>();
        float[] zs = { -3.2f, -2.6f, -1.6f, -0.4f, 0.8f, 1.8f, 2.6f, 3.2f, 3.55f };
        float[] rs = { 0.55f, 0.85f, 1.1f, 1.2f, 1.18f, 1.05f, 0.82f, 0.5f, 0.0f };
        // The two arrays are read in pairs and must stay the same length. Adding 3.2 makes the
        // profile start at 0, and the translation below takes it off again, so zs holds final z
        // positions.
        for (int i = 0; i < zs.Length; i++) prof.Add(new Vector2(rs[i], zs[i] + 3.2f));
        // A point of zero radius at the start closes the tail end with a flat cap; the last
        // radius, 0, closes the nose.
        prof.Insert(0, new Vector2(0f, 0f));
        b.Paint(Olive);
        // Scale comes first, so the offset is not scaled. The widest ring, radius 1.2, becomes
        // 1.14 to each side and 1.26 up and down, reaching from y 0.19 to 2.71.
        b.SetTransform(Matrix4x4.CreateScale(0.95f, 1.05f, 1f) * Matrix4x4.CreateTranslation(0, 1.45f, -3.2f));
        b.Lathe(Vector3.Zero, Vector3.UnitZ, prof.ToArray(), 20, creaseDegrees: 60f);
        // Without this the pieces that follow would be squashed and shifted as well.
        b.Reset();
        b.Paint(Belly);
        b.Box(new Vector3(0, 0.5f, 0.2f), new Vector3(1.5f, 0.3f, 4.2f), 0.12f);
        // engine housings and exhausts on top
        b.Paint(OliveDark);
        b.Box(new Vector3(0, 2.6f, -0.3f), new Vector3(1.5f, 0.6f, 3.0f), 0.25f);
        for (int s = -1; s <= 1; s += 2)
        {
            b.Paint(OliveDark); b.Cylinder(new Vector3(s * 0.55f, 2.55f, 0.9f), new Vector3(s * 0.55f, 2.55f, -1.6f), 0.36f, 0.32f, 14);
            b.Paint(Black); b.Cylinder(new Vector3(s * 0.62f, 2.55f, -1.6f), new Vector3(s * 0.75f, 2.45f, -2.1f), 0.22f, 0.2f, 12, false, true);
        }
        b.Paint(Metal); b.Cylinder(new Vector3(0, 2.85f, 0.6f), new Vector3(0, 3.05f, 0.6f), 0.22f, 0.22f, 12);
        // tail boom, fins, tail rotor gearbox
        b.Paint(Olive);
        b.Cylinder(new Vector3(0, 1.9f, -2.4f), new Vector3(0, 2.35f, -7.2f), 0.5f, 0.22f, 14);
        b.Paint(OliveDark);
        // Outline points are (z, y) pairs, a side view of the fin.
        b.ExtrudeSide(new[] { new Vector2(-6.4f, 2.3f), new Vector2(-7.0f, 3.7f), new Vector2(-7.55f, 3.75f), new Vector2(-7.45f, 2.2f), new Vector2(-7.0f, 2.05f) }, 0.06f, 0.05f);
        b.At(new Vector3(0, 2.25f, -6.6f)).Box(Vector3.Zero, new Vector3(2.0f, 0.06f, 0.55f), 0.02f).Reset();
        b.Paint(Metal); b.Box(new Vector3(0.22f, 2.55f, -7.35f), new Vector3(0.3f, 0.3f, 0.3f), 0.06f);
        // stub wings with rocket pods
        for (int s = -1; s <= 1; s += 2)
        {
            b.Paint(OliveDark);
            // The tilt changes sign with the side, so both wing tips droop towards their pods.
            b.At(new Vector3(s * 1.25f, 1.25f, 0.6f), new Vector3(0, 0, s * -8f)).Box(Vector3.Zero, new Vector3(1.5f, 0.1f, 0.9f), 0.03f).Reset();
            b.Paint(Metal);
            b.Cylinder(new Vector3(s * 1.85f, 1.0f, 1.3f), new Vector3(s * 1.85f, 1.0f, -0.3f), 0.2f, 0.2f, 12);
            // Set 0.005 ahead of the pod's end at 1.3, so the two faces do not flicker against
            // each other.
            b.Paint(Black); b.Disc(new Vector3(s * 1.85f, 1.0f, 1.305f), Vector3.UnitZ, 0.16f, 12);
            b.Paint(OliveDark); b.Box(new Vector3(s * 1.55f, 1.05f, 0.9f), new Vector3(0.12f, 0.25f, 0.3f));
        }
        // skids
        b.Paint(Metal);
        for (int s = -1; s <= 1; s += 2)
        {
            // Centre height and radius are both 0.06, so the skids rest exactly on y = 0, the
            // height of the pivot.
            b.Cylinder(new Vector3(s * 1.1f, 0.06f, 2.2f), new Vector3(s * 1.1f, 0.06f, -2.0f), 0.06f, 0.06f, 8);
            b.Cylinder(new Vector3(s * 1.1f, 0.06f, 2.2f), new Vector3(s * 1.1f, 0.25f, 2.55f), 0.06f, 0.06f, 8);
            b.Cylinder(new Vector3(s * 1.1f, 0.06f, 1.2f), new Vector3(s * 0.6f, 0.62f, 1.2f), 0.05f, 0.05f, 8);
            b.Cylinder(new Vector3(s * 1.1f, 0.06f, -1.2f), new Vector3(s * 0.6f, 0.62f, -1.2f), 0.05f, 0.05f, 8);
        }
        // nose sensor turret and markings
        b.Paint(Black); b.Sphere(new Vector3(0, 0.85f, 3.1f), 0.28f, 12, 8);
        b.Paint(H(0xF2F2F2));
        for (int s = -1; s <= 1; s += 2)
        {
            b.Box(new Vector3(s * 0.52f, 2.02f, -4.6f), new Vector3(0.02f, 0.36f, 0.36f));
            // The red square stands 0.005 further out than the white one to show over it. Paint
            // lasts until changed, so white is put back for the second side.
            b.Paint(H(0xC82020)); b.Box(new Vector3(s * 0.525f, 2.02f, -4.6f), new Vector3(0.02f, 0.18f, 0.18f)); b.Paint(H(0xF2F2F2));
        }
        var body = b.ToMesh("helicopter-body");

        var r = new MeshBuilder();
        r.Paint(Metal); r.Cylinder(new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.35f), 0.3f, 0.18f, 14);
        for (int i = 0; i < 4; i++)
        {
            // Each pass gives the full angle, not a step from the last one.
            r.At(Vector3.Zero, new Vector3(0, 0, i * 90f));
            // A blade spans 0.2 to 5.2 from the axis, its root buried in the hub. With the rotor
            // at z 0.6 the rear tip reaches z -4.6, clear of the fin, which starts at -6.4; check
            // this before lengthening the blades.
            r.Paint(Black); r.Box(new Vector3(2.7f, 0, 0.12f), new Vector3(5.0f, 0.32f, 0.06f), 0.02f);
            r.Paint(H(0xE8C020)); r.Box(new Vector3(5.05f, 0, 0.12f), new Vector3(0.3f, 0.325f, 0.065f));
        }
        r.Reset();
        var rotor = r.ToMesh("helicopter-rotor");

        var tr = new MeshBuilder();
        tr.Paint(Metal); tr.Cylinder(new Vector3(-0.05f, 0, 0), new Vector3(0.15f, 0, 0), 0.12f, 0.08f, 10);
        for (int i = 0; i < 2; i++)
        {
            tr.At(Vector3.Zero, new Vector3(i * 180f, 0, 0));
            tr.Paint(Black); tr.Box(new Vector3(0.08f, 0.7f, 0), new Vector3(0.04f, 1.3f, 0.2f), 0.01f);
            tr.Paint(H(0xE8C020)); tr.Box(new Vector3(0.08f, 1.3f, 0), new Vector3(0.045f, 0.15f, 0.205f));
        }
        tr.Reset();
        var tailRotor = tr.ToMesh("helicopter-tail-rotor");

        var g = new MeshBuilder();
        g.Paint(OliveDark); g.Box(new Vector3(0, 0, -0.1f), new Vector3(0.3f, 0.3f, 0.8f), 0.06f);
        g.Paint(Metal); g.Cylinder(new Vector3(0, 0, 0.3f), new Vector3(0, 0, 1.2f), 0.055f, 0.05f, 10);
        // The muzzle ends 1.25 ahead of the origin, the point the gun turns about.
        g.Paint(Black); g.Cylinder(new Vector3(0, 0, 1.0f), new Vector3(0, 0, 1.25f), 0.08f, 0.08f, 10);
        var gun = g.ToMesh("helicopter-gun");

        var gl = new MeshBuilder();
        gl.Paint(Color.white);
        gl.Sphere(new Vector3(0, 1.75f, 1.7f), new Vector3(0.85f, 0.62f, 1.45f), 18, 10);
        var glass = gl.ToMesh("helicopter-glass");

        var li = new MeshBuilder();
        // Lights are placed in the helicopter's own coordinates, as their child gets no offset.
        // Red is on the gunLeft side and green on the other, as on real aircraft; the white one
        // tops the fin.
        li.Paint(H(0xFF2020)); li.Sphere(new Vector3(-2.6f, 1.2f, 0.6f), 0.08f, 8, 6);
        li.Paint(H(0x20FF40)); li.Sphere(new Vector3(2.6f, 1.2f, 0.6f), 0.08f, 8, 6);
        li.Paint(H(0xFFFFFF)); li.Sphere(new Vector3(0, 3.75f, -7.3f), 0.08f, 8, 6);
        li.Paint(H(0xFFF0C0)); li.Disc(new Vector3(0, 0.55f, 2.3f), new Vector3(0, -0.3f, 1f), 0.18f, 12);
        var lights = li.ToMesh("helicopter-lights");
        return new HeliParts { Body = body, Rotor = rotor, TailRotor = tailRotor, Gun = gun, Glass = glass, Lights = lights };
    }

    static MissileParts MakeMissile()
    {
        var b = new MeshBuilder();
        b.Paint(H(0xE8EAEE));
        b.Cylinder(new Vector3(0, 0, -0.8f), new Vector3(0, 0, 0.45f), 0.09f, 0.09f, 14, true, false);
        b.Paint(H(0xC82020));
        // The first radius matches the body's 0.09, so the nose joins without a step. The tip
        // lands at z 0.85 and the nozzle ends at -0.86, which leaves the pivot near mid-length.
        b.Lathe(new Vector3(0, 0, 0.45f), Vector3.UnitZ, new[] { new Vector2(0.09f, 0f), new Vector2(0.085f, 0.12f), new Vector2(0.06f, 0.26f), new Vector2(0.025f, 0.36f), new Vector2(0f, 0.4f) }, 14, 60f);
        b.Paint(H(0x5A5E66));
        for (int i = 0; i < 4; i++)
        {
            // Starting at 45 degrees sets the fins in an X. Their roots begin at 0.09, the body's
            // surface.
            b.At(Vector3.Zero, new Vector3(0, 0, 45f + i * 90f));
            b.ExtrudeSide(new[] { new Vector2(-0.8f, 0.09f), new Vector2(-0.55f, 0.09f), new Vector2(-0.72f, 0.28f), new Vector2(-0.82f, 0.28f) }, 0.008f, 0.008f);
            b.ExtrudeSide(new[] { new Vector2(0.2f, 0.09f), new Vector2(0.3f, 0.09f), new Vector2(0.24f, 0.16f), new Vector2(0.18f, 0.16f) }, 0.006f, 0.006f);
        }
        b.Reset();
        b.Paint(H(0x2A2B2F)); b.Cylinder(new Vector3(0, 0, -0.8f), new Vector3(0, 0, -0.86f), 0.075f, 0.06f, 12, false, true);
        // A radius 0.002 larger than the body's keeps the band visible on top of it.
        b.Paint(H(0xF2C81E)); b.Cylinder(new Vector3(0, 0, 0.3f), new Vector3(0, 0, 0.36f), 0.092f, 0.092f, 14, false, false);
        var body = b.ToMesh("missile-body");
        var gl = new MeshBuilder();
        gl.Paint(H(0xFFE08A)); gl.Cone(new Vector3(0, 0, -0.02f), new Vector3(0, 0, -0.45f), 0.06f, 10);
        // This cone is narrower but longer than the pale one, so it emerges from it about 0.24
        // behind the origin: pale at the nozzle, orange towards the tip.
        gl.Paint(H(0xFF8A20)); gl.Cone(new Vector3(0, 0, 0f), new Vector3(0, 0, -0.7f), 0.045f, 10);
        return new MissileParts { Body = body, Glow = gl.ToMesh("missile-glow") };
    }
}
