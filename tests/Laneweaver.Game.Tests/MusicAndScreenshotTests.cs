/*
 * Steps the engine frame by frame to check the music switch and the screenshot key. Two tests
 * install the game into the fixture's engine, and one builds a MusicManager by hand. Input and
 * preferences are set between calls to Frames and the effects are read afterwards, so the number
 * of frames stepped is part of what is asserted.
 */
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests;

public sealed class MusicAndScreenshotTests : GameFixture
{
    [Fact]
    public void Music_switch_is_created_on_and_follows_the_buttons_of_the_health_scene()
    {
        Install();
        GameSetup.StartScene(null);
        // Read before any frame has run: starting the scene is enough to store the default of 1.
        Assert.Equal(1, PlayerPrefs.GetInt("music"));
        Frames(1);
        Assert.Equal(1f, engine.Audio.volume);
        Assert.True(Obj("setMusic0").activeSelf);
        Assert.False(Obj("setMusic1").activeSelf);
        Assert.Equal("音乐：开", Obj("setMusic0Text").GetRequired<Text>().text);

        Assert.True(Obj("setMusic0").GetRequired<Button>().Press());
        Assert.Equal(1f, engine.Audio.volume); // applied on the next frame
        Frames(1);
        Assert.Equal(0f, engine.Audio.volume);
        Assert.False(Obj("setMusic0").activeSelf);
        Assert.True(Obj("setMusic1").activeSelf);
        Frames(1);
        // Reads the backend rather than PlayerPrefs, so the value must have left the in-memory
        // preferences.
        Assert.Equal(0, backend.Values["music"].IntValue); // stored, so it survives a restart
    }

    [Fact]
    public void Music_value_other_than_0_or_1_changes_nothing()
    {
        PlayerPrefs.SetInt("music", 0);
        GameObject on, off;
        MusicManager music;
        using (engine.Lifecycle.Batch())
        {
            on = new GameObject("on");
            off = new GameObject("off");
            // The initializer sets both references before AddComponent is called, so they are in
            // place when any lifecycle callback runs.
            music = new GameObject("MusicManager").AddComponent(new MusicManager { music_on = on, music_off = off });
        }
        Assert.Equal(0, PlayerPrefs.GetInt("music")); // an existing value is kept
        Frames(1);
        Assert.Equal(0f, engine.Audio.volume);
        // 5 is neither state, so the muted state loaded from the stored 0 has to outlast the next
        // frame.
        music.setMusic(5);
        Frames(1);
        Assert.Equal(0f, engine.Audio.volume);
        Assert.False(on.activeSelf);
        Assert.True(off.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Key_W_saves_numbered_screenshots_in_the_data_folder_only_with_dev(bool dev)
    {
        Install(new GameOptions { Dev = dev });
        engine.Application.persistentDataPath = "/data/lw";
        engine.Screen.ResolutionRequested += (w, h, _) => engine.Screen.Resize(w, h);
        var files = new List<string>();
        // Records the path and reports success without writing an image, so names alone are
        // compared.
        engine.Screen.Capture = path => { files.Add(path); return true; };
        var shot = Add("Shot", new takeScreenShot());
        for (int i = 0; i < 3; i++)
        {
            engine.Input.SetKey(KeyCode.W, true);
            // The key stays down for two frames but must count as one press: three rounds give
            // three files, not six.
            Frames(2);
            engine.Input.SetKey(KeyCode.W, false);
            Frames(1);
        }
        if (!dev)
        {
            Assert.Empty(files);
            Assert.False(PlayerPrefs.HasKey("number"));
            return;
        }
        Assert.Equal(new[] { 0, 1, 2 }.Select(n => Path.Combine("/data/lw", $"ScreenShot-640X1136-{n}.png")), files);
        Assert.Equal("640X1136", shot.resolution);
        // The counter holds the next free number, 3 after files 0, 1 and 2.
        Assert.Equal(3, PlayerPrefs.GetInt("number"));
    }
}
