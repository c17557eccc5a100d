using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using Laneweaver.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Laneweaver.Reliability;

/// <summary>
/// A bad store under the real program, headless with a short script through every registered scene:
/// bad files at start (empty, truncated, random bytes, another schema), writes that fail in the
/// middle of a run (the store's fault injection), and a data folder the game may not write (a real
/// permission, for a child run as an unprivileged user). Each time the game starts or goes on, says
/// what happened in one log line, keeps playing, keeps in memory what it could not write and writes
/// it when it can, and never writes over a file it could not read (its bytes are kept, moved aside).
/// The store's own unit tests cover the backend case by case; these are the runs of the whole game.
/// </summary>
public sealed class BadStoreItem : Item
{
    public override string Name => "store";

    int tried, held;

    public override string Run(ItemContext context)
    {
        string[] files = ["empty file", "truncated", "random bytes", "other schema"];
        foreach (string kind in files) Case(context, kind, () => BadFileAtStart(context, kind));
        Case(context, "failing writes", () => FailingWrites(context));

        if (Runs.CanRunUnprivileged(out string how))
        {
            Case(context, "read-only folder", () => ReadOnlyFolder(context, corrupt: false));
            Case(context, "read-only folder, unreadable file", () => ReadOnlyFolder(context, corrupt: true));
            Case(context, "file without read permission", () => FileWithoutPermission(context));
            context.Notes.Add($"permissions tried for real, the game run {how}");
        }
        else
        {
            context.Notes.Add($"read-only cases skipped: {how}");
        }

        return $"store: {tried} bad stores tried ({string.Join(", ", files)}, failing writes, read-only folder, unreadable file, no permission), {held} held, seed {context.Seed}";
    }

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

