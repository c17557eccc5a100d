using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>
/// The unlock-environment panel: each rewarded video opens the lowest locked environment (snow,
/// then desert, then city); its close button shows after 2 s.
/// </summary>
public class UnlockEnvReward : VideoRewardPanel
{
    protected override int ClosedState => 3;

    public void OnUnlickBtnClick() => RequestVideo();

    protected override void Reward()
    {
        Log.Info("解锁新场景");
        string? key = PlayerPrefs.GetInt(Keys.Env2, 0) == 0 ? Keys.Env2
            : PlayerPrefs.GetInt(Keys.Env3, 0) == 0 ? Keys.Env3
            : PlayerPrefs.GetInt(Keys.Env4, 0) == 0 ? Keys.Env4
            : null;
        if (key == null) { Log.Info("已解锁全部场景！"); return; }
        PlayerPrefs.SetInt(key, 1);
        var menu = MainMenu.Instance;
        if (menu != null && menu.IsAlive) menu.UpdateEnvLock();
    }
}
