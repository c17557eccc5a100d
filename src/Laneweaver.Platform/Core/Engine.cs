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
///   1. input (the backend has filled <see cref="Input"/>), interface pointer events;
///   2. pending Starts; physics steps as scaled time allows, capped per frame, each step running the
///      physics-step callbacks and then the simulation with its contact callbacks;
///   3. pending Starts; the frame update;
///   4. delayed calls and timed sequences; 5. tweens; 6. the after-frame update;
///   7. particles and animations advance, visibility per camera, then the backend renders;
///   8. end of frame: destroys, scene loads, the store's commit of this frame's writes.
/// </summary>
public sealed class Engine
{
    static Engine? current;

    /// <summary>The engine the game runs on. Creating an engine makes it current.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => current != null;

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
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, Time.MaximumDeltaTime);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        float dt = unscaledDelta * Time.timeScale;
        Time.deltaTime = dt;

        Interface.DispatchPointer();

        Lifecycle.RunPendingStarts();
        Time.FixedAccumulator += dt;
        int steps = 0;
        while (Time.FixedAccumulator >= Time.fixedDeltaTime && dt > 0f)
        {
            if (steps == Time.MaxStepsPerFrame) { Time.FixedAccumulator = 0; break; }
            float step = Time.fixedDeltaTime;
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.deltaTime = step;
            Lifecycle.RunFixedUpdates();
            Physics.Step(step);
            Time.InFixedStep = false;
            Time.deltaTime = dt;
            Time.FixedTime += step;
            steps++;
            Lifecycle.RunPendingStarts();
        }

        Time.ScaledTime += dt;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        Scheduler.Run();
        Tweens.Run(dt, unscaledDelta);
        Lifecycle.RunLateUpdates();
        Render.Simulate(dt);
        Audio.Update(dt);
        Render.UpdateVisibility();
        render?.Invoke(this);
        Input.EndFrame();

        EndOfFrame();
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

public sealed class CallbackException : Exception
{
    public CallbackException(string context, Exception inner) : base($"callback of {context} failed: {inner.Message}", inner) { }
}
