using System.Numerics;
using BenchmarkDotNet.Attributes;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Benchmarks;

/// <summary>A whole engine frame of a scene with N behaviours that each have a frame and a physics-step callback.</summary>
[MemoryDiagnoser]
public class EngineFrame
{
    Engine engine = null!;

    [Params(0, 10, 100, 1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        PlayerPrefs.Store = PrefsStore.CreateInMemory();
        engine = new Engine();
        for (int i = 0; i < Behaviours; i++) new GameObject("mover" + i).AddComponent<Mover>();
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => engine.Frame(1f / 60f);
}

/// <summary>One physics step: integration, broadphase along z, contacts and triggers, with N colliders.</summary>
[MemoryDiagnoser]
public class PhysicsStep
{
    Engine engine = null!;
    List<Rigidbody> bodies = null!;
    int steps;

    [Params(10, 40, 200)]
    public int Colliders { get; set; }

    /// <summary>Triggers long enough to overlap their neighbours (the ride's close-call volumes).</summary>
    [Params(false, true)]
    public bool Overlapping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        bodies = Scenes.Traffic(Colliders, Overlapping);
        engine.Physics.Step(0.02f);
    }

    [Benchmark]
    public void Step()
    {
        engine.Physics.Step(0.02f);
        // Back and forth, so the scene stays where it was built however long the benchmark runs.
        if (++steps % 500 == 0)
            for (int i = 0; i < bodies.Count; i++) bodies[i].velocity = -bodies[i].velocity;
    }
}

/// <summary>The tween pass over N running move tweens.</summary>
[MemoryDiagnoser]
public class TweenRun
{
    Engine engine = null!;

    [Params(10, 100)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("tweened" + i);
            Tween.MoveTo(go, new Vector3(i, 0f, 1e6f), new TweenArgs { Time = 1e7f, Ease = Ease.InOutCubic });
        }
    }

    [Benchmark]
    public void Run() => engine.Tweens.Run(1f / 60f, 1f / 60f);
}

/// <summary>The delayed-call pass with N repeating calls by name that fire every frame.</summary>
[MemoryDiagnoser]
public class SchedulerRun
{
    Engine engine = null!;

    [Params(10, 100)]
    public int Calls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        for (int i = 0; i < Calls; i++) new GameObject("ticker" + i).AddComponent<Ticker>().InvokeRepeating(nameof(Ticker.Tick), 0f, 0f);
    }

    [Benchmark]
    public void Run()
    {
        engine.Time.ScaledTime += 1.0 / 60.0;
        engine.Scheduler.Run();
    }
}

/// <summary>World position reads: of a still object (cached), and of a leaf four levels down after its root moved.</summary>
[MemoryDiagnoser]
public class TransformReads
{
    Transform root = null!, leaf = null!;
    float x;

    [GlobalSetup]
    public void Setup()
    {
        _ = new Engine();
        root = new GameObject("root").transform;
        var t = root;
        for (int i = 0; i < 4; i++)
        {
            var child = new GameObject("level" + i).transform;
            child.SetParent(t, false);
            child.localPosition = new Vector3(0f, 1f, 2f);
            child.localRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
            t = child;
        }
        leaf = t;
    }

    [Benchmark]
    public Vector3 StillLeaf() => leaf.position;

    [Benchmark]
    public Vector3 LeafAfterRootMoved()
    {
        x += 0.01f;
        root.localPosition = new Vector3(x, 0f, 0f);
        return leaf.position;
    }
}

/// <summary>The end-of-frame commit of N changed keys into a real SQLite store in a temporary folder.</summary>
[MemoryDiagnoser]
public class StoreFlush
{
    PrefsStore store = null!;
    string folder = "";
    string[] keys = [];
    int value;

    [Params(1, 8)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "laneweaver-bdn-" + Guid.NewGuid().ToString("N"));
        store = new PrefsStore(new SqlitePrefsBackend(folder));
        keys = new string[Keys];
        for (int i = 0; i < keys.Length; i++) keys[i] = "key" + i;
    }

    [Benchmark]
    public void SetAndFlush()
    {
        value++;
        for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], value);
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, true);
    }
}
