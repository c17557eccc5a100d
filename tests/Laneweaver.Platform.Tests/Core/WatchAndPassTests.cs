using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Tests.Core;

public class WatchedChangesTests : EngineFixture
{
    // A segment with a floor child, both watched, and an unwatched object elsewhere.
    (Transform seg, Transform floor, Transform other) Scene()
    {
        var seg = new GameObject("seg").transform;
        var floor = new GameObject("floor", seg).transform;
        seg.watchChanges = true;
        floor.watchChanges = true;
        var other = new GameObject("other").transform;
        // Building the scene and switching the watching on are over before a caller reads the
        // counter, so they cannot pass for the change under test.
        return (seg, floor, other);
    }

    /// <summary>
    /// These names must match the cases of the switch below: a name without a case changes nothing
    /// and fails the final assertion.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "turn", "scale floor", "rename floor", "rename segment", "child added", "floor moved away",
        "segment reparented", "floor destroyed", "segment destroyed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_that_alters_what_is_read_of_a_watched_transform_is_counted(string change)
    {
        var (seg, floor, other) = Scene();
        int before = engine.WatchedChanges;
        switch (change)
        {
            case "move": seg.position = new Vector3(0f, 0f, 5f); break;
            case "turn": seg.Rotate(0f, 10f, 0f); break;
            case "scale floor": floor.localScale = new Vector3(1f, 1f, 3f); break;
            case "rename floor": floor.gameObject.name = "deck"; break;
            case "rename segment": seg.gameObject.name = "road7"; break;
            // The new object is not watched itself; what counts is that a watched segment gains a
            // child.
            case "child added": new GameObject("floor").transform.SetParent(seg); break;
            case "floor moved away": floor.SetParent(other); break;
            case "segment reparented": seg.SetParent(other); break;
            case "floor destroyed": GameObject.Destroy(floor.gameObject); Frames(1); break;
            case "segment destroyed": GameObject.Destroy(seg.gameObject); Frames(1); break;
        }
        Assert.NotEqual(before, engine.WatchedChanges);
    }

    [Fact]
    public void Reads_and_changes_of_unwatched_objects_are_not_counted()
    {
        var (seg, floor, other) = Scene();
        int before = engine.WatchedChanges;
        _ = seg.position; _ = floor.localScale; _ = seg.Find("floor"); _ = seg.Version;
        other.position = new Vector3(1f, 2f, 3f);
        other.gameObject.name = "renamed";
        new GameObject("child", other);
        Frames(3);
        Assert.Equal(before, engine.WatchedChanges);
    }

    [Fact]
    public void A_watched_tree_put_aside_and_taken_again_from_a_pool_is_counted()
    {
        var template = new Prefab("seg", () =>
        {
            var go = new GameObject("seg");
            new GameObject("floor", go.transform);
            return go;
        });
        var first = template.Instantiate();
        first.transform.watchChanges = true;
        first.transform.GetChild(0).watchChanges = true;
        GameObject.Destroy(first);
        Frames(1);
        // Read after the destroy and its frame, so the difference found below comes from
        // Instantiate alone.
        int before = engine.WatchedChanges;
        var again = template.Instantiate();
        Assert.Same(first, again); // the pooled tree came back
        Assert.NotEqual(before, engine.WatchedChanges);
    }
}

public class PassedUpdatesTests : EngineFixture
{
    static readonly List<string> calls = new();

    sealed class Sleeper : Behaviour
    {
        public string Id = "s";
        /// <summary>
        /// Lets the test and Waker set passUpdates on another behaviour.
        /// </summary>
        public bool Pass { set => passUpdates = value; }
        protected override void Update() => calls.Add(Id);
    }

    sealed class Waker : Behaviour
    {
        public Sleeper? Target;
        protected override void Update()
        {
            calls.Add("waker");
            if (Target != null) Target.Pass = false;
        }
    }

    /// <summary>
    /// The list is static while xUnit makes a new instance for each test, so it is emptied here to
    /// keep one test's calls out of the next.
    /// </summary>
    public PassedUpdatesTests() => calls.Clear();

    [Fact]
    public void A_passed_behaviour_gets_no_update_until_it_asks_again_even_in_the_same_frame()
    {
        var a = new GameObject("a").AddComponent(new Sleeper { Id = "a", Pass = true });
        var b = new GameObject("b").AddComponent(new Sleeper { Id = "b" });
        Frames(2);
        Assert.Equal(new[] { "b", "b" }, calls);

        // Woken by a behaviour that updates before it: it updates in that same frame.
        calls.Clear();
        b.Pass = true;
        // Added before c, so it updates first and can wake c ahead of c's turn.
        var waker = new GameObject("w").AddComponent(new Waker());
        var c = new GameObject("c").AddComponent(new Sleeper { Id = "c", Pass = true });
        Frames(1);
        waker.Target = c;
        Frames(1);
        // In the first frame Target is still null and c is passed by, which gives one "waker". In
        // the second the flag is cleared just before c's turn, which gives "waker", "c".
        Assert.Equal(new[] { "waker", "waker", "c" }, calls);

        // Disabled and enabled again (taken off the list and put back at its end), it is still passed by.
        calls.Clear();
        a.enabled = false;
        a.enabled = true;
        b.Pass = false;
        Frames(1);
        // b keeps its place ahead of the waker, and c stays awake because nothing sets its flag
        // again.
        Assert.Equal(new[] { "b", "waker", "c" }, calls);
    }

    [Fact]
    public void Behaviours_switched_passed_and_destroyed_around_squeezed_holes_keep_the_update_order()
    {
        var all = Enumerable.Range(0, 12).Select(i => new GameObject("s" + i).AddComponent(new Sleeper { Id = "s" + i })).ToArray();
        // The order the updates must come in: enabled ones in the order they were last enabled, less those passed by.
        var order = all.ToList();
        var passed = new HashSet<Sleeper>();
        void Expect()
        {
            calls.Clear();
            Frames(1);
            Assert.Equal(order.Where(s => !passed.Contains(s)).Select(s => s.Id), calls);
        }
        void Off(int i) { all[i].enabled = false; order.Remove(all[i]); }
        void On(int i) { all[i].enabled = true; order.Add(all[i]); }
        void Pass(int i, bool on) { all[i].Pass = on; if (on) passed.Add(all[i]); else passed.Remove(all[i]); }

        Expect();
        // Holes first, in the middle (two side by side) and last: squeezed after the next pass.
        Off(0); Off(5); Off(6); Off(11);
        Expect();
        // Entries the squeeze moved are found again: switched off, passed by, brought back.
        Off(7); Pass(9, true); On(0); Pass(3, true);
        Expect();
        Pass(9, false); On(6); Off(1); Off(2);
        Expect();
        // Switched off and on between two passes: at the end, once.
        Off(4); On(4); Off(6); On(6); Pass(0, true);
        Expect();
        var gone = all[8];
        GameObject.Destroy(gone.gameObject);
        order.Remove(gone);
        Frames(1); // it still updates in the frame it is destroyed in
        Pass(0, false); Pass(3, false); On(11); Off(10);
        Expect();
        Expect();
    }
}
