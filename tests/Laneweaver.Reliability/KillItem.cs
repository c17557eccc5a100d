/*
 * Tests that a store killed mid-write keeps its committed batches, by starting this assembly again
 * as a child process and checking its folder after the kill. Run starts the lane threads, and
 * RunLane loops over trials: RunAndKill gives back what the child reported, then Verify compares
 * that with the file on disk. A lane's folder and its dictionary of known values carry over from
 * trial to trial, so they have to stay in step, and a lane stops at its first failure. Lanes share
 * the tally, guarded by a lock on it, and the process-wide log, guarded by LogGate. Run merges the
 * failures and reads the totals after the threads have joined.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Laneweaver.Reliability;

/// <summary>
/// Kill at any moment: the child (<see cref="KillChild"/>) plays the game over the real store and is
/// killed with SIGKILL at a random moment, from its start-up (opening the file) to deep in a ride.
/// After each kill: the file passes SQLite's integrity check, the store opens it without moving it
/// aside or saying anything, and it holds exactly the writes of every batch the child reported
/// committed, plus at most the one batch it had announced, whole or not at all. Trials run in a few
/// lanes at once, each lane on its own folder, each trial starting from what the previous one left.
/// </summary>
public sealed class KillItem : Item
{
    public override string Name => "kill";

    const int DefaultTrials = 50;
    static readonly object LogGate = new();
    /// <summary>
    /// Looked at between trials, not during one, so a trial already under way when the time runs
    /// out still finishes and counts.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(55);

    sealed class Tally
    {
        /// <summary>
        /// Lanes change these under a lock on the Tally itself; Run reads them without it, once the
        /// threads have ended. Trials also counts runs that threw CheckFailed, while Kills does
        /// not, and Run reports that gap.
        /// </summary>
        public int Trials, Kills, DuringStartup, Lost, Batches, InFlight;
        public readonly HashSet<string> GameKeys = new(StringComparer.Ordinal);
    }

    public override string Run(ItemContext context)
    {
        int trials = context.IntOption("kill-trials", DefaultTrials);
        string child = Path.Combine(AppContext.BaseDirectory, "Laneweaver.Reliability.dll");
        Check.That(File.Exists(child), "the suite's own assembly is not where it runs from: " + child);
        // Half the processors, kept within 1 to 4: one processor gives 0, raised to 1, and 16 give
        // 8, cut to 4.
        int lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var tally = new Tally();
        var deadline = Stopwatch.StartNew();
        var laneFailures = new List<string>[lanes];
        var threads = new Thread[lanes];
        for (int lane = 0; lane < lanes; lane++)
        {
            // The lambda captures variables, not values, and the loop goes on changing its own
            // counter; without this copy a thread could start with a later lane's number.
            int laneIndex = lane;
            laneFailures[lane] = [];
            string folder = context.NewFolder("lane" + lane.ToString(CultureInfo.InvariantCulture));
            threads[lane] = new Thread(() => RunLane(context.Seed, laneIndex, lanes, trials, folder, child, tally, laneFailures[laneIndex], deadline))
            {
                IsBackground = true,
                Name = "kill lane " + laneIndex.ToString(CultureInfo.InvariantCulture),
            };
            threads[lane].Start();
        }

        foreach (var t in threads) t.Join();
        // The per-lane lists need no lock, because each has one writing thread and is read here
        // after the joins.
        foreach (var failures in laneFailures) context.Failures.AddRange(failures);
        // A lane that fails also leaves trials undone, so the shortfall is reported as a lack of
        // time only when nothing has failed.
        if (tally.Trials < trials && context.Failures.Count == 0)
            context.Fail($"only {tally.Trials} of {trials} trials ran within {Budget.TotalSeconds:0} s");
        if (tally.Kills < tally.Trials)
            context.Fail($"{tally.Trials - tally.Kills} trial(s) ended before the kill (the child stopped by itself)");

        string gameKeys = tally.GameKeys.Count == 0 ? "none" : string.Join(", ", tally.GameKeys.Order(StringComparer.Ordinal));
        return $"kill: {tally.Trials} trials, {tally.Kills} kills ({tally.DuringStartup} during start-up, {tally.InFlight} with a batch in flight), " +
               $"{tally.Lost} lost, {tally.Batches} committed batches checked, game keys written: {gameKeys}, {lanes} lanes, seed {context.Seed}";
    }

    static void RunLane(int seed, int lane, int lanes, int trials, string folder, string child, Tally tally, List<string> failures, Stopwatch deadline)
    {
        // Every lane draws from its own sequence, so the draws do not depend on how the threads
        // interleave. The order of the draws below is part of what a seed reproduces: adding or
        // moving one changes the later delays and child seeds.
        var random = new Random(seed + 7919 * lane);
        var known = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        // Lanes share out the trial numbers by stride. With 4 lanes and 50 trials, lane 0 takes 0,
        // 4, ... 48 (13 trials) and lane 3 takes 3, 7, ... 47 (12 trials).
        for (int trial = lane; trial < trials; trial += lanes)
        {
            if (deadline.Elapsed > Budget) return;
            // A quarter of the kills land anywhere from the start of the process (the file is being
            // opened and checked); the rest after the first committed frame, deep in the run.
            bool early = random.Next(4) == 0;
            // The upper bounds are exclusive: 0 to 399 ms counted from the start of the process,
            // or 0 to 599 ms counted from the first commit.
            int delayMs = early ? random.Next(0, 400) : random.Next(0, 600);
            int childSeed = random.Next();
            string where = $"trial {trial} (lane {lane}, child seed {childSeed}, {(early ? "from start" : "after first commit")} +{delayMs} ms)";
            try
            {
                var outcome = RunAndKill(child, folder, childSeed, early, delayMs);
                var verdict = Verify(folder, known, outcome, where);
                lock (tally)
                {
                    tally.Trials++;
                    if (outcome.Killed) tally.Kills++;
                    // Judged by what the child reported, not by the early flag: an early kill that
                    // lands after a commit is not counted here.
                    if (outcome.Committed.Count == 0) tally.DuringStartup++;
                    if (outcome.InFlight != null) tally.InFlight++;
                    tally.Batches += outcome.Committed.Count;
                    foreach (var batch in outcome.Committed)
                        foreach (var c in batch)
                            if (c.Kind == PrefChangeKind.Set && !c.Key.StartsWith("probe.", StringComparison.Ordinal)) tally.GameKeys.Add(c.Key);
                    if (verdict != null) tally.Lost++;
                }

                if (verdict != null)
                {
                    failures.Add(verdict);
                    return; // the lane's folder no longer matches what it knows; later trials would only repeat it
                }
            }
            catch (CheckFailed e)
            {
                // The normal count above was skipped by the exception, so the trial is counted
                // here, without a kill.
                lock (tally) tally.Trials++;
                failures.Add($"{where}: {e.Message}");
                return;
            }
        }
    }

    /// <summary>
    /// InFlight is the batch announced but not ended when the output stopped, or null if there was
    /// none. A batch that ended with F is in neither place, so Verify expects none of its writes.
    /// </summary>
    sealed record Outcome(bool Killed, List<List<PrefChange>> Committed, List<PrefChange>? InFlight, string Errors);

    static Outcome RunAndKill(string child, string folder, int childSeed, bool early, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("--child");
        start.ArgumentList.Add("kill");
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(childSeed.ToString(CultureInfo.InvariantCulture));

        // The reader thread fills the list and the announced batch under a lock on this list.
        var committed = new List<List<PrefChange>>();
        List<PrefChange>? announced = null;
        long announcedSeq = 0;
        var firstCommit = new ManualResetEventSlim();
        string? protocolError = null;
        using var process = Process.Start(start) ?? throw new CheckFailed("the child did not start");
        // Standard error is drained while the child runs; left unread, a full pipe would block the
        // child.
        var errors = process.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            // Whole lines only: a line the kill cut short was never finished.
            foreach (string line in CompleteLines(process.StandardOutput.BaseStream))
            {
                // The search starts after the tag and its space. In "B 12 xyz" it finds index 4,
                // so the number is "12" and the payload starts at 5; "C 12" has no second space,
                // so the number runs to the end of the line.
                int space = line.IndexOf(' ', 2);
                string tag = line[..1];
                long seq = long.Parse(space < 0 ? line[2..] : line[2..space], CultureInfo.InvariantCulture);
                lock (committed)
                {
                    switch (tag)
                    {
                        case "B":
                            // At most one batch may be open at a time, which is what lets Verify
                            // allow for a single batch in flight. The first inconsistency is kept,
                            // since later ones may just follow from it.
                            if (announced != null) protocolError ??= $"batch {seq} announced before batch {announcedSeq} ended";
                            announced = KillProtocol.Decode(line[(space + 1)..]);
                            announcedSeq = seq;
                            break;
                        case "C" or "F":
                            if (announced == null || seq != announcedSeq) protocolError ??= $"batch {seq} ended without being announced";
                            else if (tag == "C") committed.Add(announced);
                            announced = null;
                            // Releases the wait below, from which the delay of a late kill is
                            // counted.
                            if (tag == "C") firstCommit.Set();
                            break;
                        default:
                            protocolError ??= "unexpected line: " + line;
                            break;
                    }
                }
            }
        }) { IsBackground = true };
        reader.Start();

        if (!early)
        {
            // A child that has already exited is not treated as a timeout; it falls through and is
            // reported below with its exit code and standard error.
            if (!firstCommit.Wait(TimeSpan.FromSeconds(30)) && !process.HasExited)
            {
                process.Kill();
                throw new CheckFailed("the child committed nothing within 30 s");
            }
        }

        Thread.Sleep(delayMs);
        bool killed = false;
        if (!process.HasExited)
        {
            process.Kill(); // SIGKILL
            killed = true;
        }

        process.WaitForExit();
        // Lines written before the kill may still be in the pipe. The reader has to take them all
        // first: if a "C 7" were missed, batch 7 would pass for in flight, or be absent, though
        // the child had reported it committed.
        reader.Join(TimeSpan.FromSeconds(10));
        string stderr = errors.Wait(TimeSpan.FromSeconds(10)) ? errors.Result : "";
        if (!killed) throw new CheckFailed($"the child exited by itself with {process.ExitCode}: {Check.Excerpt(stderr)}");
        if (protocolError != null) throw new CheckFailed("the child's report is inconsistent: " + protocolError);
        lock (committed) return new Outcome(killed, committed, announced, stderr);
    }

    /// <summary>Null when the folder holds what it must; otherwise what is wrong. Updates <paramref name="known"/> to what is there.</summary>
    static string? Verify(string folder, Dictionary<string, PrefValue> known, Outcome outcome, string where)
    {
        string db = Path.Combine(folder, SqlitePrefsBackend.FileName);
        // A copy, so a failed check leaves the lane's known values as they were. Batches are
        // applied in the order they were reported committed, so a later write to a key replaces an
        // earlier one.
        var expected = new Dictionary<string, PrefValue>(known, StringComparer.Ordinal);
        foreach (var batch in outcome.Committed) KillProtocol.Apply(expected, batch);
        Dictionary<string, PrefValue>? withInFlight = null;
        if (outcome.InFlight != null)
        {
            // The kill can fall between the commit and the child's report of it, so the state with
            // the announced batch wholly applied is accepted as well.
            withInFlight = new Dictionary<string, PrefValue>(expected, StringComparer.Ordinal);
            KillProtocol.Apply(withInFlight, outcome.InFlight);
        }

        // An early kill can come before the file exists. That passes only if no values are
        // expected, with or without the batch in flight.
        if (!File.Exists(db))
        {
            if (expected.Count == 0 && (withInFlight == null || withInFlight.Count == 0)) return null;
            return $"{where}: {db} is gone, though {outcome.Committed.Count} batch(es) were committed";
        }

        // What the next start of the game does first: open the file (SQLite recovers its log) and check it.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            // Pooling is off, so disposing this connection really closes the file before the store
            // opens it below.
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            // SQLite answers with a single row "ok", or with rows describing problems;
            // ExecuteScalar reads the first row, which is enough to tell the two apart.
            string result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "no result";
            if (result != "ok") return $"{where}: integrity check says '{result}'";
        }

        // The log is process-wide: one lane at a time listens to what opening the store says.
        var logged = new MemoryLogSink();
        Dictionary<string, PrefValue> actual;
        lock (LogGate)
        {
            // The sink goes in before the store is built, so that messages from opening it are
            // caught, and comes out in the finally, also on the early return.
            Log.AddSink(logged);
            try
            {
                using var backend = new SqlitePrefsBackend(folder);
                if (backend.MovedAsidePath != null) return $"{where}: the store moved the file aside to {backend.MovedAsidePath}";
                actual = new Dictionary<string, PrefValue>(backend.LoadAll(), StringComparer.Ordinal);
            }
            finally
            {
                Log.RemoveSink(logged);
            }
        }

        if (logged.Count > 0) return $"{where}: opening the store logged: {string.Join(" | ", logged.Texts)}";
        // Two whole states pass, never a mix. With a=1 known, a=2 committed and a batch in flight
        // setting a=3 and b=4, the store may hold {a=2} or {a=3, b=4}; {a=3} alone fails.
        if (SameAs(actual, expected) || (withInFlight != null && SameAs(actual, withInFlight)))
        {
            // The store, not the expectation, becomes the next trial's starting point, because
            // only the store tells whether the batch in flight got in.
            known.Clear();
            foreach (var pair in actual) known[pair.Key] = pair.Value;
            return null;
        }

        return $"{where}: the store does not hold the committed writes: {Difference(expected, actual)}" +
               (withInFlight != null ? $"; nor the writes with the batch in flight: {Difference(withInFlight, actual)}" : "") +
               $" ({outcome.Committed.Count} batches committed; child said: {Check.Excerpt(outcome.Errors, 3)})";
    }

    static bool SameAs(Dictionary<string, PrefValue> a, Dictionary<string, PrefValue> b)
    {
        // With equal counts, finding every key of one in the other is enough; no extra key can
        // hide in the second.
        if (a.Count != b.Count) return false;
        foreach (var pair in a)
            if (!b.TryGetValue(pair.Key, out var v) || v != pair.Value) return false;
        return true;
    }

    static string Difference(Dictionary<string, PrefValue> expected, Dictionary<string, PrefValue> actual)
    {
        var parts = new List<string>();
        foreach (var pair in expected)
        {
            if (!actual.TryGetValue(pair.Key, out var v)) parts.Add($"{pair.Key} missing (want {Short(pair.Value)})");
            else if (v != pair.Value) parts.Add($"{pair.Key} = {Short(v)} (want {Short(pair.Value)})");
        }

        foreach (var pair in actual)
            if (!expected.ContainsKey(pair.Key)) parts.Add($"{pair.Key} = {Short(pair.Value)} unexpected");
        // At most 8 differences are listed: with 11, the first 8 appear, followed by the total.
        return parts.Count == 0 ? "no difference" : string.Join(", ", parts.Take(8)) + (parts.Count > 8 ? $" … ({parts.Count} in all)" : "");
    }

    static string Short(PrefValue value)
    {
        string text = value.ToString();
        return text.Length <= 40 ? text : text[..40] + "…";
    }

    /// <summary>The lines of a stream that end with a line feed; a last line without one is dropped.</summary>
    static IEnumerable<string> CompleteLines(Stream stream)
    {
        // Holds the bytes of an unfinished line between reads. If one read gives "C 1\nB 2" and
        // the next " x\n", the lines are "C 1" and "B 2 x". Text is decoded a whole line at a
        // time, so a character split between two reads comes out intact.
        var pending = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            int from = 0;
            for (int i = 0; i < read; i++)
            {
                if (buffer[i] != (byte)'\n') continue;
                pending.Write(buffer, from, i - from);
                // GetBuffer returns the whole backing array, which can be longer than the line and
                // hold old bytes, so the length has to be given.
                yield return Encoding.UTF8.GetString(pending.GetBuffer(), 0, (int)pending.Length);
                pending.SetLength(0);
                from = i + 1;
            }

            // Keeps what follows the last line feed for the next read; if the stream ends first,
            // it is never returned.
            pending.Write(buffer, from, read - from);
        }
    }

    /// <summary>
    /// The child is a .dll and needs a dotnet host to run it. The host named by the environment
    /// comes first, if that file exists, then the current process if it is dotnet itself, and last
    /// the bare name, left to the system's search path.
    /// </summary>
    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
