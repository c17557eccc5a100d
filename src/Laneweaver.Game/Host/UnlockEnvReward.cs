using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>
/// The unlock-environment panel: each rewarded video opens the lowest locked environment (snow,
/// then desert, then city); its close button shows after 2 s.
/// </summary>
public class UnlockEnvReward : Behaviour
{
    public const float CloseDelay = 2f;

    /// <summary>The panel's close button.</summary>
    public GameObject? closeBtn;

    Action? grant;

    protected override void OnEnable()
    {
        closeBtn?.SetActive(false);
        CancelInvoke(nameof(ShowCloseBtn));
        Invoke(nameof(ShowCloseBtn), CloseDelay);
    }

    public void ShowCloseBtn() => closeBtn?.SetActive(true);

    public void OnUnlickBtnClick() => Constant.instance!.openVideo(grant ??= Grant);

    public void OnCloseBtnClick() => Close();

    void Grant()
    {
        Log.Info("解锁新场景");
        string? key = PlayerPrefs.GetInt(Keys.Env2, 0) == 0 ? Keys.Env2
            : PlayerPrefs.GetInt(Keys.Env3, 0) == 0 ? Keys.Env3
            : PlayerPrefs.GetInt(Keys.Env4, 0) == 0 ? Keys.Env4
            : null;
        if (key == null) Log.Info("已解锁全部场景！");
        else
        {
            PlayerPrefs.SetInt(key, 1);
            var menu = MainMenu.Instance;
            if (menu != null && menu.IsAlive) menu.UpdateEnvLock();
        }
        Close();
    }

    void Close()
    {
        if (IsAlive) gameObject.SetActive(false);
        Constant.instance?.changeState(3);
    }
}
