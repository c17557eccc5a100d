using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>
/// The unlock-mode panel: each rewarded video opens the next locked mode, endless before fuel; its
/// close button shows after 2 s.
/// </summary>
public class UnlockModeReward : VideoRewardPanel
{
    protected override int ClosedState => 4;

    public void OnUnlickBtnClick() => RequestVideo();

    protected override void Reward()
    {
        Log.Info("解锁新模式");
        string? key = PlayerPrefs.GetInt(Keys.Mode2, 0) == 0 ? Keys.Mode2
            : PlayerPrefs.GetInt(Keys.Mode1, 0) == 0 ? Keys.Mode1
            : null;
        if (key == null) { Log.Info("已解锁全部模式"); return; }
        PlayerPrefs.SetInt(key, 1);
        var menu = MainMenu.Instance;
        if (menu != null && menu.IsAlive) menu.UpdateModeLock();
    }
}
