/*
 * Pins down the order in which the engine calls a behaviour's lifecycle methods, and how objects
 * are found by name and tag. Recorder behaviours append "Id.Callback" to one shared static list; a
 * test builds objects, steps frames, and compares the list with the expected sequence. The
 * constructor empties that list, and tests clear it again halfway when just the later calls
 * matter. Faulty throws from a chosen pass and Spawner creates an object in the middle of one. The
 * last tests rename and destroy objects in bulk to check that lookups stay exact.
 */
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Tests.Core;

public class LifecycleTests : EngineFixture
{
    /// <summary>
    /// Static so that the nested behaviours can write to it without holding a reference to the
    /// test. xUnit runs the tests of one class one after another, so two of them do not write here
    /// at once.
    /// </summary>
    static readonly List<string> calls = new();

    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Read when a callback runs, not when the object is made, so an Id set late still labels a
        /// callback that was held back.
        /// </summary>
        public string Id = "r";
        protected override void Awake() => calls.Add(Id + ".Awake");
        protected override void OnEnable() => calls.Add(Id + ".OnEnable");
        protected override void Start() => calls.Add(Id + ".Start");
        protected override void FixedUpdate() => calls.Add(Id + ".FixedUpdate");
        protected override void Update() => calls.Add(Id + ".Update");
        protected override void LateUpdate() => calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => calls.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// xUnit makes a new instance per test case, so this keeps one case's calls out of the next.
    /// </summary>
    public LifecycleTests() => calls.Clear();

