/*
 * Tests the static Log class and its sinks: line format, level filter, sink registration, console
 * and file output, threading and allocation. Log's sinks and minimum level are shared static
 * state, so the constructor sets a known level and registers a memory sink before each test, and
 * Dispose undoes both. Tests that need another sink add it themselves and remove it when done,
 * mostly in a finally block, so that a failed assertion can't leave it registered for later tests.
 * File tests write below a temporary folder of their own.
 */
using System.Text;
using System.Text.RegularExpressions;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Platform.Tests.Logging;

public sealed partial class LogTests : IDisposable
{
    private readonly MemoryLogSink _memory = new();
    /// <summary>
    /// The name is unique to each test instance. The folder isn't created here, so Dispose has to
    /// check that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lw-log-" + Guid.NewGuid().ToString("N"));

    public LogTests()
    {
        Log.MinimumLevel = LogLevel.Info;
        Log.AddSink(_memory);
    }

    public void Dispose()
    {
        // Restores the level as well, because a test may end with another one: the level test
        // finishes at Error.
        Log.RemoveSink(_memory);
        Log.MinimumLevel = LogLevel.Info;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Matches the prefix only: 10 characters of date, a space, 12 of time and a space make 24.
    /// There is no end anchor, so any text may follow.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ")]
    private static partial Regex Timestamp();

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("crlf\r\nend\n", @"crlf\r\nend\n")]
    [InlineData("", "")]
    public void Format_puts_timestamp_first_and_keeps_one_line(string text, string expected)
    {
        // The 45 ms must come out padded as .045.
        string line = Log.Format(new DateTime(2024, 3, 5, 7, 8, 9, 45), text);

        Assert.Equal("2024-03-05 07:08:09.045 " + expected, line);
        // Unescaping turns the written \n and \r back into the real characters, which proves that
        // the escaping loses nothing for these texts.
        Assert.Equal(text, Regex.Unescape(Log.TextOf(line)));
    }

    [Fact]
    public void Levels_below_the_minimum_are_dropped_and_sinks_get_full_lines()
    {
        Log.Debug("d1");
        Log.Info("i1");
        Log.Warning("w1");
        Log.Error("e1");
        // A level change applies to the very next call: d2 passes here although d1 was dropped,
        // and w2 is dropped below.
        Log.MinimumLevel = LogLevel.Debug;
        Log.Debug("d2");
        Log.MinimumLevel = LogLevel.Error;
        Log.Warning("w2");

        Assert.Equal(["i1", "w1", "e1", "d2"], _memory.Texts);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Debug], _memory.Levels);
        Assert.All(_memory.Lines, line => Assert.Matches(Timestamp(), line));
        Assert.True(_memory.Contains("w1"));
        Assert.False(_memory.Contains("w"));
        Assert.True(_memory.ContainsPart("w"));
    }

    [Fact]
    public void Sinks_can_be_added_once_removed_and_a_throwing_sink_does_not_stop_the_others()
    {
        var second = new MemoryLogSink();
        var broken = new ThrowingSink();
        Log.AddSink(broken);
        Log.AddSink(second);
        // Adding the same sink again must have no effect: "both" arrives once, and a single
        // removal is enough.
        Log.AddSink(second);

        Log.Info("both");
        Assert.True(Log.RemoveSink(second));
        Assert.False(Log.RemoveSink(second));
        Log.Info("first only");
        Log.RemoveSink(broken);

        Assert.Equal(["both"], second.Texts);
        Assert.Equal(["both", "first only"], _memory.Texts);
    }

    [Fact]
    public void Console_sink_writes_only_warnings_and_errors_without_timestamp()
    {
        var writer = new StringWriter();
        var console = new ConsoleLogSink(writer);
        Log.AddSink(console);
        try
        {
            Log.Info("quiet");
            Log.Warning("careful");
            Log.Error("broken\nbadly");
        }
        finally
        {
            Log.RemoveSink(console);
        }

        // The break inside the message is written as a backslash and an n, while each line ends in
        // a bare \n on any platform.
        Assert.Equal("careful\n" + @"broken\nbadly" + "\n", writer.ToString());
    }

    [Fact]
    public void File_sink_appends_utf8_without_bom_and_each_line_is_on_disk_at_once()
    {
        string path = Path.Combine(_folder, "sub", "laneweaver.log");
        // The "sub" folder doesn't exist yet, so the sink has to create it. Closing this sink and
        // opening another on the same path shows that existing content is kept.
        using (var first = new FileLogSink(path))
        {
            first.Write(LogLevel.Info, "2024-01-01 00:00:00.000 one");
        }

        using var sink = new FileLogSink(path);
        Log.AddSink(sink);
        try
        {
            Log.Warning("语言 zh");

            // Read while the sink is still open: nothing may wait in a buffer.
            byte[] bytes = ReadShared(path);
            Assert.NotEqual(0xEF, bytes[0]);
            string[] lines = Encoding.UTF8.GetString(bytes).Split('\n');
            // Two lines, each ended by \n, split into three pieces, the last one empty.
            Assert.Equal(3, lines.Length);
            Assert.Equal("2024-01-01 00:00:00.000 one", lines[0]);
            Assert.Matches(Timestamp(), lines[1]);
            Assert.Equal("语言 zh", Log.TextOf(lines[1]));
            Assert.Equal("", lines[2]);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        string path = Path.Combine(_folder, "threads.log");
        const int threads = 8;
        const int perThread = 200;
        // The sink must be closed before File.ReadAllLines, which doesn't share the file with an
        // open writer.
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            try
            {
                Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
                {
                    for (int i = 0; i < perThread; i++)
                    {
                        Log.Info($"thread {t} line {i} " + new string('x', 50));
                    }
                });
            }
            finally
            {
                Log.RemoveSink(sink);
            }
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        // ToString gives the pattern's text, so the rest of the line can be appended to it. One \d
        // is enough for thread numbers 0 to 7.
        Assert.All(lines, line => Assert.Matches(Timestamp().ToString() + @"thread \d line \d+ x{50}$", line));
        // 1600 distinct texts mean that no line was lost and none was written twice.
        Assert.Equal(threads * perThread, lines.Select(Log.TextOf).Distinct().Count());
    }

    [Fact]
    public void Dropped_lines_allocate_nothing_and_kept_lines_only_their_string()
    {
        var sink = new NullSink();
        // The memory sink keeps what it receives, and its own allocations would be counted too.
        Log.RemoveSink(_memory);
        Log.AddSink(sink);
        try
        {
            string text = new('a', 100);
            Log.Info(text); // warm up the clock and time zone
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                Log.Debug(text);
            }

            long dropped = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            Log.Info(text);
            long kept = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, dropped);

            // One string of 24 + 100 chars: about 270 bytes with its header.
            Assert.InRange(kept, 2 * (Log.TimestampLength + text.Length), 2 * (Log.TimestampLength + text.Length) + 48);
            // The warm-up line and the measured one; the 100 debug lines never reach the sink.
            Assert.Equal(2, sink.Count);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static byte[] ReadShared(string path)
    {
        // The sink still has the file open for writing, so this reader must allow write sharing or
        // the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string line) => throw new IOException("disk gone");
    }

    /// <summary>
    /// Counts lines without keeping them, so it adds nothing to the measured bytes.
    /// </summary>
    private sealed class NullSink : ILogSink
    {
        public int Count { get; private set; }

        public void Write(LogLevel level, string line) => Count++;
    }
}
