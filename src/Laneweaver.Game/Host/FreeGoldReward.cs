using Laneweaver.Game.State;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>The main menu's free-coins panel: 500 coins for a rewarded video; its close button shows after 2 s.</summary>
public class FreeGoldReward : VideoRewardPanel
{
    public const int Coins = 500;

    protected override int ClosedState => 1;

    public void OnGetBtnClick() => RequestVideo();

    protected override void Reward()
    {
        Log.Info("领取 500 金币");
        PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) + Coins);
    }
}
