using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>The main menu's free-coins panel: 500 coins for a rewarded video; its close button shows after 2 s.</summary>
public class FreeGoldReward : Behaviour
{
    public const int Coins = 500;
    public const float CloseDelay = 2f;

    /// <summary>The panel's close button.</summary>
    public GameObject? closeBtn;

    Action? grant;

    protected override void OnEnable()
    {
        closeBtn?.SetActive(false);
        // Every showing restarts the delay.
        CancelInvoke(nameof(ShowCloseBtn));
        Invoke(nameof(ShowCloseBtn), CloseDelay);
    }

    public void ShowCloseBtn() => closeBtn?.SetActive(true);

    public void OnGetBtnClick() => Constant.instance!.openVideo(grant ??= Grant);

    public void OnCloseBtnClick() => Close();

    void Grant()
    {
        Log.Info("领取 500 金币");
        PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) + Coins);
        Close();
    }

    void Close()
    {
        // A video reported after the menu has gone still grants; only the panel is no longer there.
        if (IsAlive) gameObject.SetActive(false);
        Constant.instance?.changeState(1);
    }
}
