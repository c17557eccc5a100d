namespace Laneweaver;

/// <summary>The laneweaver program: play in a window, run headless with a script, or a subcommand.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program with its output streams given (tests run it in-process); returns the exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ProgramOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine($"laneweaver: {e.Message}");
            stderr.WriteLine();
            stderr.Write(CommandLine.Usage);
            stderr.Flush();
            return ExitCodes.BadInput;
        }

        switch (options.Command)
        {
            case ProgramCommand.Help:
                stdout.Write(CommandLine.Usage);
                stdout.Flush();
                return ExitCodes.Ok;
            case ProgramCommand.Bench:
                return BenchCommand.Run(options.SubcommandArguments, stdout, stderr);
            default:
                return GameRun.Run(options, stdout, stderr);
        }
    }
}

/// <summary>What the program's exit code means.</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally: the script's end or quit, the game quit, the window closed.</summary>
    public const int Ok = 0;
    /// <summary>The program failed: no window could open, or an unexpected error (its stack is in the log).</summary>
    public const int Failure = 1;
    /// <summary>Bad input: the command line, a script (line or runtime fault), the data folder, an unknown scene.</summary>
    public const int BadInput = 2;
    /// <summary>Stopped by Ctrl+C (SIGINT) or SIGTERM, after saving: 128 + the signal number.</summary>
    public const int Interrupted = 130, Terminated = 143;
}
