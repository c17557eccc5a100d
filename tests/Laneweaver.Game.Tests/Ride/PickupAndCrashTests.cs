/*
 * Rides a bike through a small built scene, frame by frame, and checks what contact with coins,
 * power-ups, the magnet and traffic does. A test builds a RideFixture, places objects ahead of the
 * bike, runs frames until a counter or event shows the contact, then reads components, sounds and
 * static counters. Timed effects are checked in pairs, just before and just after the moment they
 * are due. Ride state such as the coin count and the nitrous factor is static, so the fixture must
 * be disposed at the end of each test.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Tests.Ride;

public class PickupAndCrashTests
{
    /// <summary>
    /// The coin lies at z = 20 and its effect appears 15 units further on, at z = 35. The two waits
    /// bracket the half second: 0.4 s is 24 frames, with both objects still there, and 0.6 s is 36
    /// frames, with both gone. Coin count and stored total are read again at the end to show that
    /// the removal does not count the coin twice.
    /// </summary>
    [Fact]
    public void Driving_through_a_coin_counts_it_once_and_removes_it_half_a_second_later()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        var group = f.CoinGroup(new Vector3(0f, 0f, 20f));
        var coinObject = group.transform.GetChild(0).gameObject;
        var coin = f.CoinOf(group);
        f.FramesUntil(() => GamePlayController.collectedCoinsCounts > 0);

        Assert.Equal(1, GamePlayController.collectedCoinsCounts);
        Assert.Equal(1, PlayerPrefs.GetInt("coins"));
        Assert.True(coin.moveToPlayer);
        // The collider goes at the moment of taking, while the coin object lives on, so the same
        // coin cannot be hit again in its last half second.
        Assert.Null(coinObject.GetComponent<BoxCollider>());
        Assert.True(f.AudiosChild(2).isPlaying);
        var effect = Assert.Single(f.CoinEffects);
        Assert.Equal(new Vector3(0f, 0f, 35f), effect.transform.position);

        f.Seconds(0.4f);
        Assert.True(coinObject.IsAlive);
        Assert.True(effect.IsAlive);
        Assert.Equal("1", f.CoinsText.text);
        f.Seconds(0.2f);
        Assert.False(coinObject.IsAlive);
        Assert.False(effect.IsAlive);
        Assert.Equal(1, GamePlayController.collectedCoinsCounts);
        Assert.Equal(1, PlayerPrefs.GetInt("coins"));
    }

    /// <summary>
    /// The effect is its own root object, not a child of the bike, so switching the bike off does
    /// not take it along. The checks fall at 0.4 s, 0.6 s and 1.6 s after the coin is taken; the
    /// last shows that an effect left behind stays and is not merely late.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void A_taken_coins_effect_goes_after_half_a_second_unless_the_bike_is_switched_off_first(bool bikeOff, bool bikeDisabled, bool effectStays)
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        f.CoinGroup(new Vector3(0f, 0f, 20f));
        f.FramesUntil(() => GamePlayController.collectedCoinsCounts > 0);
        var effect = Assert.Single(f.CoinEffects);

        f.Seconds(0.2f);
        // Switched off, the bike's timed sequences stop; only disabled, they go on.
        if (bikeOff) f.Bike.SetActive(false);
        if (bikeDisabled) f.Rider.enabled = false;
        f.Seconds(0.2f);
        Assert.True(effect.IsAlive);
        f.Seconds(0.2f);
        Assert.Equal(effectStays, effect.IsAlive);
        f.Seconds(1f);
        Assert.Equal(effectStays, effect.IsAlive);
    }

    /// <summary>
    /// The rows pair a name with a tag to show which of them counts. "TimeBonus" acts with the tag
    /// "Ammo" but not with "AmmoBox", so a partial tag match is not enough, while
    /// "InstantNitrous01" acts by name though it is untagged.
    /// </summary>
    [Theory]
    [InlineData("TimeBonus", "Ammo", 10f, 0f, true)]
    [InlineData("TimeBonus", "AmmoBox", 0f, 0f, false)]
    [InlineData("InstantNitrous01", "Untagged", 0f, 30f, true)]
    [InlineData("Crate", "Untagged", 0f, 0f, false)]
    public void Power_ups_act_by_name_or_exact_tag(string name, string tag, float moreTime, float moreNitrous, bool taken)
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        float watch = f.Design.watch;
        var pickup = f.Pickup(name, new Vector3(0f, 0f, 15f), tag);
        f.Seconds(1f);

        // The pickup spans z = 14 to 16, so a bike beyond 20 has gone through it. Without this
        // check the rows that expect no effect would also pass if the bike had not arrived.
        Assert.True(f.Bike.transform.position.Z > 20f);
        // The mission clock ran for the second as well.
        Assert.Equal(watch + moreTime - 1f, f.Design.watch, 3);
        Assert.Equal(moreNitrous, NitrousIndicator.NitrousCount);
        Assert.Equal(!taken, pickup.IsAlive);
        Assert.Equal(moreNitrous > 0f, f.Sounds.audioSources[0].isPlaying);
        Assert.Equal(0, f.MagnetOnCount);
    }

    [Fact]
    public void Reward_props_add_time_nitrous_and_the_magnet()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        float watch = f.Design.watch;
        // No frame runs between reading the clock and this call, so the 10 added seconds can be
        // compared exactly, with no tolerance for time ridden.
        playerBIKEControl.Prop_Time();
        Assert.Equal(watch + 10f, f.Design.watch);
        // Must be checked before the nitrous prop is used, because that one starts this same
        // source.
        Assert.False(f.Sounds.audioSources[0].isPlaying);

        playerBIKEControl.Prop_JiaSu();
        Assert.Equal(30f, NitrousIndicator.NitrousCount);
        Assert.True(f.Sounds.audioSources[0].isPlaying);

        playerBIKEControl.Instance!.Prop_CiTie();
        Assert.Equal(1, f.MagnetOnCount);
        Assert.True(f.MagnetGlow.activeSelf);
    }

    /// <summary>
    /// The magnet lasts 3 s plus the stored MagnetCount, so a count of 2 gives 5 s. The end is
    /// bracketed by 0.1 s on each side: for 3 s, the magnet is still on at 2.9 s and off at 3.1 s.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(2, 5f)]
    public void A_magnet_lasts_its_base_time_plus_the_bought_seconds(int magnetCount, float seconds)
    {
        using var f = new RideFixture().Build();
        PlayerPrefs.SetInt("MagnetCount", magnetCount);
        f.Frames(1);
        // At x = 6 the coin stays out of reach even with the wide volume: 6 - 4.5 = 1.5, while the
        // bike's box ends at 0.4. It can therefore be watched for the whole life of the magnet
        // without being taken.
        var waiting = f.CoinOf(f.CoinGroup(new Vector3(6f, 0f, 900f)));
        var magnet = f.Pickup("MagnetPickup", new Vector3(0f, 0f, 15f));
        f.FramesUntil(() => f.MagnetOnCount > 0);

        Assert.False(magnet.IsAlive);
        Assert.True(f.MagnetGlow.activeSelf);
        Assert.Equal(new Vector3(9f), waiting.box!.size);
        // A coin that appears while the magnet is on gets the wide volume at once.
        var late = f.CoinOf(f.CoinGroup(new Vector3(-6f, 0f, 900f)));
        Assert.Equal(new Vector3(9f), late.box!.size);

        f.Seconds(seconds - 0.1f);
        Assert.Equal(0, f.MagnetOffCount);
        Assert.True(f.MagnetGlow.activeSelf);
        f.Seconds(0.2f);
        Assert.Equal(1, f.MagnetOffCount);
        Assert.False(f.MagnetGlow.activeSelf);
        Assert.Equal(Vector3.One, waiting.box.size);
        Assert.Equal(Vector3.One, late.box.size);
        Assert.False(coinControl.isONMagetPower);
    }

    /// <summary>
    /// Each Destroy hands the copy back to its prefab, and the next Instantiate returns that copy,
    /// so Built stays at 1 over three calls. The coin must take up the magnet events again each
    /// time it returns, or its volume would not grow here.
    /// </summary>
    [Fact]
    public void A_coin_taken_back_from_its_pool_still_hears_the_magnet_and_comes_back_without_allocating()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        var template = new Prefab("pooledCoins", () => f.CoinGroup(Vector3.Zero));
        var far = new Vector3(6f, 0f, 900f);
        // Two rounds put the copy aside and bring it back once, so the second return is the steady one.
        for (int round = 0; round < 2; round++)
        {
            GameObject.Destroy(template.Instantiate(far, Quaternion.Identity));
            // The destroyed copy is only put aside when a frame runs, so without this step the
            // next Instantiate would have no copy to reuse.
            f.Frames(1);
        }
        // Only the Instantiate call stands between the two readings, and the difference is taken
        // before any assertion, since assertions may allocate themselves. The counter covers this
        // thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var group = template.Instantiate(far, Quaternion.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, template.Built);
        Assert.Equal(0, bytes);

        var coin = f.CoinOf(group);
        f.Rider.Prop_CiTie();
        Assert.Equal(new Vector3(9f), coin.box!.size);
        f.Seconds(3.2f);
        Assert.Equal(Vector3.One, coin.box.size);
    }

    /// <summary>
    /// Each magnet keeps its own 3 s timer. The first runs from 0 to 3 s and the second from 2 to 5
    /// s, so at 3.1 s the glow is already off although the second timer still runs, and at 5.1 s
    /// the second switch-off arrives.
    /// </summary>
    [Fact]
    public void A_second_magnet_does_not_extend_the_first_and_ends_again_later()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        f.Rider.Prop_CiTie();
        f.Seconds(2f);
        f.Rider.Prop_CiTie();
        f.Seconds(1.1f);
        Assert.Equal(1, f.MagnetOffCount);
        Assert.False(f.MagnetGlow.activeSelf);
        f.Seconds(2f);
        Assert.Equal(2, f.MagnetOffCount);
        Assert.Equal(2, f.MagnetOnCount);
    }

    [Fact]
    public void With_the_magnet_a_coin_beside_the_bike_is_taken_and_flies_to_it()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        // At x = 4 the normal coin box covers 3.5 to 4.5 and misses the bike's -0.4 to 0.4. Under
        // the magnet the box is 9 wide and covers -0.5 to 8.5, so the same offset becomes a hit.
        var beside = f.CoinOf(f.CoinGroup(new Vector3(4f, 0f, 30f)));
        f.Seconds(1.5f);
        Assert.Equal(0, GamePlayController.collectedCoinsCounts);
        Assert.False(beside.moveToPlayer);

        f.Rider.Prop_CiTie();
        var second = f.CoinOf(f.CoinGroup(new Vector3(4f, 0f, f.Bike.transform.position.Z + 20f)));
        f.FramesUntil(() => GamePlayController.collectedCoinsCounts > 0);
        Assert.True(second.moveToPlayer);

        // A taken coin moves 2 units a frame towards the bike, 5 under nitrous.
        var far = f.CoinOf(f.CoinGroup(new Vector3(10f, 0f, f.Bike.transform.position.Z + 60f)));
        // Setting the flag by hand starts the flight without a hit. The coin is far enough off
        // that one frame's step cannot carry it past the bike, so the distance it covers is the
        // full step: 2 x 2.5 = 5 under nitrous, 2 x 1 = 2 without.
        far.moveToPlayer = true;
        playerBIKEControl.isDoubleSpeed = 2.5f;
        var before = far.transform.position;
        f.Frames(1);
        Assert.Equal(5f, Vector3.Distance(before, far.transform.position), 3);
        playerBIKEControl.isDoubleSpeed = 1f;
        before = far.transform.position;
        f.Frames(1);
        Assert.Equal(2f, Vector3.Distance(before, far.transform.position), 3);

        // Once it is behind the bike it plays the coin sound and goes.
        far.transform.position = f.Bike.transform.position - new Vector3(0f, 0f, 30f);
        f.Frames(1);
        Assert.False(far.IsAlive);
        Assert.True(f.Sounds.GetComponent<Laneweaver.Platform.Audio.AudioSource>()!.isPlaying);
    }

    [Fact]
    public void A_crash_ends_the_ride_once_freezes_the_texts_and_fails_the_mission_two_seconds_later()
    {
        using var f = new RideFixture().Build();
        f.Seconds(1f);
        var car = f.Car("truck", new Vector3(0f, 0f, f.Bike.transform.position.Z + 40f));
        // Both groups stand 8 units to the side and far ahead, so it is the crash that empties
        // them and not the bike taking their coins.
        var coins = new[] { f.CoinGroup(new Vector3(8f, 0f, 300f)), f.CoinGroup(new Vector3(-8f, 0f, 320f)) };
        // Spawning has to be running before the crash; otherwise the later check that traffic has
        // stopped growing would prove nothing.
        f.Run.OnGameStart();
        // Slow motion at the moment of the crash is undone by it.
        f.Engine.Time.timeScale = 0.25f;
        f.Engine.Time.fixedDeltaTime = 0.005f;
        // Needs a higher limit than the default 600 frames, because at a time scale of 0.25 the
        // bike takes about four times as many frames to reach the truck.
        f.FramesUntil(() => f.GameEndedCount > 0, 1200);

        Assert.Equal(1, f.GameEndedCount);
        Assert.True(GamePlayController.isGameEnded);
        Assert.Equal(1f, f.Engine.Time.timeScale);
        Assert.Equal(0.02f, f.Engine.Time.fixedDeltaTime, 6);
        Assert.Equal(playerstates.Playerdead, f.Rider.currentState);
        Assert.False(f.BikeBox.enabled);
        Assert.Equal(RigidbodyConstraints.FreezeAll, f.Body.constraints);
        Assert.Equal(Vector3.Zero, f.Body.velocity);
        Assert.Equal(0f, f.Rider.carSpeed);
        Assert.Equal(0f, f.Rider.turnSpeed);
        Assert.Equal(1f, playerBIKEControl.isDoubleSpeed);
        Assert.True(f.AudiosChild(1).isPlaying);
        Assert.True(f.Sounds.audioSources[0].isPlaying);
        Assert.True(Tween.IsTweening(f.CameraObject, TweenKind.ShakePosition));
        Assert.True(Tween.IsTweening(car, TweenKind.Rotate));
        Assert.All(coins, g => Assert.Equal(0, g.transform.childCount));
        Assert.False(f.Run.enabled);

        string distance = f.DistanceText.text, coinsShown = f.CoinsText.text;
        int traffic = f.Traffic.Count;
        // Raising the count after the crash shows that the coin text is really frozen; with an
        // unchanged count it would look the same either way.
        GamePlayController.collectedCoinsCounts += 10;
        // 1.9 s and then 0.2 s put the checks at 1.9 and 2.1 s, on either side of the two-second
        // delay before the fail panel opens and the bike is switched off.
        f.Seconds(1.9f);
        Assert.Equal(distance, f.DistanceText.text);
        Assert.Equal(coinsShown, f.CoinsText.text);
        Assert.Equal(traffic, f.Traffic.Count);
        Assert.False(f.EndMenu.activeSelf);
        Assert.False(f.FailPanel.activeSelf);
        Assert.True(f.Bike.activeSelf);

        f.Seconds(0.2f);
        Assert.True(f.FailPanel.activeSelf);
        Assert.True(f.EndMenu.activeSelf);
        Assert.False(f.Bike.activeSelf);
        Assert.Equal(1, f.GameEndedCount);
    }

    [Fact]
    public void A_crash_under_nitrous_flips_the_body_then_lays_it_down_beside_the_bike()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        float d = f.Rider.rotateDir;
        f.Car("truck", new Vector3(0f, 0f, 60f));
        playerBIKEControl.isDoubleSpeed = 2.5f;
        f.FramesUntil(() => f.GameEndedCount > 0);
        // The bike stops where it crashes, so this position serves as the origin for the flight
        // and the resting place of the body.
        var p = f.Bike.transform.position;

        Assert.True(f.Rider.isUsingNitrous);
        Assert.False(f.Boost.enabled);
        f.Seconds(0.2f);
        Assert.InRange(f.BackAnchor.transform.position.Y - p.Y, 8f, 15f);
        f.Seconds(2f);

        var body = f.BackAnchor.transform;
        Assert.Equal(p + new Vector3(d * 10f, 2f, 40f), body.position);
        var euler = body.eulerAngles;
        Assert.Equal(0f, euler.X, 2);
        // Euler angles are read back between 0 and 360, so negative turns are wrapped first: with
        // d = -1, -50 + 360 = 310, and with d = 1, 410 % 360 = 50.
        Assert.Equal((d * 50f + 360f) % 360f, euler.Y, 2);
        Assert.Equal((d * 70f + 360f) % 360f, euler.Z, 2);
        Assert.False(f.Rider.isUsingNitrous);
        // The flame keeps the state it had: a crashed bike no longer runs its live visuals.
        Assert.True(f.Flame.activeSelf);
    }

    [Fact]
    public void After_the_clock_has_run_out_a_hit_only_stops_the_bike()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        // With the clock already out, a hit still raises the end event and stops the bike, but
        // leaves out the death state, the camera shake and the crash sound.
        GameDesign.timeend = true;
        var car = f.Car("barrier", new Vector3(0f, 0f, 20f));
        f.FramesUntil(() => f.GameEndedCount > 0);
        f.Frames(2);

        Assert.True(GamePlayController.isGameEnded);
        Assert.Equal(playerstates.playerLive, f.Rider.currentState);
        Assert.True(f.BikeBox.enabled);
        Assert.Equal(0f, f.Body.velocity.Z);
        Assert.False(Tween.IsTweening(f.CameraObject, TweenKind.ShakePosition));
        Assert.False(f.AudiosChild(1).isPlaying);

        // The collider stays on, so a second hit ends the ride again.
        car.transform.position = new Vector3(0f, 0f, 500f);
        // These frames let the first contact end before the second car is placed right on the
        // bike, which makes it a new hit.
        f.Frames(2);
        f.Car("second", f.Bike.transform.position);
        f.Frames(2);
        Assert.Equal(2, f.GameEndedCount);
    }

    [Fact]
    public void Collisions_with_anything_but_traffic_are_ignored()
    {
        using var f = new RideFixture().Build();
        f.Frames(1);
        // The wall has the same solid box as a traffic car; only its tag is changed, before the
        // bike gets there, so the tag alone decides the outcome.
        var wall = f.Car("wall", new Vector3(0f, 0f, 20f));
        wall.tag = "Untagged";
        f.Seconds(1.5f);
        Assert.Equal(0, f.GameEndedCount);
        Assert.False(GamePlayController.isGameEnded);
        Assert.Equal(playerstates.playerLive, f.Rider.currentState);
    }
}
