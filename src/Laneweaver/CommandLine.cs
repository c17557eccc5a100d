/*
 * Turns the argument list into a checked ProgramOptions, or throws CommandLineException at the
 * first problem it meets. Parse works in two passes: a loop sorts the arguments into a set of
 * flags and a dictionary of raw texts, then local functions convert those texts and check their
 * ranges. A leading "bench" bypasses both passes and hands the remaining arguments on unread.
 * Options that were not given stay null, false or zero, which lets GameRun tell "left out" from a
 * chosen value and apply its own defaults.
 */
using System.Globalization;
using Laneweaver.Platform.Logging;

namespace Laneweaver;

/// <summary>What the program was asked to do.</summary>
public enum ProgramCommand { Play, Help, Bench }

/// <summary>The command line, checked: every value parsed and in range.</summary>
public sealed class ProgramOptions
{
    public ProgramCommand Command { get; init; } = ProgramCommand.Play;
    /// <summary>The arguments after a subcommand (for example bench's own options), unparsed.</summary>
    public IReadOnlyList<string> SubcommandArguments { get; init; } = [];

    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Null makes GameRun seed from Environment.TickCount, so 0 and negative numbers remain usable
    /// as real seeds.
    /// </summary>
    public int? Seed { get; init; }
    public string? LogFile { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public bool SimulatedHost { get; init; }
    public string? Channel { get; init; }
    public int? Age { get; init; }
    /// <summary>
    /// Three states: null keeps the game's default, which a plain bool could not tell from "off".
    /// </summary>
    public bool? Rewards { get; init; }
    public float? VideoSeconds { get; init; }
    public bool Dev { get; init; }
    /// <summary>--autopilot: a ride steers itself through the traffic (demos, screenshots, soak runs).</summary>
    public bool Autopilot { get; init; }
    /// <summary>The window's size from --window-size (0: remembered or default).</summary>
    public int WindowWidth { get; init; }
    /// <summary>
    /// Set together with WindowWidth or not at all; GameRun tests only the width before it uses
    /// both.
    /// </summary>
    public int WindowHeight { get; init; }
    /// <summary>Where settings.json lives (--config-dir); null: the user's configuration folder.</summary>
    public string? ConfigDir { get; init; }
    /// <summary>Hidden, for the bench's start-up figure: print the first-frame marker after the first frame and exit.</summary>
    public bool ExitAfterFirstFrame { get; init; }
}

/// <summary>A command line that cannot be used as given; the message says which argument and why.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Reads the program's arguments: <c>--name VALUE</c> or <c>--name=VALUE</c>, and subcommands.</summary>
public static class CommandLine
{
    /// <summary>
    /// Help text only: the sets below decide what is accepted, so a new option has to be added here
    /// and there. The indentation of the closing quotes is stripped from every line.
    /// </summary>
    public const string Usage = """
        usage: laneweaver [options]
               laneweaver bench [bench options]

        Plays Laneweaver in a window, or headless with a script.

        options:
          --headless               run without a window (fixed 1/60 s frames)
          --script FILE            play the commands in FILE, then exit (0 at its end, 2 on a bad line)
          --data-dir DIR           keep the store and the log in DIR
                                   (default $XDG_DATA_HOME/laneweaver, else ~/.local/share/laneweaver)
          --seed N                 seed of the random source (an integer)
          --config-dir DIR         keep settings.json in DIR (default $XDG_CONFIG_HOME/laneweaver,
                                   else ~/.config/laneweaver; headless runs use it only when given)
          --window-size WxH        open the window at this size, for example 1280x720
          --log FILE               write the log to FILE instead of laneweaver.log in the data folder
          --log-level info|debug   how much the log holds (default info)
          --scene NAME|INDEX       start in this scene instead of build index 0
          --level N                the ride level for a ride scene started with --scene
          --host sim|none          run a simulated host activity, or none (default)
          --channel NAME           the simulated host's channel (needs --host sim)
          --age N                  the simulated host's player age (needs --host sim)
          --rewards on|off         whether the simulated host grants videos (needs --host sim)
          --video-seconds S        how long the simulated host's videos last (needs --host sim)
          --dev                    turn the development shortcuts on
          --autopilot              rides steer themselves through the traffic
          --help                   show this text

        subcommands:
          bench                    the performance report
        """;

    /// <summary>
    /// Options that stand alone, compared by exact, case-sensitive name.
    /// </summary>
    static readonly HashSet<string> Flags = new(StringComparer.Ordinal)
    {
        "--headless", "--dev", "--autopilot", "--help", "-h", Bench.StartupBench.ExitAfterFirstFrameOption,
    };

