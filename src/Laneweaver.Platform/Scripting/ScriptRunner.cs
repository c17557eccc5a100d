using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.Scripting;

/// <summary>
/// Plays a script into a running engine, one frame at a time: the program calls
/// <see cref="BeforeFrame"/> before each <see cref="Engine.Frame"/> and <see cref="AfterFrame"/> after
/// it. Commands can also be fed in code with <see cref="Add"/> (a fuzzer does).
/// </summary>
/// <remarks>
/// How commands map to frames:
/// <list type="bullet">
/// <item><c>click</c> and <c>key</c> press in one frame and release in the next; nothing is pressed in
///   the frame of a release (so two clicks or two taps of a key are two separate presses).</item>
/// <item><c>down</c>, <c>up</c>, <c>keydown</c>, <c>keyup</c>, <c>tilt</c> and <c>host</c> act before the
///   frame and the next command follows at once.</item>
/// <item><c>scene</c> asks for the load (it happens at the end of the frame) and ends the frame's commands.</item>
/// <item><c>wait S</c> lets frames run until S unscaled seconds have passed; <c>frames N</c> lets N run.</item>
/// <item><c>dump</c>, <c>screenshot</c> and <c>quit</c> act after a frame, so they see what the commands
///   before them did (and a release still reaches the game).</item>
/// </list>
/// A runtime fault (an object or scene that is not there, no host) stops the run with exit code 2 and
/// one message naming the line.
/// </remarks>
public sealed class ScriptRunner
{
    // A wait ends once less than this is left, so float frame times add up to whole frames.
    const double WaitTolerance = 1e-4;

    readonly List<ScriptCommand> commands = new();
    int cursor;
    bool stopped;
    double waitLeft;
    int framesLeft;
    bool pointerRelease;
    Vector2 releasePoint;
    KeyCode keyRelease = KeyCode.None;
    bool releasedThisFrame;

    /// <summary>
    /// Delivers <c>host MESSAGE</c> as if the host activity had sent it; set by the game when it runs a
    /// simulated host. Returns false when there is no host to send it.
    /// </summary>
    public static Func<string, bool>? HostMessageHandler { get; set; }

    /// <summary>The game's static values for <c>dump</c> (ride counters, menu choices); set by the game.</summary>
    public static Func<IEnumerable<KeyValuePair<string, object?>>>? StaticsProvider { get; set; }

    public ScriptRunner(Script script)
    {
        SourceName = script.SourceName;
        AddRange(script.Commands);
    }

    /// <summary>A runner with no commands yet, fed with <see cref="Add"/>.</summary>
    public ScriptRunner(string sourceName = "commands") => SourceName = sourceName;

    public string SourceName { get; }

    /// <summary>Where relative <c>dump</c> and <c>screenshot</c> files go (the program sets the data folder).</summary>
    public string OutputDirectory { get; set; } = Environment.CurrentDirectory;

    /// <summary>True after <c>quit</c>, after a fault, or when every command has been played out.</summary>
    public bool Finished => stopped || (cursor >= commands.Count && !Busy);

    /// <summary>0 for a run that ended normally, 2 after a fault.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The fault that stopped the run, naming the line, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True once <c>quit</c> was played.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Commands played so far.</summary>
    public int Position => cursor;

    public int Count => commands.Count;

    /// <summary>Files written by <c>dump</c> and <c>screenshot</c>, full paths, in order.</summary>
    public List<string> WrittenFiles { get; } = new();

    bool Busy => waitLeft > 0 || framesLeft > 0 || pointerRelease || keyRelease != KeyCode.None || releasedThisFrame;

    /// <summary>
    /// Appends a command; one that no script line could give (a NaN tilt, no key, no name) throws
    /// <see cref="ArgumentException"/>. A run stopped by <c>quit</c> or a fault stays stopped.
    /// </summary>
    public void Add(ScriptCommand command)
    {
        var problem = ProblemOf(command);
        if (problem != null) throw new ArgumentException($"bad command '{command}': {problem}", nameof(command));
        commands.Add(command);
    }

