/*
 * Checks that a Prefab puts a destroyed copy aside and hands the same object out again in the
 * state its builder gave it. Destroy takes effect when a frame ends, so the tests step a frame
 * between destroying a copy and calling Instantiate again. Part notes its callbacks in a journal
 * and alters its own fields in Start, which shows whether a reused copy really begins a new life.
 * Other tests damage the copy's tree, reuse its name and tag, reload a scene, or measure
 * allocations. The measured runs follow a warm-up, so that first-time growth is not counted.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Platform.Tests.Core;

public sealed class PrefabPoolTests : EngineFixture
{
    /// <summary>Writes its callbacks to a shared journal and changes its own state as it lives.</summary>
    sealed class Part : Behaviour
    {
        /// <summary>
        /// May stay null, as for the coins and cones; Note then records nothing.
        /// </summary>
        public List<string>? Journal;
        public int Hits;            // set by the builder, changed at run time
        public float Speed = 10f;
        public bool Started;
        EventHandler? cached;       // a handler it makes of its own method once, for subscribing
        public EventHandler? Cached => cached;

        /// <summary>
        /// Uses the object's name at the moment of the call, so a renamed object would write under
        /// its new name.
        /// </summary>
        void Note(string what) => Journal?.Add($"{name}.{what}");
        /// <summary>
        /// The ??= keeps a handler left from an earlier life, so a reused copy does not make a
        /// second delegate.
        /// </summary>
        protected override void Awake() { Note("Awake"); cached ??= OnSignal; }
        protected override void OnEnable() => Note("OnEnable");
        /// <summary>
        /// Changes three fields away from their built values, so that each of them has something to
        /// be restored from.
        /// </summary>
        protected override void Start() { Note("Start"); Started = true; Hits++; Speed = 0f; }
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        void OnSignal(object? sender, EventArgs e) { }
    }

    readonly List<string> journal = new();
    /// <summary>
    /// Counts runs of the builder itself, apart from the template's own Built and Reused counters.
    /// </summary>
    int builds;

    /// <summary>
    /// Each call gives a separate template around the same builder, which writes to this test's
    /// journal and counter. The wheel is a child with its own Part, so order and restoring can be
    /// checked across two levels.
    /// </summary>
    Prefab Car() => new("car", () =>
    {
        builds++;
        var root = new GameObject("car") { tag = "trafficCar" };
        root.AddComponent(new Part { Journal = journal, Hits = 1 });
        root.AddComponent(new BoxCollider { size = new Vector3(2, 1, 4) });
        root.AddComponent(new MeshRenderer());
        var wheel = new GameObject("wheel", root.transform);
        wheel.transform.localPosition = new Vector3(1, 0, 1);
        wheel.AddComponent(new Part { Journal = journal });
        return root;
    });

    [Fact]
    public void A_destroyed_copy_comes_back_with_its_built_state_and_every_callback_runs_again()
    {
        var car = Car();
        var first = car.Instantiate(new Vector3(0, 0, 50), Quaternion.Identity);
        Frames(1);
        var part = first.GetComponent<Part>()!;
        // One from the builder and one added by Start.
        Assert.Equal(2, part.Hits);
        var handler = part.Cached;
        // Run-time changes the next copy must not inherit.
        first.name = "wreck";
        first.tag = "Untagged";
        first.transform.Find("wheel")!.localPosition = new Vector3(5, 5, 5);
        first.transform.Find("wheel")!.gameObject.SetActive(false);
        first.GetComponent<BoxCollider>()!.size = Vector3.One;
        first.GetComponent<BoxCollider>()!.enabled = false;

        GameObject.Destroy(first);
        // The frame's end carries out the destroy and puts the copy aside.
        Frames(1);
        Assert.False(first.IsAlive);
        Assert.False(part.IsAlive);
        Assert.Null(GameObject.Find("wreck"));
        Assert.Null(GameObject.FindWithTag("trafficCar"));
        // While put aside, the copy must look destroyed to the rest of the game: not alive, not
        // found and not in the registry.
        Assert.DoesNotContain(first, engine.Registry.All);
        Assert.Equal(1, car.PooledCount);

        journal.Clear();
        var second = car.Instantiate(new Vector3(0, 0, 80), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.Equal(1, builds);
        Assert.Equal(1, car.Reused);
        // The callbacks run inside Instantiate, parent before child, just as for a newly built
        // copy.
        Assert.Equal(new[] { "car.Awake", "car.OnEnable", "wheel.Awake", "wheel.OnEnable" }, journal);
        Assert.True(second.IsAlive);
        Assert.Equal("car", second.name);
        Assert.Same(second, GameObject.FindWithTag("trafficCar"));
        Assert.Equal(new Vector3(0, 0, 80), second.transform.position);
        var wheel = second.transform.Find("wheel")!;
        Assert.True(wheel.gameObject.activeInHierarchy);
        // The built offset (1, 0, 1) added to the new position (0, 0, 80); the (5, 5, 5) set at
        // run time is gone.
        Assert.Equal(new Vector3(1, 0, 81), wheel.position);
        // Back to the builder's 1, and not yet 2, because Start waits for the next frame.
        Assert.Equal(1, part.Hits);
        Assert.Equal(10f, part.Speed);
        Assert.False(part.Started);
        Assert.Same(handler, part.Cached); // its own cached handler is kept, so subscribing again allocates nothing
        var box = second.GetComponent<BoxCollider>()!;
        Assert.True(box.enabled);
        Assert.Equal(new Vector3(2, 1, 4), box.size);
        // The bounds must be worked out anew from the restored size; stale ones would still show
        // the (1, 1, 1) set before.
        Assert.Equal(new Vector3(2, 1, 4), box.WorldBounds.size);

        Frames(1);
        Assert.Equal(new[] { "car.Awake", "car.OnEnable", "wheel.Awake", "wheel.OnEnable", "car.Start", "wheel.Start" }, journal);
        GameObject.Destroy(second);
        Frames(1);
        // Skips the six entries checked above. Teardown runs child before parent, and for each
        // object OnDisable before OnDestroy.
        Assert.Equal(new[] { "wheel.OnDisable", "wheel.OnDestroy", "car.OnDisable", "car.OnDestroy" }, journal.Skip(6));
    }

    [Fact]
    public void A_copy_put_aside_drops_its_own_delayed_destroys_and_tweens_and_no_one_elses()
    {
        var car = Car();
        GameObject early = new("early"), bystander = new("bystander"), mover = new("mover");
        GameObject.Destroy(early, 0.1f); // done before the copy goes
        var first = car.Instantiate(new Vector3(0, 0, 50), Quaternion.Identity);
        Frames(1);
        var wheel = first.transform.Find("wheel")!.gameObject;
        // Leaves work pending on the copy's own collider and wheel, next to the same kind of work
        // on two outside objects that must carry on.
        GameObject.Destroy(first.GetComponent<BoxCollider>()!, 1f);
        GameObject.Destroy(wheel, 1f);
        GameObject.Destroy(bystander, 1f);
        Tween.MoveTo(wheel, new Vector3(9, 9, 9), new TweenArgs { Time = 0.5f });
        Tween.MoveTo(mover, new Vector3(0, 4, 0), new TweenArgs { Time = 0.5f });
        // Long enough for the 0.1 second destroy to happen, while the half-second tweens and the
        // one-second destroys are still open.
        Seconds(0.2f);
        Assert.False(early.IsAlive);

        GameObject.Destroy(first);
        Frames(1);
        var second = car.Instantiate(new Vector3(0, 0, 80), Quaternion.Identity);
        Assert.Same(first, second);
        // Outlasts everything booked earlier, so a leftover destroy or tween would by now have hit
        // the reused copy.
        Seconds(1.5f);
        Assert.True(wheel.IsAlive);
        Assert.NotNull(second.GetComponent<BoxCollider>());
        // The tween was aimed at (9, 9, 9); the built offset shows that it neither finished nor
        // left the wheel halfway.
        Assert.Equal(new Vector3(1, 0, 1), wheel.transform.localPosition);
        Assert.False(bystander.IsAlive);
        Assert.Equal(new Vector3(0, 4, 0), mover.transform.position);

        // Once everything asked for before is done or dropped, a copy's own delayed destroy is still found.
        GameObject.Destroy(second.GetComponent<BoxCollider>()!, 0.5f);
        // The copy goes at the end of this frame, well ahead of its collider's half-second delay,
        // so that delayed destroy must be dropped with it.
        GameObject.Destroy(second);
        Frames(1);
        Assert.Same(first, car.Instantiate());
        Seconds(1f);
        Assert.NotNull(first.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Not part of the template. Its default 7, the 3 it is added with and the later 99 are all
    /// different, so the restored value tells where it came from.
    /// </summary>
    sealed class Late : Behaviour { public int Value = 7; }

    [Fact]
    public void Parts_destroyed_on_their_own_and_components_added_later_come_back_with_the_tree()
    {
        var car = Car();
        var go = car.Instantiate();
        Frames(1);
        // A collected coin loses its collider; a wheel falls off; a spawner adds a helper.
        GameObject.Destroy(go.GetComponent<BoxCollider>());
        GameObject.Destroy(go.transform.Find("wheel")!.gameObject);
        var late = go.AddComponent(new Late { Value = 3 });
        Frames(1);
        late.Value = 99;
        Assert.Null(go.GetComponent<BoxCollider>());
        Assert.Null(go.transform.Find("wheel"));

        GameObject.Destroy(go);
        Frames(1);
        var again = car.Instantiate();
        Assert.Same(go, again);
        Assert.NotNull(again.GetComponent<BoxCollider>());
        Assert.NotNull(again.transform.Find("wheel"));
        // Neither the class default nor the later change: the component returns with the value it
        // was added with.
        Assert.Equal(3, again.GetComponent<Late>()!.Value);
        Frames(1);
        // The missing parts came back without another run of the builder.
        Assert.Equal(1, builds);
    }

    [Fact]
    public void A_copy_taken_again_gets_back_a_branch_destroyed_on_its_own_in_its_place()
    {
        // Three branches with a lamp each, so that losing the middle one shows whether it returns
        // between its neighbours or at the end.
        var truck = new Prefab("truck", () =>
        {
            var root = new GameObject("truck");
            foreach (var n in new[] { "cab", "bed", "tail" })
            {
                var part = new GameObject(n, root.transform);
                new GameObject(n + "Lamp", part.transform);
            }
            return root;
        });
        // Writes the tree as text in child order, for example "cab[cabLamp] tail[]", so one
        // comparison covers presence, parentage and order.
        string Shape(GameObject go)
        {
            var parts = new List<string>();
            for (int i = 0; i < go.transform.childCount; i++)
            {
                var c = go.transform.GetChild(i);
                parts.Add(c.gameObject.name + "[" + string.Join(",", Enumerable.Range(0, c.childCount).Select(k => c.GetChild(k).gameObject.name)) + "]");
            }
            return string.Join(" ", parts);
        }
        var go = truck.Instantiate();
        Frames(1);
        // One removal takes a whole branch and the other a single leaf deeper down; the two have
        // to be put back at different levels.
        GameObject.Destroy(go.transform.Find("bed")!.gameObject);
        GameObject.Destroy(go.transform.Find("tail")!.GetChild(0).gameObject);
        Frames(1);
        Assert.Equal("cab[cabLamp] tail[]", Shape(go));
        GameObject.Destroy(go);
        Frames(1);
        var again = truck.Instantiate();
        Assert.Same(go, again);
        Assert.Equal("cab[cabLamp] bed[bedLamp] tail[tailLamp]", Shape(again));
        // Checks the link upward as well, since Shape walks the tree from parent to child.
        Assert.Same(again.transform, again.transform.Find("bed")!.Parent);
        Assert.True(again.transform.Find("bed")!.GetChild(0).gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_copy_taken_again_is_found_by_its_name_and_tag_after_their_lists_went_to_other_objects()
    {
        var sign = new Prefab("sign", () => new GameObject("x") { tag = "y" });
        var go = sign.Instantiate();
        GameObject.Destroy(go);
        Frames(1);
        // While it is put aside, the emptied lists of its name and tag serve other names and tags,
        // one of them the copy's own name, as a tag.
        var other = new GameObject("q") { tag = "x" };
        Assert.Same(go, sign.Instantiate());
        Assert.Same(go, GameObject.Find("x"));
        Assert.Same(go, GameObject.FindWithTag("y"));
        Assert.Same(other, GameObject.FindWithTag("x"));
        Assert.Same(other, GameObject.Find("q"));
        GameObject.Destroy(other);
        GameObject.Destroy(go);
        Frames(1);
        // Both holders of these words are gone, so an entry left behind in either index would
        // surface here.
        Assert.Null(GameObject.Find("x"));
        Assert.Null(GameObject.FindWithTag("x"));
        Assert.Null(GameObject.FindWithTag("y"));
        Assert.Same(go, sign.Instantiate());
        Assert.Same(go, GameObject.Find("x"));
    }

    [Fact]
    public void A_tree_that_no_longer_has_its_template_shape_is_destroyed_for_good()
    {
        var car = Car();
        var go = car.Instantiate();
        var stray = new GameObject("stray");
        stray.transform.SetParent(go.transform, false); // something else moved into the copy
        Frames(1);
        GameObject.Destroy(go);
        Frames(1);
        Assert.False(stray.IsAlive);
        // A tree with a foreign child cannot go back to the template, so the next Instantiate has
        // to build, which makes two builds.
        Assert.Equal(0, car.PooledCount);
        var fresh = car.Instantiate();
        Assert.NotSame(go, fresh);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Contacts_of_a_reused_copy_begin_again_and_a_reuse_allocates_nothing()
    {
        var coin = new Prefab("coin", () =>
        {
            var go = new GameObject("coin");
            go.AddComponent(new BoxCollider { isTrigger = true });
            go.AddComponent(new Part());
            return go;
        });
        var bike = new GameObject("bike");
        bike.AddComponent<BoxCollider>();
        // Without gravity and with its movement frozen, the bike stays at the origin, where each
        // coin is placed, so the overlap is certain.
        bike.AddComponent(new Rigidbody { useGravity = false, constraints = RigidbodyConstraints.FreezeAll });
        var log = bike.AddComponent<Counter>();

        // Each copy leaves its contact its own way before it is put aside (by being put aside, switched
        // off, deactivated); one switched off or deactivated comes back switched on and active, and
        // meets the bike again.
        var leaves = new Action<GameObject>[]
        {
            c => { },
            c => c.GetComponent<BoxCollider>()!.enabled = false,
            c => c.SetActive(false),
            c => { },
        };
        // The frames around each step give physics time to report the enter before the copy leaves
        // and the exit after it.
        foreach (var leave in leaves)
        {
            var c = coin.Instantiate(Vector3.Zero, Quaternion.Identity);
            Frames(2);
            leave(c);
            Frames(2);
            GameObject.Destroy(c);
            Frames(2);
        }
        Frames(2); // a physics step after the last copy went
        // One enter and one exit per copy. A contact remembered from an earlier life would swallow
        // the next enter and leave fewer than four.
        Assert.Equal(4, log.Enters);
        Assert.Equal(4, log.Exits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = coin.Instantiate(Vector3.Zero, Quaternion.Identity);
        GameObject.Destroy(again);
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five calls to Instantiate, four in the loop and one measured, were served by a single
        // built coin.
        Assert.Equal(1, coin.Built);
    }

    [Fact]
    public void Copies_back_under_a_parent_in_greater_number_than_it_was_ever_moved_with_allocate_nothing()
    {
        var holder = new GameObject("holder");
        var coin = new Prefab("coin", () =>
        {
            // Built under the holder, so a copy taken again has to rejoin the holder's children.
            var go = new GameObject("coin", holder.transform);
            go.AddComponent(new BoxCollider { isTrigger = true });
            return go;
        });
        var copies = new List<GameObject>(12);
        // Twelve at once while the holder stays put, then one at a time while it moves: the holder's
        // children's storage is made for twelve, but only one of its colliders was ever told of a move.
        for (int i = 0; i < 12; i++) copies.Add(coin.Instantiate());
        Frames(2);
        foreach (var c in copies) GameObject.Destroy(c);
        Frames(2);
        for (int round = 0; round < 3; round++)
        {
            var c = coin.Instantiate();
            holder.transform.position += new Vector3(0, 0, 1);
            Frames(2);
            GameObject.Destroy(c);
            Frames(2);
        }

        // Clear keeps the list's capacity of twelve, so the Adds in the measured stretch allocate
        // nothing themselves.
        copies.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 12; i++) copies.Add(coin.Instantiate());
        // Moves twelve colliders in one go, where the warm-up moved one at a time.
        holder.transform.position += new Vector3(0, 0, 1);
        Frames(1);
        foreach (var c in copies) GameObject.Destroy(c);
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12, coin.Built);
    }

    [Fact]
    public void Putting_aside_more_copies_at_once_than_ever_before_allocates_nothing()
    {
        var copies = new List<GameObject>(40);
        // Another template's forty go at once first, so that the frame's own lists have seen as many.
        var other = Cone(2f);
        for (int i = 0; i < 40; i++) copies.Add(other.Instantiate());
        Frames(1);
        foreach (var c in copies) GameObject.Destroy(c);
        Frames(1);

        // A different captured height makes this a template of its own, so it does not draw on the
        // forty copies just put aside.
        var cone = Cone(1f);
        copies.Clear();
        for (int i = 0; i < 40; i++) copies.Add(cone.Instantiate());
        Frames(1);
        // Ten go first and thirty in the measured stretch; a pool that grew as copies came back
        // would have to allocate on the way from ten to forty.
        for (int i = 0; i < 10; i++) GameObject.Destroy(copies[i]);
        Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < 40; i++) GameObject.Destroy(copies[i]);
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, cone.PooledCount);
    }

    sealed class Counter : Behaviour
    {
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void A_template_with_pooling_off_builds_every_copy()
    {
        var car = Car();
        // Set before the first copy is made, so no copy of this template is put aside.
        car.Pooled = false;
        var a = car.Instantiate();
        GameObject.Destroy(a);
        Frames(1);
        var b = car.Instantiate();
        Assert.NotSame(a, b);
        Assert.Equal(2, builds);
    }

    /// <summary>
    /// The height is the one value the builder captures, and it decides which templates count as
    /// the same. It is also written to the scale, so a finished copy shows which template it came
    /// from.
    /// </summary>
    static Prefab Cone(float height) => new("cone", () =>
    {
        var go = new GameObject("cone");
        go.transform.localScale = new Vector3(1, height, 1);
        go.AddComponent(new Part());
        return go;
    });

    [Fact]
    public void A_scene_loaded_again_reuses_the_copies_of_the_last_load_made_by_the_same_template()
    {
        // Collects the tall template of each load, so made[0] belongs to the first load and
        // made[1] to the second.
        var made = new List<Prefab>();
        RegisterScene("ride", 1, () =>
        {
            // Each load makes its templates anew, as a scene builder does.
            var tall = Cone(3f);
            made.Add(tall);
            tall.Instantiate();
            tall.Instantiate();
            Cone(1f).Instantiate(); // captured a different height: another template
        });
        engine.Scenes.LoadNow("ride");
        // ToList takes a snapshot, because the second load changes what the registry holds.
        var firstLoad = engine.Registry.All.Where(g => g.name == "cone").ToList();
        Frames(1);

        engine.Scenes.LoadNow("ride");
        var secondLoad = engine.Registry.All.Where(g => g.name == "cone").ToList();
        Assert.Equal(3, secondLoad.Count);
        Assert.All(secondLoad, g => Assert.Contains(g, firstLoad));
        // The second load's template is a new object, yet it built nothing: both its copies came
        // from those the first load's equal template left.
        Assert.Equal(0, made[1].Built);
        Assert.Equal(2, made[1].Reused);
        // Two tall cones and one short one, as in the first load, so copies were not handed across
        // templates of different height.
        Assert.Equal(2, secondLoad.Count(g => g.transform.localScale.Y == 3f));
        // Start ran in the first life and set this flag; it must be cleared now and set again by
        // the next frame.
        Assert.All(secondLoad, g => Assert.False(g.GetComponent<Part>()!.Started));
        Frames(1);
        Assert.All(secondLoad, g => Assert.True(g.GetComponent<Part>()!.Started));
    }
}
