using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Platform.Rendering;

/// <summary>A value picked at random between <see cref="min"/> and <see cref="max"/> (both included) for each particle.</summary>
public readonly record struct MinMax(float min, float max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    internal float Pick(float t01) => min + (max - min) * t01;
}

/// <summary><see cref="count"/> particles at once when the emitter's cycle reaches <see cref="time"/> seconds.</summary>
public readonly record struct ParticleBurst(float time, int count);

public enum ParticleShape { Cone, Sphere, Box }

/// <summary>Local: particles move with the emitter. World: once emitted they keep to the world.</summary>
public enum SimulationSpace { Local, World }

/// <summary>One live particle, as the backend draws it.</summary>
public struct Particle
{
    /// <summary>World position, updated after each simulation step.</summary>
    public Vector3 position;
    /// <summary>Velocity in the emitter's simulation space.</summary>
    public Vector3 velocity;
    /// <summary>Current diameter in world units.</summary>
    public float size;
    public Color color;
    public float age, lifetime, startSize;
    internal Vector3 simPosition;

    public readonly float NormalizedAge => lifetime > 0f ? Math.Min(age / lifetime, 1f) : 1f;
}

/// <summary>
/// A particle effect simulated in the engine (so it behaves the same headless): particles are emitted at
/// a rate and in bursts from a shape on the object (cones open along its +z), fall under gravity, change
/// colour and size over their lifetime and die; with <see cref="collides"/> each particle's move in a frame
/// is tested against the physics world, and a hit kills it and tells both objects' behaviours
/// (<see cref="Behaviour.OnParticleCollision"/>; each collider at most once per emitter per frame).
/// Particles live in a fixed array of <see cref="maxParticles"/>, allocated once.
/// Simulated once a frame on scaled time, after the late update; an inactive object holds its particles.
/// </summary>
public sealed class ParticleEmitter : Renderer, IFrameSimulated
{
    [KeptOnReuse] Particle[] particles = Array.Empty<Particle>();
    int live;
    int capacity = 1000;
    bool playing, emitting, awakePending;
    float cycleTime, emitDebt;
    ulong firedBursts; // bit i: burst i already fired in this cycle (the first 64 bursts count)
    uint rngState;
    Bounds bounds;
    readonly List<Collider> hitsThisFrame = new(4);
    // A world-space pass leaves its colour, size and bounds to be worked out when first asked for
    // (drawing, a particle or the bounds read, anything that changes the particles), with the
    // settings it had: they move nothing, and a run with nothing drawn never asks.
    bool lookPending;
    Color pendingFrom, pendingUntil;
    float pendingGrowth;

