using System.Diagnostics;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Bench;

/// <summary>
/// A scene in a fresh engine driven by the program's own loop (begin frame, the rider's driving,
/// the engine's frame with the frontend's drawing, end frame), saving into the game's own kind of
/// store (SQLite) in a folder of the bench's, or into memory when no folder is given.
/// </summary>
internal sealed class RideSession : IDisposable
{
    public Engine Engine { get; }
    public IFrontend Frontend { get; }
    public BenchDriver? Rider { get; }
    readonly Action<Engine> render;
    readonly PrefsStore previousStore, store;

    RideSession(Engine engine, IFrontend frontend, BenchDriver? rider, PrefsStore previous, PrefsStore store)
    {
        Engine = engine;
        Frontend = frontend;
        Rider = rider;
        render = frontend.Render;
        previousStore = previous;
        this.store = store;
    }

    /// <summary>Opens a headless session, or one with the frontend <paramref name="makeFrontend"/> returns for the new engine.</summary>
    public static RideSession Open(IBenchRide ride, int seed, string? storeFolder, Func<Engine, IFrontend>? makeFrontend = null)
    {
        var previous = PlayerPrefs.Store;
        var store = storeFolder == null ? PrefsStore.CreateInMemory() : new PrefsStore(new SqlitePrefsBackend(storeFolder));
        PlayerPrefs.Store = store;
        IFrontend? frontend = null;
        try
        {
            Rng.InitState(seed);
            var engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
            frontend = makeFrontend != null ? makeFrontend(engine) : new HeadlessFrontend(engine);
            var rider = ride.Start(engine);
            return new RideSession(engine, frontend, rider, previous, store);
        }
        catch
        {
            frontend?.Dispose();
            PlayerPrefs.Store = previous;
            store.Dispose();
            throw;
        }
    }

    /// <summary>One frame, exactly as the program's loop runs it.</summary>
    public void Frame()
    {
        float dt = Frontend.BeginFrame(Engine);
        Rider?.BeforeFrame(Engine);
        Engine.Frame(dt, render);
        Frontend.EndFrame(Engine);
    }

    /// <summary>One frame of a fixed 1/60 s whatever the frontend measured (window runs keep the simulation comparable).</summary>
    public void FixedFrame()
    {
        Frontend.BeginFrame(Engine);
        Rider?.BeforeFrame(Engine);
        Engine.Frame(HeadlessFrontend.FrameSeconds, render);
        Frontend.EndFrame(Engine);
    }

    /// <summary>Runs <paramref name="frames"/> frames; returns their wall time in ticks.</summary>
    public long Run(int frames)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Frame();
        return Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Steps the scene until the frames stop getting faster: the JIT compiles the hot paths in stages
    /// (first quickly, then instrumented, then optimised with what it saw), each stage taking a tenth
    /// of a second or more, so the frames speed up several times over the first second. Warm once the
    /// JIT compiled nothing during the last <see cref="JitQuietSeconds"/> and the fastest chunk of the last
    /// <see cref="StableWindow"/> seconds is within 5 % of the fastest of the window before it (and at
    /// least <paramref name="minSeconds"/> have run; at most <see cref="MaxWarmUpSeconds"/>). Without the
    /// first test a pause in the speed-up while the optimised code is still being compiled in the
    /// background passed for the steady state, and the timed pass then ran at twice its steady cost.
    /// </summary>
    public WarmUpRecord WarmUp(double minSeconds)
    {
        const int Chunk = 600;
        var chunks = new List<long>();
        long total = 0, lastCompile = 0;
        double window = StableWindow * Stopwatch.Frequency;
        while (true)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            long t = Run(Chunk);
            chunks.Add(t);
            total += t;
            if (System.Runtime.JitInfo.GetCompiledMethodCount() != compiled) lastCompile = total;
            if (total >= MaxWarmUpSeconds * Stopwatch.Frequency) break;
            if (total < minSeconds * Stopwatch.Frequency) continue;
            // The JIT promotes hot code some 0.1 s after it counted its calls, in the background: only a
            // quiet quarter second says the bulk of it is done.
            if (total - lastCompile < JitQuietSeconds * Stopwatch.Frequency) continue;
            // The fastest chunk of the last window and of the window before it.
            long last = long.MaxValue, before = long.MaxValue, span = 0;
            int k = chunks.Count - 1;
            for (; k >= 0 && span < window; k--) { span += chunks[k]; last = Math.Min(last, chunks[k]); }
            span = 0;
            for (; k >= 0 && span < window; k--) { span += chunks[k]; before = Math.Min(before, chunks[k]); }
            if (span >= window && last >= before * 0.95) break;
        }
        return new WarmUpRecord(Chunk, chunks);
    }

    public const double StableWindow = 0.3, JitQuietSeconds = 0.25, MaxWarmUpSeconds = 8;

    public void Dispose()
    {
        Frontend.Dispose();
        if (PlayerPrefs.Store == store) PlayerPrefs.Store = previousStore;
        store.Dispose();
    }
}

