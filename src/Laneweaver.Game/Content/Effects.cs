/*
 * Builds the game's particle effects in code: each public builder makes a new object, configures
 * its emitters and returns the root, keeping no reference to it. Node makes and places an object,
 * then Emitter fills in a ParticleEmitter and attaches it; composite effects repeat this for child
 * objects under the root. The settings are tied together: for a looping emitter, rate times
 * longest lifetime is the most particles alive at once, and for a one-shot it is the sum of its
 * bursts, so maxParticles has to stay above that figure. Meshes and materials come from shared
 * caches, while objects and emitters are new on each call.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>
/// Particle effects as builder functions: each returns a fresh object whose emitters are set up (the
/// root carries one, composite effects add named children). Sizes are in metres, times in seconds.
/// Cones open along the emitter object's +z. One-shot effects play when created; looping ones too,
/// unless noted. <c>ParticleEmitter.PlayInHierarchy</c> and <c>StopInHierarchy</c> start and stop a whole effect.
/// </summary>
public static class Effects
{
    /// <summary>
    /// Alpha defaults to 1, so start colours are written without it; an end colour given alpha 0
    /// makes the particle fade out over its life instead of vanishing at full strength.
    /// </summary>
    static Color C(uint rgb, float a = 1f) => Color.Hex(rgb, a);

    /// <summary>
    /// Turns local +z to point along world +y, so a cone opens upwards. The second vector must not
    /// be parallel to the first, which rules out the usual +y as the up direction here.
    /// </summary>
    static readonly Quaternion Up = Rotation.LookRotation(Vector3.UnitY, -Vector3.UnitZ);
    /// <summary>
    /// Half a turn about y: +z becomes −z and +x becomes −x, while y stays, so a cone opens behind
    /// its object without being tipped over.
    /// </summary>
    static readonly Quaternion Backward = Rotation.Euler(0, 180, 0);

    /// <summary>
    /// Attaches one configured emitter to an object that already exists.
    /// </summary>
    static ParticleEmitter Emitter(GameObject go, Action<ParticleEmitter> setup)
    {
        var e = new ParticleEmitter();
        // Setup runs before the component is added, so anything that adding it sets off already
        // sees the final values, playOnAwake among them. Swapping these two steps could start an
        // emitter with its default settings.
        setup(e);
        go.AddComponent(e);
        return e;
    }

    /// <summary>
    /// Position and rotation are both in the parent's space, or the world's when parent is null.
    /// </summary>
    static GameObject Node(string name, Transform? parent, Vector3 at = default, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent);
        // A zero position or a null rotation is not written, which leaves the new object's own
        // starting pose in place.
        if (at != default) go.transform.localPosition = at;
        if (rot is { } r) go.transform.localRotation = r;
        return go;
    }

    /// <summary>A golden burst when a coin is taken (one-shot, half a second).</summary>
    public static GameObject CoinSparkle(Transform? parent = null)
    {
        var root = Node("coinSparkle", parent);
        Emitter(root, e =>
        {
            // With a rate of 0 the burst is the only source: 26 sparks at time 0, well under the
            // limit of 48.
            e.loop = false; e.duration = 0.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 26));
            e.additive = true;
            // The longest-lived sparks last 0.6 s, slightly more than the 0.5 s duration, so
            // removing the object exactly at 0.5 s would cut them off.
            e.startLifetime = new MinMax(0.3f, 0.6f); e.startSpeed = new MinMax(2f, 5f); e.startSize = new MinMax(0.15f, 0.35f);
            e.startColor = new Color(1f, 0.96f, 0.62f); e.endColor = C(0xFFB020, 0f); e.endSizeFactor = 0.3f;
            e.shape = ParticleShape.Sphere; e.shapeRadius = 0.3f; e.gravityModifier = 0.3f;
            // World space leaves the sparks where they were born, even if the parent moves on.
            e.simulationSpace = SimulationSpace.World; e.maxParticles = 48;
        });
        Emitter(Node("glint", root.transform), e =>
        {
            e.additive = true;
            e.loop = false; e.duration = 0.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 1));
            // A single still particle at the centre, shrinking from 1.4 to 1.4 × 0.2 = 0.28 as it
            // fades.
            e.startLifetime = 0.25f; e.startSpeed = 0f; e.startSize = 1.4f; e.endSizeFactor = 0.2f;
            e.startColor = new Color(1f, 1f, 0.85f, 0.9f); e.endColor = C(0xFFD040, 0f);
            e.shape = ParticleShape.Sphere; e.shapeRadius = 0.01f; e.maxParticles = 2;
        });
        return root;
    }

    /// <summary>One nitrous flame, blue at the pipe and orange at the tip, blowing along +z of its object (looping).</summary>
    public static GameObject NitrousFlame(Transform? parent = null, string name = "nitrousFlame")
    {
        var root = Node(name, parent);
        Emitter(root, e =>
        {
            // Speed times lifetime gives the flame's length: from 6 × 0.12 = 0.72 to 9 × 0.22 =
            // 1.98. At most about 140 × 0.22 = 31 particles are alive, so raising the rate or
            // lifetime much further needs a higher limit.
            e.additive = true; e.emissionRate = 140f; e.startLifetime = new MinMax(0.12f, 0.22f); e.startSpeed = new MinMax(6f, 9f);
            e.startSize = new MinMax(0.24f, 0.36f); e.endSizeFactor = 0.45f; e.coneAngle = 6f; e.shapeRadius = 0.03f;
            e.startColor = new Color(0.6f, 0.82f, 1f, 1f); e.endColor = C(0xFF7A18, 0.1f); e.maxParticles = 64;
        });
        Emitter(Node("core", root.transform), e =>
        {
            e.additive = true;
            // Shorter-lived and slower than the outer flame, so the core reaches at most 6 × 0.1 =
            // 0.6 and stays inside it near the pipe.
            e.emissionRate = 80f; e.startLifetime = new MinMax(0.06f, 0.1f); e.startSpeed = new MinMax(4f, 6f);
            e.startSize = new MinMax(0.14f, 0.2f); e.endSizeFactor = 0.5f; e.coneAngle = 3f; e.shapeRadius = 0.01f;
            e.startColor = new Color(0.95f, 0.98f, 1f); e.endColor = new Color(0.4f, 0.6f, 1f, 0f); e.maxParticles = 32;
        });
        return root;
    }

    /// <summary>
    /// Two nitrous flames, "flameLeft" and "flameRight", <paramref name="spacing"/> apart, both blowing
    /// backwards (−z of the root). Hang it on the bike, or hang <see cref="NitrousFlame"/> on each of the
    /// bike's exhaust anchors instead.
    /// </summary>
    public static GameObject NitrousFlames(float spacing = 0.34f, Transform? parent = null)
    {
        var root = Node("nitrousFlames", parent);
        // The offset is in the root's space and is not affected by the flame's own half turn, so
        // left stays at −x. With spacing 0.34 the flames sit at x = −0.17 and +0.17.
        NitrousFlame(root.transform, "flameLeft").transform.SetLocalPose(new Vector3(-spacing * 0.5f, 0, 0), Backward);
        NitrousFlame(root.transform, "flameRight").transform.SetLocalPose(new Vector3(spacing * 0.5f, 0, 0), Backward);
        return root;
    }

    /// <summary>The bike's crash: sparks, flying bits and a puff of dust (one-shot).</summary>
    public static GameObject CrashBurst(Transform? parent = null)
    {
        var root = Node("crashBurst", parent);
        Emitter(root, e =>
        {
            // The three emitters of this effect share a 1.5 s duration, which is longer than their
            // longest particle life of 1.4 s.
            e.additive = true; e.loop = false; e.duration = 1.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 50));
            e.startLifetime = new MinMax(0.25f, 0.6f); e.startSpeed = new MinMax(5f, 12f); e.startSize = new MinMax(0.06f, 0.14f);
            e.startColor = C(0xFFF2A0); e.endColor = C(0xFF6A10, 0f); e.shape = ParticleShape.Sphere; e.shapeRadius = 0.2f;
            e.gravityModifier = 1f; e.simulationSpace = SimulationSpace.World; e.maxParticles = 64;
        });
        Emitter(Node("debris", root.transform), e =>
        {
            e.loop = false; e.duration = 1.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 18));
            e.startLifetime = new MinMax(0.8f, 1.3f); e.startSpeed = new MinMax(3f, 7f); e.startSize = new MinMax(0.1f, 0.22f);
            // Not additive, unlike the sparks: adding a colour this dark to the picture would
            // barely show. Start and end share one colour, so only the opacity changes.
            e.startColor = C(0x2A2B30); e.endColor = C(0x2A2B30, 0f); e.shape = ParticleShape.Sphere; e.shapeRadius = 0.3f;
            e.gravityModifier = 1.5f; e.simulationSpace = SimulationSpace.World; e.maxParticles = 24;
        });
        Emitter(Node("dust", root.transform), e =>
        {
            e.loop = false; e.duration = 1.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 12));
            e.startLifetime = new MinMax(0.8f, 1.4f); e.startSpeed = new MinMax(0.6f, 2f); e.startSize = new MinMax(0.8f, 1.4f);
            // Puffs grow 2.5 times while fading, so one born at 1.4 ends at 3.5, thinning out as
            // it spreads.
            e.endSizeFactor = 2.5f; e.startColor = new Color(0.75f, 0.72f, 0.68f, 0.55f); e.endColor = new Color(0.75f, 0.72f, 0.68f, 0f);
            e.shape = ParticleShape.Sphere; e.shapeRadius = 0.5f; e.simulationSpace = SimulationSpace.World; e.maxParticles = 16;
        });
        return root;
    }

    /// <summary>An explosion: a flash, a fireball, flying debris and rising smoke (one-shot, about 2.5 s).</summary>
    public static GameObject Explosion(Transform? parent = null, float scale = 1f)
    {
        // The root has no emitter of its own; all four are on named children, so code that looks
        // for an emitter on the root alone finds none.
        var root = Node("explosion", parent);
        Emitter(Node("flash", root.transform), e =>
        {
            e.additive = true;
            e.loop = false; e.duration = 2.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 1));
            // Scale is applied setting by setting, not through the transform. It enlarges the
            // flash, the fireball and the smoke, but for the debris it changes the speed and
            // leaves the piece size alone.
            e.startLifetime = 0.18f; e.startSpeed = 0f; e.startSize = 7f * scale; e.endSizeFactor = 1.4f;
            e.startColor = new Color(1f, 0.97f, 0.8f); e.endColor = C(0xFFB040, 0f);
            e.shape = ParticleShape.Sphere; e.shapeRadius = 0.01f; e.maxParticles = 2;
        });
        Emitter(Node("fireball", root.transform), e =>
        {
            e.additive = true;
            // The second burst comes at 0.08 s, before any particle of the first can die at 0.45
            // s, so the limit must hold both: 22 + 10 = 32 of 40.
            e.loop = false; e.duration = 2.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 22)); e.bursts.Add(new ParticleBurst(0.08f, 10));
            e.startLifetime = new MinMax(0.45f, 0.9f); e.startSpeed = new MinMax(2f, 5f); e.startSize = new MinMax(1.4f * scale, 2.8f * scale);
            e.endSizeFactor = 1.8f; e.startColor = C(0xFFD24A); e.endColor = C(0x8A1A08, 0f);
            // Negative gravity makes the fire drift upwards; the smoke below uses the same trick.
            e.shape = ParticleShape.Sphere; e.shapeRadius = 0.8f * scale; e.gravityModifier = -0.1f;
            e.simulationSpace = SimulationSpace.World; e.maxParticles = 40;
        });
        Emitter(Node("debris", root.transform), e =>
        {
            e.loop = false; e.duration = 2.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0f, 26));
            e.startLifetime = new MinMax(1f, 1.6f); e.startSpeed = new MinMax(6f * scale, 13f * scale); e.startSize = new MinMax(0.15f, 0.35f);
            e.startColor = C(0x241E1A); e.endColor = C(0x241E1A, 0.2f); e.shape = ParticleShape.Sphere; e.shapeRadius = 0.5f;
            e.gravityModifier = 1.2f; e.simulationSpace = SimulationSpace.World; e.maxParticles = 32;
        });
        Emitter(Node("smoke", root.transform), e =>
        {
            e.loop = false; e.duration = 2.5f; e.emissionRate = 0f; e.bursts.Add(new ParticleBurst(0.1f, 14)); e.bursts.Add(new ParticleBurst(0.35f, 8));
            // Smoke from the burst at 0.35 s can live 2.6 s, so the last of it goes at about 2.95
            // s, after the 2.5 s duration. Wait that long before removing the object.
            e.startLifetime = new MinMax(1.5f, 2.6f); e.startSpeed = new MinMax(1f, 2.5f); e.startSize = new MinMax(2f * scale, 3f * scale);
            e.endSizeFactor = 2.6f; e.startColor = new Color(0.25f, 0.23f, 0.22f, 0.75f); e.endColor = new Color(0.5f, 0.5f, 0.5f, 0f);
            e.shape = ParticleShape.Sphere; e.shapeRadius = 1f * scale; e.gravityModifier = -0.06f;
            e.simulationSpace = SimulationSpace.World; e.maxParticles = 28;
        });
        return root;
    }

    /// <summary>
    /// Fire and smoke for a damaged vehicle (looping): the flames rise from <paramref name="height"/>
    /// above the effect's origin, so the effect can be placed at a vehicle's pivot.
    /// </summary>
    public static GameObject FireAndSmoke(Transform? parent = null, float height = 1.3f)
    {
        // The root stays at the vehicle's pivot without an emitter; the height and the upward turn
        // belong to the children, so the caller can pose the root freely.
        var root = Node("fireAndSmoke", parent);
        Emitter(Node("fire", root.transform, new Vector3(0, height, 0), Up), e =>
        {
            e.additive = true;
            e.emissionRate = 36f; e.startLifetime = new MinMax(0.35f, 0.7f); e.startSpeed = new MinMax(1.5f, 3f);
            e.startSize = new MinMax(0.5f, 0.9f); e.endSizeFactor = 0.25f; e.coneAngle = 14f; e.shapeRadius = 0.35f;
            e.startColor = C(0xFFD050); e.endColor = C(0xC02808, 0f); e.maxParticles = 48;
        });
        // Starts half a unit above the fire's base so that the smoke comes out of the flames. Up
        // to 12 × 2.5 = 30 puffs are alive at once, and world space lets them trail behind a
        // moving vehicle.
        Emitter(Node("smoke", root.transform, new Vector3(0, height + 0.5f, 0), Up), e =>
        {
            e.emissionRate = 12f; e.startLifetime = new MinMax(1.5f, 2.5f); e.startSpeed = new MinMax(1.5f, 3f);
            e.startSize = new MinMax(0.7f, 1.1f); e.endSizeFactor = 3.2f; e.coneAngle = 12f; e.shapeRadius = 0.3f;
            e.startColor = new Color(0.16f, 0.15f, 0.15f, 0.7f); e.endColor = new Color(0.45f, 0.45f, 0.45f, 0f);
            e.simulationSpace = SimulationSpace.World; e.maxParticles = 40;
        });
        return root;
    }

    /// <summary>
    /// A gun's muzzle flash along +z (looping, not playing until started): the root flashes and its
    /// first child, "bullets", fires tracer rounds that collide with the world, so a damage component
    /// on that child hears <c>OnParticleCollision</c>.
    /// </summary>
    public static GameObject MuzzleFlash(Transform? parent = null)
    {
        var root = Node("muzzleFlash", parent);
        Emitter(root, e =>
        {
            // Both emitters have playOnAwake off, so starting only the root's would give a flash
            // without rounds.
            e.additive = true; e.playOnAwake = false; e.emissionRate = 28f; e.startLifetime = new MinMax(0.04f, 0.07f); e.startSpeed = new MinMax(0f, 1f);
            e.startSize = new MinMax(0.45f, 0.75f); e.endSizeFactor = 0.5f; e.coneAngle = 12f; e.shapeRadius = 0.02f;
            e.startColor = new Color(1f, 0.96f, 0.7f); e.endColor = C(0xFF8A20, 0f); e.maxParticles = 8;
        });
        // Has to stay the first child made under the root, because callers may rely on that
        // position as well as on the name.
        Emitter(Node("bullets", root.transform), e =>
        {
            e.additive = true;
            // Speed times lifetime sets the range: 120 × 0.9 = 108 to 140 × 0.9 = 126 units.
            // Changing either one changes how far the gun can hit.
            e.playOnAwake = false; e.emissionRate = 14f; e.startLifetime = 0.9f; e.startSpeed = new MinMax(120f, 140f);
            e.startSize = 0.12f; e.coneAngle = 1.5f; e.shapeRadius = 0.01f; e.startColor = C(0xFFE070); e.endColor = C(0xFFA030, 0.6f);
            // World space keeps rounds already fired on their own path when the gun turns or
            // moves.
            e.collides = true; e.simulationSpace = SimulationSpace.World; e.maxParticles = 24;
        });
        return root;
    }

    /// <summary>A missile's exhaust fire and smoke trail, blowing backwards from its object (looping).</summary>
    public static GameObject MissileTrail(Transform? parent = null)
    {
        // The root itself carries the half turn, and the fire child inherits it. A caller that
        // overwrites the root's local rotation must include that turn, or the exhaust blows
        // forwards.
        var root = Node("missileTrail", parent, default, Backward);
        Emitter(root, e =>
        {
            // A missile covers about 300 units a second: dense enough that the trail reads as a line, not dots.
            e.emissionRate = 360f; e.startLifetime = new MinMax(0.6f, 1.1f); e.startSpeed = new MinMax(0.5f, 1.5f);
            // At 300 units a second and 360 puffs a second, puffs are born about 0.83 apart;
            // growing fourfold to between 1.6 and 2.4, they overlap into an unbroken trail.
            e.startSize = new MinMax(0.4f, 0.6f); e.endSizeFactor = 4f; e.coneAngle = 8f; e.shapeRadius = 0.04f;
            e.startColor = new Color(0.95f, 0.95f, 0.95f, 0.75f); e.endColor = new Color(0.7f, 0.7f, 0.72f, 0f);
            // Up to 360 × 1.1 = 396 puffs are alive at once, close to the limit, so a higher rate
            // or longer life needs a higher limit too.
            e.simulationSpace = SimulationSpace.World; e.maxParticles = 420;
        });
        Emitter(Node("fire", root.transform), e =>
        {
            e.additive = true;
            e.emissionRate = 90f; e.startLifetime = new MinMax(0.05f, 0.1f); e.startSpeed = new MinMax(3f, 5f);
            e.startSize = new MinMax(0.6f, 0.9f); e.endSizeFactor = 0.4f; e.coneAngle = 5f; e.shapeRadius = 0.02f;
            e.startColor = C(0xFFE8A0); e.endColor = C(0xFF5A10, 0f); e.maxParticles = 16;
        });
        return root;
    }

    /// <summary>Dust kicked up behind a wheel (looping), in <paramref name="color"/> (sand by default).</summary>
    public static GameObject Dust(Transform? parent = null, Color? color = null)
    {
        var c = color ?? C(0xD8B888);
        var root = Node("dust", parent, default, Backward);
        Emitter(root, e =>
        {
            e.emissionRate = 22f; e.startLifetime = new MinMax(0.8f, 1.4f); e.startSpeed = new MinMax(0.6f, 1.8f);
            e.startSize = new MinMax(0.35f, 0.6f); e.endSizeFactor = 3f; e.coneAngle = 35f; e.shapeRadius = 0.2f;
            // The alpha is replaced here, so only the red, green and blue of the caller's colour
            // count.
            e.startColor = c.WithAlpha(0.5f); e.endColor = c.WithAlpha(0f); e.gravityModifier = -0.02f;
            e.simulationSpace = SimulationSpace.World; e.maxParticles = 40;
        });
        return root;
    }

    /// <summary>The magnet power round the bike: sparks drawn inwards and a spinning glow ring (looping).</summary>
    public static GameObject MagnetAura(Transform? parent = null, float radius = 1.6f)
    {
        var root = Node("magnetAura", parent);
        Emitter(root, e =>
        {
            // The negative speed pulls sparks from the sphere towards its centre. For radius 1.6
            // it is −3.2, and over 0.45 s a spark covers 1.44, nine tenths of the radius, so one
            // born at the rim dies just before the centre at whatever radius is given.
            e.additive = true; e.emissionRate = 34f; e.startLifetime = 0.45f; e.startSpeed = -radius / 0.5f; e.startSize = new MinMax(0.12f, 0.2f);
            e.endSizeFactor = 0.3f; e.shape = ParticleShape.Sphere; e.shapeRadius = radius;
            // The fade runs the other way round from the other effects: sparks start invisible at
            // the edge and are brightest as they arrive.
            e.startColor = new Color(0.6f, 0.85f, 1f, 0f); e.endColor = new Color(0.8f, 0.95f, 1f, 1f); e.maxParticles = 32;
        });
        // The mesh and material are shared by all auras of this radius, so copy the material
        // before tinting one ring.
        var ringGo = Parts.MeshChild(root.transform, "ring", ringMesh.Get(radius), Materials.Unlit(new Color(1f, 1f, 1f, 0.7f)), new Vector3(0, 0.8f, 0));
        ringGo.AddComponent(new Spinner { axis = Vector3.UnitY, degreesPerSecond = 200f });
        return root;
    }

    /// <summary>
    /// Keyed by the exact radius, and entries are not removed, so each different value builds and
    /// keeps another mesh; use a few fixed radii, not a changing one. The ring is drawn at 0.8 of
    /// the radius, 1.28 for the default 1.6, inside the sphere where the sparks start.
    /// </summary>
    static readonly Cache<float, Mesh> ringMesh = new(static r =>
        new MeshBuilder().Paint(new Color(0.45f, 0.8f, 1f)).Torus(Vector3.Zero, Vector3.UnitY, r * 0.8f, 0.03f, 32, 5).ToMesh("magnet-ring"));

    /// <summary>Every effect by name, for previews and tools.</summary>
    public static readonly IReadOnlyList<(string name, Func<Transform?, GameObject> build)> All = new (string, Func<Transform?, GameObject>)[]
    {
        ("coin sparkle", static p => CoinSparkle(p)),
        ("nitrous flames", static p => NitrousFlames(0.34f, p)),
        ("crash burst", static p => CrashBurst(p)),
        ("explosion", static p => Explosion(p)),
        ("fire and smoke", static p => FireAndSmoke(p, 0.2f)),
        ("muzzle flash", static p => MuzzleFlash(p)),
        ("missile trail", static p => MissileTrail(p)),
        ("dust", static p => Dust(p)),
        ("magnet aura", static p => MagnetAura(p)),
    };
}

/// <summary>
/// Lets a builder place an object it has just received in a single chained call.
/// </summary>
internal static class TransformPose
{
    /// <summary>
    /// Both values are relative to the parent, and the object's scale is left as it was.
    /// </summary>
    public static void SetLocalPose(this Transform t, Vector3 position, Quaternion rotation)
    {
        t.localPosition = position;
        t.localRotation = rotation;
    }
}
