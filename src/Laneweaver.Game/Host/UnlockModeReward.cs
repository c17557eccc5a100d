using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>
/// The unlock-mode panel: each rewarded video opens the next locked mode, endless before fuel; its
/// close button shows after 2 s.
/// </summary>
public class UnlockModeReward : Behaviour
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
        Log.Info("解锁新模式");
        string? key = PlayerPrefs.GetInt(Keys.Mode2, 0) == 0 ? Keys.Mode2
            : PlayerPrefs.GetInt(Keys.Mode1, 0) == 0 ? Keys.Mode1
            : null;
        if (key == null) Log.Info("已解锁全部模式");
        else
        {
            PlayerPrefs.SetInt(key, 1);
            var menu = MainMenu.Instance;
            if (menu != null && menu.IsAlive) menu.UpdateModeLock();
        }
        Close();
    }

    void Close()
    {
        if (IsAlive) gameObject.SetActive(false);
        Constant.instance?.changeState(4);
    }
}
