using System.Diagnostics;
using System.Globalization;
using Laneweaver.Platform.Core;

namespace Laneweaver.Bench;

/// <summary>
/// Start-up, from the outside: the bench starts the program itself as a child with the hidden option
/// <c>--exit-after-first-frame</c>, which prints <see cref="Marker"/> with the wall clock right after
/// the first frame is presented and exits; the time from just before the child was started to that
/// clock reading is the start-up. The reference is a bare raylib child (<c>bench --child bare-window</c>)
/// that opens a window and draws one frame, started the same way. Both windows are
/// <see cref="BareRaylib.Width"/> × <see cref="BareRaylib.Height"/> with the game's window flags, and the
/// game's child keeps its settings in a folder of the bench's own (a player's remembered window
/// size, or a first start's help, would otherwise decide what is measured, and the run would
/// overwrite the player's settings).
/// </summary>
internal static class StartupBench
{
    public const string Marker = "first-frame";
    public const string ExitAfterFirstFrameOption = "--exit-after-first-frame";
    public const int Runs = 3;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The program's line after its first frame: the UTC clock in ticks, the scene drawn, the peak working set.</summary>
    public static void WriteMarker(TextWriter stdout, Engine? engine)
    {
        var scene = engine?.Scenes.GetActiveScene();
        long peak;
        using (var self = Process.GetCurrentProcess()) peak = self.PeakWorkingSet64;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Marker} utc={DateTime.UtcNow.Ticks} scene={scene?.buildIndex ?? -1} peak={peak}"));
        stdout.Flush();
    }

    /// <summary>What both windows of the start-up were, for the figure's note.</summary>
    public static string WindowNote =>
        string.Create(CultureInfo.InvariantCulture, $"both windows {BareRaylib.Width}x{BareRaylib.Height}, 4x multisampling, vertical sync");

    /// <summary>What the game's window child is given besides its data folder: its own settings folder and the bench's window size.</summary>
    public static string[] WindowArguments(string configFolder) =>
        ["--config-dir", configFolder, "--window-size", string.Create(CultureInfo.InvariantCulture, $"{BareRaylib.Width}x{BareRaylib.Height}")];

    public sealed class Measurement
    {
        public double? Milliseconds;
        public string? Error;
        public int Scene = -1;
        public long PeakWorkingSet;
        public int Runs;
    }

    /// <summary>The median of <see cref="Runs"/> starts of the child (after one start that warms the disk cache).</summary>
    public static Measurement Measure(IReadOnlyList<string> arguments, int runs = Runs)
    {
        var times = new List<double>();
        var m = new Measurement();
        for (int i = 0; i <= runs; i++)
        {
            var one = StartOnce(arguments);
            if (one.Error != null) return one;
            if (i == 0) continue;
            times.Add(one.Milliseconds!.Value);
            m.Scene = one.Scene;
            m.PeakWorkingSet = Math.Max(m.PeakWorkingSet, one.PeakWorkingSet);
        }
        times.Sort();
        m.Milliseconds = times[times.Count / 2];
        m.Runs = times.Count;
        return m;
    }

    static Measurement StartOnce(IReadOnlyList<string> arguments)
    {
        var (file, prefix) = ProgramCommand();
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        foreach (var a in arguments) psi.ArgumentList.Add(a);

        long started = DateTime.UtcNow.Ticks;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Measurement { Error = $"the child did not exit within {Timeout.TotalSeconds:F0} s" };
        }
        p.WaitForExit();
        string output = stdout.Result, errors = stderr.Result;
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(Marker + " ", StringComparison.Ordinal)) continue;
            var m = new Measurement();
            foreach (var part in line.Trim().Split(' '))
            {
                int eq = part.IndexOf('=');
                if (eq < 0) continue;
                string key = part[..eq], value = part[(eq + 1)..];
                if (key == "utc" && long.TryParse(value, CultureInfo.InvariantCulture, out long utc))
                    m.Milliseconds = (utc - started) / (double)TimeSpan.TicksPerMillisecond;
                else if (key == "scene" && int.TryParse(value, CultureInfo.InvariantCulture, out int scene)) m.Scene = scene;
                else if (key == "peak" && long.TryParse(value, CultureInfo.InvariantCulture, out long peak)) m.PeakWorkingSet = peak;
            }
            if (m.Milliseconds == null) break;
            return m;
        }
        string why = FirstLine(errors);
        return new Measurement { Error = why.Length > 0 ? why : $"the child exited with {p.ExitCode} and drew no frame" };
    }

    static string FirstLine(string s)
    {
        foreach (var line in s.Split('\n'))
        {
            var t = line.Trim();
            if (t.Length > 0) return t;
        }
        return "";
    }

    /// <summary>
    /// How to start this program again: its own executable when it runs as one (the app host beside
    /// the assembly), else the .NET host with the assembly.
    /// </summary>
    static (string file, string[] prefix) ProgramCommand()
    {
        string dll = typeof(StartupBench).Assembly.Location;
        string dir = Path.GetDirectoryName(dll) ?? AppContext.BaseDirectory;
        string host = Path.Combine(dir, Path.GetFileNameWithoutExtension(dll) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        if (File.Exists(host)) return (host, []);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (dotnet, [dll]);
    }
}
