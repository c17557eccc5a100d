/*
 * Checks scene loading: by name, alias or index, at once or spread over frames, and what survives
 * a load. The constructor registers two scenes and makes "first" active through LoadNow, so each
 * test starts there. LoadScene and LoadSceneAsync only take effect as frames run, so the tests
 * advance frames before they look at the result.
 */
using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Tests.Core;

public class SceneTests : EngineFixture
{
    sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a single test; the constructor sets it back to zero.
        /// </summary>
        public static int DestroyCount;
        public int Fired;
        public void Later() => Fired++;
        protected override void OnDestroy() => DestroyCount++;
    }

    public SceneTests()
    {
        Marker.DestroyCount = 0;
        RegisterScene("first", 0, () => new GameObject("inFirst").AddComponent<Marker>());
        RegisterScene("MainMenu", 1, () => new GameObject("inMenu"), "mainMenu");
        engine.Scenes.LoadNow("first");
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("mainMenu")]
    public void Load_by_name_or_alias_replaces_the_scene_at_end_of_frame(string name)
    {
        engine.Scenes.LoadScene(name);
        // The request alone changes nothing; the old scene stays active until the frame ends.
        Assert.Equal("first", engine.Scenes.GetActiveScene().name);
        Frames(1);
        Assert.Equal(new Scenes.Scene("MainMenu", 1), engine.Scenes.GetActiveScene());
        Assert.Null(GameObject.Find("inFirst"));
        Assert.NotNull(GameObject.Find("inMenu"));
        Assert.Equal(1, Marker.DestroyCount);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_delayed_calls()
    {
        var keeper = new GameObject("keeper");
        var child = new GameObject("keeperChild", keeper.transform);
        var m = keeper.AddComponent<Marker>();
        GameObject.DontDestroyOnLoad(keeper);
        // The method is found by its name as text, so renaming Later without this string breaks
        // the call.
        m.Invoke("Later", 0.5f);
        engine.Scenes.LoadScene(1);
        // Runs past both the load and the 0.5 second delay, so the call must fire after its old
        // scene is gone.
        Seconds(1f);
        Assert.True(keeper.IsAlive && child.IsAlive);
        Assert.Equal(1, m.Fired);
        Assert.Equal(1, Marker.DestroyCount); // only the scene's own marker went
    }

    [Fact]
    public void Unknown_scene_logs_one_line_and_changes_nothing()
    {
        engine.Scenes.LoadScene("Nowhere");
        engine.Scenes.LoadScene(42);
        Frames(2);
        Assert.Equal("first", engine.Scenes.GetActiveScene().name);
        // One line for each failed request, even though two frames ran.
        Assert.Equal(1, log.Texts.Count(l => l.Contains("'Nowhere'")));
        Assert.Equal(1, log.Texts.Count(l => l.Contains("42")));
    }

    [Fact]
    public void Async_load_reports_rising_progress_then_activates()
    {
        var op = engine.Scenes.LoadSceneAsync("MainMenu")!;
        float last = -1f;
        int frames = 0;
        // The limit of 100 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        while (!op.isDone && frames < 100)
        {
            Assert.True(op.progress >= last);
            last = op.progress;
            Frames(1);
            frames++;
        }
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("MainMenu", engine.Scenes.GetActiveScene().name);
        Assert.True(frames > 1);
    }

    [Fact]
    public void Async_load_waits_at_ninety_percent_while_activation_is_held()
    {
        var op = engine.Scenes.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        // Far more frames than a load needs, so progress stays at 0.9 because activation is held
        // and not for want of time.
        Frames(50);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.Equal("first", engine.Scenes.GetActiveScene().name);
        op.allowSceneActivation = true;
        Frames(1);
        Assert.Equal("MainMenu", engine.Scenes.GetActiveScene().name);
    }

    [Fact]
    public void Startup_hook_runs_once_after_the_first_load()
    {
        // Needs its own engine, because the fixture's has already had its first load in the
        // constructor.
        var engine2 = new Engine();
        int runs = 0;
        engine2.Scenes.Register(new Scenes.SceneDefinition("a", 0, () => { }));
        engine2.Scenes.AfterFirstSceneLoad += () => runs++;
        engine2.Scenes.LoadNow("a");
        engine2.Scenes.LoadNow("a");
        Assert.Equal(1, runs);
    }
}
