using System.Globalization;
using Laneweaver.Platform.Input;

namespace Laneweaver.Platform.Scripting;

/// <summary>What a script line asks for.</summary>
public enum ScriptCommandKind
{
    Wait, Frames, Scene, Click, Down, Up, Key, KeyDown, KeyUp, Tilt, Host, Dump, Screenshot, Quit,
}

/// <summary>
/// One parsed script command. <see cref="Text"/> holds the name, scene, message or file;
/// <see cref="Number"/> the seconds, frame count or tilt; <see cref="Key"/> the key. <see cref="Line"/>
/// is the line of the script it came from (0 for commands built in code).
/// </summary>
public readonly record struct ScriptCommand(ScriptCommandKind Kind, string Text, double Number, KeyCode Key, int Line)
{
    public static ScriptCommand Wait(double seconds, int line = 0) =>
        double.IsFinite(seconds) && seconds >= 0 ? new(ScriptCommandKind.Wait, "", seconds, KeyCode.None, line)
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "wait needs a finite number of seconds, 0 or more");

    public static ScriptCommand Frames(int count, int line = 0) =>
        count >= 0 ? new(ScriptCommandKind.Frames, "", count, KeyCode.None, line)
            : throw new ArgumentOutOfRangeException(nameof(count), count, "frames needs 0 or more frames");

    public static ScriptCommand Scene(string nameOrIndex, int line = 0) => Named(ScriptCommandKind.Scene, nameOrIndex, line);
    public static ScriptCommand Click(string name, int line = 0) => Named(ScriptCommandKind.Click, name, line);
    public static ScriptCommand Down(string name, int line = 0) => Named(ScriptCommandKind.Down, name, line);
    public static ScriptCommand Up(string name, int line = 0) => Named(ScriptCommandKind.Up, name, line);
    public static ScriptCommand Host(string message, int line = 0) => Named(ScriptCommandKind.Host, message, line);
    public static ScriptCommand Dump(string file, int line = 0) => Named(ScriptCommandKind.Dump, file, line);
    public static ScriptCommand Screenshot(string file, int line = 0) => Named(ScriptCommandKind.Screenshot, file, line);
    public static ScriptCommand Quit(int line = 0) => new(ScriptCommandKind.Quit, "", 0, KeyCode.None, line);

    public static ScriptCommand KeyTap(KeyCode key, int line = 0) => Keyed(ScriptCommandKind.Key, key, line);
    public static ScriptCommand KeyDown(KeyCode key, int line = 0) => Keyed(ScriptCommandKind.KeyDown, key, line);
    public static ScriptCommand KeyUp(KeyCode key, int line = 0) => Keyed(ScriptCommandKind.KeyUp, key, line);

    /// <summary>The sideways tilt, the accelerometer's x, in [-1, 1].</summary>
    public static ScriptCommand Tilt(double x, int line = 0) =>
        double.IsFinite(x) && x >= -1 && x <= 1 ? new(ScriptCommandKind.Tilt, "", x, KeyCode.None, line)
            : throw new ArgumentOutOfRangeException(nameof(x), x, "tilt needs a number from -1 to 1");

    static ScriptCommand Named(ScriptCommandKind kind, string text, int line) =>
        string.IsNullOrWhiteSpace(text) ? throw new ArgumentException($"{Script.WordOf(kind)} needs an argument", nameof(text))
            : new(kind, text.Trim(), 0, KeyCode.None, line);

    static ScriptCommand Keyed(ScriptCommandKind kind, KeyCode key, int line) =>
        key is KeyCode.None or KeyCode.Count || !Enum.IsDefined(key) ? throw new ArgumentOutOfRangeException(nameof(key), key, "not a key")
            : new(kind, "", 0, key, line);

    /// <summary>The command as a script line.</summary>
    public override string ToString()
    {
        string word = Script.WordOf(Kind);
        return Kind switch
        {
            ScriptCommandKind.Quit => word,
            ScriptCommandKind.Wait or ScriptCommandKind.Tilt => word + " " + Number.ToString("R", CultureInfo.InvariantCulture),
            ScriptCommandKind.Frames => word + " " + ((int)Number).ToString(CultureInfo.InvariantCulture),
            ScriptCommandKind.Key or ScriptCommandKind.KeyDown or ScriptCommandKind.KeyUp => word + " " + Key,
            _ => word + " " + Text,
        };
    }
}

/// <summary>A script line that cannot be read, or one that failed while running.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string sourceName, int lineNumber, string reason)
        : base($"{sourceName}:{lineNumber}: {reason}")
    {
        SourceName = sourceName;
        LineNumber = lineNumber;
        Reason = reason;
    }

    public string SourceName { get; }
    public int LineNumber { get; }
    public string Reason { get; }
}

