/*
 * Rides four scenes on the autopilot for 36 000 loop passes each and writes crash times, object
 * counts, coins and close calls to the test output. It asserts nothing itself.
 */
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Xunit.Abstractions;
namespace Laneweaver.Game.Tests.Scenes;
public sealed class ProfTmp : RideSceneFixture
{
    readonly ITestOutputHelper o;
    public ProfTmp(ITestOutputHelper o) => this.o = o;
    [Theory]
    [InlineData(4)] [InlineData(7)] [InlineData(10)] [InlineData(13)]
    public void Prof(int scene)
    {
        StartRide(scene);
        Run("click resumeGame");
        var counts = new List<int>(); var crashAt = new List<int>();
        for (int i = 0; i < 60 * 60 * 10; i++)
        {
            // The time is in loop seconds: recovery after a crash takes a single pass, however
            // long it runs.
            if (GamePlayController.isGameEnded) { crashAt.Add(i / 60); Seconds(4f); Run("click PlayAgain\nwait 0.6\nclick resumeGame"); continue; }
            if (GameObject.Find("endlessTargetPenal") != null) Run("click resumeGame");
            Autopilot();
            engine.Frame(Dt);
            // A pass spent on recovery skips this sample, so there can be fewer than ten counts.
            if (i % 3600 == 0) counts.Add(engine.Registry.Count);
        }
        o.WriteLine($"scene {scene} crashes at {string.Join(",", crashAt)} counts {string.Join(",", counts)} coins {GamePlayController.collectedCoinsCounts} calls {GamePlayController.CloseCalls}");
    }
}
