/*
 * Calls the program's entry point with captured writers and inspects what a run leaves behind: the
 * exit code, the text on both streams and the files in a temporary folder. The bench tests parse
 * the JSON and hold it against the key lists declared here, so a figure added to the bench or
 * dropped from it must be matched in those lists. Two more tests cover the first-frame option of a
 * normal headless start and the refusal of bad bench options.
 */
using System.Text.Json;
using Laneweaver.Game;

namespace Laneweaver.Game.Tests.Program;

/// <summary>
/// The bench run in-process for a few simulated seconds: it must finish, print its table and write
/// every figure to its JSON. What the figures are is measured, never asserted here.
/// </summary>
public sealed class BenchTests : IDisposable
{
    /// <summary>
    /// The complete set: a missing key fails the lookup, and an extra figure fails the count that
    /// follows it.
    /// </summary>
    static readonly string[] FigureKeys =
    [
        "simulation.speed", "simulation.ten_minutes", "simulation.vs_empty",
        "frame.median", "frame.p99", "frame.mean", "frame.slowest", "frame.update.median", "frame.update.p99", "frame.physics.median", "frame.physics.p99",
        "allocation.bytes_per_frame", "allocation.frames_allocating", "gc.gen0", "gc.gen1", "gc.gen2",
        "objects.peak", "objects.final",
        "render.median", "render.p99", "render.fps",
        "startup.window", "startup.headless",
        "memory.peak_working_set",
        "save.writes_per_second", "save.frame_cost",
    ];

    // Measured by every run, whatever the machine has (no display needed).
    static readonly string[] AlwaysMeasured =
    [
        "simulation.speed", "simulation.ten_minutes", "simulation.vs_empty", "frame.median", "frame.p99", "frame.slowest",
        "allocation.bytes_per_frame", "gc.gen2", "objects.peak", "objects.final", "memory.peak_working_set",
        "save.writes_per_second", "save.frame_cost",
    ];

    /// <summary>
    /// xUnit constructs the class anew for each test, so the Guid gives every test its own folder
    /// and no run sees another's files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "lw-bench-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter stdout = new(), stderr = new();

    public BenchTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // Static game state lives as long as the test process, so it is cleared here for whichever
        // test runs next.
        GameStatics.ResetAll();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Returns the exit code. A bare Program would bind to the enclosing namespace
    /// Laneweaver.Game.Tests.Program, so the class is named in full.
    /// </summary>
    int Run(params string[] args) => global::Laneweaver.Program.Run(args, stdout, stderr);

    [Fact]
    public void A_short_bench_prints_the_table_and_writes_every_figure_with_its_limit_to_json()
    {
        // The constructor creates just the root, so the run has to make the "out" folder itself.
        string json = Path.Combine(root, "out", "bench.json");

        // 0.05 minutes is three simulated seconds.
        Assert.Equal(0, Run("bench", "--minutes", "0.05", "--json", json));

        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var figures = doc.RootElement.GetProperty("figures");
        foreach (var key in FigureKeys)
        {
            Assert.True(figures.TryGetProperty(key, out var f), $"no figure {key}");
            foreach (var field in new[] { "label", "unit", "value", "limit", "ratio", "goal", "met", "note" })
                Assert.True(f.TryGetProperty(field, out _), $"{key} has no {field}");
            // A figure without a value says why.
            if (f.GetProperty("value").ValueKind == JsonValueKind.Null)
                Assert.StartsWith("not available: ", f.GetProperty("note").GetString());
        }
        // All listed keys were found above, so equal counts leave no room for an unlisted figure.
        Assert.Equal(FigureKeys.Length, figures.EnumerateObject().Count());
        foreach (var key in AlwaysMeasured)
            Assert.Equal(JsonValueKind.Number, figures.GetProperty(key).GetProperty("value").ValueKind);

        // Ratios are computed in the run, from the value and the limit beside it.
        var vsEmpty = figures.GetProperty("simulation.vs_empty");
        // The value and limit are written rounded, so the ratio is compared relatively.
        double expectedRatio = vsEmpty.GetProperty("value").GetDouble() / vsEmpty.GetProperty("limit").GetDouble();
        // Allows a tenth of a percent either way: a value of 3 against a limit of 4 gives 0.75,
        // and 0.74925 to 0.75075 would pass.
        Assert.InRange(vsEmpty.GetProperty("ratio").GetDouble(), expectedRatio * 0.999, expectedRatio * 1.001);
        Assert.Equal(0.05, doc.RootElement.GetProperty("minutes").GetDouble());

        string table = stdout.ToString();
        Assert.StartsWith("laneweaver bench: 0.050 simulated minute(s) of ", table);
        foreach (var label in new[] { "simulation speed", "frame, median", "allocated per frame (steady state)", "peak working set", "store writes a second" })
            Assert.Contains(label, table);
        Assert.Contains($"figures written to {json}", table);
    }

