/*
 * Loads the classic ride scenes directly and checks the mode they set and the look they build. The
 * first test fills MainMenu's static choices with values a ride must override; the second moves
 * through city, night and urban in one engine, so it also shows that one scene's objects do not
 * linger in the next.
 */
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Menus;

public sealed class ClassicRidesTests : ClassicMenuFixture
{
    /// <summary>
    /// Each row gives the scene, its build index and the environment number it must select.
    /// </summary>
    [Theory]
    [InlineData("highWayGameplay", 16, 0)]
    [InlineData("cityGameplay", 17, 3)]
    [InlineData("NightGameplay", 18, 3)]
    [InlineData("UrbanGameplay", 19, 3)]
    public void Each_classic_ride_is_an_endless_ride_whatever_the_main_menu_chose(string scene, int index, int environment)
    {
        MainMenu.timed = true; // a choice left over from the main menu
        MainMenu.CurrentLevel = 4;
        Install();
        GameSetup.StartScene(scene);
        Frames(2);
        Assert.Equal(index, engine.Scenes.GetActiveScene().buildIndex);
        Assert.True(MainMenu.endless);
        Assert.False(MainMenu.timed);
        Assert.Equal(environment, MainMenu.Environment);
        Assert.Equal("5", WidgetText("TargetText"));
    }

    string WidgetText(string widget) => Obj(widget).GetRequired<Platform.Interface.Text>().text;

    [Fact]
    public void The_night_and_urban_rides_have_their_own_light_and_buildings()
    {
        Install();
        GameSetup.StartScene("cityGameplay");
        Frames(1);
        var dusk = (engine.Render.SkyColor, engine.Render.LightColor);
        Assert.Null(GameObject.Find("nightWindows"));

        engine.Scenes.LoadNow("NightGameplay");
        Frames(1);
        // The pair differs as soon as one colour does, so the next check pins the light itself.
        Assert.NotEqual(dusk, (engine.Render.SkyColor, engine.Render.LightColor));
        Assert.True(engine.Render.LightColor.r < 0.6f, "a night is dark");
        Assert.NotNull(GameObject.Find("nightWindows"));
        Assert.NotNull(GameObject.Find("lampPool"));
        Assert.NotNull(GameObject.Find("stars"));

        engine.Scenes.LoadNow("UrbanGameplay");
        Frames(1);
        Assert.True(engine.Render.LightColor.r > 0.9f, "a day is bright");
        var building = GameObject.Find("Building") ?? throw new Xunit.Sdk.XunitException("no buildings");
        Assert.Equal("urban-facade", building.GetRequired<MeshRenderer>().material.name);
        Assert.Null(GameObject.Find("nightWindows"));
        // Unlike "nightWindows", this object exists in the scene but is switched off, so it is
        // fetched with Obj, which also reaches inactive objects.
        Assert.False(Obj("windows").activeSelf); // the evening skyline's lit windows are off by day
    }
}
