using System.Diagnostics;
using System.Text.RegularExpressions;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Reliability;

/// <summary>A check that did not hold; the message says what was expected and what was seen.</summary>
public sealed class CheckFailed(string message) : Exception(message);

/// <summary>What an item is given: its seed, a scratch folder of its own, and where its failures go.</summary>
public sealed class ItemContext
{
    public ItemContext(int seed, string scratch, IReadOnlyDictionary<string, string> options)
    {
        Seed = seed;
        Scratch = scratch;
        Options = options;
    }

    public int Seed { get; }

    /// <summary>A folder the item may fill; removed after the run.</summary>
    public string Scratch { get; }

    public IReadOnlyDictionary<string, string> Options { get; }

    /// <summary>Failures found so far; an item goes on after a failed case when the next case does not depend on it.</summary>
    public List<string> Failures { get; } = [];

    /// <summary>Notes printed under the summary (what could not be tried here, and why).</summary>
    public List<string> Notes { get; } = [];

    public void Fail(string message) => Failures.Add(message);

    /// <summary>Why the item could not run here yet (it prints as skipped, not as held).</summary>
    public string? Skipped { get; private set; }

    public string Skip(string reason)
    {
        Skipped = reason;
        return reason;
    }

    public int IntOption(string name, int fallback) =>
        Options.TryGetValue(name, out var v) && int.TryParse(v, out int n) && n > 0 ? n : fallback;

    /// <summary>A fresh sub-folder of the scratch folder.</summary>
    public string NewFolder(string name)
    {
        string path = Path.Combine(Scratch, name);
        for (int n = 2; Directory.Exists(path) || File.Exists(path); n++) path = Path.Combine(Scratch, name + "-" + n);
        Directory.CreateDirectory(path);
        return path;
    }
}

/// <summary>One item of the suite: tries something the way faults and careless input would.</summary>
public abstract class Item
{
    /// <summary>The name used with --item.</summary>
    public abstract string Name { get; }

    /// <summary>Runs the item; returns one line saying what was tried and what held. Throws <see cref="CheckFailed"/> to stop early.</summary>
    public abstract string Run(ItemContext context);
}

public static class Check
{
    public static void That(bool condition, string message)
    {
        if (!condition) throw new CheckFailed(message);
    }

    static readonly Regex StackFrame = new(@"^\s+at \S.*\)|\.cs:line \d+|Unhandled exception", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    /// <summary>True when the text holds a .NET stack trace (a frame line, a source line or the runtime's unhandled banner).</summary>
    public static bool HasStackTrace(string text) => StackFrame.IsMatch(text);

    /// <summary>The first lines of a text, for a failure message.</summary>
    public static string Excerpt(string text, int lines = 6)
    {
        var all = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return all.Length <= lines ? string.Join(" | ", all) : string.Join(" | ", all.Take(lines)) + $" | … ({all.Length - lines} more lines)";
    }

    public static string Seconds(Stopwatch watch) => watch.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
}

/// <summary>Keeps the first errors logged, without holding a long run's log in memory.</summary>
public sealed class FirstErrorsSink : ILogSink
{
    public List<string> First { get; } = [];

    public void Write(LogLevel level, string line)
    {
        if (level >= LogLevel.Error && First.Count < 20) First.Add(Log.TextOf(line));
    }
}