        if (context.Failures.Count == before) held++;
    }

    /// <summary>Scenes in build order, each visited once by the script, after the start-up scene's notice.</summary>
    static string TourScript(string dumpPath)
    {
        var lines = new List<string> { "wait 4" };
        foreach (var scene in GameScenes.All())
        {
            lines.Add("scene " + scene.Index.ToString(CultureInfo.InvariantCulture));
            lines.Add("wait 1");
        }

        lines.Add("dump " + dumpPath);
        lines.Add("quit");
        return string.Join('\n', lines) + "\n";
    }

    static int TourFrames => 4 * 60;

    void BadFileAtStart(ItemContext context, string kind)
    {
        string data = context.NewFolder(kind.Replace(' ', '-'));
        string db = Path.Combine(data, SqlitePrefsBackend.FileName);
        var random = new Random(context.Seed);
        switch (kind)
        {
            case "empty file":
                File.WriteAllBytes(db, []);
                break;
            case "truncated":
                using (var store = PrefsStore.Open(data))
                {
                    for (int i = 0; i < 1500; i++) store.SetString("key" + i, new string('v', 60) + i);
                    store.SetInt("TotalCoins", 5000);
                }

                using (var stream = new FileStream(db, FileMode.Open, FileAccess.Write)) stream.SetLength(stream.Length / 3 + random.Next(1, 4096));
                break;
            case "random bytes":
                var bytes = new byte[random.Next(100, 20000)];
                random.NextBytes(bytes);
                File.WriteAllBytes(db, bytes);
                break;
            default:
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE scores (name TEXT, score INTEGER); INSERT INTO scores VALUES ('best', 99)";
                    cmd.ExecuteNonQuery();
                }

                break;
        }

        byte[] original = File.ReadAllBytes(db);
        string script = Runs.WriteScript(context.Scratch, TourScript("end.json"), kind.Replace(' ', '-') + ".script");
        var run = Runs.Headless(data, script);
        Check.That(run.Exit == 0, $"the game did not play on ({run.Describe()})");
        Check.That(!Check.HasStackTrace(run.Stderr), "a stack trace on the console: " + Check.Excerpt(run.Stderr));
        var storeLines = run.LogTexts.Where(static t => t.Contains("prefs store", StringComparison.Ordinal)).ToList();
        var aside = Directory.GetFiles(data, SqlitePrefsBackend.FileName + ".unreadable-*").Where(static f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
        if (original.Length == 0)
        {
            // An empty file holds nothing to lose: it is a fresh store, and there is nothing to say.
            Check.That(storeLines.Count == 0, "an empty file was reported: " + string.Join(" | ", storeLines));
            Check.That(aside.Count == 0, "an empty file was moved aside");
        }
        else
        {
            Check.That(storeLines.Count == 1, $"the log should say it in one line, it has {storeLines.Count}: {string.Join(" | ", storeLines)}");
            Check.That(aside.Count == 1, $"the file should be moved aside once, found {aside.Count}");
            Check.That(File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(original), "the moved file's bytes changed");
            Check.That(storeLines[0].Contains(aside[0], StringComparison.Ordinal) && storeLines[0].Contains(db + " ", StringComparison.Ordinal),
                "the line does not name both files: " + storeLines[0]);
        }

        ExpectPlayedAndSaved(data, Path.Combine(data, "end.json"));
    }

    /// <summary>The dump shows the tour's end, and the fresh file holds what the game wrote ("lang").</summary>
    static void ExpectPlayedAndSaved(string data, string dump)
    {
        Check.That(File.Exists(dump), "the script did not reach its end (no dump)");
        using (var doc = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            int frame = doc.RootElement.GetProperty("frame").GetInt32();
            Check.That(frame >= TourFrames, $"the dump was written at frame {frame}, before the tour ended");
            Check.That(doc.RootElement.GetProperty("store").TryGetProperty("lang", out var lang) && lang.GetString() == "zh", "the store in memory has no lang = zh");
        }

        using var backend = new SqlitePrefsBackend(data);
        Check.That(backend.MovedAsidePath == null, "the file the game left was moved aside on the next start");
        Check.That(backend.LoadAll().TryGetValue("lang", out var saved) && saved == PrefValue.FromString("zh"), "the file does not hold lang = zh after the run");
    }

    void FailingWrites(ItemContext context)
    {
        string data = context.NewFolder("failing-writes");
        string db = Path.Combine(data, SqlitePrefsBackend.FileName);
        var seen = new List<string>();
        int healthLoads = 0;
        SqlitePrefsBackend? Backend() => PlayerPrefs.Store.Backend as SqlitePrefsBackend;
        bool? fileHadLangWhileFailing = null, memoryHadLang = null, fileHadLangAfter = null;
        var trigger = new LogTrigger()
            // The store is in place when the run logs its seed: from here every write fails.
            .On(", data folder ", _ => { if (Backend() is { } b) { b.FailWrites = true; seen.Add("failing"); } })
            .On("scene loaded: Splash", _ =>
            {
                if (fileHadLangWhileFailing != null) return;
                fileHadLangWhileFailing = FileHas(db, "lang");
                memoryHadLang = PlayerPrefs.GetString("lang") == "zh";
                if (Backend() is { } b) b.FailWrites = false;
            })
            .On("scene loaded: health", _ => { if (++healthLoads == 2) fileHadLangAfter = FileHas(db, "lang"); });
        string script = Runs.WriteScript(context.Scratch, "wait 4\nscene Splash\nwait 1\nscene health\nwait 1\n" + TourScript("end.json"), "failing.script");
        var run = Runs.InProcess(["--headless", "--script", script, "--data-dir", data, "--log-level", "debug"], watcher: trigger);

        Check.That(trigger.Faults.Count == 0, "checks inside the run failed: " + string.Join(" | ", trigger.Faults));
        Check.That(seen.Count == 1, "the trigger line of the run's start was not logged (the fault was never injected)");
        Check.That(run.Exit == 0, $"the game did not play on ({run.Describe()})");
        Check.That(!Check.HasStackTrace(run.Stderr), "a stack trace on the console: " + Check.Excerpt(run.Stderr));
        Check.That(memoryHadLang == true, "while writes failed, the store in memory did not hold lang = zh");
        Check.That(fileHadLangWhileFailing != null, "the Splash scene's load was not seen in the log");
        Check.That(fileHadLangWhileFailing == false, "while writes failed, lang reached the file anyway");
        Check.That(fileHadLangAfter == true, "once writes worked again, the next scene load did not write lang");
        var warnings = run.LogTexts.Where(static t => t.Contains("could not write", StringComparison.Ordinal)).ToList();
        Check.That(warnings.Count == 1, $"the failing writes should be logged once, they were {warnings.Count} times");
        Check.That(run.LogTexts.Count(static t => t.Contains("works again", StringComparison.Ordinal)) == 1, "the recovery was not logged once");
        ExpectPlayedAndSaved(data, Path.Combine(data, "end.json"));
    }

    /// <summary>
    /// Whether the files hold the key as a kill at this moment would leave them: the running game
    /// keeps its store locked, so a copy of the file and its log is read.
    /// </summary>
    static bool FileHas(string db, string key)
    {
        if (!File.Exists(db)) return false;
        string folder = Path.Combine(Path.GetDirectoryName(db)!, "snapshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string copy = Path.Combine(folder, Path.GetFileName(db));
        File.Copy(db, copy);
        if (File.Exists(db + "-wal")) File.Copy(db + "-wal", copy + "-wal");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return false;
        cmd.CommandText = "SELECT count(*) FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// A data folder the game may not write, holding the player's store (or, with
    /// <paramref name="corrupt"/>, a file that is no store). The game plays, keeps what it writes in
    /// memory, and once the folder is given to it, writes it (moving the unreadable file aside first).
    /// </summary>
    static void ReadOnlyFolder(ItemContext context, bool corrupt)
    {
        string data = context.NewFolder(corrupt ? "read-only-corrupt" : "read-only");
        string db = Path.Combine(data, SqlitePrefsBackend.FileName);
        if (corrupt)
        {
            var junk = new byte[8192];
            new Random(context.Seed).NextBytes(junk);
            File.WriteAllBytes(db, junk);
        }
        else
        {
            using var store = PrefsStore.Open(data);
            store.SetInt("TotalCoins", 5000);
            store.SetString("Bike1", "bought");
        }

        byte[] original = File.ReadAllBytes(db);
        string outside = context.NewFolder(corrupt ? "read-only-corrupt-out" : "read-only-out");
        Runs.GiveToChild(outside);
        string memoryDump = Path.Combine(outside, "memory.json");
        MakeReadOnly(data);

        var run = RunUntilTerm(context, data, outside, "wait 4\ndump " + memoryDump + "\nframes 2000000000\n",
            afterStart: () =>
            {
                Check.That(WaitForFile(memoryDump, TimeSpan.FromSeconds(30)), "the game did not play on in a read-only folder (no dump)");
                Check.That(File.ReadAllBytes(db).AsSpan().SequenceEqual(original), "the file changed while the folder was read-only");
                MakeWritable(data);
                // The store tries again a second after a failed write.
                Thread.Sleep(2500);
            });

        Check.That(run.Exit == 143, $"the run should end by SIGTERM after saving (143), {run.Describe()}");
        Check.That(!Check.HasStackTrace(run.Stderr), "a stack trace on the console: " + Check.Excerpt(run.Stderr));
        Check.That(run.Stderr.Contains("not writable", StringComparison.Ordinal), "nothing said the folder is not writable: " + Check.Excerpt(run.Stderr));
        using (var doc = JsonDocument.Parse(File.ReadAllText(memoryDump)))
        {
            var store = doc.RootElement.GetProperty("store");
            Check.That(store.TryGetProperty("lang", out var lang) && lang.GetString() == "zh", "the store in memory does not hold what the game wrote (lang)");
            if (!corrupt) Check.That(store.TryGetProperty("TotalCoins", out var coins) && coins.GetInt32() == 5000, "the player's saved coins were not read from the read-only folder");
        }

        using (var backend = new SqlitePrefsBackend(data))
        {
            var values = backend.LoadAll();
            Check.That(backend.MovedAsidePath == null, "the file the game left is not a readable store");
            Check.That(values.TryGetValue("lang", out var lang) && lang == PrefValue.FromString("zh"), "what the game kept in memory was not written once it could be");
            if (!corrupt) Check.That(values.TryGetValue("TotalCoins", out var coins) && coins.IntValue == 5000, "the player's coins were lost");
        }

        if (corrupt)
        {
            var aside = Directory.GetFiles(data, SqlitePrefsBackend.FileName + ".unreadable-*");
            Check.That(aside.Length == 1 && File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(original),
                $"the unreadable file should be kept, moved aside with its bytes unchanged (found {aside.Length} moved files)");
            var lines = run.Log.Split('\n').Count(static l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains("could not be moved", StringComparison.Ordinal));
            Check.That(lines == 1, $"the unreadable, unmovable file should be logged once, it was {lines} times");
        }
    }

    /// <summary>
    /// The store file is there but the game may not read it: it plays on defaults, and never writes
    /// them over the player's file, even once the file could be written.
    /// </summary>
    static void FileWithoutPermission(ItemContext context)
    {
        string data = context.NewFolder("no-permission");
        string db = Path.Combine(data, SqlitePrefsBackend.FileName);
        using (var store = PrefsStore.Open(data))
        {
            store.SetString("lang", "en");
            store.SetInt("TotalCoins", 5000);
        }

        byte[] original = File.ReadAllBytes(db);
        string outside = context.NewFolder("no-permission-out");
        Runs.GiveToChild(outside);
        Runs.GiveToChild(data);
        if (Runs.RunningAsRoot) Chown(db, "0:0");
        File.SetUnixFileMode(db, UnixFileMode.None);
        string memoryDump = Path.Combine(outside, "memory.json");

        var run = RunUntilTerm(context, data, outside, "wait 4\ndump " + memoryDump + "\nframes 2000000000\n",
            afterStart: () =>
            {
                Check.That(WaitForFile(memoryDump, TimeSpan.FromSeconds(30)), "the game did not play on beside an unreadable file (no dump)");
                // Now the file could be written: the game must still not write its defaults over it.
                File.SetUnixFileMode(db, (UnixFileMode)0x1B6);
                Thread.Sleep(2500);
            });

        Check.That(run.Exit == 143, $"the run should end by SIGTERM after saving (143), {run.Describe()}");
        Check.That(!Check.HasStackTrace(run.Stderr), "a stack trace on the console: " + Check.Excerpt(run.Stderr));
        Check.That(run.Log.Split('\n').Count(static l => l.Contains("cannot read", StringComparison.Ordinal)) == 1, "the unreadable file was not logged once: " + Check.Excerpt(run.Log));
        Check.That(File.ReadAllBytes(db).AsSpan().SequenceEqual(original), "the player's file, unreadable at start, was written over");
        Check.That(!File.Exists(db + "-wal") || new FileInfo(db + "-wal").Length == 0, "a write-ahead log was written beside the player's file");
    }

    /// <summary>
    /// Runs the program as a child (unprivileged when this process is root) with a script that plays
    /// on, calls <paramref name="afterStart"/>, then stops it with SIGTERM as a desktop would.
    /// </summary>
    static RunResult RunUntilTerm(ItemContext context, string data, string outside, string scriptText, Action afterStart)
    {
        string script = Runs.WriteScript(outside, scriptText);
        string log = Path.Combine(outside, "run.log");
        string[] args = ["--headless", "--script", script, "--data-dir", data, "--log", log];
        using var process = Runs.StartChild(args, outside);
        var stderr = new Runs.LineCollector(process.StandardError);
        var stdout = process.StandardOutput.ReadToEndAsync();
        try
        {
            afterStart();
        }
        finally
        {
            if (!process.HasExited) Terminate(process.Id);
            if (!process.WaitForExit(30_000)) process.Kill();
            process.WaitForExit();
        }

        stderr.WaitDone(TimeSpan.FromSeconds(5));
        return new RunResult(process.ExitCode, stdout.Result, stderr.Text, File.Exists(log) ? File.ReadAllText(log) : "", args);
    }

    static bool WaitForFile(string path, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (File.Exists(path)) return true;
            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Read-only for the game: owned by root for a child run as nobody, or without write permission.</summary>
    static void MakeReadOnly(string folder)
    {
        foreach (string f in Directory.GetFiles(folder)) File.SetUnixFileMode(f, (UnixFileMode)0x124);
        File.SetUnixFileMode(folder, (UnixFileMode)0x16D);
    }

    static void MakeWritable(string folder)
    {
        if (Runs.RunningAsRoot) Runs.GiveToChild(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0x1ED);
        foreach (string f in Directory.GetFiles(folder)) File.SetUnixFileMode(f, (UnixFileMode)0x1A4);
    }

    static void Chown(string path, string owner)
    {
        using var p = Process.Start(new ProcessStartInfo("/bin/chown", [owner, path]) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    static void Terminate(int pid)
    {
        if (kill(pid, 15) != 0) throw new CheckFailed($"SIGTERM to {pid} failed ({Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
