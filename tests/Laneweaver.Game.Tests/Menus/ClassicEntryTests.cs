/*
 * Starts at the main menu and follows a player's taps on its interface widgets until the classic
 * menu scene is open.
 */
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Tests.Menus;

public sealed class ClassicEntryTests : ClassicMenuFixture
{
    [Fact]
    public void The_main_menus_title_panel_opens_the_classic_menu()
    {
        Install();
        GameSetup.StartScene("MainMenu");
        // Waits for the title panel to appear, but at most 600 frames, so a menu that never shows
        // it fails below instead of hanging.
        for (int i = 0; i < 600 && GameObject.Find("classic") == null; i++) Frames(1);
        // The menu may open a free-coins offer over its title panel first; it is closed like a player would.
        Seconds(3f);
        if (GameObject.Find("OnCloseBtnClick") is { } close) ClickWidget(close);
        ClickWidget(GameObject.Find("classic") ?? throw new Xunit.Sdk.XunitException("no active 'classic' button"));
        Frames(1);
        Assert.Equal("ClassicMenu", engine.Scenes.GetActiveScene().name);
        Assert.Equal(15, engine.Scenes.GetActiveScene().buildIndex);
        Assert.True(Shown("mm"));
    }

    void ClickWidget(GameObject widget)
    {
        Assert.True(engine.Interface.TryGetScreenCenter(widget, out var at));
        Down(at);
        Up(at);
    }
}
