/*
 * Checks that CoinSpin, one component on a group, leaves each coin's visual as if every frame's
 * turn had been applied one at a time. The first test builds its own expected rotations with the
 * same quaternion steps and compares them exactly, with one coin read every frame and one
 * destroyed midway. The second sends a group through the prefab pool and compares it with a
 * freshly built one.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Tests.Content;

public sealed class CoinSpinTests : GameFixture
{
    [Fact]
    public void Every_coin_holds_the_turns_of_every_frame_it_was_there_whether_read_each_frame_or_not()
    {
        GameObject group;
        using (engine.Lifecycle.Batch())
        {
            group = new GameObject("coins");
            for (int i = 0; i < 3; i++) Pickups.Coin(group.transform, spin: false).transform.localPosition = new Vector3(0, 0, 3 * i);
            group.AddComponent(new CoinSpin());
        }
        // The visuals are looked up once, up front: coin 1 is destroyed later, and its rotation is
        // still compared at the end.
        var visuals = new Transform[3];
        for (int i = 0; i < 3; i++) visuals[i] = group.transform.GetChild(i).Find("visual")!;
        Transform Visual(int i) => visuals[i];
        var expected = new Quaternion[3];
        for (int i = 0; i < 3; i++) expected[i] = Visual(i).localRotation;

        void Frame(float timeScale, bool[] there)
        {
            engine.Time.timeScale = timeScale;
            Frames(1);
            float radians = Pickups.CoinSpinDegreesPerSecond * engine.Time.deltaTime * Mathf.Deg2Rad;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);
            // Multiplying and normalising once a frame reproduces the rounding as well as the
            // angle. A frame with no turn skips even the normalise, which could alter the last
            // bits.
            for (int i = 0; i < 3; i++)
                if (there[i] && radians != 0f) expected[i] = Quaternion.Normalize(expected[i] * turn);
            _ = Visual(2).localRotation; // one coin is read every frame, as a drawn one is
        }

        var all = new[] { true, true, true };
        for (int f = 0; f < 10; f++) Frame(1f, all);
        for (int f = 0; f < 5; f++) Frame(0.5f, all); // another turn a frame
        GameObject.Destroy(group.transform.GetChild(1).gameObject); // taken: it stops turning
        // Coin 1 still counts as there: the frame after the Destroy call turns it once more, so it
        // ends with 10 + 5 + 1 turns.
        Frame(0.5f, all);
        var left = new[] { true, false, true };
        for (int f = 0; f < 10; f++) Frame(1f, left);
        Frame(0f, left);

        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], Visual(i).localRotation);
    }

    [Fact]
    public void A_pooled_group_whose_coin_was_taken_comes_back_turning_every_coin_as_a_new_group_does()
    {
        static GameObject Build()
        {
            var group = new GameObject("coins");
            for (int i = 0; i < 4; i++) Pickups.Coin(group.transform, spin: false).transform.localPosition = new Vector3(0, 0, 3 * i);
            group.AddComponent(new CoinSpin());
            return group;
        }
        var pooled = new Prefab("pooledCoins", Build);
        var fresh = new Prefab("freshCoins", Build) { Pooled = false };
        var first = pooled.Instantiate();
        Frames(10);
        GameObject.Destroy(first.transform.GetChild(1).gameObject); // taken
        Frames(5);
        GameObject.Destroy(first); // put aside
        Frames(1);

        var again = pooled.Instantiate();
        var built = fresh.Instantiate();
        // One build and the same object show that the group came out of the pool and not from a
        // second call of Build.
        Assert.Equal(1, pooled.Built);
        Assert.Same(first, again);
        for (int f = 0; f < 12; f++)
        {
            Frames(1);
            if (f % 5 == 0) _ = again.transform.GetChild(3).Find("visual")!.rotation; // drawn now and then
        }
        for (int i = 0; i < 4; i++)
        {
            var got = again.transform.GetChild(i).Find("visual")!.localRotation;
            var expected = built.transform.GetChild(i).Find("visual")!.localRotation;
            Assert.Equal(expected, got);
            // Without this, two groups that both stood still would pass as equal.
            Assert.NotEqual(Quaternion.Identity, got);
        }
    }
}
