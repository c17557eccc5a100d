using System.Diagnostics;
using System.Text;
using Laneweaver.Game;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Reliability;

/// <summary>What a run of the program left: exit code, both streams, and its log file.</summary>
public sealed record RunResult(int Exit, string Stdout, string Stderr, string Log, string[] Args)
{
    /// <summary>The log's lines without their timestamps.</summary>
    public IEnumerable<string> LogTexts => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Platform.Logging.Log.TextOf);

    public string Describe() => $"exit {Exit}, stderr: {Check.Excerpt(Stderr, 4)}";
}

/// <summary>Runs the real program: in this process through its entry point, or as a child process.</summary>
public static class Runs
{
    /// <summary>The program's assembly, copied beside the suite's.</summary>
    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Laneweaver.dll");

    public static string WriteScript(string folder, string text, string name = "run.script")
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// <c>Program.Run(args)</c> in this process, from a clean slate: the game's statics reset, the
    /// resources root as given. <paramref name="logFile"/> is where the run's log is read from
    /// (default: laneweaver.log in the --data-dir).
    /// </summary>
    public static RunResult InProcess(string[] args, string? resourcesRoot = null, string? logFile = null, ILogSink? watcher = null)
    {
        GameStatics.ResetAll();
        Resources.Root = resourcesRoot ?? "";
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        if (watcher != null) Log.AddSink(watcher);
        int code;
        try
        {
            code = global::Laneweaver.Program.Run(args, stdout, stderr);
        }
        finally
        {
            if (watcher != null) Log.RemoveSink(watcher);
            GameStatics.ResetAll();
            Resources.Root = "";
        }

        return new RunResult(code, stdout.ToString(), stderr.ToString(), ReadLog(args, logFile), args);
    }

    /// <summary>A headless run of a script, in this process.</summary>
    public static RunResult Headless(string dataDir, string scriptPath, params string[] extra) =>
        InProcess(["--headless", "--script", scriptPath, "--data-dir", dataDir, .. extra]);

    static string ReadLog(string[] args, string? logFile)
    {
        string? path = logFile;
        int log = Array.IndexOf(args, "--log");
        if (path == null && log >= 0 && log + 1 < args.Length) path = args[log + 1];
        int data = Array.IndexOf(args, "--data-dir");
        if (path == null && data >= 0 && data + 1 < args.Length) path = Path.Combine(args[data + 1], "laneweaver.log");
        try
        {
            return path != null && File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>True when children can be run as a user that file permissions apply to (root ignores them).</summary>
    public static bool CanRunUnprivileged(out string how)
    {
        if (!OperatingSystem.IsLinux()) { how = "not on Linux"; return false; }
        if (Environment.UserName != "root" && !IsRoot()) { how = "as this user"; return true; }
        if (File.Exists("/usr/bin/setpriv")) { how = "as user nobody (setpriv), since root ignores file permissions"; return true; }
        how = "root ignores file permissions and setpriv is not installed";
        return false;
    }

    static bool IsRoot()
    {
        try { return File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    public static bool RunningAsRoot => OperatingSystem.IsLinux() && IsRoot();

    /// <summary>The program as a child process, dropped to user nobody when this process is root.</summary>
    public static Process StartChild(IEnumerable<string> args, string workingDir)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        if (RunningAsRoot)
        {
            start.FileName = "/usr/bin/setpriv";
            foreach (string a in new[] { "--reuid", "65534", "--regid", "65534", "--clear-groups", "--", KillItem.DotnetHost() }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = KillItem.DotnetHost();
        }

        start.ArgumentList.Add(ProgramDll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = workingDir;
        start.Environment["DOTNET_CLI_HOME"] = workingDir;
        start.Environment["DOTNET_NOLOGO"] = "1";
        return Process.Start(start) ?? throw new CheckFailed("the program did not start");
    }

    /// <summary>Collects a child's stderr line by line, so a test can wait for a line.</summary>
    public sealed class LineCollector
    {
        readonly StringBuilder text = new();
        readonly object gate = new();

        public LineCollector(StreamReader reader)
        {
            var thread = new Thread(() =>
            {
                string? line;
                while ((line = reader.ReadLine()) != null)
                {
                    lock (gate)
                    {
                        text.Append(line).Append('\n');
                        Monitor.PulseAll(gate);
                    }
                }

                lock (gate)
                {
                    Done = true;
                    Monitor.PulseAll(gate);
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public bool Done { get; private set; }

        /// <summary>Waits for the end of the stream (false when time runs out first).</summary>
        public bool WaitDone(TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            lock (gate)
            {
                while (!Done)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(gate, left);
                }

                return true;
            }
        }

        public string Text
        {
            get { lock (gate) return text.ToString(); }
        }
    }

    /// <summary>Gives a folder or file to the user children run as (nobody when this process is root).</summary>
    public static void GiveToChild(string path)
    {
        if (!RunningAsRoot) return;
        var chown = Process.Start(new ProcessStartInfo("/bin/chown", ["-R", "65534:65534", path]) { UseShellExecute = false })!;
        chown.WaitForExit();
        Check.That(chown.ExitCode == 0, "chown failed on " + path);
    }

    /// <summary>A copy of the game's resources folder to break things in.</summary>
    public static string CopyResources(string into)
    {
        string source = Resources.DefaultRoot;
        Check.That(Directory.Exists(source), "the game's resources are not beside the suite: " + source);
        foreach (string dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(into, Path.GetRelativePath(source, dir)));
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(into, Path.GetRelativePath(source, file)));
        return into;
    }
}

/// <summary>A log sink that runs an action, on the game's thread, when a line holding a fragment is logged.</summary>
public sealed class LogTrigger : ILogSink
{
    readonly List<(string Fragment, Action<string> Action)> triggers = [];

    public List<string> Lines { get; } = [];

    public LogTrigger On(string fragment, Action<string> action)
    {
        triggers.Add((fragment, action));
        return this;
    }

    /// <summary>What went wrong inside a trigger's action (the log swallows a sink's exceptions).</summary>
    public List<string> Faults { get; } = [];

    public void Write(LogLevel level, string line)
    {
        Lines.Add(line);
        foreach (var (fragment, action) in triggers)
        {
            if (!line.Contains(fragment, StringComparison.Ordinal)) continue;
            try
            {
                action(line);
            }
            catch (Exception e)
            {
                Faults.Add($"on '{fragment}': {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>The scenes the game registers, as <c>GameSetup.Install</c> leaves them: new scenes are picked up as they land.</summary>
public static class GameScenes
{
    public sealed record Scene(string Name, int Index);

    public static IReadOnlyList<Scene> All(GameOptions? options = null)
    {
        var engine = new Laneweaver.Platform.Core.Engine();
        try
        {
            GameSetup.Install(engine, options ?? new GameOptions());
            return engine.Scenes.Registered.OrderBy(static d => d.BuildIndex).Select(static d => new Scene(d.Name, d.BuildIndex)).ToList();
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }

    public static bool Has(int index) => All().Any(s => s.Index == index);
}