    // ---- settings ----
    /// <summary>Starts playing when its object becomes active (also again after it was hidden and shown).</summary>
    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; } = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration { get; set; } = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; } = new();
    public MinMax startLifetime { get; set; } = 5f;
    public MinMax startSpeed { get; set; } = 5f;
    public MinMax startSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at the end of a particle's life; it blends linearly from <see cref="startColor"/>.</summary>
    public Color endColor { get; set; } = Color.white;
    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float endSizeFactor { get; set; } = 1f;
    /// <summary>Multiplier of the physics world's gravity.</summary>
    public float gravityModifier { get; set; }
    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees, 0..90.</summary>
    public float coneAngle { get; set; } = 25f;
    /// <summary>Radius of the cone's base disc, or of the sphere.</summary>
    public float shapeRadius { get; set; } = 1f;
    public Vector3 boxSize { get; set; } = Vector3.One;
    public SimulationSpace simulationSpace { get; set; } = SimulationSpace.Local;
    public bool collides { get; set; }
    /// <summary>Layers whose colliders particles hit.</summary>
    public int collisionLayers { get; set; } = ~0;
    /// <summary>Drawn by adding light (sparks, flames, glows) rather than blending over (smoke, dust).</summary>
    public bool additive { get; set; }

    public int maxParticles
    {
        get => capacity;
        set
        {
            int v = Math.Max(0, value);
            if (v == capacity) return;
            capacity = v;
            if (particles.Length > 0 && particles.Length != v)
            {
                FinishLook();
                live = Math.Min(live, v);
                Array.Resize(ref particles, v);
            }
        }
    }

    /// <summary>Seed of this emitter's own random sequence (taken from the game's seeded RNG when it is made).</summary>
    public uint randomSeed { get => rngState; set => rngState = value == 0 ? 0x9E3779B9u : value; }

    public ParticleEmitter() => randomSeed = Rng.NextUInt();

    // ---- state ----
    /// <summary>True from Play until it is stopped, or, without loop, until the cycle ended and every particle died.</summary>
    public bool isPlaying => playing || (awakePending && playOnAwake);
    public bool isEmitting => emitting || (awakePending && playOnAwake);
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;
    public int LiveCount => live;
    public ref readonly Particle GetParticle(int i)
    {
        if ((uint)i >= (uint)live) throw new ArgumentOutOfRangeException(nameof(i));
        FinishLook();
        return ref particles[i];
    }
    /// <summary>Still emitting or with particles alive.</summary>
    public bool IsRunning => isPlaying || live > 0;

    public override Bounds WorldBounds
    {
        get
        {
            if (live == 0) return new Bounds(transform.position, default);
            FinishLook();
            return bounds;
        }
    }

    // ---- control ----
    public void Play()
    {
        Wake();
        awakePending = false;
        if (playing && emitting) return;
        playing = emitting = true;
        cycleTime = 0f; emitDebt = 0f; firedBursts = 0;
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        awakePending = false;
        playing = emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        FinishLook(); // the bounds stay those of the last particles
        live = 0;
    }

    static readonly List<ParticleEmitter> hierarchyScratch = new();

    /// <summary>Plays this emitter and every emitter on its active descendants.</summary>
    public void PlayWithChildren() => PlayInHierarchy(gameObject);
    public void StopWithChildren(bool clear = false) => StopInHierarchy(gameObject, clear);

    /// <summary>Plays every emitter on <paramref name="root"/> and its active descendants.</summary>
    public static void PlayInHierarchy(GameObject? root)
    {
        if (root == null) return;
        hierarchyScratch.Clear();
        root.GetComponentsInChildren(hierarchyScratch);
        for (int i = 0; i < hierarchyScratch.Count; i++) hierarchyScratch[i].Play();
        hierarchyScratch.Clear();
    }

    public static void StopInHierarchy(GameObject? root, bool clear = false)
    {
        if (root == null) return;
        hierarchyScratch.Clear();
        root.GetComponentsInChildren(hierarchyScratch);
        for (int i = 0; i < hierarchyScratch.Count; i++) hierarchyScratch[i].Stop(clear);
        hierarchyScratch.Clear();
    }

    /// <summary>
    /// Makes room for <see cref="maxParticles"/> particles now. Room is otherwise made at the first
    /// emission, which allocates in that frame; effects kept ready for a ride reserve it while it loads.
    /// </summary>
    public void Reserve()
    {
        if (particles.Length != capacity) particles = new Particle[capacity];
    }

    /// <summary>Emits <paramref name="count"/> particles now (as far as <see cref="maxParticles"/> allows), playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || capacity == 0) return;
        Wake();
        FinishLook();
        if (particles.Length != capacity) particles = new Particle[capacity];
        // The placement is read once for the burst (nothing here can move the object); each particle
        // is placed as TransformPoint and TransformDirection would place it.
        transform.GetWorld(out var at, out var turn, out var scale);
        // Unturned and unscaled (an effect dropped in the world): turning by the identity only adds
        // zeros, so adding them gives the same numbers at a fraction of the cost.
        bool plain = Bits.Same(turn, Quaternion.Identity) && Bits.Same(scale, Vector3.One);
        bool world = simulationSpace == SimulationSpace.World;
        var lifetimes = startLifetime;
        var speeds = startSpeed;
        var sizes = startSize;
        var color = startColor;
        for (int n = 0; n < count && live < capacity; n++)
        {
            SampleShape(out var pos, out var dir);
            float speed = speeds.Pick(Next01());
            ref var p = ref particles[live++];
            p.lifetime = MathF.Max(lifetimes.Pick(Next01()), 1e-4f);
            p.age = 0f;
            p.startSize = p.size = sizes.Pick(Next01());
            p.color = color;
            var placed = at + (plain ? pos + Vector3.Zero : Vector3.Transform(pos * scale, turn));
            if (world)
            {
                p.simPosition = placed;
                p.velocity = (plain ? dir + Vector3.Zero : Vector3.Transform(dir, turn)) * speed;
                p.position = placed;
            }
            else
            {
                p.simPosition = pos;
                p.velocity = dir * speed;
                p.position = placed;
            }
        }
    }

    /// <summary>The origin moved by −<paramref name="delta"/>: world-space particles move with the world.</summary>
    internal void ShiftOrigin(Vector3 delta)
    {
        if (simulationSpace != SimulationSpace.World) return;
        FinishLook();
        for (int i = 0; i < live; i++)
        {
            particles[i].simPosition -= delta;
            particles[i].position -= delta;
        }
        if (live > 0) bounds = new Bounds(bounds.center - delta, bounds.extents);
    }

    // ---- simulation ----
    bool IFrameSimulated.IsActiveForSimulation => IsAlive && gameObject.activeInHierarchy;

    // Its object's activation wakes it (see OnActivityChanged), and nothing runs it while hidden.
    bool IFrameSimulated.SleepWhileHidden()
    {
        if (!IsAlive) return false;
        Sleeping = true;
        return true;
    }

    void IFrameSimulated.Simulate(float dt)
    {
        if (awakePending)
        {
            awakePending = false;
            if (playOnAwake) { Clear(); playing = false; Play(); }
        }
        else if (live == 0 && !emitting)
        {
            // Nothing to move, emit or hit: only a one-shot cycle can end.
            if (playing && !loop && cycleTime >= duration) playing = false;
            // Not playing either, the passes have nothing to do until it plays, emits or is shown
            // again: the render world passes it by without a look until then.
            if (!playing && !Sleeping)
            {
                Sleeping = true;
                gameObject.Engine.Render.SetAsleep(this, true);
            }
            return;
        }
        if (lookPending)
        {
            // This pass works out every surviving particle's look again; the last pass's bounds
            // outlive it only if no particle does.
            if (dt > 0f && live > 0 && (collides || !AnySurvives(dt))) FinishLook();
            else lookPending = false;
        }
        hitsThisFrame.Clear();
        var t = transform;
        bool world = simulationSpace == SimulationSpace.World;
        // The placement, read once a pass: nothing in a pass moves the object (hits are told after it).
        Vector3 at = default, scale = default;
        Quaternion turn = default;
        if (!world && live > 0) t.GetWorld(out at, out turn, out scale);

        if (dt > 0f)
        {
            var engine = gameObject.Engine;
            Vector3 g = engine.Physics.gravity * gravityModifier;
            if (!world && g != Vector3.Zero) g = t.InverseTransformDirection(g);
            bool test = collides;
            for (int i = live - 1; i >= 0; i--)
            {
                ref var p = ref particles[i];
                p.age += dt;
                if (p.age >= p.lifetime) { Kill(i); continue; }
                p.velocity += g * dt;
                p.simPosition += p.velocity * dt;
                var to = world ? p.simPosition : at + Vector3.Transform(p.simPosition * scale, turn);
                if (test && HitTest(engine.Physics, p.position, to, out var hit))
                {
                    if (!hitsThisFrame.Contains(hit.collider)) hitsThisFrame.Add(hit.collider);
                    Kill(i);
                    continue;
                }
                p.position = to;
            }
            if (emitting) AdvanceEmission(dt);
        }

        // colour, size and world positions for drawing (also while time stands still: the emitter may move)
        if (world)
        {
            pendingFrom = startColor;
            pendingUntil = endColor;
            pendingGrowth = endSizeFactor - 1f;
            lookPending = true;
        }
        else
        {
            if (live > 0) t.GetWorld(out at, out turn, out scale);
            Look(startColor, endColor, endSizeFactor - 1f, false, at, turn, scale);
        }

        if (playing && !emitting && !loop && live == 0 && cycleTime >= duration) playing = false;
        if (hitsThisFrame.Count > 0) DispatchHits();
    }

    void Look(Color from, Color until, float growth, bool world, Vector3 at, Quaternion turn, Vector3 scale)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < live; i++)
        {
            ref var p = ref particles[i];
            float k = p.NormalizedAge;
            p.color = Color.Lerp(from, until, k);
            p.size = p.startSize * (1f + growth * k);
            if (!world) p.position = at + Vector3.Transform(p.simPosition * scale, turn);
            var half = new Vector3(p.size * 0.5f);
            min = Vector3.Min(min, p.position - half);
            max = Vector3.Max(max, p.position + half);
        }
        if (live > 0) bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Works out the look the last world-space pass left pending, with the settings it had then.</summary>
    void FinishLook()
    {
        if (!lookPending) return;
        lookPending = false;
        Look(pendingFrom, pendingUntil, pendingGrowth, true, default, default, default);
    }

    /// <summary>Whether a particle outlives a step of <paramref name="dt"/> (the same test the step makes), the newest first.</summary>
    bool AnySurvives(float dt)
    {
        for (int i = live - 1; i >= 0; i--)
        {
            ref readonly var p = ref particles[i];
            if (!(p.age + dt >= p.lifetime)) return true;
        }
        return false;
    }

    void AdvanceEmission(float dt)
    {
        float cycle = MathF.Max(duration, 1e-3f);
        cycleTime += dt;
        EmitBursts(MathF.Min(cycleTime, cycle));
        emitDebt += emissionRate * dt;
        if (emitDebt >= 1f)
        {
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
        while (cycleTime >= cycle)
        {
            if (!loop)
            {
                emitting = false;
                cycleTime = cycle;
                return;
            }
            cycleTime -= cycle;
            firedBursts = 0;
            EmitBursts(cycleTime);
        }
    }

    /// <summary>Fires the bursts of this cycle whose time has come.</summary>
    void EmitBursts(float upTo)
    {
        int n = Math.Min(bursts.Count, 64);
        for (int i = 0; i < n; i++)
        {
            ulong bit = 1UL << i;
            if ((firedBursts & bit) != 0 || bursts[i].time > upTo) continue;
            firedBursts |= bit;
            Emit(bursts[i].count);
        }
    }

    void Kill(int i)
    {
        particles[i] = particles[--live];
    }

    /// <summary>The first solid collider on the particle's move this frame; triggers are passed through.</summary>
    bool HitTest(PhysicsWorld physics, Vector3 from, Vector3 to, out RaycastHit hit) =>
        physics.Linecast(from, to, out hit, collisionLayers, hitTriggers: false) && hit.collider != null;

    // ---- collision callbacks ----
    static readonly List<Behaviour> behaviourScratch = new(8);
    static GameObject? dispatchOther;
    static readonly Action<Behaviour> callParticleCollision = static b => b.OnParticleCollision(dispatchOther!);

    void DispatchHits()
    {
        var engine = gameObject.Engine;
        var self = gameObject;
        for (int h = 0; h < hitsThisFrame.Count; h++)
        {
            var collider = hitsThisFrame[h];
            if (!collider.IsAlive) continue;
            Tell(engine, self, collider.gameObject, null);
            Tell(engine, collider.gameObject, self, collider.attachedRigidbody);
        }
        hitsThisFrame.Clear();
    }

    /// <summary>
    /// Tells the listening behaviours on <paramref name="target"/> (and, for a collider on a child of its
    /// body, on the body's object too) that they met <paramref name="other"/>. As with contacts,
    /// disabled behaviours hear it; those on inactive or destroyed objects do not.
    /// </summary>
    static void Tell(Engine engine, GameObject target, GameObject other, Rigidbody? body)
    {
        if (!target.IsAlive) return;
        int start = behaviourScratch.Count;
        AddListeners(target);
        if (body != null && body.gameObject != target) AddListeners(body.gameObject);
        var saved = dispatchOther;
        for (int i = start; i < behaviourScratch.Count; i++)
        {
            var b = behaviourScratch[i];
            if (b.Destroyed || !b.awoken || !b.gameObject.activeInHierarchy) continue;
            dispatchOther = other;
            engine.Guard(b, callParticleCollision);
        }
        dispatchOther = saved;
        behaviourScratch.RemoveRange(start, behaviourScratch.Count - start);
    }

    static void AddListeners(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Callbacks & CallbackMask.ParticleCollision) != 0 && !b.Destroyed) behaviourScratch.Add(b);
    }

    // ---- shape and randomness ----
    float Next01()
    {
        uint x = rngState;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rngState = x;
        return (x >> 8) * (1f / 16777216f);
    }

    void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomUnit();
                pos = dir * (shapeRadius * MathF.Cbrt(Next01()));
                break;
            }
            case ParticleShape.Box:
            {
                var s = boxSize;
                pos = new Vector3((Next01() - 0.5f) * s.X, (Next01() - 0.5f) * s.Y, (Next01() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                break;
            }
            default:
            {
                float rho = shapeRadius * MathF.Sqrt(Next01()), theta = Next01() * MathF.Tau;
                pos = new Vector3(rho * MathF.Cos(theta), rho * MathF.Sin(theta), 0f);
                // uniform over the cap of the cone's solid angle
                float a = Math.Clamp(coneAngle, 0f, 90f) * Mathf.Deg2Rad;
                float cosPhi = 1f - Next01() * (1f - MathF.Cos(a));
                float sinPhi = MathF.Sqrt(MathF.Max(0f, 1f - cosPhi * cosPhi));
                float az = Next01() * MathF.Tau;
                dir = new Vector3(sinPhi * MathF.Cos(az), sinPhi * MathF.Sin(az), cosPhi);
                break;
            }
        }
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f, az = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(az), r * MathF.Sin(az), z);
    }

    // ---- registration ----
    // A pooled copy draws a fresh seed, as a new emitter does; its particle array is kept.
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        randomSeed = Rng.NextUInt();
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        gameObject.Engine.Render.AddSimulated(this);
        awakePending = gameObject.activeInHierarchy;
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        gameObject.Engine.Render.RemoveSimulated(this);
        Sleeping = false;
    }

    internal override void OnActivityChanged(bool active)
    {
        if (active) Wake();
        awakePending = active;
    }

    // Skipped by the render world's passes while idle (see the idle case of a pass) or hidden; whatever can
    // give a pass something to do again wakes it: playing, emitting, being shown again. (Internal,
    // so a pooled copy's restore leaves it alone: a copy put aside left the render world awake.)
    internal bool Sleeping;

    void Wake()
    {
        if (!Sleeping) return;
        Sleeping = false;
        gameObject.Engine.Render.SetAsleep(this, false);
    }
}