/// <summary>What one scene measured: speed, frame costs by phase, allocation, collections and live objects.</summary>
/// <summary>The warm-up's chunks of frames and their wall times.</summary>
internal sealed record WarmUpRecord(int ChunkFrames, List<long> ChunkTicks)
{
    public int Frames => ChunkFrames * ChunkTicks.Count;
    public double Seconds { get { long t = 0; foreach (var c in ChunkTicks) t += c; return Samples.TicksToSeconds(t); } }

    /// <summary>Wall seconds of the first <paramref name="frames"/> frames after the scene loaded, the warm-up included.</summary>
    public double ColdSeconds(int frames, double steadySecondsPerFrame)
    {
        double s = 0;
        int left = frames;
        foreach (var c in ChunkTicks)
        {
            if (left <= 0) return s;
            int n = Math.Min(left, ChunkFrames);
            s += Samples.TicksToSeconds(c) * n / ChunkFrames;
            left -= n;
        }
        return s + left * steadySecondsPerFrame;
    }
}

internal sealed class SimulationResult
{
    public WarmUpRecord WarmUp = null!;
    public int WarmUpFrames => WarmUp.Frames;
    public int Frames;
    public double SpeedPassSeconds;
    public long SpeedPassBytes;
    public Samples Total = null!, Update = null!, Physics = null!, Late = null!, End = null!, SteadyAllocation = null!;
    /// <summary>Per timed frame: 1 when the store committed at its end, else 0.</summary>
    public Samples Saved = null!;
    public long SettlingBytes;
    public int SettlingFrames;
    public int Gen0, Gen1, Gen2;
    public int PeakObjects, FinalObjects;
    public int Retries;
    public int PhysicsSteps;
    /// <summary>The physics step at the end of the run (the ride may change it).</summary>
    public float PhysicsStep;
    public SortedDictionary<string, double> Ride { get; } = new(StringComparer.Ordinal);

    public double SecondsPerFrame => SpeedPassSeconds / Math.Max(1, Frames);
    public double Speed => Frames * (double)HeadlessFrontend.FrameSeconds / SpeedPassSeconds;
    /// <summary>Wall seconds of the first <see cref="Frames"/> frames from the scene's load, the JIT's warm-up included.</summary>
    public double ColdSeconds => WarmUp.ColdSeconds(Frames, SecondsPerFrame);
}

internal static class SimulationBench
{
    public const double WarmUpSeconds = 0.5;

    /// <summary>
    /// Warms the scene up, then steps <paramref name="frames"/> frames untouched (the speed), then as
    /// many again with the engine's phase timings and the allocation counter read around every frame.
    /// </summary>
    public static SimulationResult Run(IBenchRide ride, int frames, bool costPass, string storeFolder, int seed = 1)
    {
        var r = new SimulationResult { Frames = frames };
        using var s = RideSession.Open(ride, seed, storeFolder);
        var engine = s.Engine;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);

        r.WarmUp = s.WarmUp(WarmUpSeconds);
        int peak = engine.Registry.Count;
        // Speed: nothing but the loop (and reading the live object count).
        var registry = engine.Registry;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            s.Frame();
            int c = registry.Count;
            if (c > peak) peak = c;
        }
        long t1 = Stopwatch.GetTimestamp();
        r.SpeedPassBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        r.SpeedPassSeconds = Samples.TicksToSeconds(t1 - t0);

        if (costPass)
        {
            r.Total = new Samples(frames);
            r.Update = new Samples(frames);
            r.Physics = new Samples(frames);
            r.Late = new Samples(frames);
            r.End = new Samples(frames);
            r.SteadyAllocation = new Samples(frames);
            r.Saved = new Samples(frames);
            var stats = engine.FrameStats;
            var prefs = PlayerPrefs.Store;
            stats.Enabled = true;
            try
            {
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long commits = prefs.CommitCount;
                    s.Frame();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    r.Total.Add(stats.TotalTicks);
                    r.Update.Add(stats.UpdateTicks);
                    r.Physics.Add(stats.PhysicsTicks);
                    r.Late.Add(stats.LateTicks);
                    r.End.Add(stats.EndTicks);
                    r.Saved.Add(prefs.CommitCount != commits ? 1 : 0);
                    r.PhysicsSteps += stats.PhysicsSteps;
                    if (s.Rider == null || engine.Time.frameCount >= s.Rider.SteadyFromFrame) r.SteadyAllocation.Add(bytes);
                    else
                    {
                        r.SettlingBytes += bytes;
                        r.SettlingFrames++;
                    }
                    int c = registry.Count;
                    if (c > peak) peak = c;
                }
            }
            finally
            {
                stats.Enabled = false;
            }
        }

        r.Gen0 = GC.CollectionCount(0) - g0;
        r.Gen1 = GC.CollectionCount(1) - g1;
        r.Gen2 = GC.CollectionCount(2) - g2;
        r.PeakObjects = peak;
        r.FinalObjects = registry.Count;
        r.Retries = s.Rider?.Retries ?? 0;
        r.PhysicsStep = engine.Time.fixedDeltaTime;
        ride.Describe(engine, r.Ride);
        return r;
    }
}
