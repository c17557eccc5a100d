/*
 * Checks the nitrous budget with its burn, and the tilt tutorial that can hold back the start of a
 * ride. Both are driven through the loaded ride scene: keys start the burn, and the start button
 * sets off the tutorial or the spawners. The budget and the speed factor are static, while the
 * bought nitrous and the number of tutorial rides are kept in PlayerPrefs.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Hud;

public sealed class NitrousAndTutorialTests : HudFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every one of them starts from timed level 3.
    /// </summary>
    public NitrousAndTutorialTests()
    {
        MainMenu.timed = true;
        MainMenu.CurrentLevel = 3;
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(40, 140f)]
    public void Budget_is_the_bought_nitrous_plus_100_and_the_first_burn_clamps_it(int bought, float budget)
    {
        if (bought > 0) PlayerPrefs.SetInt("NitrousCount", bought);
        LoadAndStart();
        Assert.Same(nitrous, NitrousIndicator.Static);
        Assert.Equal(budget, NitrousIndicator.NitrousCount);
        Assert.False(nitrous.isNitrousOn);
        Assert.Equal(100f, nitrous.countDown!.value); // the slider's range ends at 100

        KeyDown(KeyCode.UpArrow);
        Frames(1);
        // The burn first cuts the budget to 100 and then takes a frame's share. Without the cut,
        // 140 would still be above 139.
        Assert.InRange(NitrousIndicator.NitrousCount, 99f, 100f);
    }

    [Fact]
    public void Nitrous_burns_down_and_switches_itself_off_once()
    {
        LoadAndStart();
        KeyDown(KeyCode.UpArrow);
        Frames(1);
        // Starts at 2 for the key press and the frame already run. From 100 down to 1 at about 20
        // a second takes some 4.95 seconds; the cap of 400 frames ends the loop if the burn never
        // stops.
        int frames = 2;
        while (nitrous.isNitrousOn && frames < 400)
        {
            Assert.Equal(2.5f, playerBIKEControl.isDoubleSpeed);
            Assert.Equal(NitrousIndicator.NitrousCount, nitrous.countDown!.value);
            Frames(1);
            frames++;
        }
        Assert.InRange(frames / 60f, 4.85f, 5.05f);
        Assert.True(NitrousIndicator.NitrousCount <= 1f);
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);

        Seconds(1f); // the key is still held: nothing more burns or logs
        Assert.Equal(1, CountLines("Nitro OFFFF"));
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
        Assert.False(rider.isUsingNitrous);
    }

    [Fact]
    public void Tutorial_counts_three_rides_then_is_removed_and_each_ride_starts_its_spawners_once()
    {
        var seen = new List<(int times, bool exists, int spawns)>();
        for (int ride = 0; ride < 5; ride++)
        {
            Load();
            Assert.False(tutorial.activeSelf);
            Assert.Equal(0, coinGroups); // nothing spawns on the start panel
            Click("resumeGame");
            Frames(1);
            seen.Add((PlayerPrefs.GetInt("tiltPlayTimes"), tutorial.IsAlive, coinGroups));
        }
        // The fourth ride finds three already counted: it removes the tutorial, leaves the counter
        // alone and still starts its spawners once.
        Assert.Equal(new[] { (1, true, 1), (2, true, 1), (3, true, 1), (3, false, 1), (3, false, 1) }, seen);
    }

    [Fact]
    public void Outside_a_built_game_the_tutorial_pops_in_and_starts_the_ride_when_it_goes()
    {
        // Has to be set before the load. In this mode the tutorial delays the spawners until it is
        // gone, about three seconds in, instead of letting them start at once.
        engine.Application.isEditor = true;
        LoadAndStart();
        Assert.True(tutorial.activeInHierarchy);
        Assert.Equal(new Vector3(2f, 2f, 2f), tutorial.GetComponent<TiltTuto>()!.originalScale);
        Assert.Equal(Vector3.Zero, description.transform.localScale);
        Assert.Equal(0, coinGroups);

        Seconds(1.6f);
        Assert.Equal(new Vector3(2f, 2f, 2f), description.transform.localScale);
        Assert.Equal(0, coinGroups);

        Seconds(1.5f);
        Assert.False(tutorial.IsAlive);
        Assert.Equal(1, coinGroups);
        Assert.Equal(1, PlayerPrefs.GetInt("tiltPlayTimes"));
    }
}
