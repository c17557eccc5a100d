using Laneweaver.Game.Host;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests;

/// <summary>A fresh engine, store, log and game statics per test; faults in callbacks fail the test.</summary>
public abstract class GameFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Engine engine;
    protected readonly MemoryLogSink log = new();
    protected readonly MemoryPrefsBackend backend = new();

    protected GameFixture()
    {
        engine = new Engine();
        engine.RethrowCallbackExceptions = true;
        PlayerPrefs.Store = new PrefsStore(backend);
        Log.ClearSinks();
        Log.MinimumLevel = LogLevel.Info;
        Log.AddSink(log);
        GameStatics.ResetAll();
    }

    protected void Install(GameOptions? options = null) => GameSetup.Install(engine, options ?? new GameOptions());

    protected void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(Dt); }

    protected void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    protected GameObject Obj(string name) =>
        engine.Registry.FindAnyByName(name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}'");

    /// <summary>An object whose behaviour is added inside a build batch, so its fields are set before it wakes.</summary>
    protected T Add<T>(string name, T component) where T : Component
    {
        using (engine.Lifecycle.Batch()) return new GameObject(name).AddComponent(component);
    }

    /// <summary>A scene bridge in its desktop column (not test mode).</summary>
    protected Constant DesktopConstant() => Add("Constant", new Constant { isTest = false });

    protected int CountLines(string fragment) => log.Texts.Count(t => t.Contains(fragment, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Log.RemoveSink(log);
        Log.MinimumLevel = LogLevel.Info;
        Platform.App.Resources.Root = "";
        GameStatics.ResetAll();
    }
}

/// <summary>Stands in for the host-callback receiver: fires the pending reward like it does.</summary>
public sealed class RewardReceiver : Behaviour
{
    public int Received;
    public void RewardSuccess()
    {
        Received++;
        Constant.instance!.rewardEvent!.Invoke();
    }
}
