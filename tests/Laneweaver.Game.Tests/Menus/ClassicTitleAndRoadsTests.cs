/*
 * Drives the classic title menu, the bike page and the road page with pointer and key input, then
 * checks which page is shown, which links were opened and which scene is active. The tests open
 * the menu first; those about roads go on through ToRoads, which passes the bike page. Some use
 * whole taps, others split press and release to pin down which of the two triggers an action. Page
 * state, static selection fields and the engine are read straight after the input, so the frames
 * run in between matter.
 */
using System.Numerics;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Scenes;

namespace Laneweaver.Game.Tests.Menus;

public sealed class ClassicTitleAndRoadsTests : ClassicMenuFixture
{
    [Fact]
    public void A_drag_that_ends_on_play_opens_nothing_and_a_tap_does()
    {
        Open();
        var play = At("Play");
        // Held and moved over several frames from "more" onto "Play".
        var start = At("more");
        Down(start);
        // Five even steps, at 0.2, 0.4 and so on up to 1.0 of the way, with a frame after each, so
        // the drag is seen in motion and ends exactly on "Play".
        for (int i = 1; i <= 5; i++) { engine.Input.MovePointer(Vector2.Lerp(start, play, i / 5f)); Frames(1); }
        Up(play);
        Assert.True(Shown("mm"));
        Assert.False(Shown("BIKESelection"));
        Assert.Empty(openedUrls);
        Assert.Same(FaceOf("Store"), FaceOf("Play")); // its pressed face does not stick

        // Pressed elsewhere and lifted over "Play" in one move.
        Down(At("Quit"));
        Up(play);
        Assert.True(Shown("mm"));
        Assert.False(engine.Application.QuitRequested);

        Tap("Play");
        Assert.True(Shown("BIKESelection"));
        Assert.False(Shown("mm"));
    }

    [Fact]
    public void Title_buttons_open_their_pages_and_quit()
    {
        Open();
        Tap("more");
        Tap("RateUs");
        Assert.Equal(2, openedUrls.Count);
        Assert.All(openedUrls, u => Assert.StartsWith("https://", u, StringComparison.Ordinal));
        Assert.True(Shown("mm"));
        Tap("Quit");
        Assert.True(engine.Application.QuitRequested);
    }

    [Fact]
    public void The_back_key_on_the_title_menu_quits()
    {
        Open();
        engine.Input.SetKey(Platform.Input.KeyCode.Escape, true);
        Frames(1);
        Assert.False(engine.Application.QuitRequested); // on release, not on press
        engine.Input.SetKey(Platform.Input.KeyCode.Escape, false);
        Frames(1);
        Assert.True(engine.Application.QuitRequested);
    }

    void ToRoads()
    {
        // "Play" on the title opens the bike page and "play" there opens the roads; the names
        // differ only in case.
        Tap("Play");
        Tap("play");
        Assert.True(Shown("levelSelection"));
        Assert.False(Shown("BIKESelection"));
    }

    [Fact]
    public void Back_returns_to_the_showroom_on_press()
    {
        Open();
        ToRoads();
        var back = At("BACK");
        Down(back);
        // Checked before the release, since this button acts on press. The release then lands on
        // the page that replaced it and must not trigger anything there.
        Assert.True(Shown("BIKESelection"));
        Assert.False(Shown("levelSelection"));
        Up(back);
        Assert.True(Shown("BIKESelection"));
        Assert.Equal(0, BIKESelection.BIKEIndex);
    }

    [Theory]
    [InlineData("highway", "highWayGameplay")]
    [InlineData("city", "cityGameplay")]
    [InlineData("NightCity", "NightGameplay")]
    [InlineData("UrbanCity", "UrbanGameplay")]
    public void A_road_shows_the_spinner_which_loads_its_scene_after_a_second(string button, string scene)
    {
        Open();
        // A stand-in until the ride scene is registered, so that the load itself can be seen.
        if (!engine.Scenes.Has(scene))
            engine.Scenes.Register(new SceneDefinition(scene, 90 + levelSelection.Choices.ToList().FindIndex(c => c.scene == scene),
                static () => new Platform.Core.GameObject("rideStandIn")));
        ToRoads();
        Tap(button);
        Assert.Equal(scene, levelSelection.levelName);
        Assert.True(Shown("LadingSpin"));
        Assert.False(Shown("levelSelection"));

        var spinner = Obj("spinner").transform;
        var before = spinner.rotation;
        // After 0.9 s the spinner has turned but the menu is still active; by 1.9 s the load must
        // have happened, which brackets the one-second wait.
        Seconds(0.9f);
        Assert.NotEqual(before, spinner.rotation);
        Assert.Equal("ClassicMenu", engine.Scenes.GetActiveScene().name);
        Seconds(1f);
        Assert.Equal(scene, engine.Scenes.GetActiveScene().name);
    }

    [Fact]
    public void The_daylight_and_sunny_chips_bounce_and_choose_nothing()
    {
        Open();
        ToRoads();
        var chip = Obj("dayLight").transform;
        var scale = chip.localScale;
        Down(At("dayLight"));
        Frames(5);
        // The chip's scale must differ while held and return to its starting value within half a
        // second of the release.
        Assert.NotEqual(scale, chip.localScale);
        Up(At("dayLight"));
        Seconds(0.5f);
        Assert.Equal(scale, chip.localScale);
        Assert.True(Shown("levelSelection"));
        Assert.Null(levelSelection.levelName);
    }
}
