/*
 * Runs scripts against a live engine and checks the input the game sees, the faults reported and
 * the state file written. Run parses the text and wraps each engine frame between the runner's
 * BeforeFrame and AfterFrame until the script ends, while a recorder object writes pointer, key
 * and tilt input with frame numbers into the shared events list. The constructor resets the static
 * state and Dispose puts the preferences store back and deletes the output folder, so one test
 * does not affect the next.
 */
using System.Numerics;
using System.Text.Json;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scripting;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Scripting;

public sealed class ScriptRunnerTests : EngineFixture, IDisposable
{
    /// <summary>
    /// Static so that the nested recorder can write to it without a reference to the test. xUnit
    /// makes a new instance of the class for each test, so the list outlives them and the
    /// constructor has to clear it.
    /// </summary>
    static readonly List<string> events = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "lw-script-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the store as it was before
    /// the fixture was set up.
    /// </summary>
    readonly PrefsStore previousStore = PlayerPrefs.Store;

    /// <summary>Writes what the game would see of the input each frame.</summary>
    sealed class InputRecorder : Behaviour
    {
        /// <summary>
        /// The order of these checks is the order of entries within one frame, and the expected
        /// lists below rely on it: pointer, then keys, then tilt.
        /// </summary>
        protected override void Update()
        {
            var i = gameObject.Engine.Input;
            long f = gameObject.Engine.Time.frameCount;
            if (i.GetMouseButtonDown(0)) events.Add($"{f} pointer down {i.mousePosition.X:0.#},{i.mousePosition.Y:0.#}");
            if (i.GetMouseButtonUp(0)) events.Add($"{f} pointer up");
            foreach (var k in new[] { KeyCode.Space, KeyCode.A })
            {
                if (i.GetKeyDown(k)) events.Add($"{f} {k} down");
                if (i.GetKeyUp(k)) events.Add($"{f} {k} up");
            }
            // Tilt is a state and not an event, so it is written in each frame in which it is not
            // zero.
            if (i.acceleration.X != 0) events.Add($"{f} tilt {i.acceleration.X}");
        }
    }

    public ScriptRunnerTests()
    {
        events.Clear();
        ScriptRunner.HostMessageHandler = null;
        ScriptRunner.StaticsProvider = null;
        new GameObject("recorder").AddComponent<InputRecorder>();
    }

    /// <summary>
    /// Hides the base method, and because the class lists IDisposable again, a call through the
    /// interface lands here. The base clean-up therefore has to be called by hand, and comes last.
    /// </summary>
    public new void Dispose()
    {
        PlayerPrefs.Store = previousStore;
        ScriptRunner.StaticsProvider = null;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        base.Dispose();
    }

    /// <summary>
    /// Steps the engine until the script ends; maxFrames keeps a script that never ends from
    /// hanging the test.
    /// </summary>
    ScriptRunner Run(string text, int maxFrames = 1000)
    {
        var runner = new ScriptRunner(Script.Parse(text, "s.txt")) { OutputDirectory = dir };
        for (int i = 0; i < maxFrames && !runner.Finished; i++)
        {
            runner.BeforeFrame(engine);
            // BeforeFrame can end the script by itself, on a fault or when no command is left.
            // Leaving here avoids an extra frame, which the exact frame counts below would notice.
            if (runner.Finished) break;
            engine.Frame(Dt);
            runner.AfterFrame(engine);
        }
        Assert.True(runner.Finished, "the script did not end");
        return runner;
    }

    Button PlayButton(Action onClick)
    {
        var canvas = UiBuilder.Canvas("UI");
        return UiBuilder.Button(canvas.transform, "play", "Play", new Vector2(100, -200), new Vector2(200, 80), Color.white, onClick);
    }

    [Fact]
    public void Click_on_a_widget_fires_its_button_pressing_one_frame_and_releasing_the_next()
    {
        int clicks = 0;
        PlayButton(() => { clicks++; events.Add($"{engine.Time.frameCount} click"); });

        var runner = Run("click play\nclick play");

        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(2, clicks);
        // The button sits 100 right of and 200 below the screen centre (360, 640); the interface
        // handles the pointer before the frame's updates.
        Assert.Equal(new[]
        {
            "1 pointer down 460,840", "2 click", "2 pointer up",
            "3 pointer down 460,840", "4 click", "4 pointer up",
        }, events);
    }

