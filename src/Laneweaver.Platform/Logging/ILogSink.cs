namespace Laneweaver.Platform.Logging;

/// <summary>
/// Receives every log line at or above <see cref="Log.MinimumLevel"/>. <paramref name="line"/> is the
/// full line (timestamp, a space, the text) without a line terminator. Calls are serialised by
/// <see cref="Log"/>, so a sink needs no lock of its own when it is only used through it.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
