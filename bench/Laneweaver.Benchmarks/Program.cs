using BenchmarkDotNet.Running;

namespace Laneweaver.Benchmarks;

/// <summary>
/// The engine's hot paths, one class each: <c>dotnet run -c Release --project bench/Laneweaver.Benchmarks -- --filter '*'</c>
/// (or a class name). Too slow for the test suite; the program's <c>bench</c> command measures the whole ride.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