/// <summary>
/// A parsed script: one command a line, <c>#</c> starts a comment (at the start of a line or after a
/// space), blank lines are skipped. Numbers use the invariant culture ("0.5", never "0,5"). Command
/// words and key names are case-insensitive; names, scenes, messages and files are kept as written
/// (everything after the command word, so a name may hold spaces).
/// </summary>
public sealed class Script
{
    static readonly Dictionary<string, ScriptCommandKind> Words = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wait"] = ScriptCommandKind.Wait, ["frames"] = ScriptCommandKind.Frames, ["scene"] = ScriptCommandKind.Scene,
        ["click"] = ScriptCommandKind.Click, ["down"] = ScriptCommandKind.Down, ["up"] = ScriptCommandKind.Up,
        ["key"] = ScriptCommandKind.Key, ["keydown"] = ScriptCommandKind.KeyDown, ["keyup"] = ScriptCommandKind.KeyUp,
        ["tilt"] = ScriptCommandKind.Tilt, ["host"] = ScriptCommandKind.Host, ["dump"] = ScriptCommandKind.Dump,
        ["screenshot"] = ScriptCommandKind.Screenshot, ["quit"] = ScriptCommandKind.Quit,
    };

    static readonly Dictionary<string, KeyCode> Keys = BuildKeys();

    static Dictionary<string, KeyCode> BuildKeys()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
            if (k is not (KeyCode.None or KeyCode.Count)) d[k.ToString()] = k;
        d["Up"] = KeyCode.UpArrow;
        d["Down"] = KeyCode.DownArrow;
        d["Left"] = KeyCode.LeftArrow;
        d["Right"] = KeyCode.RightArrow;
        d["Esc"] = KeyCode.Escape;
        d["Enter"] = KeyCode.Return;
        d["Ctrl"] = KeyCode.RightControl;
        return d;
    }

    public Script(string sourceName, IReadOnlyList<ScriptCommand> commands)
    {
        SourceName = sourceName;
        Commands = commands;
    }

    /// <summary>The name messages give the script (its path as the user wrote it).</summary>
    public string SourceName { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>Reads and parses a script file. A missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static Script Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses a whole script; the first bad line throws <see cref="ScriptException"/>.</summary>
    public static Script Parse(string text, string sourceName = "script")
    {
        var commands = new List<ScriptCommand>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            if (TryParseLine(raw, sourceName, lineNumber, out var c)) commands.Add(c);
        }
        return new Script(sourceName, commands);
    }

    /// <summary>
    /// Parses one line. Returns false for a blank or comment line; throws <see cref="ScriptException"/>
    /// naming the line for a bad one.
    /// </summary>
    public static bool TryParseLine(string line, string sourceName, int lineNumber, out ScriptCommand command)
    {
        command = default;
        var text = StripComment(line).Trim();
        if (text.Length == 0) return false;

        int space = text.AsSpan().IndexOfAny(' ', '\t');
        string word = space < 0 ? text : text[..space];
        string arg = space < 0 ? "" : text[(space + 1)..].Trim();
        if (!Words.TryGetValue(word, out var kind)) throw new ScriptException(sourceName, lineNumber, $"unknown command '{word}'");
        string w = WordOf(kind);

        ScriptException Bad(string reason) => new(sourceName, lineNumber, reason);

        switch (kind)
        {
            case ScriptCommandKind.Quit:
                if (arg.Length > 0) throw Bad($"quit takes no argument, got '{arg}'");
                command = ScriptCommand.Quit(lineNumber);
                return true;
            case ScriptCommandKind.Wait:
                if (!TryParseNumber(arg, out double seconds) || seconds < 0)
                    throw Bad(arg.Length == 0 ? "wait needs a number of seconds" : $"wait needs a number of seconds (0 or more), not '{arg}'");
                command = ScriptCommand.Wait(seconds, lineNumber);
                return true;
            case ScriptCommandKind.Frames:
                if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    throw Bad(arg.Length == 0 ? "frames needs a number of frames" : $"frames needs a whole number of frames (0 or more), not '{arg}'");
                command = ScriptCommand.Frames(frames, lineNumber);
                return true;
            case ScriptCommandKind.Tilt:
                if (!TryParseNumber(arg, out double x) || x < -1 || x > 1)
                    throw Bad(arg.Length == 0 ? "tilt needs a number from -1 to 1" : $"tilt needs a number from -1 to 1, not '{arg}'");
                command = ScriptCommand.Tilt(x, lineNumber);
                return true;
            case ScriptCommandKind.Key or ScriptCommandKind.KeyDown or ScriptCommandKind.KeyUp:
                if (arg.Length == 0) throw Bad($"{w} needs a key name");
                if (!TryParseKey(arg, out var key)) throw Bad($"unknown key '{arg}'");
                command = new ScriptCommand(kind, "", 0, key, lineNumber);
                return true;
            default:
                if (arg.Length == 0) throw Bad($"{w} needs {ArgumentOf(kind)}");
                command = new ScriptCommand(kind, arg, 0, KeyCode.None, lineNumber);
                return true;
        }
    }

    /// <summary>A key by its <see cref="KeyCode"/> name or an alias (Up, Down, Left, Right, Esc, Enter, Ctrl), any case.</summary>
    public static bool TryParseKey(string name, out KeyCode key) => Keys.TryGetValue(name.Trim(), out key);

    static bool TryParseNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    internal static string WordOf(ScriptCommandKind kind) => kind.ToString().ToLowerInvariant();

    static string ArgumentOf(ScriptCommandKind kind) => kind switch
    {
        ScriptCommandKind.Scene => "a scene name or build index",
        ScriptCommandKind.Host => "a message",
        ScriptCommandKind.Dump or ScriptCommandKind.Screenshot => "a file name",
        _ => "an object name",
    };
}
