/*
 * Tests durability with a real process kill instead of a simulated one. Each trial runs the probe
 * on the same folder through `RunAndKill`, then opens the database left behind and compares its
 * rows with the last frame number the probe printed. The data carries over between trials, so
 * later ones also test starting from files left by a kill.
 */
using System.Diagnostics;
using System.Globalization;
using Laneweaver.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Laneweaver.Platform.Tests.Storage;

/// <summary>
/// A child process writes and flushes every frame and reports each finished frame; it is killed at
/// random moments, and after each kill every reported frame must be in an intact file.
/// </summary>
public sealed class StoreKillTests : StorageFixture
{
    // Five kills keep the suite fast; LANEWEAVER_KILL_TRIALS asks for a longer run.
    private static int Trials =>
        int.TryParse(Environment.GetEnvironmentVariable("LANEWEAVER_KILL_TRIALS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5;

    [Fact]
    public void Frames_reported_before_a_kill_are_all_in_an_intact_store()
    {
        // The seed repeats the delays, though the exact frame at which a kill lands still varies
        // with timing.
        var random = new Random(20240607);
        int reportedBefore = 0;
        int trials = Trials;
        for (int trial = 0; trial < trials; trial++)
        {
            int reported = RunAndKill(TimeSpan.FromMilliseconds(random.Next(5, 150)));
            Assert.True(reported > reportedBefore, $"trial {trial}: the probe reported no new frame");

            using (SqliteConnection connection = Connect(DbPath))
            {
                Assert.Equal("ok", Scalar(connection, "PRAGMA integrity_check"));
            }

            Dictionary<string, (string Type, string Storage, object Value)> rows = Rows(DbPath);
            long last = (long)rows["last"].Value;

            // The frame after the last report may have been committed just before the kill.
            Assert.InRange(last, reported, reported + 1);
            for (int frame = 1; frame <= reported; frame++)
            {
                string key = "k" + frame.ToString(CultureInfo.InvariantCulture);
                Assert.True(rows.TryGetValue(key, out var row), $"trial {trial}: {key} missing after frame {reported} was reported");
                Assert.Equal(("int", "integer", (object)(long)frame), row);
            }

            for (int slot = 0; slot < 64 && slot <= last; slot++)
            {
                // Finds the newest frame not above `last` that falls in this slot modulo 64. For
                // last 130 and slot 5: 125 % 64 is 61, and 130 - 61 = 69, which is 64 + 5.
                long frame = last - ((last - slot) % 64);
                // Slot 0 gives frame 0 while `last` is below 64, and frames count from 1, so
                // nothing was written there yet.
                if (frame >= 1)
                {
                    Assert.Equal("frame " + frame.ToString(CultureInfo.InvariantCulture), rows["s" + slot.ToString(CultureInfo.InvariantCulture)].Value);
                }
            }

            // Uses the stored frame, not the reported one, so an unreported but committed frame
            // does not count as progress next time.
            reportedBefore = (int)last;
        }

        Assert.Empty(Logged.Lines);
    }

    /// <summary>Starts the probe, waits for its first report plus <paramref name="delay"/>, kills it; the last frame it reported.</summary>
    private int RunAndKill(TimeSpan delay)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Laneweaver.StoreKillProbe.dll");
        Assert.True(File.Exists(probe), "probe not built next to the tests: " + probe);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(Folder);

        using var process = Process.Start(start)!;
        int reported = 0;
        var firstReport = new ManualResetEventSlim();
        var outputDone = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the output stream, after which no further report can
            // arrive.
            if (e.Data is null)
            {
                outputDone.Set();
                return;
            }

            if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                // The handler runs on another thread, so the number is published before the event
                // that wakes the waiting test.
                Volatile.Write(ref reported, frame);
                firstReport.Set();
            }
        };
        process.BeginOutputReadLine();
        // Draining the error stream keeps the child from blocking on a full pipe and saves its
        // text for the failure message.
        Task<string> errors = process.StandardError.ReadToEndAsync();

        bool started = firstReport.Wait(TimeSpan.FromSeconds(30));
        if (started)
        {
            Thread.Sleep(delay);
        }

        if (!process.HasExited)
        {
            process.Kill();
        }

        process.WaitForExit();
        // Reports printed just before the kill may still be in the pipe, so the result is read
        // only after the stream ends or ten seconds pass.
        outputDone.Wait(TimeSpan.FromSeconds(10));
        // Asserted after the kill, so a silent probe is not left running.
        Assert.True(started, "the probe never reported a frame: " + errors.Result);
        return Volatile.Read(ref reported);
    }

    private static string DotnetHost()
    {
        // Tries the host named by the environment, then the current process if it is dotnet
        // itself, and finally leaves the search to the system path.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return "dotnet";
    }
}
