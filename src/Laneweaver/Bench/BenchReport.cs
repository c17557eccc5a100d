using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Laneweaver.Bench;

/// <summary>
/// One measured figure beside the limit it is set against, measured in the same run: the ratio
/// holds on a noisy machine even when the absolute values do not. A figure that could not be
/// measured here has no value and says why in <see cref="Note"/>.
/// </summary>
internal sealed class Figure
{
    public required string Key { get; init; }
    public required string Label { get; init; }
    public required string Unit { get; init; }
    public double? Value { get; set; }
    /// <summary>What the value is set against (a fixed limit or a reference measured in this run).</summary>
    public double? Limit { get; set; }
    public string? LimitLabel { get; set; }
    /// <summary>The goal of the issue for this figure, in words, or null when it has none.</summary>
    public string? Goal { get; init; }
    /// <summary>Decides whether the goal is met from the value and the limit.</summary>
    public Func<double, double?, bool>? GoalTest { get; init; }
    public string? Note { get; set; }

    public double? Ratio => Value is { } v && Limit is { } l && l != 0 ? v / l : null;

    public bool? Met => Goal == null || GoalTest == null || Value is not { } v ? null : GoalTest(v, Limit);

    public void NotAvailable(string why)
    {
        Value = null;
        Note = "not available: " + why;
    }
}

/// <summary>Every figure of one bench run, printed as a table and written as JSON.</summary>
internal sealed class BenchReport
{
    /// <summary>The figure keys, in the order of the table (the JSON holds every one, measured or not).</summary>
    public static readonly string[] Keys =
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

    readonly Dictionary<string, Figure> figures = new(StringComparer.Ordinal);

    public double Minutes { get; init; }
    public string SceneName { get; set; } = "";
    public bool Synthetic { get; set; }
    public string SceneNote { get; set; } = "";
    public List<string> Notes { get; } = [];
    /// <summary>Extra measurements kept in the JSON only (reference timings, counts).</summary>
    public SortedDictionary<string, double> Details { get; } = new(StringComparer.Ordinal);

    public Figure this[string key] => figures[key];

    public Figure Add(Figure f)
    {
        if (Array.IndexOf(Keys, f.Key) < 0) throw new InvalidOperationException($"figure '{f.Key}' is not in the key list");
        figures.Add(f.Key, f);
        return f;
    }

    public IEnumerable<Figure> Ordered()
    {
        foreach (var k in Keys)
            if (figures.TryGetValue(k, out var f)) yield return f;
    }

    // ---- table ----

    public void WriteTable(TextWriter w)
    {
        w.WriteLine($"laneweaver bench: {Num(Minutes)} simulated minute(s) of {SceneName}{(Synthetic ? " [synthetic]" : "")}");
        if (SceneNote.Length > 0) w.WriteLine("  " + SceneNote);
        w.WriteLine();
        var rows = new List<string[]> { new[] { "figure", "value", "set against", "ratio", "goal", "met" } };
        foreach (var f in Ordered())
        {
            rows.Add(
            [
                f.Label,
                f.Value is { } v ? WithUnit(v, f.Unit) : "n/a",
                f.Limit is { } l ? WithUnit(l, f.Unit) + (f.LimitLabel != null ? " (" + f.LimitLabel + ")" : "") : f.LimitLabel ?? "-",
                f.Ratio is { } r ? Num(r) : "-",
                f.Goal ?? "-",
                f.Met switch { true => "yes", false => "NO", null => "-" },
            ]);
        }
        var width = new int[rows[0].Length];
        foreach (var r in rows)
            for (int i = 0; i < r.Length; i++) width[i] = Math.Max(width[i], r[i].Length);
        foreach (var r in rows)
        {
            var sb = new StringBuilder();
            for (int i = 0; i < r.Length; i++)
            {
                sb.Append(r[i].PadRight(width[i]));
                if (i < r.Length - 1) sb.Append("  ");
            }
            w.WriteLine(sb.ToString().TrimEnd());
        }
        var notes = new List<string>();
        foreach (var f in Ordered())
            if (f.Note != null) notes.Add($"{f.Label}: {f.Note}");
        notes.AddRange(Notes);
        if (notes.Count > 0)
        {
            w.WriteLine();
            foreach (var n in notes) w.WriteLine("  * " + n);
        }
        w.Flush();
    }

    static string WithUnit(double v, string unit) => unit.Length == 0 ? Num(v) : Num(v) + " " + unit;

    /// <summary>Short and readable: whole numbers from 100 up, a few decimals below, invariant culture.</summary>
    internal static string Num(double v)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) return v.ToString(CultureInfo.InvariantCulture);
        double a = Math.Abs(v);
        string fmt = a >= 100 || a == Math.Floor(a) && a < 1e15 ? "F0" : a >= 10 ? "F1" : a >= 1 ? "F2" : a >= 0.01 ? "F3" : "G3";
        return v.ToString(fmt, CultureInfo.InvariantCulture);
    }

    // ---- JSON ----

    public void WriteJson(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var j = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        j.WriteStartObject();
        j.WriteNumber("minutes", Minutes);
        j.WriteStartObject("scene");
        j.WriteString("name", SceneName);
        j.WriteBoolean("synthetic", Synthetic);
        j.WriteString("note", SceneNote);
        j.WriteEndObject();
        j.WriteStartObject("machine");
        j.WriteNumber("processors", Environment.ProcessorCount);
        j.WriteString("os", System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        j.WriteString("runtime", System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription);
        j.WriteEndObject();
        j.WriteStartObject("figures");
        foreach (var k in Keys)
        {
            j.WriteStartObject(k);
            if (figures.TryGetValue(k, out var f))
            {
                j.WriteString("label", f.Label);
                j.WriteString("unit", f.Unit);
                Number(j, "value", f.Value);
                Number(j, "limit", f.Limit);
                j.WriteString("limitLabel", f.LimitLabel);
                Number(j, "ratio", f.Ratio);
                j.WriteString("goal", f.Goal);
                if (f.Met is { } met) j.WriteBoolean("met", met); else j.WriteNull("met");
                j.WriteString("note", f.Note);
            }
            else
            {
                j.WriteNull("value");
                j.WriteString("note", "not measured");
            }
            j.WriteEndObject();
        }
        j.WriteEndObject();
        j.WriteStartObject("details");
        foreach (var (k, v) in Details) Number(j, k, v);
        j.WriteEndObject();
        j.WriteStartArray("notes");
        foreach (var n in Notes) j.WriteStringValue(n);
        j.WriteEndArray();
        j.WriteEndObject();
    }

    static void Number(Utf8JsonWriter j, string name, double? v)
    {
        if (v is { } x && double.IsFinite(x)) j.WriteNumber(name, Math.Round(x, 6));
        else j.WriteNull(name);
    }
}
