namespace Laneweaver;

/// <summary><c>laneweaver bench [--minutes M] [--json FILE] [--window]</c>: the performance report.</summary>
internal static class BenchCommand
{
    /// <summary>Runs the benchmark with its own arguments (those after "bench"); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("bench: not built yet");
        return 2;
    }
}
