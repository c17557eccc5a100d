/*
 * Tests missiles from the press to the impact: ammunition and its warning, the slow motion, and
 * the stretch of road where the button is offered. Each test steps a ride built by WeaponsFixture,
 * with a full helicopter, a bare object tagged Enemy as the target, or no target at all. The
 * static isFireAtheli marks a launch under way; it is set by the press and cleared by the hit or
 * once the rider has passed the helicopter. A launch changes both the time scale and the fixed
 * step, so tests that end the slow motion check the two together.
 */
using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Tests.Weapons;

public class MissileTests
{
    [Fact]
    public void A_third_missile_press_shows_the_low_ammunition_message_for_half_a_second_and_launches_nothing()
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        var target = new GameObject("target") { tag = "Enemy" };
        // Far enough away that no missile arrives during the test, which is why the number in
        // flight adds up to 2 and then 4.
        target.transform.position = new Vector3(0f, 16f, 20000f);
        var message = f.Hud.LowAmmoMessage;

        for (int launch = 1; launch <= 2; launch++)
        {
            // Switched on by hand before each press, because a launch hides the button and no
            // helicopter is there to bring it back.
            f.MissileButton.SetActive(true);
            f.Tap(KeyCode.R);
            // Ammunition counts launches, not missiles: each press takes 1 and sends off 2.
            Assert.Equal(2 - launch, playerBIKEControl.MissilesAmmo);
            Assert.Equal(2 * launch, f.MissilesInFlight);
            Assert.Same(target.transform, f.Rider.Target);
            f.GameSeconds(0.5f);
            Assert.False(f.MissileButton.activeSelf);
        }
        Assert.Equal("0", f.Hud.MissilesText.text);
        Assert.False(message.activeSelf);

