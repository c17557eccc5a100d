using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Tests.Scenes;

/// <summary>Ten minutes of an endless ride through the real traffic, steered only through the input.</summary>
public sealed class LongRideTests : RideSceneFixture
{
    /// <remarks>
    /// About 300 000 physics steps (the ride runs its physics at 500 a second): some 20 s each. The
    /// highway as the one-hour ride check rides it, and the city taking coins as the bench's rider does.
    /// </remarks>
    [Theory]
    [InlineData(4, false)]
    [InlineData(13, true)]
    public void Ten_minutes_of_endless_riding_stay_bounded_and_on_the_road_without_a_crash(int scene, bool takeCoins)
    {
        autopilot.TakeCoins = takeCoins;
        StartRide(scene);
        Run("click resumeGame");
        var limits = Bike.limits;
        var counts = new List<int>();
        int crashes = 0;

        for (int minute = 0; minute < 10; minute++)
        {
            for (int frame = 0; frame < 60 * 60; frame++)
            {
                if (GamePlayController.isGameEnded)
                {
                    // Into the next ride, as a player would: the game-over panel's retry.
                    crashes++;
                    Seconds(4f);
                    Run("click OnRetryBtnClick\nframes 2\nclick resumeGame");
                    continue;
                }
                // The endless goal panel holds the ride; its button rides on.
                if (GameObject.Find("endlessTargetPenal") != null) Run("click resumeGame");
                Autopilot();
                engine.Frame(Dt);
                var at = Bike.transform.position;
                Assert.InRange(at.X, limits[0], limits[1]);
                Assert.Equal(0f, at.Y);
            }
            counts.Add(engine.Registry.Count);
        }

        Assert.Equal(0, engine.ExceptionCount);
        // The road, the traffic and the pickups come and go; what lives at once does not grow.
        Assert.True(counts.Max() < 3000, string.Join(", ", counts));
        Assert.True(counts[^1] <= counts[1] * 1.3f, string.Join(", ", counts));
        // The rider that keeps to clear lanes gets through the ten minutes.
        Assert.Equal(0, crashes);
        Assert.True(GamePlayController.distanceTravelled > 0);
    }
}