    public void AddRange(IEnumerable<ScriptCommand> more)
    {
        foreach (var c in more) Add(c);
    }

    static string? ProblemOf(ScriptCommand c) => c.Kind switch
    {
        ScriptCommandKind.Wait => double.IsFinite(c.Number) && c.Number >= 0 ? null : "seconds must be finite and 0 or more",
        ScriptCommandKind.Frames => c.Number >= 0 && c.Number <= int.MaxValue && c.Number == Math.Floor(c.Number) ? null : "frames must be a whole number, 0 or more",
        ScriptCommandKind.Tilt => double.IsFinite(c.Number) && c.Number >= -1 && c.Number <= 1 ? null : "tilt must be from -1 to 1",
        ScriptCommandKind.Key or ScriptCommandKind.KeyDown or ScriptCommandKind.KeyUp =>
            c.Key is > KeyCode.None and < KeyCode.Count ? null : "not a key",
        ScriptCommandKind.Quit => null,
        _ when !Enum.IsDefined(c.Kind) => "not a command",
        _ => string.IsNullOrWhiteSpace(c.Text) ? "needs an argument" : null,
    };

    /// <summary>Applies this frame's input: pending releases, then the commands up to the next frame boundary.</summary>
    public void BeforeFrame(Engine engine)
    {
        if (stopped) return;
        releasedThisFrame = false;
        if (pointerRelease)
        {
            engine.Input.SetPointer(releasePoint, false);
            pointerRelease = false;
            releasedThisFrame = true;
        }
        if (keyRelease != KeyCode.None)
        {
            engine.Input.SetKey(keyRelease, false);
            keyRelease = KeyCode.None;
            releasedThisFrame = true;
        }
        if (waitLeft > 0 || framesLeft > 0) return;
        Play(engine, beforeFrame: true);
    }

    /// <summary>Counts the frame against a wait, then writes dumps and screenshots that are due.</summary>
    public void AfterFrame(Engine engine)
    {
        if (stopped) return;
        releasedThisFrame = false;
        if (waitLeft > 0)
        {
            waitLeft -= engine.Time.unscaledDeltaTime;
            if (waitLeft > WaitTolerance) return;
            waitLeft = 0;
        }
        if (framesLeft > 0 && --framesLeft > 0) return;
        if (pointerRelease || keyRelease != KeyCode.None) return;
        Play(engine, beforeFrame: false);
    }

    void Play(Engine engine, bool beforeFrame)
    {
        while (!stopped && cursor < commands.Count)
        {
            var c = commands[cursor];
            switch (c.Kind)
            {
                case ScriptCommandKind.Wait:
                    cursor++;
                    waitLeft = c.Number;
                    if (waitLeft > WaitTolerance) return;
                    waitLeft = 0;
                    break;
                case ScriptCommandKind.Frames:
                    cursor++;
                    framesLeft = (int)c.Number;
                    if (framesLeft > 0) return;
                    break;
                case ScriptCommandKind.Quit:
                    if (beforeFrame) return;
                    cursor++;
                    QuitRequested = true;
                    stopped = true;
                    return;
                case ScriptCommandKind.Dump or ScriptCommandKind.Screenshot:
                    if (beforeFrame) return;
                    cursor++;
                    WriteFile(engine, c);
                    break;
                default:
                    if (!beforeFrame) return;
                    if (IsPress(c.Kind) && releasedThisFrame) return;
                    cursor++;
                    if (!Apply(engine, c)) return;
                    break;
            }
        }
    }

    static bool IsPress(ScriptCommandKind k) =>
        k is ScriptCommandKind.Click or ScriptCommandKind.Down or ScriptCommandKind.Key or ScriptCommandKind.KeyDown;

