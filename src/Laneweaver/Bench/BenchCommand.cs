/*
 * Turns the arguments after "bench" into a performance report and an exit code. Run parses them
 * with BenchOptions.Parse, then either acts as a child process or hands over to Measure, which
 * goes through simulation, store, drawing and start-up in that order. The helpers named after
 * those stages copy raw results into one shared BenchReport, which Run then prints and optionally
 * writes as JSON. A key passed to BenchReport.Add must be listed in BenchReport.Keys and be added
 * once only, otherwise Add throws. The memory figure comes last, because it reads this process's
 * peak and the child peaks that the start-up stage left in the report's Details.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Laneweaver.Platform.App;
using Laneweaver.Bench;
using Laneweaver.Platform.Scripting;

namespace Laneweaver;

/// <summary>The bench's own command line.</summary>
internal sealed class BenchOptions
{
    /// <summary>
    /// Parse sets this from its own starting value, so the 10 here counts only for an instance
    /// built without Parse. The usage text names the default too; change all three together.
    /// </summary>
    public double Minutes { get; init; } = 10;
    public string? JsonPath { get; init; }
    public bool Window { get; init; }
    /// <summary>Hidden: run as one of the bench's child processes instead ("bare-window").</summary>
    public string? Child { get; init; }

    public const string Usage = """
        usage: laneweaver bench [--minutes M] [--json FILE] [--window]

        Measures the game against its limits, each beside its reference in the same run, and prints a
        table (and the same figures as JSON with --json).

          --minutes M    simulated minutes of the ride, stepped headless at 60 frames a second (default 10)
          --json FILE    also write the figures to FILE
          --window       also measure drawing at 540x960 through the window (needs a display; Xvfb will do)
        """;

    /// <summary>
    /// Accepts both "--name value" and "--name=value"; when an option is repeated, the last one
    /// wins. Bad input throws CommandLineException, which Run answers with the message, the usage
    /// text and ExitCodes.BadInput.
    /// </summary>
    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        double minutes = 10;
        string? json = null, child = null;
        bool window = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--json=a=b.json" names the file "a=b.json".
            // Requiring eq > 2 means at least one character follows the dashes; "--=x" stays whole
            // and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            // Returns the text after '=' if there was one, even when it is empty, and otherwise
            // takes the next argument. It advances the loop's own i, so the loop does not read
            // that argument again as an option. Call it once per option: a second call would
            // swallow another argument.
            string Value()
            {
                if (value != null) return value;
                if (i + 1 >= args.Count) throw new CommandLineException($"bench: {name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--minutes":
                {
                    string v = Value();
                    // Invariant culture makes "1.5" mean the same under every locale. The finite
                    // check is needed because NaN passes both range comparisons. The cap of 1000
                    // also keeps the frame count small: 1000 * 3600 = 3,600,000, well inside an
                    // int.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes)
                        || !double.IsFinite(minutes) || minutes <= 0 || minutes > 1000)
                        throw new CommandLineException($"bench: --minutes needs a number of minutes above 0 (at most 1000), not '{v}'");
                    break;
                }
                case "--json":
                    json = Value();
                    // Reached with an empty name by "--json=", where Value returns "" rather than
                    // null.
                    if (string.IsNullOrWhiteSpace(json)) throw new CommandLineException("bench: --json needs a file name");
                    break;
                case "--window":
                    // Only the '=' form sets value here. "--window true" gets past this line, and
                    // then "true" fails as an unknown option on the next turn.
                    if (value != null) throw new CommandLineException("bench: --window takes no value");
                    window = true;
                    break;
                case "--child":
                    // Not checked here; Run compares the name and rejects one it does not know.
                    child = Value();
                    break;
                default:
                    throw new CommandLineException($"bench: unknown option '{arg}'");
            }
        }
        return new BenchOptions { Minutes = minutes, JsonPath = json, Window = window, Child = child };
    }
}

/// <summary><c>laneweaver bench [--minutes M] [--json FILE] [--window]</c>: the performance report.</summary>
internal static class BenchCommand
{
    /// <summary>
    /// One frame at 60 Hz, about 16,667 us. As the limit of the frame figures it makes their ratio
    /// the share of the frame used: 50 us gives 0.003.
    /// </summary>
    const double FrameBudgetMicroseconds = 1e6 / 60;

    /// <summary>Runs the benchmark with its own arguments (those after "bench"); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        BenchOptions o;
        try
        {
            o = BenchOptions.Parse(args);
        }
        catch (CommandLineException e)
        {
            // Parse's messages already begin with "bench: ", so this prints "laneweaver bench:
            // ...".
            stderr.WriteLine($"laneweaver {e.Message}");
            stderr.WriteLine();
            stderr.Write(BenchOptions.Usage);
            stderr.Flush();
            return ExitCodes.BadInput;
        }

        // StartupFigures starts this program again with "--child bare-window", and that process
        // ends here. The branch must stay ahead of Measure, or a child would run a whole bench of
        // its own.
        if (o.Child != null)
        {
            if (o.Child == "bare-window") return BareRaylib.WindowChild(stdout, stderr);
            stderr.WriteLine($"laneweaver bench: unknown child '{o.Child}'");
            return ExitCodes.BadInput;
        }

        // The GUID keeps bench runs going on at the same time apart. Only the path is made here;
        // the stages get subfolders of it, and the finally block deletes the whole tree.
        string temp = Path.Combine(Path.GetTempPath(), "laneweaver-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var report = Measure(o, temp, stderr);
            // The table goes out before the JSON is written, so a bad file path still leaves the
            // figures on stdout, although the run then ends with ExitCodes.Failure.
            report.WriteTable(stdout);
            if (o.JsonPath != null)
            {
                report.WriteJson(o.JsonPath);
                stdout.WriteLine();
                stdout.WriteLine($"figures written to {o.JsonPath}");
                stdout.Flush();
            }
            // Missed goals do not change the exit code; they show only as "NO" in the table and as
            // false in the JSON.
            return ExitCodes.Ok;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"laneweaver bench: unexpected error: {e}");
            stderr.Flush();
            return ExitCodes.Failure;
        }
        finally
        {
            // Both are static, so whatever a run leaves in them would outlive it in this process.
            ScriptRunner.StaticsProvider = null;
            ScriptRunner.HostMessageHandler = null;
            // A failed clean-up of these two kinds is swallowed, because an exception leaving the
            // finally block would replace the exit code already chosen. The cost is a leftover
            // temp folder.
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Writes to stderr so that stdout holds only the report, and flushes so the line is visible
    /// before the long step it announces.
    /// </summary>
    static void Progress(TextWriter stderr, string what)
    {
        stderr.WriteLine($"bench: {what}");
        stderr.Flush();
    }

    static BenchReport Measure(BenchOptions o, string temp, TextWriter stderr)
    {
        // Minutes times 3600 frames: 10 minutes give 36,000. A tiny value such as 0.0001 rounds to
        // 0 and is raised to 1, so later divisions by the frame count hold.
        int frames = Math.Max(1, (int)Math.Round(o.Minutes * 60 * 60));
        var game = GameScenes.Probe();
        // The same ride object serves the simulation and, with --window, the drawing, so both
        // stages measure the same scene.
        IBenchRide ride = game.HasHighway ? new HighwayRide() : new SyntheticBenchRide();
        var report = new BenchReport
        {
            Minutes = o.Minutes,
            SceneName = ride.Name,
            Synthetic = ride.Synthetic,
            SceneNote = game.HasHighway ? "" : $"the endless highway ride (scene {HighwayRide.SceneIndex}) is not registered yet: a synthetic ride-like scene stands in",
        };

        Simulate(report, ride, frames, temp, stderr);

        Progress(stderr, "saving through the store");
        SaveFigures(report, SaveBench.Run(Path.Combine(temp, "store")));

        if (o.Window)
        {
            Progress(stderr, "drawing at 540x960");
            // A sixth of the simulated frames, held between 120 and 600. From one minute up (3600
            // / 6 = 600) it stays at 600; 0.1 minutes gives 360 / 6 = 60, raised to 120.
            int drawFrames = Math.Clamp(frames / 6, 120, 600);
            RenderFigures(report, RenderBench.Run(ride, drawFrames, warmUp: 60, Path.Combine(temp, "draw")));
        }
        else
        {
            // Adds the drawing rows without values so that the table shows "n/a" and the reason; a
            // key that is never added is left out of the table altogether. No GoalTest is needed,
            // since Met is null without a value.
            report.Add(new Figure { Key = "render.median", Label = "drawing, median", Unit = "ms", Goal = "<= 1.25x bare" })
                .NotAvailable("measured with --window");
            report.Add(new Figure { Key = "render.p99", Label = "drawing, 99th percentile", Unit = "ms" }).NotAvailable("measured with --window");
            report.Add(new Figure { Key = "render.fps", Label = "drawing, frames a second", Unit = "fps", Goal = ">= 60" })
                .NotAvailable("measured with --window");
        }

        Progress(stderr, "starting the program");
        StartupFigures(report, game, temp);

        // Must follow StartupFigures, because ChildPeaks reads the Details entries written there.
        // The peak covers the whole life of the process, so reading it last takes in the earlier
        // stages.
        using (var self = Process.GetCurrentProcess())
        {
            report.Add(new Figure
            {
                Key = "memory.peak_working_set", Label = "peak working set", Unit = "MB",
                Value = self.PeakWorkingSet64 / (1024.0 * 1024.0),
                LimitLabel = "-", Goal = "< 150 MB", GoalTest = static (v, _) => v < 150,
                Note = "of the bench process, which ran every scene above" + (o.Window ? " and the window" : "") + ChildPeaks(report),
            });
        }
        return report;
    }

    // On its own so the per-frame samples are gone with its frame: the window measured later would
    // otherwise find them still held, and count them in the peak working set.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Simulate(BenchReport report, IBenchRide ride, int frames, string temp, TextWriter stderr)
    {
        Progress(stderr, $"simulating {BenchReport.Num(report.Minutes)} minute(s) of {ride.Name}");
        var sim = SimulationBench.Run(ride, frames, costPass: true, Path.Combine(temp, "ride"));
        Progress(stderr, "simulating the empty scene");
        // Runs as many frames as the ride, so the two compare like for like. SimulationFigures
        // reads only speeds and timings from this result, no per-frame samples, hence costPass is
        // off.
        var empty = SimulationBench.Run(new EmptyScene(), frames, costPass: false, Path.Combine(temp, "empty"));
        SimulationFigures(report, sim, empty);
    }

    static double Us(long ticks) => Samples.TicksToMicroseconds(ticks);

    /// <summary>
    /// Builds the tail of the memory note from the child peaks that are present, or returns "" when
    /// there are none. The keys must match those StartupFigures writes; a mismatch drops that part
    /// without an error.
    /// </summary>
    static string ChildPeaks(BenchReport report)
    {
        var parts = new List<string>();
        void Part(string key, string what)
        {
            if (report.Details.TryGetValue(key, out double mb)) parts.Add($"{what} {mb:F0} MB");
        }
        Part("startup.window_peak_working_set_mb", "the game in a window");
        Part("startup.headless_peak_working_set_mb", "the game headless");
        Part("startup.bare_window_peak_working_set_mb", "a bare raylib window");
        return parts.Count == 0 ? "" : "; at their first frame: " + string.Join(", ", parts);
    }

    /// <summary>
    /// Calls to Add may be reordered freely, since the table follows BenchReport.Keys. The
    /// exception is the physics note, which needs its row to exist first.
    /// </summary>
    static void SimulationFigures(BenchReport report, SimulationResult sim, SimulationResult empty)
    {
        report.Add(new Figure
        {
            Key = "simulation.speed", Label = "simulation speed", Unit = "x real time",
            Value = sim.Speed, Limit = 1, LimitLabel = "real time",
            Goal = ">= 2000x", GoalTest = static (v, _) => v >= 2000,
            Note = $"steady state, after {sim.WarmUpFrames} frames ({sim.WarmUp.Seconds:F2} s) in which the JIT compiled the hot paths; "
                + $"from the scene's first frame the same {sim.Frames} frames take {sim.ColdSeconds:F3} s ({sim.Frames / 60.0 / sim.ColdSeconds:F0}x real time)",
        });
        // Scales the cost of one frame to 36,000 frames, so runs of different lengths compare. The
        // goal is the speed goal in other units: 600 s / 0.3 s = 2000x, or about 8.3 us a frame.
        report.Add(new Figure
        {
            Key = "simulation.ten_minutes", Label = "10 simulated minutes take", Unit = "s",
            Value = sim.SecondsPerFrame * 36000, Limit = 600, LimitLabel = "real time",
            Goal = "< 0.3 s", GoalTest = static (v, _) => v < 0.3,
            Note = sim.Frames == 36000 ? null : $"scaled from {sim.Frames} frames",
        });
        // The ratio tells how many times the bare frame loop the ride costs. There is no goal, so
        // "met" stays "-".
        report.Add(new Figure
        {
            Key = "simulation.vs_empty", Label = "frame of the ride vs an empty scene", Unit = "us",
            Value = sim.SecondsPerFrame * 1e6, Limit = empty.SecondsPerFrame * 1e6, LimitLabel = "the same loop, empty scene",
        });

        double p50 = Us(sim.Total.Percentile(0.5)), p99 = Us(sim.Total.Percentile(0.99));
        report.Add(new Figure
        {
            Key = "frame.median", Label = "frame, median", Unit = "us", Value = p50,
            Limit = FrameBudgetMicroseconds, LimitLabel = "a frame at 60 Hz",
            Goal = "< 10 us", GoalTest = static (v, _) => v < 10,
        });
        report.Add(new Figure
        {
            Key = "frame.p99", Label = "frame, 99th percentile", Unit = "us", Value = p99,
            Limit = FrameBudgetMicroseconds, LimitLabel = "a frame at 60 Hz",
            Goal = "< 50 us", GoalTest = static (v, _) => v < 50,
        });
        // The mean carries the rare heavy frames the percentiles hide; the speed pass pays for them.
        report.Add(new Figure
        {
            Key = "frame.mean", Label = "frame, mean", Unit = "us", Value = Us(sim.Total.Sum()) / Math.Max(1, sim.Total.Count),
            Limit = FrameBudgetMicroseconds, LimitLabel = "a frame at 60 Hz",
            Note = string.Create(CultureInfo.InvariantCulture, $"slowest {Us(sim.Total.Max()):0} us; {sim.Total.CountAbove(Stopwatch.Frequency / 10_000)} frames over 100 us"),
        });
        SlowestFrames(report, sim);
        Phase(report, "frame.update", "update (frame update, delayed calls, tweens)", sim.Update);
        Phase(report, "frame.physics", "physics (steps and their callbacks)", sim.Physics);
        // Phase has just added this row; before that call the indexer would throw. The note
        // matters for reading the median: with a 20 ms step, 16.7 / 20 gives about 0.83 steps a
        // frame, so some frames run no physics at all.
        report["frame.physics.median"].Note = string.Create(CultureInfo.InvariantCulture,
            $"{sim.PhysicsSteps / (double)sim.Frames:F2} physics steps a frame: the scene steps its physics every {sim.PhysicsStep * 1000:0.###} ms, its frames are 16.7 ms");
        foreach (var (k, v) in sim.Ride) report.Details[k] = v;

        var alloc = sim.SteadyAllocation;
        // With no steady frames the value is null and prints "n/a", instead of the NaN of 0 / 0.
        // The goal is exact: a single 24 B allocation in 36,000 frames gives 0.00067 and misses
        // it.
        report.Add(new Figure
        {
            Key = "allocation.bytes_per_frame", Label = "allocated per frame (steady state)", Unit = "B",
            Value = alloc.Count == 0 ? null : alloc.Sum() / (double)alloc.Count, Limit = 0, LimitLabel = "zero",
            Goal = "0", GoalTest = static (v, _) => v == 0,
            Note = $"{alloc.Count} steady frames after {sim.WarmUpFrames} warm-up frames; {sim.SettlingFrames} frames settling after {sim.Retries} retries allocated {sim.SettlingBytes} B; the untimed speed pass allocated {sim.SpeedPassBytes} B in {sim.Frames} frames",
        });
        // Separates a steady trickle from a few large allocations, which the average above cannot
        // tell apart.
        report.Add(new Figure
        {
            Key = "allocation.frames_allocating", Label = "steady frames that allocated", Unit = "frames",
            Value = alloc.CountAbove(0), Limit = 0, LimitLabel = "zero",
            Goal = "0", GoalTest = static (v, _) => v == 0,
            Note = alloc.Count == 0 ? null : $"largest {alloc.Max()} B",
        });
        // A limit of zero is shown for reference, but Figure.Ratio is null for it, so the table
        // prints "-". Of the three collection counts only gen-2 carries a goal.
        report.Add(new Figure { Key = "gc.gen0", Label = "gen-0 collections during the ride", Unit = "", Value = sim.Gen0, Limit = 0, LimitLabel = "zero" });
        report.Add(new Figure { Key = "gc.gen1", Label = "gen-1 collections during the ride", Unit = "", Value = sim.Gen1, Limit = 0, LimitLabel = "zero" });
        report.Add(new Figure
        {
            Key = "gc.gen2", Label = "gen-2 collections during the ride", Unit = "", Value = sim.Gen2, Limit = 0, LimitLabel = "zero",
            Goal = "0", GoalTest = static (v, _) => v == 0,
        });
        report.Add(new Figure
        {
            Key = "objects.peak", Label = "scene objects, peak", Unit = "", Value = sim.PeakObjects,
            Note = $"{sim.Retries} retries after a crash",
        });
        report.Add(new Figure { Key = "objects.final", Label = "scene objects at the end", Unit = "", Value = sim.FinalObjects });

        report.Details["simulation.frames"] = sim.Frames;
        report.Details["simulation.warm_up_frames"] = sim.WarmUpFrames;
        report.Details["simulation.warm_up_seconds"] = sim.WarmUp.Seconds;
        report.Details["simulation.cold_seconds"] = sim.ColdSeconds;
        report.Details["simulation.empty_warm_up_seconds"] = empty.WarmUp.Seconds;
        report.Details["simulation.seconds"] = sim.SpeedPassSeconds;
        report.Details["simulation.empty_seconds"] = empty.SpeedPassSeconds;
        report.Details["simulation.empty_speed"] = empty.Speed;
        report.Details["simulation.retries"] = sim.Retries;
        // The after-update and end-of-frame phases have no rows of their own; outside the note on
        // the slowest frames, their medians appear only in the JSON.
        report.Details["frame.late.median_us"] = Us(sim.Late.Percentile(0.5));
        report.Details["frame.end.median_us"] = Us(sim.End.Percentile(0.5));
        report.Details["frame.max_us"] = Us(sim.Total.Max());
    }

    /// <summary>What the frames at or above the 99th percentile spend their time on (medians: a rare stall would swamp a mean), and how many of them save.</summary>
    static void SlowestFrames(BenchReport report, SimulationResult sim)
    {
        var total = sim.Total;
        // Without samples no row is added, and the JSON then says "not measured" for this key.
        if (total.Count == 0) return;
        long threshold = total.Percentile(0.99);
        var all = new List<long>();
        var physics = new List<long>();
        var update = new List<long>();
        var late = new List<long>();
        var end = new List<long>();
        int saved = 0, savedAll = 0;
        // Index i must mean the same frame in Total, the phase samples and Saved. The total of
        // saving frames is counted before the threshold test, so it covers fast frames too. Ties
        // with the threshold are kept, so the group can be larger than 1 %.
        for (int i = 0; i < total.Count; i++)
        {
            savedAll += (int)sim.Saved[i];
            if (total[i] < threshold) continue;
            all.Add(total[i]);
            physics.Add(sim.Physics[i]);
            update.Add(sim.Update[i]);
            late.Add(sim.Late[i]);
            end.Add(sim.End[i]);
            saved += (int)sim.Saved[i];
        }
        // Sorts the list in place, which breaks its frame-by-frame match with the others, so it
        // may run only after the loop. For an even count it takes the upper middle value: 360
        // entries give index 180. The medians are taken separately and need not add up to the
        // total's.
        static double Median(List<long> v)
        {
            v.Sort();
            return Us(v[v.Count / 2]);
        }
        report.Add(new Figure
        {
            Key = "frame.slowest", Label = "frame, the slowest 1 % (median)", Unit = "us", Value = Median(all),
            Limit = FrameBudgetMicroseconds, LimitLabel = "a frame at 60 Hz",
            Note = string.Create(CultureInfo.InvariantCulture,
                $"{all.Count} frames, medians: physics {Median(physics):F1}, update {Median(update):F1}, after-update {Median(late):F1}, end of frame {Median(end):F1} us; {saved} of them committed to the store ({savedAll} of all {total.Count} frames did)"),
        });
    }

    /// <summary>
    /// Adds two rows, key + ".median" and key + ".p99"; both names must be listed in
    /// BenchReport.Keys before a new phase is passed in.
    /// </summary>
    static void Phase(BenchReport report, string key, string label, Samples s)
    {
        report.Add(new Figure
        {
            Key = key + ".median", Label = label + ", median", Unit = "us", Value = Us(s.Percentile(0.5)),
            Limit = FrameBudgetMicroseconds, LimitLabel = "a frame at 60 Hz",
        });
        report.Add(new Figure
        {
            Key = key + ".p99", Label = label + ", 99th percentile", Unit = "us", Value = Us(s.Percentile(0.99)),
            Limit = FrameBudgetMicroseconds, LimitLabel = "a frame at 60 Hz",
        });
    }

    static void SaveFigures(BenchReport report, SaveBench.Result r)
    {
        double with = Us(r.With.Percentile(0.5)), without = Us(r.Without.Percentile(0.5));
        // Counts keys, not commits. If a frame wrote 5 keys, 600 commits in 2 s would be 1500
        // keys/s and 300 commits/s.
        report.Add(new Figure
        {
            Key = "save.writes_per_second", Label = "store writes a second", Unit = "keys/s",
            Value = SaveBench.KeysPerFrame * r.Commits / r.WithSeconds,
            Note = $"{SaveBench.KeysPerFrame} keys a frame through PlayerPrefs into SQLite, one commit a frame: {r.Commits / r.WithSeconds:F0} commits/s",
        });
        // The limit is the same frame measured without writes, so the ratio is the slowdown caused
        // by saving, and the note gives the difference of the two medians.
        report.Add(new Figure
        {
            Key = "save.frame_cost", Label = "frame that saves, median", Unit = "us",
            Value = with, Limit = without, LimitLabel = "the same frame without writes",
            Note = $"the writes add {with - without:F1} us (99th percentile {Us(r.With.Percentile(0.99)):F1} us against {Us(r.Without.Percentile(0.99)):F1} us); {r.BytesWithWrites / (double)Math.Max(1, r.Commits):F0} B allocated per saving frame",
        });
    }

    static void RenderFigures(BenchReport report, RenderBench.Result r)
    {
        // The pattern rejects both a missing and an empty sample set, leaving the limit null.
        double? bareMedian = r.Bare is { Count: > 0 } b ? Samples.TicksToMilliseconds(b.Percentile(0.5)) : null;
        double? bareP99 = r.Bare is { Count: > 0 } b2 ? Samples.TicksToMilliseconds(b2.Percentile(0.99)) : null;
        // Add returns the stored object, so the values filled in below reach the report. Without a
        // bare median this goal test returns false, whereas the start-up test simply leaves its
        // comparison out.
        var median = report.Add(new Figure
        {
            Key = "render.median", Label = "drawing, median", Unit = "ms", Limit = bareMedian, LimitLabel = "bare raylib, same meshes",
            Goal = "<= 1.25x bare", GoalTest = static (v, l) => l is { } x && v <= 1.25 * x,
        });
        var p99 = report.Add(new Figure
        {
            Key = "render.p99", Label = "drawing, 99th percentile", Unit = "ms", Limit = bareP99, LimitLabel = "bare raylib, same meshes",
        });
        var fps = report.Add(new Figure
        {
            Key = "render.fps", Label = "drawing, frames a second", Unit = "fps", Limit = 60, LimitLabel = "60 Hz",
            Goal = ">= 60", GoalTest = static (v, _) => v >= 60,
        });
        if (r.Frontend is { Count: > 0 } f)
        {
            median.Value = Samples.TicksToMilliseconds(f.Percentile(0.5));
            p99.Value = Samples.TicksToMilliseconds(f.Percentile(0.99));
            // Derived from the median frame, not from an average: 12.5 ms gives 80 fps. The median
            // must be set first.
            fps.Value = 1000.0 / median.Value;
            median.Note = $"{f.Count} frames at {r.Width}x{r.Height}, input to present (the simulation and the interface's {r.Widgets} widgets included)";
        }
        else
        {
            median.NotAvailable("window frontend: " + r.FrontendError);
            p99.NotAvailable("window frontend: " + r.FrontendError);
            fps.NotAvailable("window frontend: " + r.FrontendError);
        }
        // The first case takes every run without bare samples, which is why the other two may read
        // bareMedian without a null check.
        string bareNote = r.Bare is not { Count: > 0 } ? "bare loop: " + r.BareError
            : r.Replayed ? $"bare loop: after each frame its {r.BareDraws} mesh draws ({r.BareMeshes} meshes in all) drawn again with plain raylib into the same window with the same shader, no interface, 3D text or particles; {BenchReport.Num(bareMedian!.Value)} ms median"
            : $"bare loop: {r.BareDraws} draws of {r.BareMeshes} meshes{(r.BareSkipped > 0 ? $", {r.BareSkipped} meshes too large to upload" : "")}, {BenchReport.Num(bareMedian!.Value)} ms median";
        p99.Note = bareNote;
        if (bareMedian is { } bm) report.Details["render.bare_median_ms"] = bm;
        if (bareP99 is { } bp) report.Details["render.bare_p99_ms"] = bp;
    }

    static void StartupFigures(BenchReport report, GameScenes game, string temp)
    {
        var (scene, label) = game.StartupScene();
        // Measured once and used as the reference for both the window and the headless start.
        var bare = StartupBench.Measure(["bench", "--child", "bare-window"]);

        // Gives each kind of start its own data folder under temp, so the two do not share saved
        // state and Run's clean-up removes it. A null scene leaves "--scene" out.
        List<string> GameArgs(bool headless, string name)
        {
            var a = new List<string> { StartupBench.ExitAfterFirstFrameOption, "--data-dir", Path.Combine(temp, name) };
            if (headless) a.Add("--headless");
            else a.AddRange(StartupBench.WindowArguments(Path.Combine(temp, name + "-config")));
            if (scene != null) { a.Add("--scene"); a.Add(scene); }
            return a;
        }

        var window = StartupBench.Measure(GameArgs(false, "startup-window"));
        var headless = StartupBench.Measure(GameArgs(true, "startup-headless"));
        Startup(report, "startup.window", "start-up to the first frame, window", window, bare, label + "; " + StartupBench.WindowNote);
        Startup(report, "startup.headless", "start-up to the first frame, headless", headless, bare, label);
        // The bare window has no row of its own, so its time goes to the JSON details and a
        // failure to the report's general notes.
        if (bare.Milliseconds is { } bm) report.Details["startup.bare_window_ms"] = bm;
        else report.Notes.Add("bare raylib window for start-up: not available: " + bare.Error);
        // A peak of 0 counts as unknown and its key is left out, so ChildPeaks does not print "0
        // MB".
        if (headless.PeakWorkingSet > 0) report.Details["startup.headless_peak_working_set_mb"] = headless.PeakWorkingSet / (1024.0 * 1024.0);
        if (window.PeakWorkingSet > 0) report.Details["startup.window_peak_working_set_mb"] = window.PeakWorkingSet / (1024.0 * 1024.0);
        if (bare.PeakWorkingSet > 0) report.Details["startup.bare_window_peak_working_set_mb"] = bare.PeakWorkingSet / (1024.0 * 1024.0);
    }

    static void Startup(BenchReport report, string key, string label, StartupBench.Measurement m, StartupBench.Measurement bare, string scene)
    {
        // Both halves of the goal must hold: 450 ms against a bare 200 ms is under 1000 but over 2
        // * 200, so it is missed. Without a bare time only the 1000 ms bound applies.
        var f = report.Add(new Figure
        {
            Key = key, Label = label, Unit = "ms", Value = m.Milliseconds, Limit = bare.Milliseconds,
            LimitLabel = bare.Milliseconds != null ? "a bare raylib window's first frame" : "bare raylib window: not available",
            Goal = "<= 2x bare and < 1000 ms",
            GoalTest = static (v, l) => v < 1000 && (l is not { } x || v <= 2 * x),
        });
        if (m.Error != null) f.NotAvailable(m.Error);
        else f.Note = $"median of {m.Runs} starts; drew {scene}";
    }
}