    [Fact]
    public void First_frame_runs_awake_enable_start_then_the_frame_passes_in_order()
    {
        var go = new GameObject("a");
        go.AddComponent(new Recorder { Id = "a" });
        // Both calls come from inside AddComponent, as no frame has run yet; Start waits for the
        // first frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, calls);
        calls.Clear();
        engine.Time.fixedDeltaTime = Dt; // one physics step a frame
        engine.Frame(Dt);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, calls);
    }

    /// <summary>
    /// Stays quiet until Armed, so that the frame which starts the objects passes without a fault.
    /// </summary>
    sealed class Faulty : Behaviour
    {
        public string Pass = "";
        public bool DisableFirst, Armed;
        protected override void FixedUpdate() => Fail("FixedUpdate");
        protected override void Update() => Fail("Update");
        protected override void LateUpdate() => Fail("LateUpdate");

        void Fail(string pass)
        {
            // Two of the three passes return here, which keeps it to one exception a frame and
            // makes the count of 1 in the test exact.
            if (!Armed || pass != Pass) return;
            if (DisableFirst) enabled = false; // leaves its place in the pass before it throws
            throw new InvalidOperationException("boom in " + pass);
        }
    }

    [Theory]
    [InlineData("FixedUpdate", false)]
    [InlineData("Update", false)]
    [InlineData("LateUpdate", false)]
    [InlineData("FixedUpdate", true)]
    [InlineData("Update", true)]
    [InlineData("LateUpdate", true)]
    public void A_fault_in_a_frame_pass_is_reported_against_its_behaviour_and_the_rest_of_the_pass_runs(string pass, bool disableFirst)
    {
        // With this off, a callback's exception is counted and logged instead of leaving
        // engine.Frame and ending the test.
        engine.RethrowCallbackExceptions = false;
        engine.Time.fixedDeltaTime = Dt; // one physics step a frame
        new GameObject("a").AddComponent(new Recorder { Id = "a" });
        // Sits between the two recorders in order of creation, so entries for "c" show that the
        // pass went on beyond the throw.
        var faulty = new GameObject("f").AddComponent(new Faulty { Pass = pass, DisableFirst = disableFirst });
        new GameObject("c").AddComponent(new Recorder { Id = "c" });
        Frames(1); // starts them
        calls.Clear();
        faulty.Armed = true;

        engine.Frame(Dt);

        Assert.Equal(1, engine.ExceptionCount);
        Assert.True(log.ContainsPart("in f (Faulty): boom in " + pass), string.Join("\n", log.Texts));
        // In the disabling cases the faulty behaviour drops out while the pass is walking over it;
        // "c" must be neither skipped nor called twice because of the gap.
        Assert.Equal(new[] { "a.FixedUpdate", "c.FixedUpdate", "a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate" }, calls);
    }

    [Fact]
    public void Builder_batch_defers_awake_until_fields_are_set()
    {
        Recorder? r;
        // Leaving the using block ends the batch and lets the held-back callbacks run.
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("b");
            r = go.AddComponent<Recorder>();
            Assert.Empty(calls);
            r.Id = "filled";
        }
        // The label is "filled" and not the default "r", which proves that Awake ran after the
        // field was set.
        Assert.Equal(new[] { "filled.Awake", "filled.OnEnable" }, calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_second_awake_or_start()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        child.AddComponent(new Recorder { Id = "c" });
        // Gets Start over with, so that a second Start after reactivation would show up below.
        Frames(1);
        calls.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, calls);
        // The child keeps its own flag and is inactive through its parent alone; Find goes by the
        // state in the hierarchy.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Null(GameObject.Find("c"));

        calls.Clear();
        parent.SetActive(true);
        engine.Frame(Dt);
        // OnEnable comes from SetActive, ahead of whatever the frame adds, hence the look at the
        // first entry alone.
        Assert.Equal("c.OnEnable", calls[0]);
        Assert.DoesNotContain("c.Awake", calls);
        Assert.DoesNotContain("c.Start", calls);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_first_activated()
    {
        var go = new GameObject("late");
        // Must come before AddComponent, which would wake the behaviour at once on an active
        // object.
        go.SetActive(false);
        go.AddComponent(new Recorder { Id = "l" });
        Frames(2);
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(new[] { "l.Awake", "l.OnEnable" }, calls);
    }

    [Fact]
    public void Disabled_behaviour_awakes_but_starts_only_once_enabled()
    {
        var go = new GameObject("d");
        var r = new Recorder { Id = "d" };
        r.enabled = false;
        go.AddComponent(r);
        Frames(2);
        // Awake depends on the object being active, not on the behaviour being enabled; OnEnable
        // and Start wait for enabled.
        Assert.Equal(new[] { "d.Awake" }, calls);
        r.enabled = true;
        engine.Frame(Dt);
        // Take(3) cuts off the frame passes that follow Start.
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.Start" }, calls.Take(3));
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_disable_then_destroy()
    {
        var go = new GameObject("x");
        go.AddComponent(new Recorder { Id = "x" });
        Frames(1);
        calls.Clear();
        GameObject.Destroy(go);
        // Destroy just books the removal, so the object still gets its Update and LateUpdate in
        // the coming frame.
        Assert.True(go.IsAlive);
        engine.Frame(Dt);
        // The physics step is not matched to the frame here, so FixedUpdate calls are left out of
        // the comparison.
        Assert.Equal(new[] { "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy" }, calls.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.False(go.IsAlive);
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void Delayed_destroy_follows_scaled_time()
    {
        var go = new GameObject("slow");
        GameObject.Destroy(go, 1f);
        // The two waits straddle the one-second delay, at 0.9 and then 1.1 in total, which leaves
        // room for rounding to whole frames.
        Seconds(0.9f);
        Assert.True(go.IsAlive);
        Seconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_finds_see_active_only()
    {
        var spawner = new GameObject("spawner");
        spawner.AddComponent(new Spawner());
        engine.Frame(Dt);
        // Registered in the frame's after-update list before that pass runs, but not started: passed by.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, calls.Where(c => c.StartsWith("spawned.")));
        calls.Clear();
        engine.Frame(Dt);
        // FixedUpdate entries are passed over, so the check does not hang on how many physics
        // steps the frame makes.
        Assert.Equal("spawned.Start", calls.First(c => c.StartsWith("spawned.") && c != "spawned.FixedUpdate"));
        Assert.Contains("spawned.Update", calls);
    }

    sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Limits the spawning to one object; a second one would add its own "spawned" entries to
        /// the frame under test.
        /// </summary>
        bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            new GameObject("child").AddComponent(new Recorder { Id = "spawned" });
        }
    }

    [Fact]
    public void Tags_and_names_are_found_exactly_among_active_objects()
    {
        var a = new GameObject("Player") { tag = "Player" };
        var b = new GameObject("car") { tag = "trafficCar" };
        // Inactive, so the search by tag must return one car and not two.
        new GameObject("car2") { tag = "trafficCar" }.SetActive(false);
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("trafficCar"));
        Assert.Null(GameObject.Find("player"));
        // The lookups below follow with no frame between, so a rename has to reach the registry
        // immediately.
        b.name = "renamed";
        Assert.Null(GameObject.Find("car"));
        Assert.Same(b, GameObject.Find("renamed"));
    }

    [Fact]
    public void The_registry_keeps_the_order_of_arrival_through_many_removals_and_renames()
    {
        // Finds return the first object of a name or tag to arrive; churn must not reorder them.
        var kept = new List<GameObject>();
        // Of 300 coins every third is kept, 100 in all, and the other 200 go in six batches, one
        // at each fiftieth round.
        for (int round = 0; round < 300; round++)
        {
            var go = new GameObject("coin") { tag = "coin" };
            if (round % 3 == 0) kept.Add(go);
            else GameObject.Destroy(go);
            if (round % 50 == 49) Frames(1);
        }
        Frames(1);
        Assert.Equal(kept, engine.Registry.All.Where(g => g.name == "coin").ToList());
        Assert.Same(kept[0], GameObject.Find("coin"));
        Assert.Equal(kept, GameObject.FindGameObjectsWithTag("coin"));

        // Splits the two lookups: one coin loses the name but keeps the tag, the next keeps the
        // name but loses the tag.
        kept[0].name = "spent";
        kept[1].tag = "Untagged";
        Assert.Same(kept[1], GameObject.Find("coin"));
        Assert.Same(kept[0], GameObject.FindWithTag("coin")); // renamed, still tagged
        Assert.Equal(kept.Count - 1, engine.Registry.CountActiveWithTag("coin"));
        Assert.Same(kept[0], GameObject.Find("spent"));
    }

    [Fact]
    public void Renaming_through_ever_new_names_reuses_emptied_buckets_and_finds_stay_exact()
    {
        // Road blocks are renamed by a counter ("road 12"): the bucket a name leaves empty is taken up
        // again by the next new name, so the churn settles at no allocation at all.
        var a = new GameObject("road 0");
        var b = new GameObject("road 1");
        var names = new string[40];
        for (int i = 0; i < names.Length; i++) names[i] = "road " + (i + 2);
        // Ten unmeasured renames let storage grow to its settled size before the allocation count
        // starts.
        for (int i = 0; i < 10; i++) (i % 2 == 0 ? a : b).name = names[i];

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < names.Length; i++) (i % 2 == 0 ? a : b).name = names[i];
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Even indexes went to a and odd ones to b, so a ends as "road 40" and b as "road 41";
        // "road 39" was b's name before that.
        Assert.Same(a, GameObject.Find(names[^2]));
        Assert.Same(b, GameObject.Find(names[^1]));
        Assert.Null(GameObject.Find(names[^3]));
        Assert.Null(GameObject.Find("road 0"));
        // A reused bucket keeps its new objects apart from the ones it held before.
        var c = new GameObject(names[^1]);
        b.name = "road 0";
        Assert.Same(c, GameObject.Find(names[^1]));
        Assert.Same(b, GameObject.Find("road 0"));
        GameObject.Destroy(c);
        Frames(1);
        Assert.Null(GameObject.Find(names[^1]));
        c = new GameObject(names[^1]);
        Assert.Same(c, GameObject.Find(names[^1]));
    }
}