    [Fact]
    public void Keys_tilt_and_waits_land_on_the_frames_the_runner_promises()
    {
        // key takes two frames, a press and a release. keydown, keyup and tilt take none and act
        // on the frame of the next command that does. The wait of 0.05 s is 3 frames at a sixtieth
        // of a second, so the total is 2 + 3 + 1 = 6.
        Run("""
            key Space
            keydown a
            tilt 0.5
            wait 0.05
            keyup A
            frames 1
            """);

        Assert.Equal(new[]
        {
            "1 Space down",
            "2 Space up",                 // the release frame presses nothing new
            "3 A down", "3 tilt 0.5",     // keydown and tilt go on to the wait: 3 frames
            "4 tilt 0.5", "5 tilt 0.5",
            "6 A up", "6 tilt 0.5",
        }, events);
        Assert.Equal(6, engine.Time.frameCount);
    }

    [Fact]
    public void Click_on_a_collider_goes_through_the_highest_camera_that_sees_its_layer_and_it()
    {
        var target = new GameObject("Garage") { layer = Layers.Interface };
        target.transform.position = new Vector3(2f, 1f, 10f);
        target.AddComponent<BoxCollider>();

        // Four cameras, each with its own part: low sees the target but has the lowest depth,
        // blind masks out its layer, and backwards looks away from it. That leaves chosen at depth
        // 3, although two others rank above it.
        var low = new GameObject("low").AddComponent<Camera>();
        low.depth = 0;
        var blind = new GameObject("blind").AddComponent<Camera>();
        blind.depth = 5;
        blind.cullingMask = ~(1 << Layers.Interface);
        var backwards = new GameObject("backwards").AddComponent<Camera>();
        backwards.depth = 9;
        backwards.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var chosen = new GameObject("chosen").AddComponent<Camera>();
        chosen.depth = 3;
        // The sideways shift makes the target land on a different screen x than it does through
        // low, so the recorded pointer position tells which camera was used.
        chosen.transform.position = new Vector3(1f, 0f, 0f);

        var expected = chosen.WorldToScreenPoint(target.transform.position);
        Run("click Garage");

        Assert.Equal($"1 pointer down {expected.X:0.#},{expected.Y:0.#}", events[0]);
        // Guards the test itself: if both cameras gave the same x, the check above could not tell
        // them apart.
        Assert.NotEqual(low.WorldToScreenPoint(target.transform.position).X, expected.X, 1);
    }

    [Theory]
    [InlineData("click nobody", "no object named 'nobody'")]
    [InlineData("down hidden", "'hidden' is not active")]
    [InlineData("up plain", "'plain' is neither an interface widget nor a collider")]
    [InlineData("click offscreen", "'offscreen' is not in view of any camera")]
    [InlineData("scene nowhere", "unknown scene 'nowhere'")]
    [InlineData("host RewardSuccess", "no simulated host (run with --host sim)")]
    public void A_runtime_fault_stops_the_run_with_exit_code_2_naming_the_line(string line, string reason)
    {
        // One object for each fault: one inactive, one with neither widget nor collider, and one
        // with a collider that lies behind the only camera.
        new GameObject("hidden").SetActive(false);
        new GameObject("plain");
        new GameObject("offscreen").AddComponent<SphereCollider>().transform.position = new Vector3(0, 0, -50);
        new GameObject("cam").AddComponent<Camera>();

        var runner = Run($"frames 2\n{line}\ndump after.json");

        Assert.Equal(2, runner.ExitCode);
        Assert.Equal($"s.txt:2: {reason}", runner.Error);
        Assert.False(File.Exists(Path.Combine(dir, "after.json")), "commands after the fault ran");
    }

