/*
 * Checks a particle emitter by what it reports: how many particles live, where they sit, how they
 * look, when it counts as playing and which objects are told of hits. Tests build emitters,
 * usually through the shared Emitter helper, advance the engine with Frames or Seconds, then read
 * LiveCount, isPlaying and GetParticle. Some reads come straight after a change with no frame
 * between, and so test what the call itself leaves behind. Counts that come from a steady rate are
 * checked as ranges, because rate times time need not land on a whole particle. HitLog records the
 * callbacks for the collision test.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Rendering;

public sealed class ParticleEmitterTests : EngineFixture
{
    /// <summary>
    /// Setup runs while the lifecycle batch is still open, and the batch is disposed as the method
    /// returns, so the caller receives an emitter that already has its settings, playOnAwake among
    /// them.
    /// </summary>
    ParticleEmitter Emitter(Action<ParticleEmitter> setup, string name = "fx")
    {
        using (engine.Lifecycle.Batch())
        {
            var e = new GameObject(name).AddComponent<ParticleEmitter>();
            setup(e);
            return e;
        }
    }

    [Fact]
    public void Emits_at_the_rate_and_particles_die_after_their_lifetime()
    {
        var fx = Emitter(e => { e.emissionRate = 30; e.startLifetime = 0.5f; e.startSpeed = 0; });
        // 30 a second for 0.25 s is 7.5 particles, hence 7 or 8, and none has reached the lifetime
        // of 0.5 s yet.
        Seconds(0.25f);
        Assert.InRange(fx.LiveCount, 7, 8);
        Seconds(1.75f);
        // steady state: half a second of emission alive at any time
        Assert.InRange(fx.LiveCount, 14, 16);
        Assert.All(Enumerable.Range(0, fx.LiveCount), i => Assert.True(fx.GetParticle(i).age < 0.5f));

        // At 1000 a second even one frame would overshoot 5, so the count after ten frames comes
        // from maxParticles, not from the rate.
        var capped = Emitter(e => { e.emissionRate = 1000; e.maxParticles = 5; });
        Frames(10);
        Assert.Equal(5, capped.LiveCount);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_lets_live_particles_die()
    {
        var fx = Emitter(e => { e.emissionRate = 60; e.startLifetime = 1f; });
        // About 30 particles at 60 a second, the oldest just half way through its life; the bound
        // of 20 below only makes sure there are enough to watch dying.
        Seconds(0.5f);
        Assert.True(fx.isPlaying);
        int before = fx.LiveCount;
        Assert.True(before > 20);

        fx.Stop();
        Assert.False(fx.isPlaying);
        Frames(1);
        Assert.Equal(before, fx.LiveCount);     // nobody dies yet: the oldest is half a second old
        // Now about 1.2 s after the start: particles born in roughly the first 0.2 s are past
        // their 1 s life, the later ones are not, so the count must drop without reaching zero.
        Seconds(0.7f);
        Assert.InRange(fx.LiveCount, 1, before - 1);
        // More than 1.2 s after Stop, longer than one lifetime, so even the last particle born is
        // gone and the emitter must also report that it no longer runs.
        Seconds(0.5f);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.IsRunning);
    }

    [Fact]
    public void A_burst_of_a_one_shot_effect_plays_until_its_particles_are_gone()
    {
        var fx = Emitter(e =>
        {
            // With a rate of 0 the two bursts are the only source of particles, which makes exact
            // counts possible below.
            e.loop = false; e.duration = 0.5f; e.emissionRate = 0; e.startLifetime = 1f;
            e.bursts.Add(new ParticleBurst(0f, 12));
            e.bursts.Add(new ParticleBurst(0.25f, 3));
        });
        Frames(1);
        Assert.Equal(12, fx.LiveCount);
        // Time passes 0.25 s, so the second burst joins the first: 12 + 3 = 15, and the first
        // burst is still well short of 1 s.
        Seconds(0.3f);
        Assert.Equal(15, fx.LiveCount);
        // About 0.8 s in: past the duration of 0.5 s but before the first burst dies at 1 s. This
        // is the window in which isPlaying and isEmitting must differ.
        Seconds(0.5f);
        Assert.True(fx.isPlaying);          // cycle over, particles still alive
        Assert.False(fx.isEmitting);
        // About 1.3 s in, beyond 1.25 s, when the burst born at 0.25 s reaches the end of its
        // life.
        Seconds(0.5f);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Particles_fall_fade_and_shrink_over_their_life_and_freeze_at_time_scale_0()
    {
        var fx = Emitter(e =>
        {
            // A box of no size and a start speed of 0 put the particle at the origin at rest, so
            // any later movement is due to gravity alone.
            e.playOnAwake = false; e.startSpeed = 0; e.startLifetime = 1f; e.shape = ParticleShape.Box; e.boxSize = Vector3.Zero;
            e.startColor = Color.red; e.endColor = Color.blue; e.startSize = 2f; e.endSizeFactor = 0f; e.gravityModifier = 1f;
        });
        fx.Emit(1);
        // Half of the 1 s life, so every fade is at its midpoint: red and blue are 0.5 each, and
        // the size has gone half way from 2 to 2 * 0, which is 1.
        Seconds(0.5f);
        var p = fx.GetParticle(0);
        Assert.Equal(0.5f, p.age, 3);
        Assert.Equal(0.5f, p.color.r, 2);
        Assert.Equal(0.5f, p.color.b, 2);
        Assert.Equal(1f, p.size, 2);
        Assert.Equal(-9.81f * 0.5f, p.velocity.Y, 2);
        // The exact fall is 9.81 * 0.25 / 2, about 1.23; the range leaves room for the error of
        // moving in frame-sized steps.
        Assert.InRange(p.position.Y, -1.35f, -1.1f);   // about g t^2 / 2

        // p was read before the pause and serves as the reference: 120 frames at time scale 0 may
        // change neither place nor age.
        engine.Time.timeScale = 0;
        Frames(120);
        Assert.Equal(p.position, fx.GetParticle(0).position);
        Assert.Equal(p.age, fx.GetParticle(0).age);
        // Emit alone does not count as playing: playOnAwake is off and Play was not called, so
        // this is false although a particle is alive.
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_behind()
    {
        // Radius 0 and speed 0 leave the particle where the emitter stood at birth, so the
        // simulation space is the only thing that can set the two emitters apart after the move.
        ParticleEmitter Still(SimulationSpace space) => Emitter(e =>
        {
            e.playOnAwake = false; e.startSpeed = 0; e.startLifetime = 10f; e.simulationSpace = space;
            e.shape = ParticleShape.Sphere; e.shapeRadius = 0f;
        });
        var local = Still(SimulationSpace.Local);
        var world = Still(SimulationSpace.World);
        local.Emit(1); world.Emit(1);
        Frames(1);
        local.transform.position = new Vector3(5, 0, 0);
        world.transform.position = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(5, 0, 0), local.GetParticle(0).position);
        Assert.Equal(Vector3.Zero, world.GetParticle(0).position);
        Assert.True(local.WorldBounds.Contains(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void Particles_of_a_turned_scaled_moving_emitter_sit_where_its_transform_puts_them()
    {
        foreach (var space in new[] { SimulationSpace.Local, SimulationSpace.World })
        {
            var fx = Emitter(e =>
            {
                e.playOnAwake = false; e.startLifetime = 10f; e.startSpeed = new MinMax(1f, 3f); e.simulationSpace = space;
                e.shape = ParticleShape.Sphere; e.shapeRadius = 2f;
            });
            var holder = new GameObject("holder");
            // A turn about a slanted axis with an uneven scale, so a mapping that skips the
            // rotation, the scale or their order gives a different point.
            holder.transform.SetPositionAndRotation(new Vector3(3, 1, 40), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0)), 0.9f));
            holder.transform.localScale = new Vector3(2, 0.5f, 3);
            // Passing false keeps the local placement, so the emitter takes on the holder's
            // position, turn and scale instead of staying at the world origin.
            fx.transform.SetParent(holder.transform, false);
            fx.Emit(20);
            var t = fx.transform;
            for (int i = 0; i < fx.LiveCount; i++)
            {
                var p = fx.GetParticle(i);
                if (space == SimulationSpace.Local) Assert.Equal(t.TransformPoint(p.simPosition), p.position);
                else
                {
                    // born inside the sphere as the emitter's placement maps it into the world
                    Assert.Equal(p.simPosition, p.position);
                    // Mapped back into the emitter's own space, the birth point must lie within
                    // the radius of 2, with 0.001 for rounding. This holds only before the first
                    // frame, since particles then travel at speeds of 1 to 3.
                    Assert.InRange(t.InverseTransformPoint(p.position).Length(), 0f, 2.001f);
                }
            }
            Frames(1);
            // Moving the parent rather than the emitter checks that local particles are placed by
            // the whole chain of transforms as it stands now, while world particles keep their
            // simulated position.
            holder.transform.position += new Vector3(0, 0, 5);
            Frames(1);
            for (int i = 0; i < fx.LiveCount; i++)
            {
                var p = fx.GetParticle(i);
                Assert.Equal(space == SimulationSpace.Local ? t.TransformPoint(p.simPosition) : p.simPosition, p.position);
            }
        }
    }

    [Fact]
    public void An_unturned_emitter_places_its_burst_bit_for_bit_as_the_full_turn_would()
    {
        // The same seed twice: once unturned, once turned by the other quaternion of no turn at all,
        // which takes the general path.
        ParticleEmitter Burst(Quaternion turn)
        {
            var fx = Emitter(e =>
            {
                e.playOnAwake = false; e.startLifetime = 10f; e.startSpeed = new MinMax(1f, 4f); e.simulationSpace = SimulationSpace.World;
                e.shape = ParticleShape.Sphere; e.shapeRadius = 0.3f; e.randomSeed = 12345;
            });
            fx.transform.SetPositionAndRotation(new Vector3(1.5f, 3f, 250.25f), turn);
            fx.Emit(40);
            return fx;
        }
        var plain = Burst(Quaternion.Identity);
        var general = Burst(new Quaternion(0, 0, 0, -1));
        Assert.Equal(40, plain.LiveCount);
        // Comparing raw bits is stricter than comparing floats: 0 and -0 are equal as floats but
        // have different bits, so a sign lost on a shortcut would show here.
        static int[] Bits(Vector3 v) => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) };
        for (int i = 0; i < 40; i++)
        {
            Assert.Equal(Bits(general.GetParticle(i).position), Bits(plain.GetParticle(i).position));
            Assert.Equal(Bits(general.GetParticle(i).velocity), Bits(plain.GetParticle(i).velocity));
        }
    }

    [Fact]
    public void A_world_space_effect_looks_as_a_local_one_that_moves_alike_however_late_it_is_read()
    {
        // Drawing values of a local-space effect are worked out in every pass; one unturned at the
        // origin moves its particles exactly as a world-space one does.
        ParticleEmitter Make(SimulationSpace space) => Emitter(e =>
        {
            // Both emitters need the same seed because lifetime, speed and size are drawn from
            // ranges; without it the particles could not be compared one by one.
            e.playOnAwake = false; e.simulationSpace = space; e.randomSeed = 777;
            e.loop = false; e.duration = 0.1f; e.emissionRate = 0; e.bursts.Add(new ParticleBurst(0f, 10));
            e.startLifetime = new MinMax(0.2f, 0.6f); e.startSpeed = new MinMax(1f, 4f); e.startSize = new MinMax(0.5f, 1f);
            e.startColor = Color.red; e.endColor = Color.blue; e.endSizeFactor = 2f;
        });
        var watched = Make(SimulationSpace.Local);
        var late = Make(SimulationSpace.World);
        watched.Play();
        late.Play();
        // Passes, then a change to both, then the two compared.
        (int frames, Action<ParticleEmitter> change)[] script =
        {
            (5, e => { }),
            // settings changed after a pass: that pass's look stands
            (3, e => { e.startColor = Color.green; e.endSizeFactor = 0.5f; }),
            (2, e => { }),
            // every particle dies: the last particles' bounds stand, also for ones emitted outside a pass
            (40, e => e.Emit(3)),
            (2, e => e.Emit(2)),
            (1, e => e.maxParticles = 2),
            (1, e => e.Clear()),
            (0, e => e.Emit(1)),
        };
        // Each step runs its frames first, then changes both emitters, then compares with no frame
        // between. The reads therefore see the last pass plus the change itself; the final step
        // has 0 frames, so its Emit follows directly on the Clear.
        foreach (var (frames, change) in script)
        {
            Frames(frames);
            change(watched);
            change(late);
            Assert.Equal(watched.LiveCount, late.LiveCount);
            Assert.Equal(watched.WorldBounds, late.WorldBounds);
            for (int i = 0; i < watched.LiveCount; i++) Assert.Equal(watched.GetParticle(i), late.GetParticle(i));
        }
    }

    [Fact]
    public void A_cone_emits_along_the_objects_forward_axis()
    {
        var fx = Emitter(e =>
        {
            e.playOnAwake = false; e.coneAngle = 10f; e.shapeRadius = 0f; e.startSpeed = 4f; e.simulationSpace = SimulationSpace.World;
        });
        // A quarter turn about y carries +z to +x. The shape is not set here, so the test also
        // relies on the cone being the default.
        fx.transform.eulerAngles = new Vector3(0, 90, 0);     // forward is now +x
        fx.Emit(50);
        for (int i = 0; i < fx.LiveCount; i++)
        {
            var v = fx.GetParticle(i).velocity;
            Assert.Equal(4f, v.Length(), 3);
            // The dot product of two unit vectors is the cosine of the angle between them, so at
            // least cos 10°, about 0.985, means within 10° of the axis; 1e-4 allows for rounding.
            Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitX) >= MathF.Cos(10f * MathF.PI / 180f) - 1e-4f, $"{v}");
        }
    }

    [Fact]
    public void Play_on_awake_restarts_when_shown_and_hierarchy_helpers_reach_the_children()
    {
        ParticleEmitter parent, child;
        // Both emitters are created and switched to playOnAwake = false inside one batch, so
        // neither has begun to play by the frame that follows.
        using (engine.Lifecycle.Batch())
        {
            var root = new GameObject("flash");
            parent = root.AddComponent<ParticleEmitter>();
            parent.playOnAwake = false;
            child = new GameObject("spark", root.transform).AddComponent<ParticleEmitter>();
            child.playOnAwake = false;
        }
        Frames(1);
        Assert.False(parent.isPlaying || child.isPlaying);
        parent.PlayWithChildren();
        Assert.True(parent.isPlaying && child.isPlaying);
        parent.StopWithChildren();
        Assert.False(parent.isPlaying || child.isPlaying);

        // A lifetime of 5 s outlasts the test, so the drop from about 30 particles to at most 2
        // can only come from the restart, not from age.
        var nitro = Emitter(e => { e.emissionRate = 60; e.startLifetime = 5f; });
        Seconds(0.5f);
        nitro.gameObject.SetActive(false);
        Frames(5);
        Assert.True(nitro.LiveCount > 20);        // hidden: held, not simulated
        nitro.gameObject.SetActive(true);
        Frames(1);
        Assert.True(nitro.isPlaying);
        Assert.InRange(nitro.LiveCount, 0, 2);    // started afresh
    }

    [Theory]
    [InlineData("play")]
    [InlineData("emit")]
    [InlineData("shown")]
    public void An_effect_left_idle_for_a_while_runs_again_when_played_made_to_emit_or_shown(string how)
    {
        var fx = Emitter(e => { e.emissionRate = 60; e.startLifetime = 0.2f; });
        Seconds(0.3f);
        fx.Stop();
        // Longer than the 0.2 s lifetime, so the emitter is empty as well as stopped before it is
        // left idle.
        Seconds(0.5f);
        Assert.Equal(0, fx.LiveCount);
        Assert.False(fx.isPlaying);
        Frames(3); // idle frames: nothing alive, nothing to emit

        switch (how)
        {
            case "play": fx.Play(); break;
            // Emits without playing again: the five particles are all there will be, and they must
            // still be alive at the check 0.1 s later, half way through their life.
            case "emit": fx.Emit(5); break;
            case "shown":
                fx.gameObject.SetActive(false);
                Frames(1);
                fx.gameObject.SetActive(true);
                break;
        }
        Seconds(0.1f);
        Assert.True(fx.LiveCount > 0);
        // Its particles are moved on and die as in any pass.
        fx.Stop();
        Seconds(0.5f);
        Assert.Equal(0, fx.LiveCount);
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("a shown parent")]
    public void A_hidden_effect_starts_afresh_and_runs_when_shown_by_itself_its_parent_or_a_move(string how)
    {
        var holder = new GameObject("holder");
        var fx = Emitter(e => { e.emissionRate = 60; e.startLifetime = 5f; });
        fx.transform.SetParent(holder.transform, false);
        Seconds(0.5f);
        if (how == "itself") fx.gameObject.SetActive(false);
        else holder.SetActive(false);
        Frames(5); // hidden frames: passed by
        int held = fx.LiveCount;
        Assert.True(held > 20);

        switch (how)
        {
            case "itself": fx.gameObject.SetActive(true); break;
            case "its parent": holder.SetActive(true); break;
            // The old holder stays inactive; the effect becomes visible only because its new
            // parent is active. True keeps its place in the world during the move.
            case "a shown parent": fx.transform.SetParent(new GameObject("shown").transform, true); break;
        }
        Frames(1);
        Assert.True(fx.isPlaying);
        Assert.InRange(fx.LiveCount, 0, 2); // started afresh, as on being shown
        // Another half second brings about 30 new particles, which shows that emission goes on
        // after the restart and not just for the first frame.
        Seconds(0.5f);
        Assert.True(fx.LiveCount > 20);
    }

    // ---- collisions ----

    sealed class HitLog : Behaviour
    {
        /// <summary>
        /// Keeps one entry per call, repeats included, so the count is the number of messages and
        /// not of distinct objects.
        /// </summary>
        public readonly List<GameObject> Others = new();
        protected internal override void OnParticleCollision(GameObject other) => Others.Add(other);
    }

    [Fact]
    public void A_particle_that_hits_a_collider_dies_and_both_objects_are_told_once_a_frame()
    {
        GameObject gun, car;
        HitLog gunLog, carLog, zoneLog;
        ParticleEmitter fx;
        using (engine.Lifecycle.Batch())
        {
            gun = new GameObject("gun");
            fx = gun.AddComponent<ParticleEmitter>();
            // No cone angle and no radius make a single straight line of fire along +z, through
            // the zone at 5 and into the car at 10. At 120 a second several particles can arrive
            // in one frame, which the one-message rule needs to be tested at all.
            fx.emissionRate = 120; fx.startSpeed = 60f; fx.startLifetime = 2f; fx.coneAngle = 0f; fx.shapeRadius = 0f;
            fx.simulationSpace = SimulationSpace.World; fx.collides = true;
            gunLog = gun.AddComponent<HitLog>();
            car = new GameObject("car");
            car.transform.position = new Vector3(0, 0, 10);
            car.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            carLog = car.AddComponent<HitLog>();
            var zone = new GameObject("zone");               // triggers do not stop particles
            zone.transform.position = new Vector3(0, 0, 5);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            zoneLog = zone.AddComponent<HitLog>();
        }
        Seconds(1f);
        Assert.NotEmpty(gunLog.Others);
        Assert.All(gunLog.Others, o => Assert.Same(car, o));
        Assert.All(carLog.Others, o => Assert.Same(gun, o));
        // Every hit is told to both sides, so the two logs must grow together.
        Assert.Equal(gunLog.Others.Count, carLog.Others.Count);
        Assert.Empty(zoneLog.Others);
        Assert.True(gunLog.Others.Count <= 60, "one message per collider per frame");
        // The car's box is 2 deep around z = 10, so its front face is at 9 and no live particle
        // may be beyond it, apart from 0.001 for rounding.
        for (int i = 0; i < fx.LiveCount; i++) Assert.True(fx.GetParticle(i).position.Z < 9f + 1e-3f);

        // a layer outside the mask lets particles through
        car.layer = 3;
        // All bits but bit 3 are set, so every layer except the car's new one still stops
        // particles.
        fx.collisionLayers = ~(1 << 3);
        int hits = gunLog.Others.Count;
        Seconds(1f);
        Assert.Equal(hits, gunLog.Others.Count);
        // The back face is at z = 11, so a particle beyond it has passed right through; this shows
        // that the missing hits are not due to missing particles.
        Assert.Contains(Enumerable.Range(0, fx.LiveCount), i => fx.GetParticle(i).position.Z > 11f);
    }
}
