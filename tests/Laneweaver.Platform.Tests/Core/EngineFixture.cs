/*
 * Gives each derived test a new engine, a captured log and helpers that step time in frames of
 * 1/60 s, with exceptions from callbacks reaching the test.
 */
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Scenes;

namespace Laneweaver.Platform.Tests.Core;

/// <summary>A fresh engine per test, faults rethrown, log captured.</summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly Engine engine;
    protected readonly MemoryLogSink log = new();
    protected const float Dt = 1f / 60f;

    protected EngineFixture()
    {
        engine = new Engine();
        engine.RethrowCallbackExceptions = true;
        // Log is static, so sinks left from elsewhere are dropped first.
        Log.ClearSinks();
        Log.AddSink(log);
    }

    protected void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(Dt); }
    /// <summary>
    /// Rounds to whole frames: 0.9 s is 54.
    /// </summary>
    protected void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    protected void RegisterScene(string name, int index, Action build, params string[] aliases) =>
        engine.Scenes.Register(new SceneDefinition(name, index, build, aliases));

    public void Dispose() => Log.RemoveSink(log);
}
