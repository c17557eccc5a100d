/*
 * Run splits a frame budget over four option sets and gives each one a Fuzzer with its own random
 * stream and data folder, while one Totals and one stopwatch are shared by them. A Fuzzer builds a
 * headless engine, then repeats a fixed cycle: Plan queues random commands once the runner has
 * finished the earlier ones, the runner acts before and after the engine's frame, and Verify
 * checks the state that results. Fail ends the run by throwing CheckFailed, so the summary is
 * built only when no check failed. Engine statics and the preferences store are process-wide, so
 * they are set up before a campaign and put back after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Laneweaver.Game;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Scripting;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Reliability;

/// <summary>
/// A fuzzer over the script runner, headless in this process: random clicks on the buttons and 3D
/// buttons that are there each frame, drags from one to another, taps and holds of every key, tilts
/// in [-1, 1], host messages and scene changes, through every registered scene under several sets of
/// options (desktop, simulated hosts of different channels, development shortcuts on). After every
/// frame: no callback threw, every transform and rigid body is finite, and the time scale is 0, 0.25
/// or 1. A failure names the seed, the options, the scene and the frame, and the commands before it.
/// </summary>
public sealed class FuzzItem : Item
{
    public override string Name => "fuzz";

    const int DefaultFrames = 100_000;
    /// <summary>
    /// Measured on the stopwatch that the campaigns share, so it limits the whole item and not one
    /// campaign.
    /// </summary>
    static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(4);

    /// <summary>
    /// None and Count are filtered out, so a random index into this array can't pick them.
    /// </summary>
    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(static k => k is not (KeyCode.None or KeyCode.Count)).ToArray();

    public override string Run(ItemContext context)
    {
        int frames = context.IntOption("fuzz-frames", DefaultFrames);
        var campaigns = new (string Name, GameOptions Options)[]
        {
            ("desktop", new GameOptions()),
            ("host xiaomi, dev", new GameOptions { SimulatedHost = true, Channel = "xiaomi", Dev = true }),
            ("host overseas, no videos", new GameOptions { SimulatedHost = true, Channel = "overseas", Rewards = false }),
            ("host vivo age 16, dev, 0.5 s videos", new GameOptions { SimulatedHost = true, Channel = "vivo", Age = 16, Dev = true, VideoSeconds = 0.5f }),
        };

        var total = new Totals();
        var watch = Stopwatch.StartNew();
        for (int c = 0; c < campaigns.Length; c++)
        {
            // The first campaigns take the remainder, one frame each, so the shares add up to the
            // budget: 10 frames over 4 campaigns give 3, 3, 2 and 2.
            int share = frames / campaigns.Length + (c < frames % campaigns.Length ? 1 : 0);
            var fuzzer = new Fuzzer(context.Seed, c, campaigns[c].Name, campaigns[c].Options, share, context.NewFolder("campaign" + c.ToString(CultureInfo.InvariantCulture)), watch, total);
            fuzzer.Run();
        }

        return $"fuzz: {total.Frames} frames fuzzed over {total.Scenes.Count} scenes ({string.Join(", ", total.Scenes.Order(StringComparer.Ordinal))}) " +
               $"under {campaigns.Length} option sets: {total.Clicks} clicks, {total.Drags} drags, {total.Keys} key presses, {total.Tilts} tilts, " +
               $"{total.SceneChanges} scene changes, {total.HostMessages} host messages ({total.Refused} commands refused by the runner as their target went away); " +
               $"{total.Captures} screenshots, all in the data folder, {total.Pages} web pages asked for; " +
               $"0 exceptions, all positions and velocities finite, time scales seen: {string.Join(", ", total.TimeScales.Order().Select(static t => t.ToString(CultureInfo.InvariantCulture)))}; seed {context.Seed}";
    }

    sealed class Totals
    {
        /// <summary>
        /// The command counts go up when Plan queues a command, so one that the runner later
        /// refuses is still included. A key hold counts as one key press, like a tap.
        /// </summary>
        public long Frames, Clicks, Drags, Keys, Tilts, SceneChanges, HostMessages, Refused, Captures, Pages;
        public readonly HashSet<string> Scenes = new(StringComparer.Ordinal);
        public readonly HashSet<float> TimeScales = [];
    }

    sealed class Fuzzer(int seed, int campaign, string name, GameOptions options, int frames, string folder, Stopwatch watch, Totals totals)
    {
        /// <summary>
        /// The campaign index is mixed in so that campaigns of one run draw different sequences:
        /// seed 7 gives 217, 218, 219 and 220. Overflow wraps, so a large seed is accepted.
        /// </summary>
        readonly Random random = new(unchecked(seed * 31 + campaign));
        /// <summary>
        /// The last 24 commands at most, oldest first, kept only for the failure message.
        /// </summary>
        readonly Queue<string> recent = new();
        readonly List<Rigidbody> bodies = [];
        Engine engine = null!;
        ScriptRunner runner = null!;
        /// <summary>
        /// Name of the target a drag was pressed on, or null when no drag is open. While it is set,
        /// the next Plan does nothing but end the drag.
        /// </summary>
        string? heldPointerFrom;
        int frame;
        string sceneName = "";

        public void Run()
        {
            GameStatics.ResetAll();
            Resources.Root = "";
            var errors = new FirstErrorsSink();
            Log.AddSink(errors);
            var previousStore = PlayerPrefs.Store;
            PlayerPrefs.Store = PrefsStore.CreateInMemory();
            try
            {
                Rng.InitState(unchecked(seed + campaign));
                engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
                engine.Application.persistentDataPath = folder;
                using var frontend = new HeadlessFrontend(engine);
                // Whatever the game captures must land in the data folder; web pages are only counted.
                var capture = engine.Screen.Capture;
                // The trailing separator makes the prefix test match whole folder names: without
                // it, a path in "campaign10" would pass as being inside "campaign1".
                string inside = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
                // Wraps the capture function read above, so the path is checked before anything is
                // captured. With no earlier function, the answer is false.
                engine.Screen.Capture = path =>
                {
                    totals.Captures++;
                    if (!Path.GetFullPath(path).StartsWith(inside, StringComparison.Ordinal)) Fail($"a screenshot was asked for outside the data folder: {path}");
                    return capture?.Invoke(path) ?? false;
                };
                engine.Application.UrlOpener = _ => totals.Pages++;
                GameSetup.Install(engine, options);
                GameSetup.StartScene(null);
                var scenes = engine.Scenes.Registered.OrderBy(static d => d.BuildIndex).ToList();
                runner = NewRunner();
                int perScene = Math.Max(1, frames / scenes.Count);
                var render = (Action<Engine>)frontend.Render;
                for (int s = 0; s < scenes.Count; s++)
                {
                    // The last scene takes what the division left over: 103 frames over 10 scenes
                    // give 10 to each of the first nine and 13 to the last.
                    int count = s == scenes.Count - 1 ? frames - perScene * (scenes.Count - 1) : perScene;
                    Add(ScriptCommand.Scene(scenes[s].BuildIndex.ToString(CultureInfo.InvariantCulture)));
                    for (int i = 0; i < count; i++)
                    {
                        if (runner.Error != null)
                        {
                            // A refused command ends only its runner: a fresh one replaces it and
                            // the commands still queued there are dropped. An open drag is
                            // remembered in heldPointerFrom, outside the runner, so it still gets
                            // its release.
                            totals.Refused++;
                            runner = NewRunner();
                        }

                        if (runner.Finished) Plan();
                        runner.BeforeFrame(engine);
                        frame++;
                        try
                        {
                            engine.Frame(frontend.BeginFrame(engine), render);
                        }
                        catch (Exception e)
                        {
                            // Rethrown through Fail so that the message carries the seed, frame
                            // and recent commands needed to replay it.
                            Fail("the frame threw " + e.GetType().Name + ": " + e.Message);
                        }

                        runner.AfterFrame(engine);
                        Verify(errors);
                        totals.Frames++;
                        // The clock is read once per 1024 frames of the campaign, when the low ten
                        // bits of the counter are zero.
                        if ((frame & 1023) == 0 && watch.Elapsed > HangGuard) Fail($"the fuzzer ran past {HangGuard.TotalMinutes:0} minutes");
                    }
                }
            }
            finally
            {
                // Runs after a failed check too, so the next user of this process doesn't inherit
                // the sink, the in-memory store or the game's statics.
                Log.RemoveSink(errors);
                PlayerPrefs.Store = previousStore;
                GameStatics.ResetAll();
            }
        }

        ScriptRunner NewRunner() => new($"fuzz seed {seed}") { OutputDirectory = folder };

        void Add(ScriptCommand command)
        {
            runner.Add(command);
            recent.Enqueue(command.ToString());
            while (recent.Count > 24) recent.Dequeue();
        }

        void Plan()
        {
            if (heldPointerFrom != null)
            {
                // The second half of a drag: released over another target, or where it started.
                string? to = Target() ?? heldPointerFrom;
                heldPointerFrom = null;
                // The fallback target may have gone since the press. In that case the pointer is
                // lifted directly where it is, as an Up command needs a target and the button must
                // not stay down.
                if (Clickable(to)) Add(ScriptCommand.Up(to));
                else engine.Input.SetPointer(engine.Input.PointerPosition, false);
                Add(ScriptCommand.Frames(random.Next(0, 4)));
                return;
            }

            // One draw picks the action by bands: 28% click, 7% drag, 17% key tap, 6% key hold,
            // 12% tilt, 2% scene change, 3% host message, and the rest only wait. A band whose
            // condition fails falls to the next: with r = 10 and no target found, both pointer
            // branches are passed over and a key is tapped.
            int r = random.Next(100);
            if (r < 28 && Target() is { } clickOn)
            {
                Add(ScriptCommand.Click(clickOn));
                totals.Clicks++;
            }
            else if (r < 35 && Target() is { } from)
            {
                Add(ScriptCommand.Down(from));
                heldPointerFrom = from;
                totals.Drags++;
                // Returns without the common wait at the end, so the release is planned as soon as
                // these 1 to 29 frames are over.
                Add(ScriptCommand.Frames(random.Next(1, 30)));
                return;
            }
            else if (r < 52)
            {
                Add(ScriptCommand.KeyTap(AllKeys[random.Next(AllKeys.Length)]));
                totals.Keys++;
            }
            else if (r < 58)
            {
                var key = AllKeys[random.Next(AllKeys.Length)];
                Add(ScriptCommand.KeyDown(key));
                Add(ScriptCommand.Frames(random.Next(1, 90)));
                // Queued together with the press; Plan runs again only when the runner has
                // finished, so no other planned command falls inside the hold.
                Add(ScriptCommand.KeyUp(key));
                totals.Keys++;
            }
            else if (r < 70)
            {
                // The exact ends and the centre get one draw in ten each, since the uniform range
                // would hardly ever hit them.
                double x = random.Next(10) switch { 0 => -1, 1 => 1, 2 => 0, _ => random.NextDouble() * 2 - 1 };
                Add(ScriptCommand.Tilt(x));
                totals.Tilts++;
            }
            else if (r < 72)
            {
                var scenes = engine.Scenes.Registered.ToList();
                Add(ScriptCommand.Scene(scenes[random.Next(scenes.Count)].BuildIndex.ToString(CultureInfo.InvariantCulture)));
                totals.SceneChanges++;
            }
            else if (r < 75 && options.SimulatedHost)
            {
                // About one message in three names a method that is not the reward one, to
                // exercise that path as well.
                Add(ScriptCommand.Host(random.Next(3) == 0 ? "NoSuchMethod" : Laneweaver.Game.Host.HostMessages.RewardSuccess));
                totals.HostMessages++;
            }

            Add(ScriptCommand.Frames(random.Next(0, 25)));
        }

        /// <summary>A random button or 3D button the runner can press now, or null.</summary>
        string? Target()
        {
            var names = SceneDump.ActiveButtons(engine).ToList();
            // Up to four draws, and the same name may come up twice, so null can be returned even
            // when some button could be pressed.
            for (int tries = 0; tries < 4 && names.Count > 0; tries++)
            {
                string n = names[random.Next(names.Count)];
                if (Clickable(n)) return n;
            }

            return null;
        }

        /// <summary>
        /// True when the active object of that name has a screen centre in the interface or,
        /// failing that, a collider that projects to the screen.
        /// </summary>
        bool Clickable(string name)
        {
            var go = engine.Registry.FindActiveByName(name);
            if (go == null) return false;
            if (engine.Interface.TryGetScreenCenter(go, out _)) return true;
            return go.GetComponent<Collider>() is { } collider && ScriptRunner.TryProject(engine, collider, out _);
        }

        void Verify(FirstErrorsSink errors)
        {
            // Stored before the checks because Fail puts it in the message.
            sceneName = engine.Scenes.GetActiveScene().name;
            totals.Scenes.Add(sceneName);
            if (engine.ExceptionCount != 0)
                Fail($"a callback threw: {engine.LastException?.GetType().Name}: {engine.LastException?.Message} (log: {string.Join(" | ", errors.First.Take(3))})");
            float scale = engine.Time.timeScale;
            // Exact comparison is sound here, as 0, 0.25 and 1 have exact float forms. NaN differs
            // from all three, so it fails as well.
            if (scale != 0f && scale != 0.25f && scale != 1f) Fail($"the time scale is {scale.ToString(CultureInfo.InvariantCulture)}");
            totals.TimeScales.Add(scale);

            var all = engine.Registry.All;
            for (int i = 0; i < all.Count; i++)
            {
                var go = all[i];
                var t = go.transform;
                if (!Finite(t.position) || !Finite(t.localScale) || !Finite(t.rotation))
                    Fail($"'{go.name}' has position {t.position}, scale {t.localScale}, rotation {t.rotation}");
            }

            // The list is reused between frames to avoid an allocation each time.
            bodies.Clear();
            engine.Registry.CollectComponents(bodies);
            foreach (var body in bodies)
                if (!Finite(body.velocity) || !Finite(body.angularVelocity))
                    Fail($"the rigid body of '{body.gameObject.name}' has velocity {body.velocity}, angular velocity {body.angularVelocity}");
        }

        static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

        /// <summary>
        /// Gives both frame counters: the campaign's own, which runs on across scenes, and the
        /// engine's.
        /// </summary>
        void Fail(string what) => throw new CheckFailed(
            $"seed {seed}, options '{name}', scene '{sceneName}', frame {frame} of the campaign (frame {engine.Time.frameCount} of the engine): {what}; " +
            $"last commands: {string.Join("; ", recent)}");
    }
}
