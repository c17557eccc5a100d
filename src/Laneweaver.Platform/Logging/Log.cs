using System.Globalization;

namespace Laneweaver.Platform.Logging;

/// <summary>
/// The process-wide log. Each line is "yyyy-MM-dd HH:mm:ss.fff " followed by the text; line feeds
/// and carriage returns inside the text are written as the two characters "\n" and "\r" so that one
/// call is always one line. Nothing is formatted when no sink would receive the line.
/// </summary>
public static class Log
{
    /// <summary>Length of the timestamp prefix, including the space after it.</summary>
    public const int TimestampLength = 24;

    private const string TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static volatile LogLevel _minimumLevel = LogLevel.Info;

    /// <summary>Lines below this level are dropped. Default <see cref="LogLevel.Info"/>.</summary>
    public static LogLevel MinimumLevel
    {
        get => _minimumLevel;
        set => _minimumLevel = value;
    }

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when a line of this level would reach at least one sink.</summary>
    public static bool IsEnabled(LogLevel level) => level >= _minimumLevel && Volatile.Read(ref _sinks).Length > 0;

    public static void Write(LogLevel level, string text)
    {
        if (level < _minimumLevel)
        {
            return;
        }

        lock (Gate)
        {
            ILogSink[] sinks = _sinks;
            if (sinks.Length == 0)
            {
                return;
            }

            // Formatted under the lock so that timestamps never go backwards from one line to the next.
            string line = Format(DateTime.Now, text ?? string.Empty);
            foreach (ILogSink sink in sinks)
            {
                try
                {
                    sink.Write(level, line);
                }
                catch (Exception)
                {
                    // A broken sink (full disk, closed console) must not take the game down with it.
                }
            }
        }
    }

    /// <summary>Adds a sink; adding the same sink twice has no effect.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0)
            {
                return;
            }

            ILogSink[] next = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(next, 0);
            next[^1] = sink;
            Volatile.Write(ref _sinks, next);
        }
    }

    /// <summary>Removes a sink (it is not disposed). Returns false when it was not registered.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            int index = Array.IndexOf(_sinks, sink);
            if (index < 0)
            {
                return false;
            }

            ILogSink[] next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, index);
            Array.Copy(_sinks, index + 1, next, index, _sinks.Length - index - 1);
            Volatile.Write(ref _sinks, next);
            return true;
        }
    }

    /// <summary>Removes every sink (none is disposed).</summary>
    public static void ClearSinks()
    {
        lock (Gate)
        {
            Volatile.Write(ref _sinks, []);
        }
    }

    /// <summary>The text part of a full line, without the timestamp.</summary>
    public static string TextOf(string line) =>
        line.Length >= TimestampLength ? line[TimestampLength..] : line;

    internal static string Format(DateTime time, string text)
    {
        ReadOnlySpan<char> span = text.AsSpan();
        int breaks = span.Count('\n') + span.Count('\r');
        return string.Create(TimestampLength + text.Length + breaks, (time, text), static (dest, state) =>
        {
            state.time.TryFormat(dest, out int written, TimestampFormat, CultureInfo.InvariantCulture);
            dest[written] = ' ';
            int i = written + 1;
            foreach (char c in state.text)
            {
                if (c == '\n' || c == '\r')
                {
                    dest[i++] = '\\';
                    dest[i++] = c == '\n' ? 'n' : 'r';
                }
                else
                {
                    dest[i++] = c;
                }
            }
        });
    }
}
