using System.Runtime.InteropServices;
using Laneweaver.Game;
using Laneweaver.Game.Desktop;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Scripting;
using Laneweaver.Platform.Storage;

namespace Laneweaver;

/// <summary>
/// One run of the game: checks what it was given (script, data folder, log), opens the log and the
/// store, installs the game, then runs frames until the script ends, the game quits, the window closes
/// or a signal arrives. Whatever happens, the store is flushed and closed before the exit code returns.
/// </summary>
internal static class GameRun
{
    public const string LogFileName = "laneweaver.log";

    public static int Run(ProgramOptions o, TextWriter stdout, TextWriter stderr)
    {
        // Everything the user gave is checked before anything is written.
        Script? script = null;
        if (o.ScriptPath != null)
        {
            if (Directory.Exists(o.ScriptPath))
                return Refuse(stderr, $"laneweaver: the script is a folder, not a file: {o.ScriptPath}");
            if (!File.Exists(o.ScriptPath))
                return Refuse(stderr, $"laneweaver: script not found: {o.ScriptPath}");
            try
            {
                script = Script.Load(o.ScriptPath);
            }
            catch (ScriptException e)
            {
                return Refuse(stderr, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse(stderr, $"laneweaver: cannot read script {o.ScriptPath}: {e.Message}");
            }
        }

        if (!o.Headless && WindowMode.DisplayProblem() is { } noDisplay)
        {
            stderr.WriteLine($"laneweaver: {noDisplay}");
            return ExitCodes.Failure;
        }

        string dataDir;
        string? readOnly = null;
        try
        {
            dataDir = DataFolder.Resolve(o.DataDir);
        }
        catch (DataFolderException e) when (e.ReadOnly)
        {
            // What the folder holds can still be read: the game plays on it and keeps its changes in
            // memory, and the store writes them if the folder becomes writable.
            dataDir = e.FolderPath;
            readOnly = e.Reason;
        }
        catch (DataFolderException e)
        {
            return Refuse(stderr, $"laneweaver: {e.Message}");
        }

        string logPath = Path.GetFullPath(o.LogFile ?? Path.Combine(dataDir, LogFileName));
        FileLogSink? fileLog = null;
        if (readOnly == null || o.LogFile != null)
        {
            try
            {
                fileLog = new FileLogSink(logPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Refuse(stderr, $"laneweaver: cannot write the log {logPath}: {e.Message}");
            }
        }

        var console = new ConsoleFirstLineSink(stderr);
        var previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = o.LogLevel;
        if (fileLog != null) Log.AddSink(fileLog);
        Log.AddSink(console);
        try
        {
            if (readOnly != null)
            {
                Log.Warning($"laneweaver: data folder '{dataDir}': {readOnly}; playing on it, with changes kept in memory and saved once it can be written" +
                    (fileLog == null ? "; the log goes to the console only" : ""));
            }
            return new Session(o, script, dataDir, logPath, fileLog, console, stdout, stderr).Run();
        }
        finally
        {
            Log.RemoveSink(console);
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
            Log.MinimumLevel = previousLevel;
        }
    }

    static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        stderr.Flush();
        return ExitCodes.BadInput;
    }

    /// <summary>The game's options; what the command line leaves out keeps the game's default.</summary>
    public static GameOptions ToGameOptions(ProgramOptions o)
    {
        var g = new GameOptions { SimulatedHost = o.SimulatedHost, Dev = o.Dev, Level = o.Level };
        if (o.Channel != null) g.Channel = o.Channel;
        if (o.Age is { } age) g.Age = age;
        if (o.Rewards is { } rewards) g.Rewards = rewards;
        if (o.VideoSeconds is { } seconds) g.VideoSeconds = seconds;
        return g;
    }

    /// <summary>
    /// The window the run asks for: --window-size, else the size and place remembered in the settings
    /// (the default size, centred, when there are none), fullscreen as it was, and the frame pacing.
    /// </summary>
    static Platform.App.WindowRequest WindowRequestFor(ProgramOptions o, DesktopSettings settings)
    {
        if (o.WindowWidth > 0)
            return new Platform.App.WindowRequest { Width = o.WindowWidth, Height = o.WindowHeight, FrameLimit = settings.FrameLimit };
        var p = settings.Window;
        return new Platform.App.WindowRequest
        {
            Width = p?.Width ?? 0, Height = p?.Height ?? 0, X = p?.X, Y = p?.Y,
            Fullscreen = settings.Fullscreen, FrameLimit = settings.FrameLimit,
        };
    }

    /// <summary>The part of a run that has a log: the store, the engine, the game and the frame loop.</summary>
    sealed class Session(ProgramOptions o, Script? script, string dataDir, string logPath, FileLogSink? fileLog,
        ConsoleFirstLineSink console, TextWriter stdout, TextWriter stderr)
    {
        volatile int signal;

        public int Run()
        {
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            PrefsStore? store = null;
            Task<PrefsStore>? opening = null;
            IFrontend? frontend = null;
            DesktopShell? shell = null;
            try
            {
                // Opening the store (SQLite, its checks and the read of every key) needs nothing of the
                // window, which takes longer still to open: the two run side by side, and the game is
                // installed only once both are there.
                opening = Task.Run(() => new PrefsStore(new SqlitePrefsBackend(dataDir)));
                // So is the content of the main menu when the run starts there.
                Laneweaver.Game.Scenes.MainMenuScene.PrepareFirstScene(o.Scene);

                int seed = o.Seed ?? Environment.TickCount;
                Rng.InitState(seed);

                // A window plays on the player's settings; a headless run only on those of a folder it is given.
                SettingsFile? settingsFile = null;
                var settings = new DesktopSettings();
                if (!o.Headless || o.ConfigDir != null)
                {
                    settingsFile = new SettingsFile(SettingsFile.Locate(o.ConfigDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows()));
                    settings = settingsFile.Load();
                }

                var engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
                engine.Application.persistentDataPath = dataDir;
                if (o.Headless)
                {
                    frontend = new HeadlessFrontend(engine);
                }
                else if (!WindowMode.TryCreateFrontend(WindowRequestFor(o, settings), out frontend, out string error) || frontend == null)
                {
                    Report($"laneweaver: {error}");
                    return ExitCodes.Failure;
                }

                store = TakeStore(ref opening);
                PlayerPrefs.Store = store;
                // Logged once the store is in place: the reliability suite injects its faults from this line.
                Log.Debug($"seed {seed}, data folder {dataDir}");
                GameSetup.Install(engine, ToGameOptions(o));
                shell = DesktopShell.Install(engine, new DesktopShellOptions
                {
                    Settings = settings, File = settingsFile, ShowHelpOnFirstStart = !o.Headless,
                });
                if (o.Scene != null && engine.Scenes.Resolve(o.Scene) == null)
                {
                    Report($"laneweaver: unknown scene '{o.Scene}' (--scene)");
                    return ExitCodes.BadInput;
                }
                GameSetup.StartScene(o.Scene);

                var runner = script == null ? null : new ScriptRunner(script) { OutputDirectory = dataDir };
                int code = Loop(engine, frontend, runner);
                if (runner?.Error != null)
                {
                    Report(runner.Error);
                    return runner.ExitCode;
                }
                return code;
            }
            catch (Exception e)
            {
                // One line for the user; the stack goes to the log file only.
                Log.RemoveSink(console);
                Log.Error($"unexpected {e}");
                stderr.WriteLine($"laneweaver: unexpected error: {e.GetType().Name}: {FirstLine(e.Message)}" + (fileLog != null ? $" (details in {logPath})" : ""));
                stderr.Flush();
                return ExitCodes.Failure;
            }
            finally
            {
                try { shell?.Shutdown(); }
                catch (Exception e) { Log.Warning($"saving the settings failed: {e.Message}"); }
                try { frontend?.Dispose(); }
                catch (Exception e) { Log.Warning($"closing the frontend failed: {e.Message}"); }
                // A run that stopped before the game was installed still closes the store it was opening.
                if (opening != null)
                {
                    try { store = TakeStore(ref opening); }
                    catch (Exception e) { Log.Warning($"opening the store failed: {e.Message}"); }
                }
                store?.Dispose();
                PlayerPrefs.Store = null!;
                ScriptRunner.HostMessageHandler = null;
                ScriptRunner.StaticsProvider = null;
            }
        }

        static PrefsStore TakeStore(ref Task<PrefsStore>? opening)
        {
            var task = opening!;
            opening = null;
            return task.GetAwaiter().GetResult();
        }

        int Loop(Engine engine, IFrontend frontend, ScriptRunner? runner)
        {
            Action<Engine> render = frontend.Render;
            var autopilot = o.Autopilot ? new Laneweaver.Game.Ride.RideAutopilot() : null;
            while (true)
            {
                if (signal != 0) return Stopped();
                float dt = frontend.BeginFrame(engine);
                runner?.BeforeFrame(engine);
                if (runner is { Finished: true }) return runner.ExitCode;
                autopilot?.Steer(engine);
                engine.Frame(dt, render);
                runner?.AfterFrame(engine);
                frontend.EndFrame(engine);
                if (o.ExitAfterFirstFrame)
                {
                    Bench.StartupBench.WriteMarker(stdout, engine);
                    return ExitCodes.Ok;
                }
                if (runner is { Finished: true }) return runner.ExitCode;
                if (frontend.CloseRequested || engine.Application.QuitRequested) return ExitCodes.Ok;
            }
        }

        int Stopped()
        {
            bool term = signal == (int)PosixSignal.SIGTERM;
            Log.Info(term ? "stopped by SIGTERM" : "stopped by Ctrl+C");
            return term ? ExitCodes.Terminated : ExitCodes.Interrupted;
        }

        void OnSignal(PosixSignalContext context)
        {
            // The loop sees it at the next frame and leaves through the normal exit, which saves the store.
            context.Cancel = true;
            signal = (int)context.Signal;
        }

        /// <summary>One line on stderr, and the same line in the log file.</summary>
        void Report(string message)
        {
            stderr.WriteLine(message);
            stderr.Flush();
            fileLog?.Write(LogLevel.Error, Log.Format(DateTime.Now, message));
        }
    }

    static string FirstLine(string s)
    {
        int n = s.IndexOfAny(['\r', '\n']);
        return n < 0 ? s : s[..n];
    }

    /// <summary>
    /// Warnings and errors on the console, cut to their first line: a fault in a game callback shows
    /// its message there, and its stack only in the log file.
    /// </summary>
    sealed class ConsoleFirstLineSink(TextWriter writer) : ILogSink
    {
        readonly ConsoleLogSink inner = new(writer);

        public void Write(LogLevel level, string line)
        {
            if (level < LogLevel.Warning) return;
            // Log writes a line break inside a message as the two characters '\' 'n'.
            int cut = line.IndexOf("\\n", Math.Min(Log.TimestampLength, line.Length), StringComparison.Ordinal);
            inner.Write(level, cut < 0 ? line : line[..cut]);
        }
    }
}
