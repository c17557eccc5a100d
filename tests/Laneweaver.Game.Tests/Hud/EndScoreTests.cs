/*
 * Checks the end-of-ride score screen on the small ride scene from HudFixture. EndRide picks the
 * mode, loads and starts a ride, plants the final counters and fails the mission, which opens the
 * screen; the tests then step time and read texts, colours, buttons, sounds and PlayerPrefs.
 * Stored totals must be set before EndRide, because the coins are banked as soon as the screen
 * opens.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Hud;

public sealed class EndScoreTests : HudFixture
{
    int adverts;

    /// <summary>A ride that ends with <paramref name="coins"/> coins over <paramref name="metres"/>: the fail panel opens the score screen.</summary>
    void EndRide(int coins, int metres, bool endless = false)
    {
        // The mode flags are static and are set before the scene loads, so the ride starts in the
        // chosen mode.
        if (endless) MainMenu.endless = true;
        else { MainMenu.timed = true; MainMenu.CurrentLevel = 3; }
        LoadAndStart();
        EndScoreDisplayer.showFullScreenAd += (_, _) => adverts++;
        GamePlayController.isGameEnded = true; // the ride's counters freeze as at a crash
        // Written before MissionFail, because the screen banks the coins the moment it opens.
        GamePlayController.collectedCoinsCounts = coins;
        GamePlayController.distanceTravelled = metres;
        design.MissionFail();
    }

    [Fact]
    public void Score_screen_counts_up_banks_the_coins_keeps_the_best_and_then_shows_the_buttons()
    {
        PlayerPrefs.SetInt("TotalCoins", 5);
        var againAt = new Vector3(0f, -100f, 0f);
        EndRide(12, 250);

        // 5 stored plus 12 earned is already saved, while the texts still show "0": the count-up
        // is only for display.
        Assert.Equal(17, PlayerPrefs.GetInt("TotalCoins"));
        Assert.False(bgSounds.activeSelf);
        Assert.Equal("0", score.coinsText!.text);
        Assert.Equal("0", score.distancetext!.text);
        // The three buttons start 40 units off their built places, which have x = 0: right, left,
        // right.
        Assert.Equal(againAt + new Vector3(40f, 0f, 0f), score.playAgainButton!.transform.localPosition);
        Assert.Equal(new Vector3(-40f, -180f, 0f), score.mainMenuButton!.transform.localPosition);
        Assert.Equal(new Vector3(40f, -260f, 0f), score.FbButton!.transform.localPosition);

        // Nine frames are enough for the coins to finish; the distance is still counting.
        Seconds(0.15f);
        Assert.Equal("12", score.coinsText.text);
        Assert.Equal(1, Played("pickUp"));
        Assert.Equal(Color.red, score.distancetext.color);

        Seconds(1.05f);
        Assert.Equal("250m", score.distancetext.text);
        // The "best distance" text and key hold coins: 12 here, not the 250 metres.
        Assert.Equal("12", score.bestDistanceText!.text);
        Assert.Equal(Color.red, score.bestDistanceText.color);
        Assert.Equal(12, PlayerPrefs.GetInt("BestDistance"));
        Assert.True(score.NewSticker!.activeSelf);
        // At 1.2 s the best value is settled, but the buttons and the advert are still to come;
        // both are there by 1.8 s.
        Assert.False(score.mainmenu[0]!.activeSelf);
        Assert.Equal(0, adverts);

        Seconds(0.6f);
        Assert.Equal(new Vector3(3f, 3f, 3f), score.NewSticker.transform.localScale);
        Assert.True(score.mainmenu[0]!.activeSelf);
        Assert.True(score.nextResume[0]!.activeSelf);
        Assert.True(score.playagain[0]!.activeSelf);
        Assert.True(score.playagain[1]!.activeSelf);
        // In a timed ride the group stays where the fixture built it; only endless mode moves it.
        Assert.Equal(new Vector2(10f, -340f), score.playagain[0]!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(1, adverts);

        Seconds(0.6f);
        Assert.Equal(Color.red, score.coinsText.color);
        Assert.True(Played("coinHit") > 10);
        int ticks = Played("tick");
        Assert.InRange(ticks, 11, 13); // every 0.1 s up to the best check, and one more
        // A further second adds no ticks, so the ticking has really stopped.
        Seconds(1f);
        Assert.Equal(ticks, Played("tick"));
        Assert.Equal(17, PlayerPrefs.GetInt("TotalCoins"));
    }

    /// <summary>
    /// A new best must be strictly higher: 12 against a stored 12 gives no sticker, a stored 20
    /// survives a ride of 12, and zero coins against zero is no record.
    /// </summary>
    [Theory]
    [InlineData(0, 12, true, 12)]
    [InlineData(12, 12, false, 12)]
    [InlineData(20, 12, false, 20)]
    [InlineData(0, 0, false, 0)]
    public void Best_value_is_the_highest_coin_count_of_a_ride(int storedBest, int coins, bool sticker, int bestAfter)
    {
        PlayerPrefs.SetInt("BestDistance", storedBest);
        PlayerPrefs.SetInt("TotalCoins", 3);
        EndRide(coins, 40);
        // Two seconds is well past the best check, which is done by 1.2 s in the test above.
        Seconds(2f);
        Assert.Equal(sticker, score.NewSticker!.activeSelf);
        Assert.Equal(bestAfter, PlayerPrefs.GetInt("BestDistance"));
        Assert.Equal(bestAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), score.bestDistanceText!.text);
        Assert.Equal(3 + coins, PlayerPrefs.GetInt("TotalCoins"));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), score.coinsText!.text);
    }

    [Fact]
    public void In_endless_mode_the_play_again_button_moves_into_place()
    {
        EndRide(3, 40, endless: true);
        Seconds(2f);
        // The fixture builds this group at (10, -340), so the value can only come from the endless
        // branch.
        Assert.Equal(new Vector2(55.5f, -75f), score.playagain[0]!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.True(score.playagain[1]!.activeSelf);
    }

    /// <summary>
    /// Both halves are exact in a float, so they are true ties: 99.5 goes up to the even 100, 98.5
    /// down to the even 98.
    /// </summary>
    [Theory]
    [InlineData(99.5f, "100m")]
    [InlineData(98.5f, "98m")]
    [InlineData(250.4f, "250m")]
    public void Distance_steps_round_halves_to_even(float value, string shown)
    {
        EndRide(0, 0);
        // Called directly with no frame in between, so the running count-up cannot overwrite the
        // text before it is read.
        score.changeDistanceText(value);
        Assert.Equal(shown, score.distancetext!.text);
    }
}