    /// <summary>Carries out an input command; false when it ends this frame's commands.</summary>
    bool Apply(Engine engine, ScriptCommand c)
    {
        var input = engine.Input;
        switch (c.Kind)
        {
            case ScriptCommandKind.Click:
            {
                if (!TryFindPoint(engine, c, out var p)) return false;
                input.SetPointer(p, true);
                pointerRelease = true;
                releasePoint = p;
                return false;
            }
            case ScriptCommandKind.Down:
            {
                if (!TryFindPoint(engine, c, out var p)) return false;
                input.SetPointer(p, true);
                return true;
            }
            case ScriptCommandKind.Up:
            {
                if (!TryFindPoint(engine, c, out var p)) return false;
                input.SetPointer(p, false);
                return true;
            }
            case ScriptCommandKind.Key:
                input.SetKey(c.Key, true);
                keyRelease = c.Key;
                return false;
            case ScriptCommandKind.KeyDown:
                input.SetKey(c.Key, true);
                return true;
            case ScriptCommandKind.KeyUp:
                input.SetKey(c.Key, false);
                return true;
            case ScriptCommandKind.Tilt:
            {
                var a = input.acceleration;
                input.acceleration = new Vector3((float)c.Number, a.Y, a.Z);
                return true;
            }
            case ScriptCommandKind.Host:
                if (HostMessageHandler == null || !HostMessageHandler(c.Text))
                {
                    Fail(c, "no simulated host (run with --host sim)");
                    return false;
                }
                return true;
            case ScriptCommandKind.Scene:
            {
                var def = engine.Scenes.Resolve(c.Text);
                if (def == null)
                {
                    Fail(c, $"unknown scene '{c.Text}'");
                    return false;
                }
                // Nothing stays held across the load: the new scene starts with the pointer and keys up.
                input.ReleaseAll();
                engine.Scenes.LoadScene(def.BuildIndex);
                return false;
            }
            default:
                throw new InvalidOperationException($"not an input command: {c.Kind}");
        }
    }

    /// <summary>The screen point of the active object named by the command, or a fault.</summary>
    bool TryFindPoint(Engine engine, ScriptCommand c, out Vector2 point)
    {
        point = default;
        var go = engine.Registry.FindActiveByName(c.Text);
        if (go == null)
        {
            Fail(c, engine.Registry.FindAnyByName(c.Text) != null ? $"'{c.Text}' is not active" : $"no object named '{c.Text}'");
            return false;
        }
        if (engine.Interface.TryGetScreenCenter(go, out point)) return true;
        var collider = go.GetComponent<Collider>();
        if (collider == null)
        {
            Fail(c, $"'{c.Text}' is neither an interface widget nor a collider");
            return false;
        }
        if (TryProject(engine, collider, out point)) return true;
        Fail(c, $"'{c.Text}' is not in view of any camera");
        return false;
    }

    /// <summary>The centre of a collider's bounds through the highest camera that sees its layer and it.</summary>
    public static bool TryProject(Engine engine, Collider collider, out Vector2 point)
    {
        point = default;
        var bounds = collider.WorldBounds;
        int layerBit = 1 << collider.gameObject.layer;
        var cameras = engine.Render.CamerasByDepth();
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            if ((cam.cullingMask & layerBit) == 0 || !cam.CanSee(bounds)) continue;
            var s = cam.WorldToScreenPoint(bounds.center);
            if (s.Z <= 0f) continue;
            point = new Vector2(s.X, s.Y);
            return true;
        }
        return false;
    }

    void WriteFile(Engine engine, ScriptCommand c)
    {
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(OutputDirectory, c.Text));
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(c, $"cannot write '{c.Text}': {e.Message}");
            return;
        }

        if (c.Kind == ScriptCommandKind.Screenshot)
        {
            if (!engine.Screen.CaptureScreenshot(path)) { Fail(c, $"could not take a screenshot to '{path}'"); return; }
        }
        else
        {
            try { SceneDump.WriteFile(engine, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(c, $"cannot write '{path}': {e.Message}");
                return;
            }
        }
        WrittenFiles.Add(path);
    }

    void Fail(ScriptCommand c, string reason)
    {
        stopped = true;
        ExitCode = 2;
        Error = c.Line > 0 ? $"{SourceName}:{c.Line}: {reason}" : $"{SourceName}: '{c}': {reason}";
    }
}
