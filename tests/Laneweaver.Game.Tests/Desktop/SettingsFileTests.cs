/*
 * Runs SettingsFile against a real temporary folder to check how the folder is chosen, what Load
 * does with unusable content and what Save leaves on disk. Each test instance owns its root folder
 * and puts one in-memory sink into the process-wide Log, so message counts come from that test's
 * own calls. Dispose takes the sink out again and deletes the root with everything in it.
 */
using Laneweaver.Game.Desktop;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Game.Tests.Desktop;

/// <summary>Where settings.json lives, and that a bad one is kept aside and replaced by the defaults.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so the fresh Guid keeps one case's files out of
    /// another's.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "lw-settings-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink log = new();

    public SettingsFileTests()
    {
        Directory.CreateDirectory(root);
        // Log is static, so sinks left by earlier tests go first and only this one listens.
        Log.ClearSinks();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The override is used as given, without "laneweaver" added. A relative XDG path is passed
    /// over in favour of HOME, and with windows true APPDATA wins even though XDG is set.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", null, null, false, "/x/cfg")]
    [InlineData(null, "/xdg", "/home/p", false, "/xdg/laneweaver")]
    [InlineData(null, "relative/xdg", "/home/p", false, "/home/p/.config/laneweaver")]
    [InlineData(null, null, "/home/p", false, "/home/p/.config/laneweaver")]
    [InlineData(null, "/xdg", "/home/p", true, "/appdata/laneweaver")]
    public void The_folder_follows_the_override_then_xdg_then_home(string? overrideDir, string? xdg, string? home, bool windows, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = "/appdata" };
        // The environment goes in as a lookup function, so the process's real variables are
        // neither read nor changed.
        Assert.Equal(expected, SettingsFile.Locate(overrideDir, k => env.GetValueOrDefault(k), windows));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_under_a_new_name_each_time_and_the_defaults_load()
    {
        var file = new SettingsFile(root);
        File.WriteAllText(file.FilePath, "{ \"masterVolume\": ");
        var first = file.Load();
        // Read before the next Load, which sets MovedAside to a new name.
        var firstAside = file.MovedAside;
        // Valid JSON, but an array instead of an object, so it is set aside as well.
        File.WriteAllText(file.FilePath, "[]");
        file.Load();
        var secondAside = file.MovedAside;

        Assert.Equal(new DesktopSettings().ToJson(), first.ToJson());
        Assert.NotNull(firstAside);
        Assert.NotNull(secondAside);
        Assert.NotEqual(firstAside, secondAside);
        Assert.Equal("{ \"masterVolume\": ", File.ReadAllText(firstAside!));
        Assert.Equal("[]", File.ReadAllText(secondAside!));
        // Load returns defaults in memory only; it does not write a new settings file.
        Assert.False(File.Exists(file.FilePath));
        Assert.Equal(2, log.Texts.Count(t => t.Contains("is unusable", StringComparison.Ordinal)));
        Assert.Contains(log.Texts, t => t.Contains("not JSON", StringComparison.Ordinal) && t.Contains(Path.GetFileName(firstAside!), StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_writes_the_whole_file_with_no_temporary_left_behind()
    {
        // Neither "new" nor "folder" exists yet, so the first Save has to create both levels; the
        // second has to replace an existing file.
        var file = new SettingsFile(Path.Combine(root, "new", "folder"));
        var s = new DesktopSettings { MasterVolume = 0.3f };
        Assert.True(file.Save(s));
        s.MasterVolume = 0.6f;
        Assert.True(file.Save(s));

        Assert.Equal(0.6f, file.Load().MasterVolume);
        Assert.Equal(new[] { SettingsFile.FileName }, Directory.GetFiles(file.Folder).Select(Path.GetFileName));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once()
    {
        string blocker = Path.Combine(root, "blocker");
        // A regular file in the path makes creating the folder fail whatever permissions the test
        // runs with.
        File.WriteAllText(blocker, "a file where the folder should be");
        var file = new SettingsFile(Path.Combine(blocker, "cfg"));
        Assert.False(file.Save(new DesktopSettings()));
        // The second failure still returns false, but adds no second message.
        Assert.False(file.Save(new DesktopSettings()));
        Assert.Single(log.Texts, t => t.Contains("could not be written", StringComparison.Ordinal));
    }
}
