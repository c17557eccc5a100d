/*
 * Holds the engine's shortcuts for moving and turning transforms to the same result, bit for bit,
 * as doing the work plainly at once. Most tests build two like trees, or one tree and a value
 * worked out by hand, apply the same changes to both sides and compare at the end with SameBits.
 * Reads are left out or scattered on purpose, because reading a transform may bring it up to date
 * and so hide a missed change. The trigger tests also need engine.Frame between moves, since that
 * is where the physics looks at the colliders. TransformListing at the bottom pairs up the parts
 * of two trees built in the same order.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Tests.Core;

/// <summary>
/// Moving a parent reaches everything under it: drawn parts see their new placement when read, and
/// colliders under it are re-tested in the very next step, however they came to be there.
/// </summary>
public sealed class SubtreeChangeTests : EngineFixture
{
    /// <summary>
    /// Used both as the fixed time step and as the length handed to engine.Frame, so that one frame
    /// covers one physics step and the positions below can be counted in steps.
    /// </summary>
    const float Step = 0.02f;

    public SubtreeChangeTests() => engine.Time.fixedDeltaTime = Step;

    /// <summary>
    /// Compares the raw bits, so 0 and -0 differ and a NaN equals a NaN of the same bits; == would
    /// give the opposite answer in both cases. A rounding difference in the last bit fails too,
    /// which is what the comparisons here depend on.
    /// </summary>
    static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);
    static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    /// <summary>
    /// Keeps the place of the first entry only: Count++ gives the old value, so EnterZ is written
    /// when it was 0, and later entries just raise the count. The test can then tell a late entry
    /// from a repeated one.
    /// </summary>
    sealed class Enters : Behaviour
    {
        public float EnterZ = float.NaN;
        public int Count;
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Count++ == 0) EnterZ = transform.position.Z;
        }
    }

    /// <summary>
    /// Two opposite corners are enough for bounds one unit a side, and the test uses nothing but
    /// the bounds, so no triangles are set.
    /// </summary>
    static Mesh Cube()
    {
        var m = new Mesh { vertices = new[] { new Vector3(-0.5f), new Vector3(0.5f) } };
        m.Apply();
        return m;
    }

    /// <summary>
    /// The ways the sensor can come to be under the car: whole from the start, given its collider
    /// in round 3, or moved in with its collider in round 3.
    /// </summary>
    public enum SensorArrives { FromTheStart, ColliderAddedLater, ReparentedInLater }

    [Theory]
    [InlineData(SensorArrives.FromTheStart)]
    [InlineData(SensorArrives.ColliderAddedLater)]
    [InlineData(SensorArrives.ReparentedInLater)]
    public void A_parent_moved_each_step_moves_its_drawn_parts_and_re_tests_the_collider_under_them(SensorArrives how)
    {
        // A gate that never moves (its body frozen) and a vehicle without a body whose sensor, two
        // levels down beside a drawn part, only moves because the vehicle does.
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(0, 0, 10);
        gate.AddComponent<BoxCollider>();
        gate.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeAll;

        var car = new GameObject("car").transform;
        car.position = new Vector3(0, 0, 0.1f);
        var paint = new GameObject("paint", car);
        paint.transform.localPosition = new Vector3(0, 0.5f, 0);
        var paintRenderer = paint.AddComponent(new MeshRenderer(Cube(), new Material()));
        var mid = new GameObject("mid", car).transform;
        mid.localPosition = new Vector3(0.25f, 0, 0);
        var elsewhere = new GameObject("elsewhere").transform;
        var sensor = new GameObject("sensor", how == SensorArrives.ReparentedInLater ? elsewhere : mid);
        Enters? enters = null;
        // Runs once in each case, either before the loop or in round 3. It fills the captured
        // variable enters, which stays null if it never ran; the assertion after the loop checks
        // that first.
        void Arm()
        {
            var box = sensor.AddComponent<BoxCollider>();
            box.isTrigger = true;
            enters = sensor.AddComponent<Enters>();
        }
        if (how != SensorArrives.ReparentedInLater) sensor.transform.localPosition = new Vector3(0, 0, 0);
        if (how != SensorArrives.ColliderAddedLater) Arm();

        var expectedPaint = new Vector3(0, 0.5f, 0.1f);
        for (int k = 0; k < 16; k++)
        {
            // Three moves have put the car at 0.1 + 3 * 0.75 = 2.35, far short of the gate, so a
            // sensor arriving now still has to be carried into it. With worldPositionStays false
            // the sensor keeps its zero local position and lands on mid, not where elsewhere
            // stands.
            if (k == 3)
            {
                if (how == SensorArrives.ColliderAddedLater) Arm();
                if (how == SensorArrives.ReparentedInLater) sensor.transform.SetParent(mid, worldPositionStays: false);
            }
            engine.Frame(Step);
            // Read now and then, so that parts are sometimes clean and sometimes several moves behind.
            if (k % 3 == 0) _ = sensor.transform.position;
            // Rounds 1, 5, 9 and 13: after the first of them, the part is four moves behind each
            // time this test reads it.
            if (k % 4 == 1)
            {
                // The bounds first: nothing else has read the part since the vehicle moved.
                var bounds = paintRenderer.WorldBounds;
                // The matrix is read only after the bounds were taken, so asking for it can't have
                // brought the part up to date on their behalf.
                Assert.Equal(paintRenderer.mesh!.bounds.Transformed(paint.transform.localToWorldMatrix), bounds);
                Assert.True(SameBits(expectedPaint, paint.transform.position), $"paint after {k} moves");
            }
            // Moving after the frame means the step in round k sees k moves. In round 11 the
            // sensor's front is at 8.35 + 0.5 = 8.85, short of the gate's near face at 9.5; in
            // round 12 it is at 9.6 and overlaps.
            car.position += new Vector3(0, 0, 0.75f);
            // The car is neither turned nor scaled, so the part's place is a plain sum and can be
            // expected to the last bit.
            expectedPaint = car.position + new Vector3(0, 0.5f, 0);
        }

        // The sensor spans 0.5 either way of the car's centre, the gate as much of 10: the first
        // position that overlaps is 9.1, reached after twelve moves of 0.75.
        Assert.NotNull(enters);
        // By the last step the car is at 11.35, so the sensor's back at 10.85 has passed the
        // gate's far face at 10.5. One entry must have been reported for the whole passage.
        Assert.Equal(1, enters!.Count);
        Assert.InRange(enters.EnterZ, 9.05f, 9.15f);
        Assert.True(SameBits(car.position + new Vector3(0.25f, 0, 0), sensor.transform.position));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_carried_by_a_moving_vehicle_shows_every_move_in_its_version_and_to_its_watcher(bool watched)
    {
        // As a vehicle's close-call volume: a trigger under a frozen body, placed from the vehicle by
        // the physics and never read itself.
        var car = new GameObject("car");
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeAll;
        // The volume hangs one level under the body, with an offset on two axes, and the loop only
        // ever moves the car.
        var volume = new GameObject("volume", car.transform);
        volume.transform.localPosition = new Vector3(1, 0, 2);
        volume.AddComponent<BoxCollider>().isTrigger = true;
        if (watched) volume.transform.watchChanges = true;
        // Gives the physics a step with both colliders in place before the first move is measured.
        engine.Frame(Step);
        for (int k = 0; k < 6; k++)
        {
            // Both numbers are taken before the move and compared right after it, ahead of the
            // next frame. The change must therefore show as soon as the parent moves, not when a
            // later step or reader gets to the volume.
            int version = volume.transform.Version, changes = engine.WatchedChanges;
            car.transform.Translate(new Vector3(0, 0, 0.5f));
            Assert.NotEqual(version, volume.transform.Version);
            if (watched) Assert.NotEqual(changes, engine.WatchedChanges);
            engine.Frame(Step);
        }
        // Six moves of 0.5 bring the car to z = 3 and the volume to (1, 0, 5). This is the first
        // time the test reads the volume's position, so all the moves have to be in it.
        Assert.True(SameBits(car.transform.position + new Vector3(1, 0, 2), volume.transform.position));
    }

    [Fact]
    public void A_turned_group_holds_bit_for_bit_what_turning_each_member_every_time_holds()
    {
        // A fixed seed makes the mix of events the same in each run, so a failure can be repeated.
        var rng = new Random(3);
        Quaternion Turn(float a) => Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(a, 0.3f * a, 0));
        var carA = new GameObject("carA").transform;
        var carB = new GameObject("carB").transform;
        var grouped = new List<Transform>();
        var plain = new List<Transform>();
        var childA = default(Transform);
        var childB = default(Transform);
        for (int i = 0; i < 4; i++)
        {
            var a = new GameObject("wheel" + i, carA).transform;
            var b = new GameObject("wheel" + i, carB).transform;
            // Both wheels get the same start values; from here on, whatever changes a rotation or
            // position in one tree has to be done in the other as well, or the comparison means
            // nothing.
            a.localPosition = b.localPosition = new Vector3(i, 0.3f, 0);
            grouped.Add(a);
            plain.Add(b);
            if (i == 1)
            {
                childA = new GameObject("hub", a).transform;
                childB = new GameObject("hub", b).transform;
                childA.localPosition = childB.localPosition = new Vector3(0.1f, 0, 0);
            }
        }
        var group = new TurnGroup();
        var turn = Turn(0.1f);
        // TurnAgain takes no rotation and repeats the last one given, so the first frame and any
        // frame with a new turn must go through TurnAll. In the others a coin toss picks between
        // the two, which should make no difference to the result.
        for (int frame = 0; frame < 600; frame++)
        {
            int what = rng.Next(20);
            if (what == 0) turn = Turn((float)rng.NextDouble());                     // a new frame time
            else if (what == 1) { int i = rng.Next(4); _ = carA.GetChild(i).localRotation; } // read one now and then
            else if (what == 2) { _ = childA!.rotation; }                               // a part under a wheel
            else if (what == 3)
            {
                // A wheel set by hand: the turns it missed are lost under the new rotation.
                int i = rng.Next(4);
                var r = Turn((float)rng.NextDouble());
                carA.GetChild(i).localRotation = r;
                carB.GetChild(i).localRotation = r;
            }
            else if (what == 4 && frame > 300 && grouped.Count == 4)
            {
                // The list changes: one wheel leaves (its turns stop), a hole is left in its place.
                grouped[2] = null!;
                plain[2] = null!;
            }
            else if (what == 5 && frame > 450 && grouped[0].GetComponent<BoxCollider>() == null)
                grouped[0].gameObject.AddComponent<BoxCollider>();                   // now told at once
            // Turned again by the last rotation, as a vehicle does while its spin stands, or given it anew.
            if (frame == 0 || what == 0 || rng.Next(2) == 0) group.TurnAll(grouped, turn);
            else group.TurnAgain(grouped);
            // The yardstick: each wheel still listed is read, multiplied and written back every
            // frame, with nothing put off.
            for (int i = 0; i < plain.Count; i++)
                if (plain[i] != null) plain[i].localRotation = plain[i].localRotation * turn;
            // About one frame in fifty moves both cars to the same place, so the world positions
            // compared below also include moves of the parent.
            if (rng.Next(50) == 0) carA.position = carB.position = carB.position + new Vector3(0, 0, 1);
        }
        // Both trees were built in the same order, so equal indices mean matching parts. The list
        // includes the hub and the wheel that may have left the group, whose turns up to then must
        // be kept.
        var wheelsA = carA.Descendants();
        var wheelsB = carB.Descendants();
        for (int i = 0; i < wheelsA.Count; i++)
        {
            Assert.True(SameBits(wheelsB[i].localRotation, wheelsA[i].localRotation), $"{wheelsA[i].gameObject.name} local");
            Assert.True(SameBits(wheelsB[i].rotation, wheelsA[i].rotation), $"{wheelsA[i].gameObject.name} world");
            Assert.True(SameBits(wheelsB[i].position, wheelsA[i].position), $"{wheelsA[i].gameObject.name} position");
        }
    }

    [Fact]
    public void A_wheel_swapped_for_another_in_the_list_stops_turning_and_the_new_one_starts()
    {
        var old = new GameObject("old").transform;
        var kept = new GameObject("kept").transform;
        var next = new GameObject("next").transform;
        var group = new TurnGroup();
        var turn = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0, 0.2f, 0));
        var list = new List<Transform> { kept, old };
        // The wheels are not read between the calls, so old leaves the list with three turns that
        // nobody has looked at yet.
        for (int i = 0; i < 3; i++) group.TurnAll(list, turn);
        list[1] = next;
        for (int i = 0; i < 3; i++) group.TurnAll(list, turn);

        // Three turns, normalized after each one. Normalizing just once at the end could round
        // differently, and the comparison is by bits.
        var once = Quaternion.Normalize(Quaternion.Normalize(Quaternion.Normalize(Quaternion.Identity * turn) * turn) * turn);
        Assert.True(SameBits(once, old.localRotation));
        Assert.True(SameBits(once, next.localRotation));
        // The wheel that stayed has six turns: the three in once and three more. The other two
        // stop at three each, one from before the swap and one from after.
        Assert.True(SameBits(Quaternion.Normalize(Quaternion.Normalize(Quaternion.Normalize(once * turn) * turn) * turn), kept.localRotation));
    }

    [Fact]
    public void A_wheel_listed_twice_turns_twice_and_a_reader_sees_every_turn_in_its_version()
    {
        var t = new GameObject("wheel").transform;
        var group = new TurnGroup();
        var turn = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0, 0.2f, 0));
        var expected = Quaternion.Identity;
        var list = new List<Transform> { t };
        // The loop reads the version but not the rotation, so each turn has to show there by
        // itself.
        int version = t.Version;
        for (int i = 0; i < 5; i++)
        {
            group.TurnAll(list, turn);
            expected = Quaternion.Normalize(expected * turn);
            Assert.NotEqual(version, t.Version);
            version = t.Version;
        }
        // From here each call meets the same wheel twice, so five calls add ten turns to the five
        // already made, fifteen in all.
        list.Add(t);
        for (int i = 0; i < 5; i++)
        {
            group.TurnAll(list, turn);
            expected = Quaternion.Normalize(Quaternion.Normalize(expected * turn) * turn);
        }
        Assert.True(SameBits(expected, t.localRotation));
    }

    /// <summary>
    /// What happens to the group halfway, at frame 15. The exceptions are None, where nothing does,
    /// and DestroyedBeforeHeld, which happens before the group gets its list.
    /// </summary>
    public enum InStepEvent { None, SetByHand, Destroyed, DestroyedBeforeHeld, ReparentedKeepingPlace, GivenCollider, Watched, HeldAgainWithAnother }

    [Theory]
    [InlineData(InStepEvent.None)]
    [InlineData(InStepEvent.SetByHand)]
    [InlineData(InStepEvent.Destroyed)]
    [InlineData(InStepEvent.DestroyedBeforeHeld)]
    [InlineData(InStepEvent.ReparentedKeepingPlace)]
    [InlineData(InStepEvent.GivenCollider)]
    [InlineData(InStepEvent.Watched)]
    [InlineData(InStepEvent.HeldAgainWithAnother)]
    public void A_group_turned_together_holds_bit_for_bit_what_turning_each_member_every_time_holds(InStepEvent what)
    {
        Quaternion Turn(float a) => Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(a, 0.3f * a, 0.1f));
        var holderA = new GameObject("holderA").transform;
        var holderB = new GameObject("holderB").transform;
        // The holders are turned so that a coin moved under one while keeping its place needs a
        // new local rotation, no longer the one its fellows have.
        holderA.rotation = holderB.rotation = Turn(0.7f);
        var grouped = new List<Transform>();
        var plain = new List<Transform>();
        // These two lists pair each transform with its plain twin for the final comparison.
        // Destroyed coins stay in them, so the rotation and place they ended with are compared
        // too.
        var all = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var a = new GameObject("coin" + i).transform;
            var b = new GameObject("coin" + i).transform;
            a.localPosition = b.localPosition = new Vector3(i, 1, 0);
            grouped.Add(a);
            plain.Add(b);
        }
        var hubA = new GameObject("hub", grouped[0]).transform;
        var hubB = new GameObject("hub", plain[0]).transform;
        hubA.localPosition = hubB.localPosition = new Vector3(0.2f, 0, 0);
        all.AddRange(grouped); all.Add(hubA);
        var expectedAll = new List<Transform>(plain) { hubB };
        var other = new GameObject("other").transform;
        var otherB = new GameObject("other").transform;
        // Different from the coins' rotation, so that when this one joins, the group no longer has
        // a single rotation in common.
        other.localRotation = otherB.localRotation = Turn(0.4f);

        if (what == InStepEvent.DestroyedBeforeHeld)
        {
            GameObject.Destroy(grouped[0].gameObject);
            GameObject.Destroy(plain[0].gameObject);
            // Carried out at once, so the coin is already gone when Hold receives a list that
            // still names it.
            engine.Lifecycle.FlushDestroys();
        }
        var group = TurnGroup.Together();
        // The list is handed over here, and TurnEach later takes just the rotation; a change of
        // members is therefore followed by another Hold.
        group.Hold(grouped);
        var turn = Turn(0.05f);
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == 25) turn = Turn(0.09f); // another frame time
            // Frames 3, 10, 17 and so on: one coin and the hub under another are read, while the
            // rest go unread for longer.
            if (frame % 7 == 3) { _ = grouped[2].localRotation; _ = hubA.rotation; } // read now and then
            if (frame == 15)
            {
                // Fifteen turns, frames 0 to 14, have been made by now, and the last reads were at
                // frame 10, so the event meets coins with turns nobody has read.
                switch (what)
                {
                    case InStepEvent.SetByHand:
                        grouped[1].localRotation = plain[1].localRotation = Turn(1.3f);
                        break;
                    case InStepEvent.Destroyed:
                        GameObject.Destroy(grouped[1].gameObject);
                        GameObject.Destroy(plain[1].gameObject);
                        engine.Lifecycle.FlushDestroys();
                        break;
                    case InStepEvent.ReparentedKeepingPlace:
                        grouped[1].SetParent(holderA);
                        plain[1].SetParent(holderB);
                        break;
                    case InStepEvent.GivenCollider:
                        grouped[1].gameObject.AddComponent<BoxCollider>();
                        plain[1].gameObject.AddComponent<BoxCollider>();
                        break;
                    case InStepEvent.Watched:
                        grouped[1].watchChanges = true;
                        // The count is taken after watching begins, so that only the turn itself
                        // can raise it.
                        int before = engine.WatchedChanges;
                        group.TurnEach(turn);
                        Assert.NotEqual(before, engine.WatchedChanges); // counted when made, not when read
                        plain[1].localRotation = plain[1].localRotation * turn;
                        for (int i = 0; i < plain.Count; i++)
                            if (i != 1) plain[i].localRotation = plain[i].localRotation * turn;
                        // Goes on with the next frame, not just out of the switch. This case has
                        // already turned both sides once, and falling through to the common turn
                        // below would turn them twice.
                        continue;
                    case InStepEvent.HeldAgainWithAnother:
                        // Members that no longer hold one rotation: the newcomer and the others turn each on their own.
                        grouped.Add(other);
                        plain.Add(otherB);
                        // Held again before this frame's turn, so the newcomer gets its first turn
                        // in frame 15 on both sides.
                        group.Hold(grouped);
                        all.Add(other);
                        expectedAll.Add(otherB);
                        break;
                }
            }
            group.TurnEach(turn);
            // Destroyed coins are skipped here, so the plain side expects a dead member to turn no
            // further.
            foreach (var b in plain)
                if (b.IsAlive) b.localRotation = b.localRotation * turn;
        }
        for (int i = 0; i < all.Count; i++)
        {
            Assert.True(SameBits(expectedAll[i].localRotation, all[i].localRotation), $"{what}: {all[i].gameObject.name} local");
            Assert.True(SameBits(expectedAll[i].rotation, all[i].rotation), $"{what}: {all[i].gameObject.name} world");
            Assert.True(SameBits(expectedAll[i].position, all[i].position), $"{what}: {all[i].gameObject.name} position");
        }
    }
}

/// <summary>
/// Lists a tree's transforms in a fixed order, so that two trees built alike can be compared index
/// by index.
/// </summary>
static class TransformListing
{
    /// <summary>Every transform under <paramref name="root"/> in pre-order (the root left out).</summary>
    public static List<Transform> Descendants(this Transform root)
    {
        var list = new List<Transform>();
        // A child is added before its own children are walked, and siblings follow in index order.
        // A root without children gives an empty list.
        void Walk(Transform t)
        {
            for (int i = 0; i < t.childCount; i++) { list.Add(t.GetChild(i)); Walk(t.GetChild(i)); }
        }
        Walk(root);
        return list;
    }
}
