namespace Laneweaver.Raylib;

/// <summary>
/// Where the window backend reports problems (no sound device, a failed capture, an atlas rebuild).
/// Standard error until the program points it at the platform log.
/// </summary>
public static class BackendLog
{
    /// <summary>Receives one line per event, without a trailing newline.</summary>
    public static Action<string> Sink { get; set; } = static line => Console.Error.WriteLine(line);

    internal static void Write(string line) => Sink(line);
}