    /// <summary>
    /// Options that take the following argument when no "=" is present. A name listed here also has
    /// to be read in Parse, or it would be accepted and then ignored.
    /// </summary>
    static readonly HashSet<string> Valued = new(StringComparer.Ordinal)
    {
        "--script", "--data-dir", "--seed", "--log", "--log-level", "--scene", "--level", "--host", "--channel",
        "--age", "--rewards", "--video-seconds", "--config-dir", "--window-size",
    };

    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        // Only the first position counts: "--headless bench" goes on to the loop and is refused
        // there.
        if (args.Count > 0 && args[0] == "bench")
            return new ProgramOptions { Command = ProgramCommand.Bench, SubcommandArguments = args.Skip(1).ToArray() };

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first "=" only, so "--script=a=b" gives the value "a=b". With eq > 2
            // the name needs at least one character after the dashes; "--=x" stays whole and is
            // reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (Flags.Contains(name))
            {
                // "--dev=" is refused too, because its value is an empty string and not null.
                // Repeating a flag does no harm, as the set holds it once.
                if (value != null) throw new CommandLineException($"{name} takes no value");
                flags.Add(name);
                continue;
            }
            if (!Valued.Contains(name))
            {
                throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'"
                    : arg == "bench" ? "bench must come first" : $"unexpected argument '{arg}'");
            }
            if (value == null)
            {
                if (i + 1 >= args.Count) throw new CommandLineException($"{name} needs a value");
                // The next argument is taken whatever it looks like, so "--seed -5" works, and
                // "--script --headless" makes "--headless" the path. Advancing i keeps the loop
                // from reading it again as an option.
                value = args[++i];
            }
            // Catches a repeat in either form, such as "--seed 1 --seed=2", instead of letting one
            // value silently win.
            if (values.ContainsKey(name)) throw new CommandLineException($"{name} is given twice");
            values[name] = value;
        }

        // Placed after the loop and before any conversion: "--help --seed abc" shows the help,
        // while "--help --bogus" is still an error.
        if (flags.Contains("--help") || flags.Contains("-h")) return new ProgramOptions { Command = ProgramCommand.Help };

        // Null means the option was not given; a blank value, as in "--log=", is an error. The
        // text is returned untrimmed.
        string? Text(string name)
        {
            if (!values.TryGetValue(name, out var v)) return null;
            if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException($"{name} needs a value");
            return v;
        }

        int? Int(string name, int min)
        {
            var v = Text(name);
            if (v == null) return null;
            // Accepts digits with an optional sign, without spaces or separators. A number too
            // large for an int fails to parse and gets the same message as a malformed one.
            // Passing int.MinValue as min switches the range check off and selects the shorter
            // message.
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min)
                throw new CommandLineException(min == int.MinValue ? $"{name} needs an integer, not '{v}'" : $"{name} needs an integer of {min} or more, not '{v}'");
            return n;
        }

        string? Choice(string name, params string[] allowed)
        {
            var v = Text(name);
            if (v == null) return null;
            // The match is exact, so "ON" is refused for --rewards.
            if (Array.IndexOf(allowed, v) < 0) throw new CommandLineException($"{name} must be {string.Join(" or ", allowed)}, not '{v}'");
            return v;
        }

        float? videoSeconds = null;
        if (Text("--video-seconds") is { } vs)
        {
            // The invariant culture makes "1.5" mean the same on every system. The IsFinite test
            // is needed because "NaN" parses and is not below zero.
            if (!float.TryParse(vs, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
                throw new CommandLineException($"--video-seconds needs a number of seconds (0 or more), not '{vs}'");
            videoSeconds = s;
        }

        int windowWidth = 0, windowHeight = 0;
        if (Text("--window-size") is { } size)
        {
            var parts = size.Split('x', 'X');
            // The length test comes first, so parts[1] is read only when it exists.
            // NumberStyles.None allows digits alone: "1280x720" passes, while "-540x960" and
            // "1280x720x2" are refused.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out windowWidth)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out windowHeight)
                || windowWidth < 180 || windowHeight < 320 || windowWidth > 16384 || windowHeight > 16384)
                throw new CommandLineException($"--window-size needs WIDTHxHEIGHT of at least 180x320, for example 540x960, not '{size}'");
        }

        bool simulated = Choice("--host", "sim", "none") == "sim";
        if (!simulated)
        {
            // Tests for presence only, since a simulated host is what these settings act on. A
            // malformed --video-seconds has already been reported by this point.
            foreach (var hostOnly in new[] { "--channel", "--age", "--rewards", "--video-seconds" })
                if (values.ContainsKey(hostOnly)) throw new CommandLineException($"{hostOnly} needs --host sim");
        }

        // The remaining conversions run inside this initializer in written order, so it can still
        // throw; with a bad --seed and a bad --level, the seed is the one reported.
        return new ProgramOptions
        {
            Headless = flags.Contains("--headless"),
            Dev = flags.Contains("--dev"),
            Autopilot = flags.Contains("--autopilot"),
            ExitAfterFirstFrame = flags.Contains(Bench.StartupBench.ExitAfterFirstFrameOption),
            ScriptPath = Text("--script"),
            DataDir = Text("--data-dir"),
            Seed = Int("--seed", int.MinValue),
            LogFile = Text("--log"),
            LogLevel = Choice("--log-level", "info", "debug") == "debug" ? LogLevel.Debug : LogLevel.Info,
            Scene = Text("--scene"),
            Level = Int("--level", 0),
            SimulatedHost = simulated,
            Channel = Text("--channel"),
            Age = Int("--age", 0),
            Rewards = Choice("--rewards", "on", "off") switch { "on" => true, "off" => false, _ => null },
            VideoSeconds = videoSeconds,
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
            ConfigDir = Text("--config-dir"),
        };
    }
}
