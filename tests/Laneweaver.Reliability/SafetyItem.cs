/*
 * Runs five checks in turn and joins the phrase each returns into one summary. Two of them read
 * the repository's sources as text, and the others drive the opener, the engine or the whole
 * program in this process and look at what was left behind. The shortcut check works by
 * comparison: Observe runs a Harness for a fixed number of frames with and without the keys, and
 * the two State texts must be equal. The checks swap process-wide state (PATH, the preferences
 * store, the game's statics), so they must run one at a time, and a Harness has to be closed
 * before the next one is made.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Laneweaver.Game;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Scripting;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Reliability;

/// <summary>
/// Safety: web pages reach the system's opener as one argument and never a shell; screenshots stay
/// in the data folder; the development shortcuts that cheat or erase the store act only with --dev,
/// for every component that reads their keys and in every registered scene; and the log holds no
/// stored values and no paths outside the data folder and the game's own files.
/// </summary>
public sealed class SafetyItem : Item
{
    /// <summary>
    /// Program matches --item against this and also uses it as the scratch folder's name.
    /// </summary>
    public override string Name => "safety";

    /// <summary>
    /// Pressed by Observe and by the script in LogContents. The key pattern in DevShortcuts repeats
    /// this list by hand, so a key added here belongs there too, and it also uses up some of the
    /// frames Observe allows.
    /// </summary>
    static readonly KeyCode[] DevKeys = [KeyCode.G, KeyCode.D, KeyCode.P, KeyCode.Q, KeyCode.Delete, KeyCode.W];

    public override string Run(ItemContext context)
    {
        string opener = Guarded(context, "web pages", () => WebPages(context));
        string processes = Guarded(context, "processes", ProcessStarts);
        string shots = Guarded(context, "screenshots", () => Screenshots(context));
        string dev = Guarded(context, "development shortcuts", () => DevShortcuts(context));
        string log = Guarded(context, "log", () => LogContents(context));
        return $"safety: {opener}; {processes}; {shots}; {dev}; {log}; seed {context.Seed}";
    }

    /// <summary>
    /// Turns a CheckFailed into a recorded failure and a short phrase, so the remaining checks
    /// still run. Any other exception passes through to Program and ends the whole item.
    /// </summary>
    static string Guarded(ItemContext context, string name, Func<string> body)
    {
        try
        {
            return body();
        }
        catch (CheckFailed e)
        {
            context.Fail($"{name}: {e.Message}");
            return name + " FAILED";
        }
    }

    static string RepoRoot()
    {
        // Climbs from the folder the suite runs in until a parent holds the solution file. The
        // source scans therefore need the build output to lie inside a checkout.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Laneweaver.sln"))) return dir.FullName;
        throw new CheckFailed("the repository (Laneweaver.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The separators on both sides make this match whole folder names only: a file under "obj" is
    /// left out, one under "objects" is kept.
    /// </summary>
    static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(static f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                            && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    // ---- web pages ----

    /// <summary>
    /// A stand-in for xdg-open early on PATH records its arguments byte for byte; addresses full of
    /// shell syntax must arrive as exactly one argument (or be refused), and the commands they hold
    /// must never run.
    /// </summary>
    static string WebPages(ItemContext context)
    {
        if (!OperatingSystem.IsLinux()) return "web pages not tried (the opener stand-in is for Linux)";
        string bin = context.NewFolder("bin");
        // The file that the touch commands inside the addresses would create. If it exists at the
        // end, a shell interpreted one of them.
        string marker = Path.Combine(context.Scratch, "INJECTED");
        string fake = Path.Combine(bin, "xdg-open");
        // The record is written under a temporary name and then moved, because WaitFor looks only
        // for existence and must not see half a file. Hex keeps each argument on one line even
        // when it holds a newline. Carriage returns are stripped since one after "#!/bin/sh" would
        // become part of the interpreter's name.
        File.WriteAllText(fake, """
            #!/bin/sh
            # Records how many arguments it got and each one in hex, then exits.
            out="$LW_OPENER_OUT"
            { printf '%s\n' "$#"; for a in "$@"; do printf '%s' "$a" | od -An -v -tx1 | tr -d ' \n'; printf '\n'; done; } > "$out.tmp"
            mv "$out.tmp" "$out"
            """.Replace("\r", "", StringComparison.Ordinal));
        // 0x1ED is octal 755; without the execute bits the file could not be started as a command.
        File.SetUnixFileMode(fake, (UnixFileMode)0x1ED);

        string m = marker;
        // These should open, but one that Uri cannot parse may be refused instead, as long as a
        // warning is logged.
        string[] addresses =
        [
            $"https://example.com/a?b=1&c=2;touch {m}",
            $"https://example.com/$(touch {m})",
            $"https://example.com/`touch {m}`",
            $"https://example.com/x'\"|touch {m}|<>",
            $"https://example.com/a b\ntouch {m}",
            $"http://example.com/%0Atouch%20{m}",
            "HTTPS://EXAMPLE.COM/Upper?q=a%20b#frag",
            "https://user:pw@example.com:8443/path",
        ];
        // None of these may reach the opener: text starting with a dash, which a command could
        // take for an option, schemes other than http and https, a host followed by a space, and
        // an address with no scheme.
        string[] refused =
        [
            "--help",
            "-https://example.com",
            $"file://{m}",
            "javascript:alert(1)",
            "ftp://example.com/x",
            $"https://example.com -x; touch {m}",
            "",
            "example.com/no-scheme",
        ];

        string? oldPath = Environment.GetEnvironmentVariable("PATH");
        string? oldOut = Environment.GetEnvironmentVariable("LW_OPENER_OUT");
        var logged = new MemoryLogSink();
        Log.AddSink(logged);
        int passed = 0, refusedCount = 0;
        try
        {
            Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + oldPath);
            for (int i = 0; i < addresses.Length + refused.Length; i++)
            {
                // One index runs over both lists: with eight addresses, 0 to 7 should open and 8
                // is refused[0].
                bool expectOpen = i < addresses.Length;
                string url = expectOpen ? addresses[i] : refused[i - addresses.Length];
                string record = Path.Combine(context.Scratch, "opened-" + i.ToString(CultureInfo.InvariantCulture));
                // A fresh record for each address. A child takes its environment when it starts,
                // so a slow opener from an earlier round still writes to its own file and cannot
                // be mistaken for this one.
                Environment.SetEnvironmentVariable("LW_OPENER_OUT", record);
                int warningsBefore = logged.CountOf(LogLevel.Warning);
                new ApplicationState().OpenURL(url);
                // An expected opening gets a generous 10 seconds and returns as soon as the record
                // appears. A refusal can only be seen as nothing happening, so each one costs its
                // full 300 ms, about 2.4 seconds for the eight.
                bool opened = WaitFor(record, expectOpen ? TimeSpan.FromSeconds(10) : TimeSpan.FromMilliseconds(300));
                string shown = url.Replace("\n", "\\n", StringComparison.Ordinal);
                if (!opened)
                {
                    Check.That(!expectOpen || !Uri.TryCreate(url, UriKind.Absolute, out _), $"'{shown}' was not handed to the opener");
                    // The count is compared with the one taken just before the call, so a warning
                    // from an earlier address cannot stand in for this one.
                    Check.That(logged.CountOf(LogLevel.Warning) > warningsBefore, $"'{shown}' was refused without a word");
                    refusedCount++;
                    continue;
                }

                Check.That(expectOpen, $"'{shown}' should have been refused, but was opened");
                string[] got = File.ReadAllText(record).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // The record's first line is the argument count. Anything but 1 means the address
                // was split or extra arguments were passed.
                Check.That(got.Length >= 1 && got[0] == "1", $"'{shown}' reached the opener as {got.FirstOrDefault()} arguments");
                string argument = Encoding.UTF8.GetString(Convert.FromHexString(got.Length > 1 ? got[1] : ""));
                // The argument need not equal the address given, since parsing may have normalised
                // or escaped it. It must still be an absolute http or https address with no
                // leading dash and no raw newline. The "or" belongs to the pattern, so both
                // schemes go through the remaining tests.
                Check.That(Uri.TryCreate(argument, UriKind.Absolute, out var back) && back.Scheme is "http" or "https" && !argument.StartsWith('-') && !argument.Contains('\n', StringComparison.Ordinal),
                    $"'{shown}' reached the opener as '{argument}'");
                passed++;
            }

            // Leaves a command started by the last addresses a moment to create the marker before
            // its absence is taken as proof.
            Thread.Sleep(200);
            Check.That(!File.Exists(marker), "a command inside an address ran");
        }
        finally
        {
            Log.RemoveSink(logged);
            Environment.SetEnvironmentVariable("PATH", oldPath);
            Environment.SetEnvironmentVariable("LW_OPENER_OUT", oldOut);
        }

        // Ties the result to real use: a fresh ApplicationState must have OpenWithSystem itself as
        // its opener. Wrapping that method in a lambda would fail here, because the delegate would
        // then point at another method.
        var opener = new ApplicationState().UrlOpener;
        Check.That(opener.Method.Name == nameof(ApplicationState.OpenWithSystem) && opener.Method.DeclaringType == typeof(ApplicationState),
            "a window run does not open addresses through ApplicationState.OpenWithSystem");
        return $"{passed} addresses with shell syntax reached the opener as one argument, {refusedCount} refused with a warning, no command ran";
    }

    static bool WaitFor(string path, TimeSpan timeout)
    {
        // Looks before it sleeps, so even a zero timeout checks once; after that it polls every 20
        // ms.
        var watch = Stopwatch.StartNew();
        do
        {
            if (File.Exists(path)) return true;
            Thread.Sleep(20);
        }
        while (watch.Elapsed < timeout);
        return false;
    }

    /// <summary>
    /// In the game and the engine only the opener starts a process; the program's bench may start the
    /// program itself; nothing anywhere goes through a shell.
    /// </summary>
    static string ProcessStarts()
    {
        string src = Path.Combine(RepoRoot(), "src");
        var starts = new Regex(@"Process\.Start|ProcessStartInfo", RegexOptions.CultureInvariant);
        // Matches UseShellExecute set to true, or a quoted shell name. Setting it to false, as a
        // direct start does, is not a match.
        var shell = new Regex(@"UseShellExecute\s*=\s*true|""/bin/(ba|da)?sh""|""(ba)?sh""|cmd(\.exe)?""|powershell", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);
        string opener = Path.Combine("Laneweaver.Platform", "App", "ApplicationState.cs");
        // The trailing separator limits this to the program's own project: "Laneweaver/Bench.cs"
        // would match, "Laneweaver.Game/Bench.cs" would not.
        string program = "Laneweaver" + Path.DirectorySeparatorChar;
        var found = new List<string>();
        var shells = new List<string>();
        var misplaced = new List<string>();
        foreach (string file in Sources(src))
        {
            string relative = Path.GetRelativePath(src, file);
            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // Only lines that begin with // are passed over; a comment after code on the same
                // line is still searched.
                if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                string at = $"{relative}:{i + 1}";
                // Tested before the filter for process starts, so a shell named on a line of its
                // own, away from the start call, is reported too.
                if (shell.IsMatch(lines[i])) shells.Add(at);
                if (!starts.IsMatch(lines[i])) continue;
                found.Add(at);
                if (relative != opener && !relative.StartsWith(program, StringComparison.Ordinal)) misplaced.Add(at);
            }
        }

        Check.That(shells.Count == 0, "a shell is named where processes are started: " + string.Join(", ", shells));
        Check.That(misplaced.Count == 0, "the game or the engine starts processes outside the opener: " + string.Join(", ", misplaced));
        return $"processes started only by the opener and the program's bench ({string.Join(", ", found)}), none through a shell";
    }

    // ---- screenshots ----

    /// <summary>
    /// The screenshot shortcut with hostile stored counters: the file it asks for is inside the data
    /// folder. (Every capture the game makes in the dev-shortcut runs below is checked the same way.)
    /// </summary>
    static string Screenshots(ItemContext context)
    {
        int captures = 0;
        // Zero, a negative number and both ends of int, where a file name built from the counter,
        // or a step to the next number, is most likely to go astray.
        foreach (int number in new[] { 0, -1, int.MinValue, int.MaxValue })
        {
            string data = context.NewFolder("shots");
            var h = new Harness(context, data, dev: true);
            // Has to follow the Harness constructor, which swaps in the in-memory store; set
            // earlier, the value would land in the store being replaced. It also precedes the
            // component, which may read the counter as it starts.
            PlayerPrefs.SetInt(Laneweaver.Game.State.Keys.Number, number);
            var shot = h.Isolated(typeof(Laneweaver.Game.Menus.takeScreenShot));
            Check.That(shot != null, "takeScreenShot could not be built on an object");
            h.Tap(KeyCode.W);
            // Closed before the checks below, which may throw, so the previous store is back by
            // then. Captures and Outside are plain lists and stay readable.
            h.Close();
            Check.That(h.Captures.Count == 1, $"W with --dev made {h.Captures.Count} captures (stored number {number})");
            captures += h.Captures.Count;
            Check.That(h.Outside.Count == 0, "a screenshot was asked for outside the data folder: " + string.Join(", ", h.Outside));
        }

        return $"{captures} screenshots with hostile stored numbers, all inside the data folder";
    }

    // ---- development shortcuts ----

    /// <summary>
    /// Every game source that names one of the keys G, D, P, Q, Delete, W must check --dev; each of
    /// its components, built alone, changes nothing on those keys without --dev; and in every
    /// registered scene, pressing them without --dev leaves the store, the files, the screen and the
    /// scene exactly as a run without them.
    /// </summary>
    static string DevShortcuts(ItemContext context)
    {
        string game = Path.Combine(RepoRoot(), "src", "Laneweaver.Game");
        // The word boundary keeps KeyCode.D from matching KeyCode.DownArrow, and makes
        // KeyCode.Delete match as Delete and not as D.
        var keyPattern = new Regex(@"KeyCode\.(G|D|P|Q|Delete|W)\b", RegexOptions.CultureInvariant);
        var classPattern = new Regex(@"\bclass\s+(\w+)", RegexOptions.CultureInvariant);
        var readers = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Owners that name a dev key without ever checking --dev: a fault for a component; desktop
        // bindings (A/D steering, Delete to clear a binding) name the same keys for play and are only noted.
        var unchecked_ = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Sources(game))
        {
            string text = File.ReadAllText(file);
            var key = keyPattern.Match(text);
            if (!key.Success) continue;
            // Takes the last class named before the file's first dev key. In a file with class A,
            // then class B reading KeyCode.G, the owner is B. With no class before the key, the
            // file's name is used.
            string owner = classPattern.Matches(text[..key.Index]).LastOrDefault()?.Groups[1].Value ?? Path.GetFileNameWithoutExtension(file);
            readers[owner] = Path.GetRelativePath(game, file);
            // A textual test over the whole file. What the code really does on the keys is left to
            // the runs below.
            if (!text.Contains("Options.Dev", StringComparison.Ordinal)) unchecked_[owner] = key.Groups[1].Value;
        }

        var gameAssembly = typeof(GameSetup).Assembly;
        var actedWithDev = new List<string>();
        foreach (var (typeName, file) in readers)
        {
            // Only a Behaviour can be put on an object and run by itself. Other owners get a note
            // instead of a failure.
            var type = gameAssembly.GetTypes().FirstOrDefault(t => t.Name == typeName && typeof(Behaviour).IsAssignableFrom(t));
            if (type == null)
            {
                context.Notes.Add($"{typeName} ({file}) names a dev key but is not a component; only the scene runs cover it");
                continue;
            }

            if (unchecked_.TryGetValue(typeName, out var key))
                context.Fail($"development shortcuts: {file} reads KeyCode.{key} and never checks GameSetup.Options.Dev");

            // The pair differs only in the key presses: same seed, same starting store, same
            // number of frames. Any difference in State is therefore put down to the keys.
            var off = Observe(context, dev: false, h => h.Isolated(type), keys: true);
            var control = Observe(context, dev: false, h => h.Isolated(type), keys: false);
            if (off.Error != null || control.Error != null)
            {
                // A component that needs more of the game around it than Isolated provides is no
                // failure here, because the scene runs still press the keys.
                context.Notes.Add($"{typeName} could not run on an object of its own ({off.Error ?? control.Error}); only the scene runs cover it");
                continue;
            }

            if (off.State != control.State)
                context.Fail($"development shortcuts: {typeName} acts on a dev key without --dev: {Diff(control.State, off.State)}");
            // The same pair with --dev shows whether this setup can see the shortcut act at all.
            // Without such an effect, the equality above says little about the component, so a
            // note is added.
            var on = Observe(context, dev: true, h => h.Isolated(type), keys: true);
            var onControl = Observe(context, dev: true, h => h.Isolated(type), keys: false);
            if (on.Error == null && on.State != onControl.State) actedWithDev.Add(typeName);
            else context.Notes.Add($"{typeName}: no effect of the dev keys seen on an object of its own even with --dev ({on.Error ?? "nothing changed"}); the scene runs cover it");
        }

        var readerTypes = readers.Keys.Select(n => gameAssembly.GetTypes().FirstOrDefault(t => t.Name == n && typeof(Behaviour).IsAssignableFrom(t))).OfType<Type>().ToList();
        var liveIn = new SortedSet<string>(StringComparer.Ordinal);
        var scenes = GameScenes.All();
        foreach (var scene in scenes)
        {
            string index = scene.Index.ToString(CultureInfo.InvariantCulture);
            // The build step also records which key readers stand in the scene. It looks as soon
            // as the scene has been started, so objects created in later frames are not listed;
            // the list only feeds the summary.
            var off = Observe(context, dev: false, h =>
            {
                var built = h.Scene(index);
                foreach (var t in readerTypes)
                    if (h.Engine.Registry.All.Any(go => go.GetComponents<Component>().Any(c => c.GetType() == t))) liveIn.Add($"{t.Name} in {scene.Name}");
                return built;
            }, keys: true);
            var control = Observe(context, dev: false, h => h.Scene(index), keys: false);
            if (off.Error != null || control.Error != null)
            {
                // A failure here, where the isolated runs only leave a note, because no later run
                // would cover the scene.
                context.Fail($"development shortcuts: scene {scene.Name} could not be run: {off.Error ?? control.Error}");
                continue;
            }

            if (off.State != control.State)
                context.Fail($"development shortcuts: in scene {scene.Name}, dev keys without --dev changed: {Diff(control.State, off.State)}");
        }

        return $"dev keys read by {(readers.Count == 0 ? "no component" : string.Join(", ", readers.Keys))} " +
               $"(acting with --dev: {(actedWithDev.Count == 0 ? "none" : string.Join(", ", actedWithDev))}), none act without --dev, " +
               $"alone or in {scenes.Count} scenes ({(liveIn.Count == 0 ? "none of them in a scene yet" : string.Join(", ", liveIn))})";
    }

    /// <summary>
    /// State is worth comparing only when Error is null. A run that could not be built or was
    /// stopped carries no useful state.
    /// </summary>
    sealed record Observation(string State, string? Error);

    // Every run lasts exactly this many frames, with or without keys, so the two can be compared.
    const int ObservedFrames = 150;

    /// <summary>A short run, with or without the dev keys pressed, and what it left: the store, captures, files, quit, scene, time scale.</summary>
    static Observation Observe(ItemContext context, bool dev, Func<Harness, object?> build, bool keys)
    {
        string data = context.NewFolder("dev");
        var h = new Harness(context, data, dev);
        try
        {
            if (build(h) == null) return new Observation("", "it could not be built");
            // Counted from after the build, so frames spent on building do not shorten the
            // observed stretch.
            long start = h.Engine.Time.frameCount;
            h.Frames(30);
            if (keys)
            {
                foreach (var key in DevKeys)
                {
                    // The tap catches shortcuts that act on a press, and the ten held frames catch
                    // those that read the key while it is down.
                    h.Tap(key);
                    h.Hold(key, 10);
                }
            }

            // Fills the run up to 150 frames whatever the keys took. The scripted waits ask for 30
            // + 6 × (2 + 10) = 102, which leaves up to 48. State includes the frame number, so
            // runs of unequal length would differ even if no key did anything.
            int left = (int)(start + ObservedFrames - h.Engine.Time.frameCount);
            if (left <= 0) throw new CheckFailed($"the keys took {ObservedFrames - left} frames, more than the {ObservedFrames} observed");
            h.Frames(left);
            if (h.Outside.Count > 0) context.Fail("a screenshot was asked for outside the data folder: " + string.Join(", ", h.Outside));
            // Exceptions the engine has counted do not arrive here as throws, so they are turned
            // into the run's Error; otherwise a component that broke early would pass for one that
            // changed nothing.
            return new Observation(h.State(), h.Engine.ExceptionCount > 0 ? h.Engine.LastException?.Message : null);
        }
        catch (CheckFailed e)
        {
            return new Observation("", e.Message);
        }
        finally
        {
            // Runs on every way out, including the early return, because the next Harness saves
            // whatever store is current as the one to put back.
            h.Close();
        }
    }

    /// <summary>
    /// Compares the lines as sets and shows at most four from each side. If coins went from 500 to
    /// 600, the result is "-store TotalCoins = 500; +store TotalCoins = 600". Lines that differ
    /// only in order or repetition are not shown.
    /// </summary>
    static string Diff(string expected, string actual)
    {
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        var gone = a.Except(b).Take(4).Select(static l => "-" + l);
        var added = b.Except(a).Take(4).Select(static l => "+" + l);
        return string.Join("; ", gone.Concat(added));
    }

    /// <summary>A headless engine with the game installed, an in-memory store and a recorded screen capture.</summary>
    sealed class Harness
    {
        readonly string data;
        /// <summary>
        /// One runner serves the whole run: Frames, Tap and Hold append commands to it, and Play
        /// carries on until it has finished them.
        /// </summary>
        readonly ScriptRunner runner = new("dev keys");
        readonly HeadlessFrontend frontend;
        readonly PrefsStore previous;

        public Harness(ItemContext context, string data, bool dev)
        {
            this.data = data;
            GameStatics.ResetAll();
            Resources.Root = "";
            // Saved before the swap so that Close can put it back. From here on, PlayerPrefs calls
            // reach only the in-memory store.
            previous = PlayerPrefs.Store;
            PlayerPrefs.Store = PrefsStore.CreateInMemory();
            // Known values to lose: a shortcut that adds coins or erases the store changes these
            // lines in State.
            PlayerPrefs.SetInt("TotalCoins", 500);
            PlayerPrefs.SetString("lang", "zh");
            // The same seed for each Harness, so paired runs draw the same random numbers and do
            // not differ by chance.
            Rng.InitState(context.Seed);
            Engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
            Engine.Application.persistentDataPath = data;
            frontend = new HeadlessFrontend(Engine);
            // Read after the frontend is made, so that whatever capture it has set is the one
            // wrapped. The wrapper notes the full path and then passes the request on.
            var real = Engine.Screen.Capture;
            Engine.Screen.Capture = path =>
            {
                string full = Path.GetFullPath(path);
                Captures.Add(full);
                // The separator after the folder matters: without it, "/tmp/dev2/a.png" would
                // count as inside "/tmp/dev".
                if (!full.StartsWith(Path.GetFullPath(data) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) Outside.Add(full);
                return real?.Invoke(path) ?? false;
            };
            // Addresses are recorded instead of opened, so no run starts a browser and State can
            // show them.
            Engine.Application.UrlOpener = url => Opened.Add(url);
            GameSetup.Install(Engine, new GameOptions { Dev = dev, SimulatedHost = true });
        }

        public Engine Engine { get; }

        public List<string> Captures { get; } = [];

        public List<string> Outside { get; } = [];

        public List<string> Opened { get; } = [];

        public object? Scene(string index)
        {
            GameSetup.StartScene(index);
            // Observe treats null as a failed build, so the active scene is returned to show that
            // there is something to run.
            return Engine.Scenes.GetActiveScene();
        }

        /// <summary>
        /// The component on an object of its own, its public component fields filled with fresh
        /// objects (two levels deep), beside a coin bank, which the shortcuts act on.
        /// </summary>
        public Component? Isolated(Type type)
        {
            GameSetup.StartScene(null);
            try
            {
                using (Engine.Lifecycle.Batch())
                {
                    // Left out when the bank is itself the type under test, so that there is only
                    // one.
                    if (type != typeof(Laneweaver.Game.State.TotalCoins)) Build(typeof(Laneweaver.Game.State.TotalCoins), "bank", 2);
                    return Build(type, type.Name, 2);
                }
            }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or InvalidOperationException or ArgumentException)
            {
                // Observe reports this null as "it could not be built". Other kinds of exception
                // are not expected from a build and pass through.
                return null;
            }
        }

        static Component Build(Type type, string name, int depth)
        {
            var go = new GameObject(name);
            var component = (Component)Activator.CreateInstance(type)!;
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // The depth bounds the recursion, which types that refer to each other would
                // otherwise keep going. Starting at 2, the component gets its parts and those get
                // theirs, whose own fields stay null. Fields the constructor has already set are
                // left alone.
                if (depth == 0 || field.GetValue(component) != null || !typeof(Component).IsAssignableFrom(field.FieldType)) continue;
                // Skips what Activator could not create: abstract types and those without a public
                // parameterless constructor.
                if (field.FieldType.IsAbstract || field.FieldType.GetConstructor(Type.EmptyTypes) == null) continue;
                var part = Build(field.FieldType, field.Name, depth - 1);
                part.transform.SetParent(go.transform);
                field.SetValue(component, part);
            }

            // Added last, so that the fields are already filled when the component joins its
            // object.
            return go.AddComponent(component);
        }

        public void Frames(int n)
        {
            runner.Add(ScriptCommand.Frames(n));
            Play();
        }

        public void Tap(KeyCode key)
        {
            runner.Add(ScriptCommand.KeyTap(key));
            // The two frames give the game time to see the key and act on it before the caller
            // looks.
            runner.Add(ScriptCommand.Frames(2));
            Play();
        }

        public void Hold(KeyCode key, int frames)
        {
            runner.Add(ScriptCommand.KeyDown(key));
            runner.Add(ScriptCommand.Frames(frames));
            runner.Add(ScriptCommand.KeyUp(key));
            Play();
        }

        void Play()
        {
            var render = (Action<Engine>)frontend.Render;
            // The guard ends the loop after 10,000 frames, so a command that never completes
            // cannot hang the suite.
            for (int guard = 0; !runner.Finished && guard < 10_000; guard++)
            {
                runner.BeforeFrame(Engine);
                // BeforeFrame may use up the last command. Stopping here avoids an extra engine
                // frame, which would upset the count Observe relies on.
                if (runner.Finished) break;
                Engine.Frame(HeadlessFrontend.FrameSeconds, render);
                runner.AfterFrame(Engine);
            }

            // A script error becomes a CheckFailed, which Observe turns into the run's Error.
            if (runner.Error != null) throw new CheckFailed(runner.Error);
        }

        /// <summary>Everything a dev shortcut could change, as comparable text.</summary>
        public string State()
        {
            var text = new StringBuilder();
            foreach (var (key, value) in PlayerPrefs.Store.Snapshot()) text.Append("store ").Append(key).Append(" = ").Append(value).Append('\n');
            foreach (string c in Captures) text.Append("capture ").Append(Path.GetFileName(c)).Append('\n');
            // Names without folders, because paired runs may have different data folders. They are
            // sorted since the order GetFiles returns is not guaranteed.
            foreach (string f in Directory.GetFiles(data).Order(StringComparer.Ordinal)) text.Append("file ").Append(Path.GetFileName(f)).Append('\n');
            foreach (string u in Opened) text.Append("opened ").Append(u).Append('\n');
            var scene = Engine.Scenes.GetActiveScene();
            text.Append("frame ").Append(Engine.Time.frameCount).Append('\n');
            text.Append("scene ").Append(scene.name).Append(" pending ").Append(Engine.Scenes.HasPendingLoad).Append('\n');
            text.Append("quit ").Append(Engine.Application.QuitRequested).Append('\n');
            text.Append("timeScale ").Append(Engine.Time.timeScale.ToString(CultureInfo.InvariantCulture)).Append('\n');
            text.Append("screen ").Append(Engine.Screen.width).Append('x').Append(Engine.Screen.height).Append('\n');
            return text.ToString();
        }

        public void Close()
        {
            frontend.Dispose();
            // Puts back the store that was current when this Harness was made. Closing two of them
            // out of order would leave an in-memory store in place.
            PlayerPrefs.Store = previous;
            GameStatics.ResetAll();
        }
    }

    // ---- the log ----

    /// <summary>
    /// A run through every scene with --dev, a simulated host and the debug log, over a store holding
    /// marker values: no stored value shows up in the log or on the console, and every path the log
    /// names is inside the data folder or the game's own files.
    /// </summary>
    static string LogContents(ItemContext context)
    {
        string data = context.NewFolder("log-data");
        // Random, so that finding it in the output can only mean the stored value was written
        // there.
        string marker = "MARKER-" + Guid.NewGuid().ToString("N");
        const int coins = 918_273_645;
        // The block closes the store before the run opens the same folder.
        using (var store = PrefsStore.Open(data))
        {
            store.SetString("secret.note", marker);
            store.SetInt("TotalCoins", coins);
            store.SetString("lang", "en");
        }

        // Visits each registered scene and taps each dev key in it, so the messages of the
        // shortcuts are among the text searched. The final quit ends the run.
        var script = new StringBuilder("wait 4\n");
        foreach (var scene in GameScenes.All())
        {
            script.Append("scene ").Append(scene.Index.ToString(CultureInfo.InvariantCulture)).Append("\nwait 2\n");
            foreach (var key in DevKeys) script.Append("key ").Append(key).Append("\nframes 2\n");
        }

        script.Append("host RewardSuccess\nwait 1\nquit\n");
        string path = Runs.WriteScript(context.Scratch, script.ToString(), "log.script");
        // No log path is passed, so Runs reads laneweaver.log from the data folder. The debug
        // level brings in the most detailed messages, which are the likeliest to carry a value or
        // a path.
        var run = Runs.InProcess(["--headless", "--script", path, "--data-dir", data, "--dev", "--host", "sim", "--log-level", "debug"]);
        Check.That(run.Exit == 0, "the run failed: " + run.Describe());
        string everything = run.Log + run.Stderr + run.Stdout;
        int lines = run.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        // An empty log would satisfy the searches below without proving anything.
        Check.That(lines > 0, "the run logged nothing, so nothing was checked");
        Check.That(!everything.Contains(marker, StringComparison.Ordinal), "a stored string is in the log or on the console");
        Check.That(!everything.Contains(coins.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), "the stored coin count is in the log or on the console");

        string dataRoot = Path.GetFullPath(data) + Path.DirectorySeparatorChar;
        string resources = Path.GetFullPath(Resources.DefaultRoot) + Path.DirectorySeparatorChar;
        // Picks out absolute paths: a slash right after a letter, digit, dot, tilde or dash is
        // passed over, so "saves/run.log" gives nothing. Punctuation that ends a sentence is
        // trimmed, turning "/tmp/x.log:" into "/tmp/x.log".
        var paths = Regex.Matches(everything, @"(?<![\w.~-])/[^\s'""()<>,;]+", RegexOptions.CultureInvariant).Select(static x => x.Value.TrimEnd('.', ':')).ToList();
        // The added slash lets the data folder itself, named without a trailing separator, count
        // as inside.
        var inData = paths.Count(p => (p + "/").StartsWith(dataRoot, StringComparison.Ordinal));
        var inGame = paths.Count(p => p.StartsWith(resources, StringComparison.Ordinal));
        var elsewhere = paths.Where(p => !(p + "/").StartsWith(dataRoot, StringComparison.Ordinal) && !p.StartsWith(resources, StringComparison.Ordinal)).Distinct().ToList();
        // Repeats are merged and at most five are shown, which keeps the failure readable when one
        // path is logged many times.
        Check.That(elsewhere.Count == 0, "the log names paths outside the data folder: " + string.Join(", ", elsewhere.Take(5)));
        return $"log of {lines} lines holds no stored value and names {inData} paths in the data folder, {inGame} in the game's files, none elsewhere";
    }
}
