using System.Diagnostics;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Timing;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Platform.Core;

/// <summary>
/// The running engine: every subsystem and the frame loop. One engine is current at a time; the
/// game's static facades (time, input, scenes, physics) read it.
///
/// One frame, in order:
///   1. input (the backend has filled <see cref="Input"/>; its layer maps keys), interface pointer events;
///   2. pending Starts; physics steps as scaled time allows, capped per frame, each step running the
///      physics-step callbacks and then the simulation with its contact callbacks;
///   3. pending Starts; the frame update;
///   4. delayed calls and timed sequences; 5. tweens; 6. the after-frame update;
///   7. particles and animations advance, visibility per camera, then the backend renders;
///   8. end of frame: destroys, scene loads, the store's commit of this frame's writes.
/// </summary>
public sealed partial class Engine
{
    static Engine? current;

    /// <summary>The engine the game runs on. Creating an engine makes it current.</summary>
    // The throw is out of line, so that the read is inlined where it is asked, as every facade does.
    public static Engine Current => current ?? NoEngine();
    public static bool HasCurrent => current != null;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Engine NoEngine() => throw new InvalidOperationException("No engine is running.");

    public ObjectRegistry Registry { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public Messages Messages { get; }
    public SceneManager Scenes { get; }
    public GameTime Time { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public InterfaceSystem Interface { get; }
    public RenderWorld Render { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }

    /// <summary>Exceptions thrown by callbacks: logged and counted, and the frame goes on.</summary>
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }
    /// <summary>Tests set this so that a fault in a callback fails the test at once.</summary>
    public bool RethrowCallbackExceptions { get; set; }

    /// <summary>
    /// Counts the changes of watched transforms (<see cref="Transform.watchChanges"/>): while it holds,
    /// what was read from them still holds.
    /// </summary>
    public int WatchedChanges => watchedChanges;
    internal int watchedChanges;
    /// <summary>Where the last frame's time went; measured only while switched on (the benchmark does).</summary>
    public FrameTimings FrameStats { get; } = new();
    /// <summary>Pools of put-aside template copies, shared by templates that build the same thing (see <see cref="Prefab"/>).</summary>
    internal TemplatePools TemplatePools { get; } = new();

    public Engine(int screenWidth = 720, int screenHeight = 1280)
    {
        current = this;
        Time = new GameTime();
        Registry = new ObjectRegistry();
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Messages = new Messages(this);
        Input = new InputState();
        Screen = new ScreenState(screenWidth, screenHeight);
        Application = new ApplicationState();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Interface = new InterfaceSystem(this);
        Render = new RenderWorld(this);
        Audio = new AudioSystem(this);
        Scenes.BeforeSceneChange += static () => PlayerPrefs.Store.Checkpoint();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds; <paramref name="render"/> draws it.</summary>
    public void Frame(float unscaledDelta, Action<Engine>? render = null)
    {
        bool timed = FrameStats.Enabled;
        long t0 = timed ? Stopwatch.GetTimestamp() : 0;
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, Time.MaximumDeltaTime);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        float dt = unscaledDelta * Time.timeScale;
        Time.deltaTime = dt;

        Input.BeginFrame(unscaledDelta);
        Interface.DispatchPointer();

        // The subsystems the steps use, in locals: the loop runs eight times a frame, and each read
        // through the engine was a load again after every call.
        var time = Time;
        var lifecycle = Lifecycle;
        var physics = Physics;
        lifecycle.RunPendingStarts();
        time.FixedAccumulator += dt;
        int steps = 0;
        while (time.FixedAccumulator >= time.fixedDeltaTime && dt > 0f)
        {
            if (steps == time.MaxStepsPerFrame) { time.FixedAccumulator = 0; break; }
            float step = time.fixedDeltaTime;
            time.FixedAccumulator -= step;
            time.InFixedStep = true;
            time.deltaTime = step;
            lifecycle.RunFixedUpdates();
            physics.Step(step);
            time.InFixedStep = false;
            time.deltaTime = dt;
            time.FixedTime += step;
            steps++;
            lifecycle.RunPendingStarts();
        }

        long t1 = timed ? Stopwatch.GetTimestamp() : 0;

        Time.ScaledTime += dt;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        Scheduler.Run();
        Tweens.Run(dt, unscaledDelta);
        long t2 = timed ? Stopwatch.GetTimestamp() : 0;
        Lifecycle.RunLateUpdates();
        Render.Simulate(dt);
        Audio.Update(dt);
        Render.UpdateVisibility();
        long t3 = timed ? Stopwatch.GetTimestamp() : 0;
        render?.Invoke(this);
        long t4 = timed ? Stopwatch.GetTimestamp() : 0;
        Input.EndFrame();

        EndOfFrame();
        if (timed) FrameStats.Record(t0, t1, t2, t3, t4, Stopwatch.GetTimestamp(), steps);
    }

    void EndOfFrame()
    {
        Lifecycle.FlushDestroys();
        Scenes.EndOfFrame();
        Lifecycle.FlushDestroys();
        PlayerPrefs.Store.Flush();
    }

    internal void OnSceneUnloaded()
    {
        Tweens.DropDead();
        Physics.DropDead();
    }

    internal void Guard<T>(T target, Action<T> call) where T : class
    {
        try { call(target); }
        catch (Exception e) { ReportException(target, e); }
    }

    internal void Guard(Behaviour target, Action<object> call)
    {
        try { call(target); }
        catch (Exception e) { ReportException(target, e); }
    }

    internal void ReportException(object? context, Exception e)
    {
        ExceptionCount++;
        LastException = e;
        Log.Error($"{e.GetType().Name} in {context}: {e.Message}\n{e.StackTrace}");
        if (RethrowCallbackExceptions) throw new CallbackException(context?.ToString() ?? "?", e);
    }

    /// <summary>Makes this engine current again (tests that hold two engines).</summary>
    public void MakeCurrent() => current = this;
}

/// <summary>
/// The phases of the last frame in <see cref="Stopwatch"/> ticks. Off by default: a switched-off frame
/// pays one test of <see cref="Enabled"/>; a measured one reads the clock six times and allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    public bool Enabled { get; set; }
    /// <summary>Pointer events, pending starts and the physics steps with their callbacks.</summary>
    public long PhysicsTicks { get; private set; }
    /// <summary>The frame update, delayed calls, timed sequences and tweens.</summary>
    public long UpdateTicks { get; private set; }
    /// <summary>The after-frame update, effects, audio clocks and visibility.</summary>
    public long LateTicks { get; private set; }
    /// <summary>The backend's drawing.</summary>
    public long RenderTicks { get; private set; }
    /// <summary>End of frame: destroys, scene loads, the store's commit.</summary>
    public long EndTicks { get; private set; }
    public long TotalTicks { get; private set; }
    public int PhysicsSteps { get; private set; }

    internal void Record(long t0, long t1, long t2, long t3, long t4, long t5, int steps)
    {
        PhysicsTicks = t1 - t0;
        UpdateTicks = t2 - t1;
        LateTicks = t3 - t2;
        RenderTicks = t4 - t3;
        EndTicks = t5 - t4;
        TotalTicks = t5 - t0;
        PhysicsSteps = steps;
    }
}

public sealed class CallbackException : Exception
{
    public CallbackException(string context, Exception inner) : base($"callback of {context} failed: {inner.Message}", inner) { }
}
