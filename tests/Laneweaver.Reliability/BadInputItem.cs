/*
 * Drives the whole game with deliberately broken input and checks exit code, console output and
 * log after each run. Run fetches the registered scenes and calls four groups in turn: language
 * tables, pictures, scripts, command lines. The groups wrap their trials in Case, which turns a
 * failed check into a recorded failure and keeps the two counters that Run reports at the end.
 * Table and picture trials play a generated tour of the scenes. The table trials also compare the
 * texts dumped on that tour with a baseline from the undamaged table, so the baseline has to run
 * first. Random data comes from the context's seed, so the seed in the summary is enough to repeat
 * it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Laneweaver.Game;

namespace Laneweaver.Reliability;

/// <summary>
/// Bad files and arguments under the real program: a malformed language table and broken or missing
/// pictures (through a copy of the resources folder), bad script lines, and bad command-line values.
/// Each gets a clear message and a defined exit code, or a game that runs; never a stack trace on the
/// console. The parser's and the table's unit tests pin each message; these are whole runs, across
/// every registered scene.
/// </summary>
public sealed class BadInputItem : Item
{
    public override string Name => "input";

    /// <summary>
    /// Updated only in Case and never reset, so a second Run on the same instance would add to the
    /// earlier totals.
    /// </summary>
    int tried, held;

    /// <summary>
    /// The summary is built after the four groups have returned, because it reads the counters they
    /// raise through Case.
    /// </summary>
    public override string Run(ItemContext context)
    {
        var scenes = GameScenes.All();
        LanguageTables(context, scenes);
        Pictures(context, scenes);
        Scripts(context);
        Arguments(context);
        return $"input: {tried} bad inputs tried (language tables, pictures, scripts, command lines) over {scenes.Count} scenes " +
               $"({string.Join(", ", scenes.Select(static s => s.Name))}), {held} held, seed {context.Seed}";
    }

    /// <summary>
    /// Runs one trial. A CheckFailed ends that trial and is recorded under its name, so the next
    /// trials still run. Any other exception type is not caught here: it passes through Run and
    /// ends the whole item.
    /// </summary>
    void Case(ItemContext context, string name, Action body)
    {
        tried++;
        int before = context.Failures.Count;
        try
        {
            body();
        }
        catch (CheckFailed e)
        {
            context.Fail($"{name}: {e.Message}");
        }

        // Comparing counts, rather than setting a flag in the catch, also covers a body that
        // records a failure on the context without throwing.
        if (context.Failures.Count == before) held++;
    }

    /// <summary>Visits each scene and dumps what it shows.</summary>
    static string TourScript(IReadOnlyList<GameScenes.Scene> scenes, int seconds = 2)
    {
        // The start-up scene gets its own dump before the tour. A scene with index 3 and the
        // default 2 seconds then adds "scene 3", "wait 2" and "dump texts-3.json". The names must
        // keep matching the pattern texts-*.json that TextsOf searches for.
        var text = new StringBuilder("wait 4\ndump texts-start.json\n");
        foreach (var scene in scenes)
        {
            string n = scene.Index.ToString(CultureInfo.InvariantCulture);
            text.Append("scene ").Append(n).Append("\nwait ").Append(seconds.ToString(CultureInfo.InvariantCulture)).Append("\ndump texts-").Append(n).Append(".json\n");
        }

        return text.Append("quit\n").ToString();
    }

    /// <summary>Scene → its texts, from the dumps of a tour.</summary>
    static SortedDictionary<string, string> TextsOf(string data)
    {
        // Keys join dump name and object name, such as "texts-3/Title", so the same object name in
        // two scenes stays two entries. If a name occurs twice within one dump, the last one wins.
        // A JSON null becomes an empty string.
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string dump in Directory.GetFiles(data, "texts-*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            foreach (var p in doc.RootElement.GetProperty("texts").EnumerateObject())
                all[Path.GetFileNameWithoutExtension(dump) + "/" + p.Name] = p.Value.GetString() ?? "";
        }

        return all;
    }

    static void ExpectClean(RunResult run, string what)
    {
        // The exit code is checked first, since a run that stopped early makes the later findings
        // secondary. The first failing check throws, so one message is reported per call.
        Check.That(run.Exit == 0, $"{what}: the game did not run to the end ({run.Describe()})");
        Check.That(!Check.HasStackTrace(run.Stderr), $"{what}: a stack trace on the console: {Check.Excerpt(run.Stderr)}");
        // A callback that throws is looked for in the log, because the game can log it and still
        // exit with 0. The message quotes at most three of them.
        var faults = run.LogTexts.Where(static t => t.Contains("Exception in ", StringComparison.Ordinal)).ToList();
        Check.That(faults.Count == 0, $"{what}: a game callback failed: {string.Join(" | ", faults.Take(3))}");
    }

    void LanguageTables(ItemContext context, IReadOnlyList<GameScenes.Scene> scenes)
    {
        // This copy stays undamaged. It supplies the table text that the cases alter and the
        // resources for the baseline run.
        string pristine = Runs.CopyResources(context.NewFolder("resources-pristine"));
        string table = File.ReadAllText(Path.Combine(pristine, "My", "lang"));
        // The expected line numbers below are worked out from this split. They hold only while the
        // shipped table has no bad line of its own and does not end in a line feed, as a final
        // line feed would yield one more, empty, element.
        string[] lines = table.Split('\n');
        string script = Runs.WriteScript(context.Scratch, TourScript(scenes), "tour.script");
        string baselineData = context.NewFolder("lang-baseline");
        // The baseline uses the same script as the damaged runs, so their dumps can be compared
        // key by key. It runs outside Case: if it fails, the exception leaves this method, since
        // there would be nothing to compare with.
        var baseline = Runs.InProcess(["--headless", "--script", script, "--data-dir", baselineData], pristine);
        ExpectClean(baseline, "the shipped table");
        var shown = TextsOf(baselineData);
        // With no text shown, the later comparisons would pass without testing anything.
        Check.That(shown.Count > 0, "no scene shows any text, so the table cannot be checked");
        // The key is the part before the first equals sign. Repeating the first line's key
        // guarantees that the original stands above its duplicate when the duplicate goes in at
        // index 2.
        string firstKey = lines[0].Split('=')[0];

        // Bad lines are added, so the good ones must show exactly as before; line numbers count from 1.
        var cases = new (string Name, string Text, int[] BadLines)[]
        {
            ("lines with fewer than three fields", Insert(lines, (1, "title_only=一"), (3, "no fields at all")), [2, 4]),
            ("a repeated key", Insert(lines, (2, firstKey + "=重复=Repeated")), [3]),
            ("a trailing line feed", table + "\n", [lines.Length + 1]),
            ("all three", Insert(lines, (0, "x=y"), (2, firstKey + "=a=b")) + "\n", [1, 3, lines.Length + 3]),
        };
        foreach (var (name, text, bad) in cases)
        {
            Case(context, "language table with " + name, () =>
            {
                // Each case damages its own copy, so the pristine folder is left as it was.
                string root = Runs.CopyResources(context.NewFolder("resources-lang"));
                File.WriteAllText(Path.Combine(root, "My", "lang"), text);
                string data = context.NewFolder("lang");
                var run = Runs.InProcess(["--headless", "--script", script, "--data-dir", data], root);
                ExpectClean(run, "the run");
                var named = run.LogTexts.Where(static t => t.StartsWith("language table", StringComparison.Ordinal)).ToList();
                var numbers = named.Select(static t => int.Parse(t.Split("line ")[1].Split(':')[0], CultureInfo.InvariantCulture)).Order().ToArray();
                Check.That(numbers.SequenceEqual(bad), $"the log names lines [{string.Join(", ", numbers)}], the bad lines are [{string.Join(", ", bad)}]");
                // The console is counted separately from the log, since a message could reach one
                // and not the other, or be printed twice.
                var consoleLines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(static l => l.StartsWith("language table", StringComparison.Ordinal));
                Check.That(consoleLines == bad.Length, $"the console should show each bad line once, it shows {consoleLines}");
                var now = TextsOf(data);
                // This finds texts that vanished or changed; the count comparison in the check
                // below finds added ones. For a repeated key it means that the second entry must
                // not replace the first wherever that text is shown.
                var changed = shown.Where(p => !now.TryGetValue(p.Key, out var v) || v != p.Value).Select(static p => p.Key).ToList();
                Check.That(changed.Count == 0 && now.Count == shown.Count, $"the rest of the table did not load as before: {string.Join(", ", changed.Take(5))}");
            });
        }

        // Tables that hold nothing usable: the game runs on, showing nothing where the texts were.
        var broken = new (string Name, byte[]? Bytes)[]
        {
            ("an empty table", []),
            ("no table", null),
            ("a table of random bytes", RandomBytes(context.Seed, 3000)),
        };
        // No texts are compared here, as these tables are not expected to give any. The runs only
        // have to end cleanly.
        foreach (var (name, bytes) in broken)
        {
            Case(context, name, () =>
            {
                string root = Runs.CopyResources(context.NewFolder("resources-lang"));
                string path = Path.Combine(root, "My", "lang");
                // Null means that the file is absent, while an empty array means that it exists
                // with zero bytes. The two take different paths in the game, and only the absent
                // file must be named on the console.
                if (bytes == null) File.Delete(path);
                else File.WriteAllBytes(path, bytes);
                var run = Runs.InProcess(["--headless", "--script", script, "--data-dir", context.NewFolder("lang")], root);
                ExpectClean(run, "the run");
                if (bytes == null) Check.That(run.Stderr.Contains("resource not found: My/lang", StringComparison.Ordinal), "the missing table was not named: " + Check.Excerpt(run.Stderr));
            });
        }
    }

    static string Insert(string[] lines, params (int At, string Line)[] extra)
    {
        var list = lines.ToList();
        foreach (var (at, line) in extra.OrderBy(static e => e.At)) list.Insert(at, line);
        return string.Join('\n', list);
    }

    static byte[] RandomBytes(int seed, int length)
    {
        // A new generator per call means that the same seed and length give the same bytes,
        // whatever ran before.
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The age-rating pictures under My/Textrues/, broken and missing, on the channel that shows them
    /// (vivo) at each age, through every scene. Until a scene loads them this tries the scenes there
    /// are and says that no picture was loaded.
    /// </summary>
    void Pictures(ItemContext context, IReadOnlyList<GameScenes.Scene> scenes)
    {
        // Summed over both kinds of damage and the four ages, then judged once after all the runs.
        int loadsSeen = 0;
        string script = Runs.WriteScript(context.Scratch, TourScript(scenes, 1), "pictures.script");
        foreach (string damage in new[] { "corrupt", "missing" })
        {
            Case(context, damage + " age pictures", () =>
            {
                string root = Runs.CopyResources(context.NewFolder("resources-pictures"));
                string folder = Path.Combine(root, "My", "Textrues");
                // Does nothing if the folder exists. Without it, listing the files below would
                // throw when the copied resources have no such folder.
                Directory.CreateDirectory(folder);
                // Emptying the folder is all that the "missing" case needs; the "corrupt" case
                // then writes its own files into it.
                foreach (string f in Directory.GetFiles(folder)) File.Delete(f);
                if (damage == "corrupt")
                {
                    var random = new Random(context.Seed);
                    foreach (string age in new[] { "8", "12", "16" })
                    {
                        // A PNG signature, then garbage: decoders that trust the header are tried too.
                        var bytes = new byte[random.Next(16, 4000)];
                        random.NextBytes(bytes);
                        // Must come after NextBytes, which would overwrite the signature. The
                        // minimum length of 16 leaves room for its 8 bytes and at least 8 bytes of
                        // garbage.
                        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
                        File.WriteAllBytes(Path.Combine(folder, age + ".png"), bytes);
                    }
                }

                // Age 18 is run as well although no picture is written for it. A failed check at
                // one age ends the case, so the ages after it are not tried for that damage.
                foreach (string age in new[] { "8", "12", "16", "18" })
                {
                    var run = Runs.InProcess(["--headless", "--script", script, "--data-dir", context.NewFolder("pictures"),
                        "--host", "sim", "--channel", "vivo", "--age", age], root);
                    ExpectClean(run, $"age {age}");
                    loadsSeen += run.LogTexts.Count(static t => t.Contains("Textrues", StringComparison.Ordinal));
                }
            });
        }

        bool menu = scenes.Any(static s => s.Name == "MainMenu");
        // Recorded directly rather than through Case, so it counts as a failure of the item
        // without changing the tried and held totals.
        if (menu && loadsSeen == 0) context.Fail("the main menu is registered, but no age picture was loaded for vivo under 18");
        context.Notes.Add(loadsSeen > 0
            ? $"age pictures: {loadsSeen} broken or missing picture loads reported, the game ran on"
            : "age pictures: no registered scene loads My/Textrues/ yet (the main menu shows them on vivo); tried the scenes there are");
    }

    void Scripts(ItemContext context)
    {
        // (name, script bytes, exit code, a fragment the one stderr line holds; null: runs clean)
        var blocker = "blocker";
        // Fragments start at the colon before the line number, so the check pins the line as well
        // as the wording. For random bytes only a colon is asked for, because the line and the
        // complaint depend on the seed.
        var cases = new (string Name, byte[] Script, int Exit, string? Says)[]
        {
            ("an unknown command", Utf8("frames 1\nfly 3\n"), 2, ":2: unknown command 'fly'"),
            ("an unknown key", Utf8("key Hyper\n"), 2, ":1: unknown key 'Hyper'"),
            ("a number with a comma", Utf8("wait 0,5\n"), 2, ":1: wait needs a number of seconds (0 or more), not '0,5'"),
            ("a fractional frame count", Utf8("frames 1.5\n"), 2, ":1: frames needs a whole number"),
            ("a frame count past int", Utf8("frames 99999999999\n"), 2, ":1: frames needs a whole number"),
            ("an infinite wait", Utf8("wait 1e400\n"), 2, ":1: wait needs a number of seconds"),
            ("a tilt out of range", Utf8("tilt 2\n"), 2, ":1: tilt needs a number from -1 to 1"),
            ("a tilt that is not a number", Utf8("tilt NaN\n"), 2, ":1: tilt needs a number from -1 to 1"),
            ("a hexadecimal tilt", Utf8("tilt 0x1\n"), 2, ":1: tilt needs a number from -1 to 1"),
            ("an unknown object to press", Utf8("frames 2\ndown ghost\n"), 2, ":2: no object named 'ghost'"),
            ("an unknown object to release", Utf8("up ghost\n"), 2, ":1: no object named 'ghost'"),
            ("an unknown scene by index", Utf8("scene 999\n"), 2, ":1: unknown scene '999'"),
            ("an unknown scene by name", Utf8("scene Nowhere\n"), 2, ":1: unknown scene 'Nowhere'"),
            ("a host message with no host", Utf8("host RewardSuccess\n"), 2, ":1: no simulated host"),
            ("a dump below a file", Utf8($"dump {blocker}/state.json\n"), 2, ":1: cannot write"),
            ("a screenshot onto a folder", Utf8("screenshot .\n"), 2, ":1: "),
            ("random bytes", RandomBytes(context.Seed, 400), 2, ":"),
            ("CRLF line ends", Utf8("frames 2\r\nwait 0.5\r\nquit\r\n"), 0, null),
            ("a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("frames 2\nquit\n")], 0, null),
            ("an empty script", [], 0, null),
        };
        foreach (var (name, bytes, exit, says) in cases)
        {
            Case(context, "a script with " + name, () =>
            {
                string data = context.NewFolder("script");
                // Makes the path "blocker/state.json" impossible to create, since its parent is a
                // regular file. It is written for every case, though only the dump case uses it.
                File.WriteAllText(Path.Combine(data, blocker), "a file where a folder is asked for");
                string path = Path.Combine(context.Scratch, "bad.script");
                // Raw bytes are written because some cases are not valid text or carry a
                // byte-order mark. The file name is reused, so each case overwrites the previous
                // script.
                File.WriteAllBytes(path, bytes);
                var run = Runs.Headless(data, path);
                Check.That(run.Exit == exit, $"exit {run.Exit}, expected {exit}: {Check.Excerpt(run.Stderr)}");
                Check.That(!Check.HasStackTrace(run.Stderr + run.Stdout), "a stack trace on the console: " + Check.Excerpt(run.Stderr));
                // A script that should run clean has no message to look for; its exit code and the
                // absence of a stack trace have been checked by now.
                if (says == null) return;
                // The game's own warnings may come first (the notice's load of a scene not there yet): the fault is the last line.
                var errLines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // With path and fragment joined, the line has the form "<path>:2: unknown command
                // 'fly'". The length test comes first so that an empty console fails the check
                // instead of throwing on the index.
                Check.That(errLines.Length > 0 && errLines[^1].StartsWith(path + ":", StringComparison.Ordinal) && errLines[^1].Contains(says, StringComparison.Ordinal),
                    $"the last line should name {path} and say '{says}': {Check.Excerpt(run.Stderr)}");
            });
        }
    }

    void Arguments(ItemContext context)
    {
        string script = Runs.WriteScript(context.Scratch, "frames 2\nquit\n", "short.script");
        string file = Path.Combine(context.Scratch, "a-file");
        // A regular file that cases use as a parent folder, so creating anything below it must
        // fail.
        File.WriteAllText(file, "in the way");
        string folder = context.NewFolder("a-folder");
        // Args is a function because each case gets its own data path, known only when it runs.
        // The first case ignores that path and supplies an unusable one.
        var cases = new List<(string Name, Func<string, string[]> Args, int Exit, string Says)>
        {
            ("--data-dir below a file", d => ["--headless", "--script", script, "--data-dir", Path.Combine(file, "data")], 2, "cannot be created"),
            ("--log naming a folder", d => ["--headless", "--script", script, "--data-dir", d, "--log", folder], 2, "cannot write the log"),
            ("--log below a file", d => ["--headless", "--script", script, "--data-dir", d, "--log", Path.Combine(file, "x.log")], 2, "cannot write the log"),
            ("--scene with an unknown index", d => ["--headless", "--script", script, "--data-dir", d, "--scene", "999"], 2, "unknown scene '999'"),
            ("--scene with a negative index", d => ["--headless", "--script", script, "--data-dir", d, "--scene", "-1"], 2, "unknown scene '-1'"),
            ("--scene with only spaces", d => ["--headless", "--script", script, "--data-dir", d, "--scene", "  "], 2, "--scene needs a value"),
            ("--level below 0", d => ["--headless", "--script", script, "--data-dir", d, "--level", "-1"], 2, "--level needs an integer of 0 or more"),
            ("--seed in exponent form", d => ["--headless", "--script", script, "--data-dir", d, "--seed", "1e3"], 2, "--seed needs an integer"),
            ("--seed past int", d => ["--headless", "--script", script, "--data-dir", d, "--seed", "99999999999"], 2, "--seed needs an integer"),
            ("--age that is not a number", d => ["--headless", "--script", script, "--data-dir", d, "--host", "sim", "--age", "old"], 2, "--age needs an integer"),
            ("--video-seconds below 0", d => ["--headless", "--script", script, "--data-dir", d, "--host", "sim", "--video-seconds", "-2"], 2, "--video-seconds needs"),
            ("--script naming a folder", d => ["--headless", "--script", folder, "--data-dir", d], 2, "the script is a folder"),
        };
        // Added only when neither display variable is set; with a display, the same arguments
        // could open a real window. This refusal is expected to exit with 1, not 2.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            cases.Add(("a window with no display", d => ["--script", script, "--data-dir", d], 1, "no display"));

        foreach (var (name, args, exit, says) in cases)
        {
            Case(context, name, () =>
            {
                // The "data" folder itself is not created here, so the game would have to make it,
                // and a prefs.db found there afterwards can only come from this run.
                string data = Path.Combine(context.NewFolder("args"), "data");
                byte[] blocking = File.ReadAllBytes(file);
                var run = Runs.InProcess(args(data));
                Check.That(run.Exit == exit, $"exit {run.Exit}, expected {exit}: {Check.Excerpt(run.Stderr)}");
                Check.That(!Check.HasStackTrace(run.Stderr + run.Stdout), "a stack trace on the console: " + Check.Excerpt(run.Stderr));
                // Here the refusal must be the first line, unlike in Scripts, where it is the
                // last. Split returns at least one element, so an empty console gives an empty
                // string, which fails the check below.
                string first = run.Stderr.Split('\n')[0];
                Check.That(first.StartsWith("laneweaver: ", StringComparison.Ordinal) && first.Contains(says, StringComparison.Ordinal),
                    $"the first line should say '{says}': {Check.Excerpt(run.Stderr)}");
                // A start scene is checked against the game's scenes, after the store and the log are
                // open (the refusal is in the log); every other refusal comes before the store is touched.
                if (!name.StartsWith("--scene", StringComparison.Ordinal))
                    Check.That(!File.Exists(Path.Combine(data, "prefs.db")), "a refused run created the store");
                Check.That(File.ReadAllBytes(file).AsSpan().SequenceEqual(blocking), "the file in the way was changed");
            });
        }

        // Where no unprivileged run is possible, the case is left out and does not count as tried.
        if (Runs.CanRunUnprivileged(out _))
        {
            Case(context, "--data-dir with no permission", () =>
            {
                // A folder the game's user may not write: the data folder cannot be made in it.
                string locked = context.NewFolder("locked");
                // 0x16D is octal 555, written in hexadecimal as C# has no octal literals: read and
                // enter for everyone, write for no one.
                File.SetUnixFileMode(locked, (UnixFileMode)0x16D);
                string data = Path.Combine(locked, "data");
                string outside = context.NewFolder("locked-out");
                // The child needs a folder of its own for the script, because the locked one
                // cannot take files from it.
                Runs.GiveToChild(outside);
                string childScript = Runs.WriteScript(outside, "frames 2\nquit\n");
                // A separate process is needed because the permission has to be tested as another
                // user, and a run inside this process would keep this process's rights.
                using var process = Runs.StartChild(["--headless", "--script", childScript, "--data-dir", data], outside);
                // Read to the end before waiting: a child that fills the error pipe would block,
                // and waiting first could then never return.
                string stderr = process.StandardError.ReadToEnd();
                process.WaitForExit();
                Check.That(process.ExitCode == 2, $"exit {process.ExitCode}, expected 2: {Check.Excerpt(stderr)}");
                Check.That(!Check.HasStackTrace(stderr), "a stack trace on the console: " + Check.Excerpt(stderr));
                // Trimming the end drops the final line feed, so a length of 1 means exactly one
                // line was printed.
                Check.That(stderr.StartsWith($"laneweaver: cannot use data folder '{data}': it cannot be created", StringComparison.Ordinal) && stderr.TrimEnd().Split('\n').Length == 1,
                    "one line should say the folder cannot be created: " + Check.Excerpt(stderr));
                Check.That(!Directory.Exists(data), "the folder was made anyway");
            });
        }
    }

    /// <summary>
    /// GetBytes adds no byte-order mark, which is why the case that wants one puts the three bytes
    /// in front itself.
    /// </summary>
    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
