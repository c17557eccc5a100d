using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Tests.World;

public class RoadBlockTests : WorldFixture
{
    /// <summary>Two 100-long blocks, 0…100 and 100…200, each with a trigger gate at its start, moving each other 200 on.</summary>
    (RoadGenerator a, RoadGenerator b) Blocks()
    {
        using (engine.Lifecycle.Batch())
        {
            var a = Block("blockA", 50f);
            var b = Block("blockB", 150f);
            a.otherRoadBlock = b.gameObject;
            b.otherRoadBlock = a.gameObject;
            return (a, b);
        }
    }

    static RoadGenerator Block(string name, float z)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, z);
        go.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(26f, 4f, 2f), center = new Vector3(0f, 2f, -50f) });
        return go.AddComponent(new RoadGenerator { BlockDistance = 200f });
    }

    [Fact]
    public void Blocks_leapfrog_ahead_of_the_rider_once_per_entry_and_are_named_in_turn()
    {
        var bike = Rider(z: 5f);
        var (a, b) = Blocks();
        var bikeBox = bike.GetComponent<BoxCollider>()!;

        Seconds(3.3f); // past the gate at 100
        Assert.Equal(("road1", 250f), (a.name, Z(a.gameObject)));
        Assert.True(b.justOnce);

        // Leaving and entering again within half a second moves nothing more.
        bikeBox.enabled = false;
        Steps(1);
        bikeBox.enabled = true;
        Steps(1);
        Assert.Equal(250f, Z(a.gameObject));
        Assert.Equal(2, RoadGenerator.roadBlockCount);

        Seconds(0.5f);
        Assert.False(b.justOnce);

        Seconds(7f); // past 200 and 300
        Assert.Equal(("road2", 350f), (b.name, Z(b.gameObject)));
        Assert.Equal(("road3", 450f), (a.name, Z(a.gameObject)));
        Assert.Equal(4, RoadGenerator.roadBlockCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_the_ride_cancels_the_pending_re_arming(bool crashRightAfterTheGate)
    {
        var bike = Rider(z: 80f);
        var (_, b) = Blocks();
        if (crashRightAfterTheGate) Car(speed: 0f).Instantiate(new Vector3(0f, 0f, 108f), Quaternion.Identity);

        Seconds(0.9f); // through the gate at 0.6 s, into the car at 0.83 s
        Assert.True(b.justOnce);
        Assert.Equal(crashRightAfterTheGate, GamePlayController.isGameEnded);

        Seconds(1f);
        Assert.Equal(crashRightAfterTheGate, b.justOnce);
    }

    [Fact]
    public void Any_collider_with_Player_in_its_tag_counts_as_the_rider_and_nothing_else_does()
    {
        var (a, _) = Blocks();
        using (engine.Lifecycle.Batch())
        {
            foreach (var (tag, z) in new[] { ("trafficCar", 95f), ("NotAPlayerTwo", 80f) })
            {
                var go = new GameObject(tag) { tag = tag };
                go.transform.position = new Vector3(0f, 0f, z);
                go.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(0f, 0f, 10f) });
                go.AddComponent(new BoxCollider());
            }
        }
        Seconds(1f); // the car went through the gate
        Assert.Equal(("blockA", 50f), (a.name, Z(a.gameObject)));

        Seconds(1.5f);
        Assert.Equal(("road1", 250f), (a.name, Z(a.gameObject)));
    }

    [Fact]
    public void A_count_carried_far_from_earlier_rides_names_the_moved_blocks_without_making_strings()
    {
        // Hours of earlier rides in the same process: the names are made as the blocks load.
        RoadGenerator.roadBlockCount = 5118;
        var bike = Rider(z: 5f);
        var (a, b) = Blocks();
        Seconds(6.8f); // past the gates at 100 and 200: the first two moves
        Assert.Equal(("road5118", "road5119"), (a.name, b.name));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Seconds(3.5f); // past the gate at 300
        string moved = a.name;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("road5120", moved);
        Assert.Equal(0, bytes);
    }
}
