/*
 * Runs the whole program inside the test process and judges it by its exit code, its output and
 * the files it leaves. Run writes a script and starts the program headless with data and config
 * folders under a temporary root; the script dumps the interface's texts to JSON, which the tests
 * then read. One root and one pair of writers belong to each test instance, and Dispose clears the
 * game's statics and removes the folder.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Laneweaver.Game.Tests.Desktop;

/// <summary>The desktop shell in headless runs of the program: screenshots on their key, and a settings file that cannot be used.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests that run side by side out of each other's folders.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "lw-deskprog-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter stdout = new(), stderr = new();

    public DesktopProgramTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // The program ran in this process, so its static game state would otherwise carry over
        // into the next test.
        GameStatics.ResetAll();
        Directory.Delete(root, true);
    }

    string DataDir => Path.Combine(root, "data");
    string ConfigDir => Path.Combine(root, "config");

    int Run(string script, params string[] more)
    {
        string path = Path.Combine(root, "script.txt");
        File.WriteAllText(path, script);
        return global::Laneweaver.Program.Run(["--headless", "--script", path, "--data-dir", DataDir, "--config-dir", ConfigDir, .. more], stdout, stderr);
    }

    /// <summary>
    /// Needs a script that has run "dump state.json"; without that file the read throws.
    /// </summary>
    JsonElement Texts() => JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "state.json"))).RootElement.GetProperty("texts");

    [Fact]
    public void The_screenshot_key_writes_a_timestamped_png_into_the_data_folder_and_says_so_for_a_moment()
    {
        // The first dump comes two frames after the key, while the message shows, and the second
        // after three more seconds, when its text must be gone.
        Assert.Equal(0, Run("scene MainMenu\nframes 5\nkey F12\nframes 2\ndump state.json\nwait 3\ndump later.json\nquit\n"));

        var shot = Assert.Single(Directory.GetFiles(DataDir, "screenshot-*.png"));
        Assert.Matches(@"^screenshot-\d{8}-\d{6}\.png$", Path.GetFileName(shot));
        var png = File.ReadAllBytes(shot);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type. Width therefore lies at byte 16 and height at byte 20, both big-endian.
        Assert.Equal((720, 1280), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal("截图已保存：" + Path.GetFileName(shot), Texts().GetProperty("screenshotToastText").GetString());
        using var later = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "later.json")));
        Assert.False(later.RootElement.GetProperty("texts").TryGetProperty("screenshotToastText", out _));
        Assert.Contains("screenshot saved: " + shot, File.ReadAllText(Path.Combine(DataDir, "laneweaver.log")));
    }

    [Fact]
    public void A_corrupt_settings_file_is_kept_aside_and_the_game_starts_on_the_defaults()
    {
        Directory.CreateDirectory(ConfigDir);
        string file = Path.Combine(ConfigDir, "settings.json");
        // The text lacks its last closing brace, so it fails as JSON before the key name could
        // matter.
        File.WriteAllText(file, "{ \"bindings\": { \"brake\": [\"Banana\"] }");

        Assert.Equal(0, Run("scene MainMenu\nframes 3\nclick settings\nframes 2\ndump state.json\nquit\n"));

        // The user's text must survive unchanged under the new name, since the program writes a
        // fresh settings.json at the old path.
        var aside = Assert.Single(Directory.GetFiles(ConfigDir, "settings.json.bad-*"));
        Assert.Equal("{ \"bindings\": { \"brake\": [\"Banana\"] }", File.ReadAllText(aside));
        var log = File.ReadAllText(Path.Combine(DataDir, "laneweaver.log"));
        // Single also fails on a second match, so the problem may be logged once and not repeated.
        Assert.Single(log.Split('\n'), l => l.Contains("is unusable", StringComparison.Ordinal));
        Assert.Contains("settings.json is unusable", stderr.ToString());
        // On the defaults: the settings screen shows them, and the run wrote a good file in the old one's place.
        Assert.Equal("100 %", Texts().GetProperty("masterVolumeValue").GetString());
        using var saved = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("DownArrow", saved.RootElement.GetProperty("bindings").GetProperty("brake")[0].GetString());
    }

    /// <summary>
    /// The rows cover a missing height, a size under the minimum and a negative number. Each must
    /// end with exit code 2 and a message that quotes the given text.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("100x200")]
    [InlineData("1280x-720")]
    public void A_window_size_that_is_not_a_usable_size_is_refused(string size)
    {
        Assert.Equal(2, global::Laneweaver.Program.Run(["--window-size", size], stdout, stderr));
        Assert.StartsWith($"laneweaver: --window-size needs WIDTHxHEIGHT of at least 180x320, for example 540x960, not '{size}'\n", stderr.ToString());
    }
}
