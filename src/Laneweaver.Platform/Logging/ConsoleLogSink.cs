namespace Laneweaver.Platform.Logging;

/// <summary>Writes warnings and errors, text only (no timestamp), to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;

    /// <summary>Writes to <see cref="Console.Error"/> as it is at the time of each line.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writer instead of standard error.</summary>
    public ConsoleLogSink(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
    }

    public void Write(LogLevel level, string line)
    {
        if (level < LogLevel.Warning)
        {
            return;
        }

        TextWriter writer = _writer ?? Console.Error;
        ReadOnlySpan<char> text = line.Length >= Log.TimestampLength ? line.AsSpan(Log.TimestampLength) : line.AsSpan();
        writer.Write(text);
        writer.Write('\n');
        writer.Flush();
    }
}
