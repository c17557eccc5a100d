/*
 * Checks how GroundController lays road segments ahead of a carrier and drops them behind it. A
 * test sets up a camera and a streamer under a carrier, runs fixed steps and reads currentRooms,
 * which Span turns into start and end positions. The camera has to exist before the first step,
 * because the look-ahead is measured then. Rule works out the expected result of a step
 * independently, for the test that edits segments between steps. Further tests cover templates
 * that cannot be used, the ride's segment pool, and memory allocated once the road is in place.
 */
using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.Scenes;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Tests.World;

public class RoadStreamingTests : WorldFixture
{
    /// <summary>
    /// The carrier's position is what the streamer measures from; a null carrier leaves it at the
    /// top of the scene. The templates are in the list before the component is added.
    /// </summary>
    GroundController Ground(Transform? carrier, params Prefab[] templates)
    {
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("Ground", carrier);
            return go.AddComponent(new GroundController { availableRooms = templates.ToList() });
        }
    }

    /// <summary>
    /// A segment is centred on its position and as long as its floor's Z scale: at 75 with a floor
    /// of 50 it spans 50 to 100. The room must have a "floor" child.
    /// </summary>
    static (float start, float end) Span(GameObject room)
    {
        float length = room.transform.Find("floor")!.localScale.Z;
        float start = Z(room) - length * 0.5f;
        return (start, start + length);
    }

    [Fact]
    public void Segments_stream_end_to_end_one_per_step_and_go_behind_the_rider()
    {
        var bike = Rider();
        MainCamera(bike.transform);
        var ground = Ground(bike.transform, Segment(40f), Segment(60f));
        var dropped = new List<GameObject>();

        Steps(1);
        Assert.Equal(300f, ground.screenWidthInPoints, 3);
        Assert.Single(ground.currentRooms);
        var first = ground.currentRooms[0];
        // With no segment to attach to, the road starts at 0.
        Assert.Equal(0f, Span(first).start, 4);
        Assert.Equal(new Vector2(0f, 3.5f), new Vector2(first.transform.position.X, first.transform.position.Y));

        for (int frame = 0; frame < 1500; frame++)
        {
            // The step changes currentRooms in place, so a copy is needed to tell what was added
            // and dropped.
            var before = ground.currentRooms.ToList();
            Steps(1);
            int added = ground.currentRooms.Count(r => !before.Contains(r));
            Assert.InRange(added, 0, 1);
            dropped.AddRange(before.Where(r => !ground.currentRooms.Contains(r)));

            float p = bike.transform.position.Z, w = ground.screenWidthInPoints;
            for (int i = 0; i < ground.currentRooms.Count; i++)
            {
                var (start, end) = Span(ground.currentRooms[i]);
                // The slack of 1 keeps this true if the rider moves on after the streamer has read
                // its position.
                Assert.True(end >= p - w - 1f, $"segment ending at {end} is still there with the rider at {p}");
                if (i > 0) Assert.Equal(Span(ground.currentRooms[i - 1]).end, start, 2);
            }
            // With one segment added per step the road needs time to grow: eight segments of 40
            // already reach 320, so 60 steps leave ample room.
            if (frame > 60) Assert.True(Span(ground.currentRooms[^1]).end > p + w, "the road ends in sight");
        }

        Assert.True(bike.transform.position.Z > 700f);
        Assert.NotEmpty(dropped);
        // A dropped segment is destroyed; its pooled tree may since have come back as a new segment ahead.
        Assert.All(dropped, r => Assert.True(!r.IsAlive || ground.currentRooms.Contains(r)));
        // The window is 600 long, which ten segments of 60 or fifteen of 40 fill; the overhang at
        // both ends accounts for the rest.
        Assert.InRange(ground.currentRooms.Count, 10, 18);
    }

    [Fact]
    public void A_segment_beyond_the_look_ahead_blocks_additions_and_one_ending_at_the_look_behind_stays()
    {
        MainCamera();
        var carrier = new GameObject("Carrier");
        carrier.transform.position = new Vector3(0f, 0f, 400f); // look-behind 100, look-ahead 700
        var ground = Ground(carrier.transform, Segment(50f));
        var behind = Segment(50f).Instantiate(new Vector3(0f, 3.5f, 75f), Quaternion.Identity); // ends at 100
        var ahead = Segment(50f).Instantiate(new Vector3(0f, 3.5f, 800f), Quaternion.Identity); // starts at 775
        ground.currentRooms.AddRange(new[] { behind, ahead });

        Steps(3);
        Assert.Equal(new[] { behind, ahead }, ground.currentRooms);

        carrier.transform.position = new Vector3(0f, 0f, 400.5f);
        Steps(1);
        // The look-behind is now 100.5, so the segment ending at 100 goes. The one starting at 775
        // is still beyond 700.5 and keeps blocking additions.
        Assert.Equal(new[] { ahead }, ground.currentRooms);
        Assert.False(behind.IsAlive);
    }

    [Fact]
    public void The_far_end_is_measured_before_the_removals_of_the_same_step()
    {
        MainCamera();
        var carrier = new GameObject("Carrier");
        carrier.transform.position = new Vector3(0f, 0f, 400.5f);
        var ground = Ground(carrier.transform, Segment(40f));
        var behind = Segment(50f).Instantiate(new Vector3(0f, 3.5f, 75f), Quaternion.Identity); // ends at 100
        ground.currentRooms.Add(behind);

        Steps(1);
        var added = Assert.Single(ground.currentRooms);
        Assert.NotSame(behind, added);
        // The new segment joins on at 100, where the removed one ended. Had the removal come
        // first, the list would have been empty and the road would have restarted at 0.
        Assert.Equal(100f, Span(added).start, 3);
    }

    // The rule worked out from the scene as it is now: what the next step removes and whether it adds, and where.
    static (List<GameObject> removed, bool add, float from) Rule(GroundController g, float p)
    {
        float w = g.screenWidthInPoints, far = float.NegativeInfinity;
        bool add = true;
        var removed = new List<GameObject>();
        foreach (var room in g.currentRooms)
        {
            // A destroyed room is dropped without blocking additions or counting towards the far
            // end.
            if (!room.IsAlive) { removed.Add(room); continue; }
            var floor = room.transform.Find("floor");
            // A room without a floor counts as a point at its own position, so it can still block,
            // be removed or set the far end.
            float length = floor == null ? 0f : floor.localScale.Z;
            float start = room.transform.position.Z - length * 0.5f, end = start + length;
            if (start > p + w) add = false;
            if (end < p - w) removed.Add(room);
            far = MathF.Max(far, end);
        }
        return (removed, add, float.IsNegativeInfinity(far) ? 0f : far);
    }

    [Fact]
    public void Segments_changed_by_other_scripts_between_steps_are_streamed_as_they_now_are()
    {
        MainCamera();
        var carrier = new GameObject("Carrier");
        carrier.transform.position = new Vector3(0f, 0f, 400f); // look-behind 100, look-ahead 700
        var ground = Ground(carrier.transform, Segment(50f));
        GameObject At(float z) => Segment(50f).Instantiate(new Vector3(0f, 3.5f, z), Quaternion.Identity);
        var behind = At(75f); // ends at 100: stays
        var middle = At(400f);
        var ahead = At(800f); // starts at 775: nothing is added
        ground.currentRooms.AddRange(new[] { behind, middle, ahead });
        var holder = new GameObject("holder");
        Steps(1); // the look-ahead is measured when the streamer first runs
        Assert.Equal(new[] { behind, middle, ahead }, ground.currentRooms);

        // The edits build on one another. Moving the blocking segment to 600 makes it end at 625,
        // so one is added there and the next at 675; shortening the first floor to 40 makes it end
        // at 95, behind 100, so it is removed. After the list is emptied the road restarts at 0,
        // then continues at 50.
        var edits = new (string what, Action edit)[]
        {
            ("nothing", () => { }),
            ("the blocking segment moved back", () => ahead.transform.position = new Vector3(0f, 3.5f, 600f)),
            ("nothing", () => { }),
            ("a floor shortened", () => behind.transform.Find("floor")!.localScale = new Vector3(26f, 0.2f, 40f)),
            ("the floor renamed", () => middle.transform.Find("floor")!.gameObject.name = "deck"),
            ("a floor given back", () => new GameObject("floor", middle.transform).transform.localScale = new Vector3(1f, 1f, 900f)),
            ("the rider moved on", () => carrier.transform.position = new Vector3(0f, 0f, 420f)),
            ("a segment put under a parent that then moved", () =>
            {
                ahead.transform.SetParent(holder.transform);
                // The holder stood at the origin, so this carries the segment from 600 to -300
                // without changing its local position.
                holder.transform.position = new Vector3(0f, 0f, -900f);
            }),
            ("a segment destroyed", () => GameObject.Destroy(ground.currentRooms[^1])),
            ("nothing", () => { }),
            ("the list emptied", () => ground.currentRooms.Clear()),
            ("nothing", () => { }),
        };
        foreach (var (what, edit) in edits)
        {
            edit();
            var before = ground.currentRooms.ToList();
            // The rule must be read after the edit and before the step, which changes the list it
            // looks at.
            var (removed, add, from) = Rule(ground, carrier.transform.position.Z);
            Steps(1);
            var kept = before.Where(r => !removed.Contains(r)).ToList();
            Assert.True(kept.SequenceEqual(ground.currentRooms.Take(kept.Count)), what);
            Assert.True(ground.currentRooms.Count == kept.Count + (add ? 1 : 0), what);
            if (add) Assert.Equal(from, Span(ground.currentRooms[^1]).start, 3);
        }
    }

    [Fact]
    public void Templates_without_a_floor_or_none_at_all_add_nothing()
    {
        MainCamera();
        var noFloor = Ground(null, Segment(50f, withFloor: false));
        var empty = Ground(null);
        Steps(10);
        Assert.Empty(noFloor.currentRooms);
        Assert.Empty(empty.currentRooms);
        Assert.Equal(1, CountLines("has no \"floor\" child"));
        // No copy of the floorless template may be left in the scene, and ten steps log the
        // complaint just once.
        Assert.Null(engine.Registry.FindAnyByName("segment"));
    }

    [Theory]
    [InlineData(48f)]
    [InlineData(96f)]
    public void A_road_that_draws_one_length_every_time_takes_every_segment_from_the_ride_pool(float length)
    {
        float[] lengths = { 48f, 96f };
        var bike = Rider();
        // The ride's look-ahead on the 2:1 screen.
        MainCamera(bike.transform, RideWorld.RoadLookAhead / 60f);
        var segment = Segment(length);
        // The pool is sized for a road mixing both lengths, while the streamer gets a single
        // template and so draws that length every time.
        int copies = RidePools.SegmentCopies(lengths, length);
        RidePools.Prewarm(segment, copies);
        Frames(1);
        var ground = Ground(bike.transform, segment);

        Steps(1);
        Assert.Equal(RideWorld.RoadLookAhead, ground.screenWidthInPoints, 3);
        int most = 0;
        // Some 2 km: the road laid out ahead and behind, then replaced twice over.
        for (int step = 0; step < 4000; step++)
        {
            Steps(1);
            most = Math.Max(most, ground.currentRooms.Count);
        }
        Assert.True(most > copies / 2, $"the road held only {most} segments");
        // Built still equals the prewarmed number, so no step had to make another copy.
        Assert.Equal(copies, segment.Built);
    }
}

public class StreamingAllocationTests : WorldFixture
{
    [Fact]
    public void Streaming_steps_allocate_nothing_once_the_road_and_traffic_are_in_place()
    {
        MainCamera();
        var carrier = new GameObject("Carrier");
        using (engine.Lifecycle.Batch())
        {
            carrier.AddComponent(new GroundController { availableRooms = { Segment(50f) } });
            carrier.AddComponent(new TrafficGenerator
            {
                availableObjects = { Marker() },
                objectsMinDistance = 20f, objectsMaxDistance = 40f, objectsMinZ = -8f, objectsMaxZ = 8f,
            });
        }
        // The carrier stands still, so the road fills up within these steps and the measured ones
        // find nothing to add. The counter covers the calling thread alone.
        Steps(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