    [Fact]
    public void The_bench_ride_goes_on_without_a_retry_where_the_world_moves_back()
    {
        string json = Path.Combine(root, "bench.json");

        // Warm-up, then the speed pass and the cost pass: some four minutes of riding, past the
        // 2 km at which the endless ride moves the world back, several times over.
        Assert.Equal(0, Run("bench", "--minutes", "1.5", "--json", json));

        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var details = doc.RootElement.GetProperty("details");
        Assert.Equal(0, details.GetProperty("simulation.retries").GetDouble());
        // Guards against an empty pass: zero retries would also hold for a ride that went nowhere,
        // while collected coins show that it was under way.
        Assert.True(details.GetProperty("ride.coins_this_run").GetDouble() > 0);
    }

    [Fact]
    public void The_hidden_first_frame_option_draws_one_frame_prints_the_start_up_marker_and_exits_0()
    {
        string data = Path.Combine(root, "data");

        // There is no "bench" word here, so this takes the normal start, and --data-dir keeps its
        // store inside the temporary folder.
        Assert.Equal(0, Run("--headless", "--exit-after-first-frame", "--data-dir", data));

        string line = stdout.ToString().TrimEnd();
        // Anchored at both ends, so the marker must be the whole of standard output.
        Assert.Matches(@"^first-frame utc=\d+ scene=0 peak=\d+$", line);
        // Splitting at spaces puts "utc=..." at index 1, and the range drops its four-character
        // prefix, leaving a tick count.
        long utc = long.Parse(line.Split(' ')[1]["utc=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The window ends at the present moment, so ticks taken from local time would fall outside
        // it in a zone away from UTC.
        Assert.InRange(new DateTime(utc, DateTimeKind.Utc), DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "the run did not go through the program's start");
    }

    [Theory]
    [InlineData("bench: --minutes needs a number of minutes above 0 (at most 1000), not 'ten'", "--minutes", "ten")]
    [InlineData("bench: --minutes needs a number of minutes above 0 (at most 1000), not '0'", "--minutes=0")]
    [InlineData("bench: --json needs a value", "--json")]
    [InlineData("bench: unknown option '--fast'", "--fast")]
    [InlineData("bench: --window takes no value", "--window=yes")]
    public void A_bad_bench_option_exits_2_with_the_fault_and_the_bench_usage(string message, params string[] args)
    {
        // The command word is put in front here, so the inline data lists options alone. A value
        // may be a separate argument, as in "--minutes ten", or joined with an equals sign, as in
        // "--minutes=0".
        Assert.Equal(2, Run(["bench", .. args]));
        string err = stderr.ToString();
        // The line feed is part of the comparison, so the message must end there with nothing
        // appended.
        Assert.StartsWith($"laneweaver {message}\n", err);
        Assert.Contains("usage: laneweaver bench", err);
        Assert.Equal("", stdout.ToString());
    }
}
