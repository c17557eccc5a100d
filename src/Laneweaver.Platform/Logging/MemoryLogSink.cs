namespace Laneweaver.Platform.Logging;

/// <summary>Keeps every line it receives, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogLevel> _levels = [];
    private readonly List<string> _lines = [];
    private readonly List<string> _texts = [];

    /// <summary>Full lines, timestamp included, oldest first (a snapshot).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The texts of the lines, without timestamp, oldest first (a snapshot).</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            lock (_gate)
            {
                return _texts.ToArray();
            }
        }
    }

    /// <summary>The level of each line, parallel to <see cref="Lines"/> (a snapshot).</summary>
    public IReadOnlyList<LogLevel> Levels
    {
        get
        {
            lock (_gate)
            {
                return _levels.ToArray();
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _lines.Count;
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            _levels.Add(level);
            _lines.Add(line);
            _texts.Add(Log.TextOf(line));
        }
    }

    /// <summary>True when some line's text (timestamp excluded) is exactly <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            return _texts.Contains(text, StringComparer.Ordinal);
        }
    }

    /// <summary>True when some line's text contains <paramref name="fragment"/>.</summary>
    public bool ContainsPart(string fragment)
    {
        lock (_gate)
        {
            foreach (string text in _texts)
            {
                if (text.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Number of lines of the given level.</summary>
    public int CountOf(LogLevel level)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (LogLevel l in _levels)
            {
                if (l == level)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _levels.Clear();
            _lines.Clear();
            _texts.Clear();
        }
    }
}
