/*
 * Checks what riding through the close-call volume beside a traffic car earns: nitrous on the way
 * in, then coins and a message on the way out if the ride inside was long enough. The tests put up
 * the award panel and the rider, place cars through CarWithVolume, let simulated time run and read
 * the counters. Nitrous and the game mode are static, so a test sets them before time runs
 * wherever its result depends on them.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.World;

public class CloseCallTests : WorldFixture
{
    /// <summary>A car at (x, z) driving 10 u/s with a close-call volume of <paramref name="length"/> centred at local (dx, 1.5, dz).</summary>
    CloseCall CarWithVolume(float x, float z, float length = 26f, float dx = -1.75f, float dz = 0f, float width = 2f, float speed = 10f)
    {
        CloseCall? volume = null;
        // The template is new on each call and its builder runs during Instantiate, so the
        // captured component belongs to the car just placed.
        Car(speed, extra: go =>
        {
            var v = new GameObject("CloseCall", go.transform);
            v.transform.localPosition = new Vector3(dx, 1.5f, dz);
            v.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(width, 3f, length) });
            volume = v.AddComponent(new CloseCall());
        }).Instantiate(new Vector3(x, 0f, z), Quaternion.Identity);
        return volume!;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_long_pass_awards_ten_coins_and_counts_a_close_call_in_endless_mode(bool endless, int closeCalls)
    {
        MainMenu.endless = endless;
        var panel = AwardPanel();
        NitrousIndicator.NitrousCount = 99f;
        Rider();
        // The volume spans x −0.25…1.75 and overlaps the bike, while the car's own box starts at
        // 1.5 and misses it. The bike closes at 30 − 10 = 20 u/s.
        CarWithVolume(2.5f, 60f);

        Seconds(3f); // inside the volume from 2.3 s
        Assert.Equal(104f, NitrousIndicator.NitrousCount);
        Assert.False(panel.messageParent!.activeSelf);

        Seconds(1f); // out at 3.7 s, 42 units on
        Assert.Equal(10, GamePlayController.collectedCoinsCounts);
        Assert.Equal(10, PlayerPrefs.GetInt(Keys.Coins));
        Assert.Equal(closeCalls, GamePlayController.CloseCalls);
        Assert.True(panel.messageParent.activeSelf);
        Assert.Equal("+ 10", panel.coinMessageText!.text);
    }

    [Fact]
    public void A_close_call_is_not_counted_while_the_award_shows_and_each_volume_keeps_its_own_entrance()
    {
        var panel = AwardPanel();
        NitrousIndicator.NitrousCount = 100f;
        Rider();
        var first = CarWithVolume(2.5f, 60f);
        var second = CarWithVolume(2.5f, 120f);
        var third = CarWithVolume(2.5f, 400f);

        // The second volume is left at about 6.7 s, while the first award is still on screen, so
        // the coins stay at 10.
        Seconds(8f); // past the first two
        Assert.Equal(10, GamePlayController.collectedCoinsCounts);
        Assert.Equal(100f, NitrousIndicator.NitrousCount);
        Assert.True(first.entrancePoint.Z > 0f && second.entrancePoint.Z > first.entrancePoint.Z + 30f);

        panel.messageParent!.SetActive(false);
        Seconds(14f);
        Assert.True(third.entrancePoint.Z > second.entrancePoint.Z + 200f);
        Assert.Equal(20, GamePlayController.collectedCoinsCounts);
        Assert.Equal(20, PlayerPrefs.GetInt(Keys.Coins));
    }

    [Fact]
    public void A_short_pass_earns_nothing_but_the_nitrous_stays()
    {
        var panel = AwardPanel();
        NitrousIndicator.NitrousCount = 50f;
        Rider();
        // The bike is inside from 2.8 s to 3.2 s, which is 12 units of road against 42 for the
        // long pass.
        CarWithVolume(2.5f, 60f, length: 6f);

        Seconds(6f);
        Assert.Equal(55f, NitrousIndicator.NitrousCount);
        Assert.Equal(0, GamePlayController.collectedCoinsCounts);
        Assert.False(panel.messageParent!.activeSelf);
    }

    [Fact]
    public void A_crash_inside_a_volume_is_no_close_call()
    {
        var panel = AwardPanel();
        Rider();
        // Here the volume surrounds the car, so the bike enters at 1.3 s and hits the car at about
        // 2.2 s, before it can ride out.
        CarWithVolume(0f, 70f, length: 50f, dx: 0f, dz: -5f, width: 5f, speed: 0f); // volume 40…90, car at 70

        Seconds(4f);
        Assert.True(GamePlayController.isGameEnded);
        Assert.False(playerBIKEControl.Instance!.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(0, GamePlayController.collectedCoinsCounts);
        Assert.False(panel.messageParent!.activeSelf);
    }
}