        f.MissileButton.SetActive(true);
        double pressedAt = f.Engine.Time.ScaledTime;
        f.Tap(KeyCode.R);
        Assert.True(message.activeInHierarchy);
        Assert.Equal(4, f.MissilesInFlight);
        Assert.Equal(0, playerBIKEControl.MissilesAmmo);
        // The tap itself uses up game time, so that part is subtracted to land 0.45 seconds after
        // the press. The next wait ends at 0.55, which puts the end of the message between the
        // two.
        f.GameSeconds(0.45f - (float)(f.Engine.Time.ScaledTime - pressedAt));
        Assert.True(message.activeSelf);
        f.GameSeconds(0.1f);
        Assert.False(message.activeSelf);
        // Unlike a launch, a press without ammunition leaves the button up.
        Assert.True(f.MissileButton.activeSelf);
        Assert.Equal(4, f.MissilesInFlight);
    }

    /// <summary>
    /// Only the first row slows time. A paused game stays at 0, a game already at a quarter is not
    /// slowed again, and a dead bike keeps full speed. The fixed step shrinks with the scale, 0.02
    /// * 0.25 = 0.005, which keeps the number of physics steps per real second the same.
    /// </summary>
    [Theory]
    [InlineData(1f, true, 0.25f, 0.005f)]
    [InlineData(0f, true, 0f, 0.02f)]
    [InlineData(0.25f, true, 0.25f, 0.02f)]
    [InlineData(1f, false, 1f, 0.02f)]
    public void A_launch_slows_time_to_a_quarter_only_from_full_speed_and_a_live_bike(float before, bool live, float after, float step)
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        var time = f.Engine.Time;
        time.timeScale = before;
        time.fixedDeltaTime = 0.02f;
        if (!live) f.Rider.currentState = playerstates.Playerdead;
        f.MissileButton.SetActive(true);
        f.Tap(KeyCode.R);

        Assert.Equal(after, time.timeScale);
        Assert.Equal(step, time.fixedDeltaTime, 6);
        // Holds in all four rows: the press costs ammunition and sets the flag even when time is
        // left alone and no target exists.
        Assert.Equal(1, playerBIKEControl.MissilesAmmo);
        Assert.True(playerBIKEControl.isFireAtheli);
        // No helicopter: nothing flies, and the log says so.
        Assert.Equal(0, f.MissilesInFlight);
        Assert.Contains("sorry", f.Ride.Log.Texts);
    }

    /// <summary>
    /// The gaps lie near the two ends of the 500 to 600 range in which the button is offered.
    /// </summary>
    [Theory]
    [InlineData(505f)]
    [InlineData(600f)]
    public void A_launch_at_full_speed_slows_time_until_the_missiles_hit_the_helicopter_which_tumbles_and_falls(float gap)
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        var heli = f.Helicopter(f.Ride.Bike.transform.position.Z + gap);
        var rotor = heli.GetComponent<Rotator>()!;
        f.Ride.Frames(1);
        Assert.True(f.MissileButton.activeSelf);

        f.Tap(KeyCode.R);
        Assert.Equal(0.25f, f.Engine.Time.timeScale);
        Assert.Equal(0.005f, f.Engine.Time.fixedDeltaTime, 6);
        Assert.Equal(2, f.MissilesInFlight);
        float hoverY = heli.transform.position.Y;

        f.Ride.FramesUntil(() => rotor.isHeliDead, 1200);
        // The slow motion outlasts the hit and ends within the next 0.3 game seconds, while the
        // flag and the button are cleared at once.
        Assert.Equal(0.25f, f.Engine.Time.timeScale);
        Assert.False(playerBIKEControl.isFireAtheli);
        Assert.False(f.MissileButton.activeSelf);
        Assert.Equal(20f, rotor.rotSpeed);
        Assert.Equal(1, playerBIKEControl.TotalDestryedhelies);

        f.GameSeconds(0.3f);
        Assert.Equal(1f, f.Engine.Time.timeScale);
        Assert.Equal(0, f.MissilesInFlight);
        // Two missiles were sent at one helicopter, so the count is read again once both are gone
        // to show that the kill was counted only once.
        Assert.Equal(1, playerBIKEControl.TotalDestryedhelies);
        Assert.True(heli.transform.position.Y < hoverY);
        // The wreck does not offer the button again, though the rider is still in range.
        Assert.False(f.MissileButton.activeSelf);
        f.GameSeconds(1f);
        Assert.False(heli.activeSelf);
    }

    [Fact]
    public void A_crash_ends_the_slow_motion_of_a_launch_and_stops_the_gun()
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        f.MissileButton.SetActive(true);
        f.Tap(KeyCode.R);
        Assert.Equal(0.25f, f.Engine.Time.timeScale);
        f.Key(KeyCode.F, true);
        Assert.True(WeaponsFixture.Emitting(f.Rider.MuzzleFlash[0]));
        // A standing car 5 units ahead forces the crash while the slow motion and the gun are both
        // still on, so the end of the ride has to undo both.
        f.Car(new Vector3(0f, 0f, f.Ride.Bike.transform.position.Z + 5f), 0f);
        f.Ride.FramesUntil(() => GamePlayController.isGameEnded, 600);
        f.Ride.Frames(2);

        Assert.Equal(1f, f.Engine.Time.timeScale);
        Assert.Equal(0.02f, f.Engine.Time.fixedDeltaTime, 6);
        Assert.False(playerBIKEControl.isFire);
        Assert.False(WeaponsFixture.Emitting(f.Rider.MuzzleFlash[0]) || WeaponsFixture.Emitting(f.Rider.MuzzleFlash[1]));
        Assert.False(f.Ride.AudiosChild(0).isPlaying);
    }

    /// <summary>
    /// The first row rides into the range from outside. The second starts closer than 500 and must
    /// never see the button, and the third crosses the range with a missile marked as under way,
    /// which holds the button back.
    /// </summary>
    [Theory]
    [InlineData(610f, false, true)]
    [InlineData(450f, false, false)]
    [InlineData(610f, true, false)]
    public void The_missile_button_comes_up_only_600_to_500_units_short_of_a_helicopter_and_goes_once_the_rider_passes(
        float gap, bool missileUnderWay, bool offered)
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        float h = f.Ride.Bike.transform.position.Z + gap;
        f.Helicopter(h);
        playerBIKEControl.isFireAtheli = missileUnderWay;

        float? shownAt = null;
        bool passed = false;
        // The condition doubles as a check on each frame: it notes where the button first appears,
        // requires it to stay up until the rider passes the helicopter and to be gone after that,
        // and stops 20 units beyond.
        f.Ride.FramesUntil(() =>
        {
            float p = f.Ride.Bike.transform.position.Z;
            bool shown = f.MissileButton.activeSelf;
            if (shown && shownAt == null) shownAt = p;
            if (p > h)
            {
                Assert.False(shown);
                passed = true;
            }
            else if (shownAt != null) Assert.True(shown);
            return p > h + 20f;
        }, 2400);

        Assert.True(passed);
        Assert.Equal(offered, shownAt != null);
        // The bike moves in frame steps, so the button may come up to one unit after the 600 mark.
        if (shownAt is float at) Assert.InRange(at, h - 600f, h - 599f);
        // In the third row the flag was set by hand and nothing was hit, so it is passing the
        // helicopter that clears it.
        Assert.False(playerBIKEControl.isFireAtheli);
    }

    [Fact]
    public void A_missile_whose_target_is_behind_the_rider_goes_at_once()
    {
        using var f = new WeaponsFixture().Build();
        f.Ride.Frames(1);
        var target = new GameObject("target") { tag = "Enemy" };
        // Far enough for both missiles to be counted in flight before the target is moved.
        target.transform.position = new Vector3(0f, 16f, 3000f);
        f.MissileButton.SetActive(true);
        f.Tap(KeyCode.R);
        Assert.Equal(2, f.MissilesInFlight);

        // Moved to just 4 units ahead of the bike's position; both missiles must be gone after a
        // single frame.
        target.transform.position = new Vector3(0f, 16f, f.Ride.Bike.transform.position.Z + 4f);
        f.Ride.Frames(1);
        Assert.Equal(0, f.MissilesInFlight);
    }
}