    [Fact]
    public void Dump_writes_scene_frame_time_scale_store_statics_texts_active_and_tags()
    {
        // A store in memory keeps the test's values out of the real preferences; Dispose puts the
        // previous store back.
        PlayerPrefs.Store = PrefsStore.CreateInMemory();
        PlayerPrefs.SetInt("TotalCoins", 250);
        PlayerPrefs.SetString("lang", "zh");
        // Given out of order on purpose of the check below: the dump sorts names by character
        // code, so Environment comes before endless and levelSelection comes last.
        ScriptRunner.StaticsProvider = () => new KeyValuePair<string, object?>[]
        {
            new("MainMenu.Environment", 2), new("MainMenu.fuel", 0.25f), new("levelSelection.levelName", null),
            new("MainMenu.endless", true), new("Ride.lanes", new[] { 1, 2 }),
        };
        // The scene pairs objects that belong in the dump with near misses: hidden labels and
        // buttons, a collider on another layer and an inactive tagged car.
        RegisterScene("Ride", 3, () =>
        {
            var canvas = UiBuilder.Canvas("UI");
            UiBuilder.Label(canvas.transform, "coinsText", "250", 40, Vector2.Zero, new Vector2(200, 60), Color.white);
            UiBuilder.Label(canvas.transform, "hiddenText", "no", 40, Vector2.Zero, new Vector2(200, 60), Color.white)
                .gameObject.SetActive(false);
            UiBuilder.Button(canvas.transform, "PauseGame", "||", Vector2.Zero, new Vector2(80, 80), Color.white, null);
            UiBuilder.Button(canvas.transform, "resumeGame", ">", Vector2.Zero, new Vector2(80, 80), Color.white, null)
                .gameObject.SetActive(false);
            new GameObject("_clock").AddComponent<TextLabel>().text = "0:59";
            new GameObject("Garage") { layer = Layers.Interface }.AddComponent<BoxCollider>();
            new GameObject("rock").AddComponent<BoxCollider>();
            new GameObject("bike") { tag = "Player" };
            new GameObject("cam") { tag = "MainCamera" };
            new GameObject("car1") { tag = "Traffic" };
            new GameObject("car2") { tag = "Traffic" };
            new GameObject("car3") { tag = "Traffic" }.SetActive(false);
        });
        engine.Scenes.LoadNow("Ride");
        // At a quarter speed, a wait measured in game time would take 240 frames instead of the 60
        // expected below.
        engine.Time.timeScale = 0.25f;

        var runner = Run("wait 1\ndump out/state.json");

        Assert.Equal(0, runner.ExitCode);
        string path = Path.Combine(dir, "out", "state.json");
        // The dump path is relative to the output directory, and the runner reports the full path,
        // with the folder out created on the way.
        Assert.Equal(new[] { path }, runner.WrittenFiles);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(new[] { "scene", "frame", "timeScale", "store", "statics", "texts", "active", "tags" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ride", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(3, root.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal(60, root.GetProperty("frame").GetInt32());       // a wait counts unscaled time
        Assert.Equal(0.25, root.GetProperty("timeScale").GetDouble());
        Assert.Equal("""{"TotalCoins":250,"lang":"zh"}""", Compact(root.GetProperty("store")));
        Assert.Equal("""{"MainMenu.Environment":2,"MainMenu.endless":true,"MainMenu.fuel":0.25,"Ride.lanes":[1,2],"levelSelection.levelName":null}""",
            Compact(root.GetProperty("statics")));
        // Holds the text of active objects only, from interface labels and TextLabel alike. A
        // button's caption appears under the button's name with Text added.
        Assert.Equal("""{"PauseGameText":"||","_clock":"0:59","coinsText":"250"}""", Compact(root.GetProperty("texts")));
        // Lists what can be clicked: active buttons and colliders on the interface layer. rock has
        // a collider too, but on a different layer, so it is left out.
        Assert.Equal("""["Garage","PauseGame"]""", Compact(root.GetProperty("active")));
        // Counts active objects per tag: car3 is inactive, so Traffic is 2 and not 3.
        Assert.Equal("""{"MainCamera":1,"Player":1,"Traffic":2}""", Compact(root.GetProperty("tags")));
    }

    [Fact]
    public void Commands_fed_in_code_run_like_script_lines_and_bad_ones_are_refused()
    {
        int clicks = 0;
        PlayButton(() => clicks++);
        var runner = new ScriptRunner();
        runner.Add(ScriptCommand.Click("play"));
        runner.Add(ScriptCommand.Frames(1));
        // Commands built by hand do not pass through the parser, so Add checks their values
        // itself: a tilt must be a number, and KeyCode.Count is not a key.
        Assert.Throws<ArgumentException>(() => runner.Add(new ScriptCommand(ScriptCommandKind.Tilt, "", double.NaN, KeyCode.None, 0)));
        Assert.Throws<ArgumentException>(() => runner.Add(new ScriptCommand(ScriptCommandKind.Key, "", 0, KeyCode.Count, 0)));

        for (int i = 0; i < 10 && !runner.Finished; i++)
        {
            runner.BeforeFrame(engine);
            engine.Frame(Dt);
            runner.AfterFrame(engine);
        }
        Assert.Equal(1, clicks);
        // Adding to a runner that has finished sets it going again, so Finished turns false before
        // any frame runs.
        runner.Add(ScriptCommand.Click("nobody"));
        Assert.False(runner.Finished);
        // The missing object is found before the frame, so no engine step is needed. With no
        // script file to name, the error starts with "commands" and quotes the command in place of
        // a line number.
        runner.BeforeFrame(engine);
        Assert.Equal("commands: 'click nobody': no object named 'nobody'", runner.Error);
    }

    /// <summary>
    /// Writes the element again without white space, so comparisons do not depend on the file's
    /// layout. Property order is kept, which lets the tests check sorting as well.
    /// </summary>
    static string Compact(JsonElement e) => JsonSerializer.Serialize(e);
}
