/*
 * Checks how engine.ShiftOrigin moves a running world back towards the origin while the rest of
 * the engine carries on. The given offset is subtracted from world positions, and objects on the
 * interface layer or with a RectTransform keep theirs. The tests place objects around z = 2000 and
 * shift by Shift; those on contacts, tweens and particles first run frames so that there is live
 * state to carry over. Afterwards they compare positions, trigger callbacks, ray hits, tween ends
 * and particles with what an unshifted run would give, less the offset.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Platform.Tests.Core;

public sealed class OriginShiftTests : EngineFixture
{
    /// <summary>
    /// Subtracted from world positions, so z = 2100 becomes 100.
    /// </summary>
    static readonly Vector3 Shift = new(0f, 0f, 2000f);

    sealed class Contacts : Behaviour
    {
        /// <summary>
        /// Kept in call order and compared as a whole list, so a repeated or misplaced callback
        /// fails a test as surely as a missing one.
        /// </summary>
        public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.name);
    }

    /// <summary>
    /// Compares by distance, with a tolerance, because floats near 2000 lie more than 0.0001 apart
    /// and that rounding survives the subtraction.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void The_world_moves_back_in_one_go_and_the_screen_interface_stays()
    {
        var root = new GameObject("car");
        root.transform.position = new Vector3(3f, 1f, 2100f);
        var child = new GameObject("wheel", root.transform);
        // The child follows through its parent: its local position must stay exactly as set, and
        // its world position ends at (3+1, 1+0, 4+2). Shifting it on its own as well would move it
        // twice.
        child.transform.localPosition = new Vector3(1f, 0f, 2f);
        var hidden = new GameObject("pooled");
        hidden.transform.position = new Vector3(0f, 0f, 2500f);
        // Inactive objects must shift too, or they would reappear 2096 units off when activated:
        // 2500 - 2096 = 404.
        hidden.SetActive(false);
        var panel = new GameObject("touchPanel") { layer = Layers.Interface };
        panel.transform.position = new Vector3(0f, -5000f, 50f);
        var canvas = new GameObject("Canvas");
        // The canvas has no interface layer set; the RectTransform alone exempts it from the
        // shift.
        canvas.AddComponent<RectTransform>();
        canvas.transform.position = new Vector3(10f, 20f, 30f);
        var seen = new List<Vector3>();
        engine.OriginShifted += seen.Add;

        engine.ShiftOrigin(Shift);
        // A second shift adds to the first, so OriginOffset reaches 2096, while the event reports
        // each offset by itself.
        engine.ShiftOrigin(new Vector3(0f, 0f, 96f));

        Near(new Vector3(3f, 1f, 4f), root.transform.position);
        Near(new Vector3(4f, 1f, 6f), child.transform.position);
        Assert.Equal(new Vector3(1f, 0f, 2f), child.transform.localPosition);
        Near(new Vector3(0f, 0f, 404f), hidden.transform.position);
        Assert.Equal(new Vector3(0f, -5000f, 50f), panel.transform.position);
        Assert.Equal(new Vector3(10f, 20f, 30f), canvas.transform.position);
        Assert.Equal(new[] { Shift, new Vector3(0f, 0f, 96f) }, seen);
        Assert.Equal(new Vector3(0f, 0f, 2096f), engine.OriginOffset);

        // A zero shift raises no event, so the count stays at two.
        engine.ShiftOrigin(Vector3.Zero);
        Assert.Equal(2, seen.Count);
        Assert.Throws<ArgumentException>(() => engine.ShiftOrigin(new Vector3(0f, 0f, float.NaN)));
    }

    [Fact]
    public void Contacts_go_on_across_a_shift_and_a_fast_body_still_meets_a_trigger_once()
    {
        // A body resting in a trigger, and a fast one that crosses a thin gate after the shift.
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0f, 0f, 2000f);
        // Reaches 10 units either way of the rider's centre, so at 5 units a second the rider
        // stays inside for the whole test.
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(4f, 4f, 20f) });
        var zoneSeen = zone.AddComponent<Contacts>();
        var rider = new GameObject("rider");
        rider.transform.position = new Vector3(0f, 0f, 2000f);
        rider.AddComponent(new BoxCollider { size = Vector3.One });
        rider.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(0f, 0f, 5f) });

        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(10f, 0f, 2030f);
        gate.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(4f, 4f, 0.2f) });
        var gateSeen = gate.AddComponent<Contacts>();
        var bullet = new GameObject("bullet");
        bullet.transform.position = new Vector3(10f, 0f, 2000f);
        bullet.AddComponent(new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f) });
        // At 600 units a second the bullet overlaps the gate for 0.4 units of travel, under a
        // thousandth of a second. Testing only end positions of steps would miss it, so the path
        // between them has to count.
        bullet.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(0f, 0f, 600f) });

        // The rider's contact has to exist before the shift, otherwise nothing would show that it
        // was carried over.
        Frames(2);
        Assert.Equal(new[] { "enter rider" }, zoneSeen.Seen);
        engine.ShiftOrigin(Shift);
        Frames(12);

        // Still inside after the shift: no exit and no second enter; the gate was crossed once.
        Assert.Equal(new[] { "enter rider" }, zoneSeen.Seen);
        Assert.Equal(new[] { "enter bullet", "exit bullet" }, gateSeen.Seen);
        // The pair left is rider and zone; the bullet's pair with the gate has ended.
        Assert.Equal(1, engine.Physics.ActivePairCount);
        Assert.True(bullet.transform.position.Z is > 100f and < 200f, bullet.transform.position.ToString());
        // A ray cast straight after a shift finds the rider where it now is.
        engine.ShiftOrigin(new Vector3(0f, 0f, 96f));
        // No frame runs between shift and ray, so the query must already see the moved colliders.
        // The ray starts 5 units before the rider's centre, which is inside the zone, and
        // hitTriggers: false keeps the zone from being hit instead.
        Assert.True(engine.Physics.Raycast(new Ray(new Vector3(0f, 0f, rider.transform.position.Z - 5f), Vector3.UnitZ), out var hit, 10f, hitTriggers: false));
        Assert.Same(rider.GetComponent<Collider>(), hit.collider);
    }

    [Fact]
    public void A_world_collider_brought_onto_one_that_stayed_pairs_with_it_at_its_next_small_move()
    {
        // The touch panel's buttons stay where they are while the road moves back under them.
        var panel = new GameObject("button") { layer = Layers.Interface };
        panel.transform.position = new Vector3(0f, 0f, 50f);
        panel.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(4f, 4f, 4f) });
        var panelSeen = panel.AddComponent<Contacts>();
        var car = new GameObject("car");
        // After the shift the car's centre is at 50.5, so it spans 50 to 51 inside the button's 48
        // to 52. Before it, they are 2000 units apart and no contact may be seen.
        car.transform.position = new Vector3(0f, 0f, 2050.5f);
        car.AddComponent(new BoxCollider { size = Vector3.One });
        // The body is frozen, so the car moves only by the shift and by the position changes made
        // here.
        car.AddComponent(new Rigidbody { constraints = RigidbodyConstraints.FreezeAll });
        Frames(2);
        Assert.Empty(panelSeen.Seen);

        engine.ShiftOrigin(Shift);
        // A move far smaller than anything that would make the broadphase look for new neighbours.
        car.transform.position += new Vector3(0f, 0f, -0.1f);
        Frames(1);
        Assert.Equal(new[] { "enter car" }, panelSeen.Seen);
        car.transform.position += new Vector3(0f, 0f, 100f);
        Frames(1);
        Assert.Equal(new[] { "enter car", "exit car" }, panelSeen.Seen);
    }

    [Fact]
    public void Running_position_tweens_and_world_particles_keep_to_the_moved_world()
    {
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(0f, 0f, 2000f);
        // The shift comes about halfway, so the tween's stored world target has to move as well:
        // 2100 becomes 100.
        Tween.MoveTo(mover, new Vector3(0f, 0f, 2100f), new TweenArgs { Time = 1f });
        var relative = new GameObject("relative");
        relative.transform.position = new Vector3(5f, 0f, 2000f);
        // Its delay outlasts the shift, so it sets off from the moved position and ends at 0 + 50.
        Tween.MoveBy(relative, new Vector3(0f, 0f, 50f), new TweenArgs { Time = 1f, Delay = 2f });
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0f, 0f, 2000f);
        var local = new GameObject("local", parent.transform);
        // A local target is relative to the parent, which shifts itself, so it must stay as given.
        Tween.MoveTo(local, new Vector3(0f, 2f, 0f), new TweenArgs { Time = 1f, Local = true });
        var panel = new GameObject("panel") { layer = Layers.Interface };
        Tween.MoveTo(panel, new Vector3(0f, 100f, 0f), new TweenArgs { Time = 1f });

        var smoke = new GameObject("smoke");
        smoke.transform.position = new Vector3(0f, 0f, 2000f);
        // With no speed and no emission of its own, the emitter's three particles hang still, so
        // any change in position comes from the shift.
        var emitter = smoke.AddComponent(new ParticleEmitter { simulationSpace = SimulationSpace.World, emissionRate = 0f, startSpeed = new MinMax(0f, 0f), startLifetime = new MinMax(10f, 10f) });
        Frames(1);
        emitter.Emit(3);
        Frames(1);
        var before = emitter.GetParticle(0).position;

        Seconds(0.5f);
        engine.ShiftOrigin(Shift);
        Frames(1);
        Near(before - Shift, emitter.GetParticle(0).position);
        // Long enough for the delayed tween, which needs 3 seconds in all, to finish.
        Seconds(4f);

        Near(new Vector3(0f, 0f, 100f), mover.transform.position);
        Near(new Vector3(5f, 0f, 50f), relative.transform.position);
        Near(new Vector3(0f, 2f, 0f), local.transform.localPosition);
        Near(new Vector3(0f, 100f, 0f), panel.transform.position);
    }
}
