using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>
/// The ride's game-over panel: a rewarded video keeps the ride's coins (or doubles them, or retries
/// the ride); leaving without one takes the ride's coins back. Its main-menu button shows 3 s of game
/// time after the panel, so the offers are seen first.
/// </summary>
public class GameOverReward : Behaviour
{
    public const float MainMenuDelay = 3f;
    public const int MainMenuIndex = 1;

    /// <summary>The panel's main-menu button.</summary>
    public GameObject? mainMenuBtn;

    Action? getGold, doubleGold, retry;

    protected override void OnEnable()
    {
        mainMenuBtn?.SetActive(false);
        CancelInvoke(nameof(ShowMainMenuBtn));
        Invoke(nameof(ShowMainMenuBtn), MainMenuDelay);
    }

    public void ShowMainMenuBtn() => mainMenuBtn?.SetActive(true);

    public void OnGetGoldBtnClick() => Constant.instance!.openVideo(getGold ??= static () =>
    {
        Log.Info("领取关卡奖励");
        BackToMainMenu();
    });

    public void OnDoubleGetBtnClick() => Constant.instance!.openVideo(doubleGold ??= static () =>
    {
        Log.Info("领取关卡奖励x2");
        PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) + GamePlayController.collectedCoinsCounts);
        BackToMainMenu();
    });

    public void OnRetryBtnClick() => Constant.instance!.openVideo(retry ??= static () =>
    {
        Log.Info("重新挑战");
        var engine = Engine.Current;
        engine.Time.timeScale = 1f;
        PlayerPrefs.SetInt(Keys.Target, 0);
        PlayerPrefs.SetInt(Keys.Distance, 0);
        engine.Scenes.LoadScene(engine.Scenes.GetActiveScene().buildIndex);
        engine.Audio.pause = true;
        Constant.instance?.changeState(6);
    });

    /// <summary>Back to the menu without a video: the ride's coins are lost.</summary>
    public void OnMainMenuBtnClick()
    {
        BackToMainMenu();
        PlayerPrefs.SetInt(Keys.Coins, PlayerPrefs.GetInt(Keys.Coins, 0) - GamePlayController.collectedCoinsCounts);
    }

    static void BackToMainMenu()
    {
        var engine = Engine.Current;
        engine.Time.timeScale = 1f;
        engine.Audio.pause = !MainMenu.isMusic;
        PlayerPrefs.SetInt(Keys.Distance, 0);
        PlayerPrefs.SetInt(Keys.Target, 0);
        engine.Scenes.LoadScene(MainMenuIndex);
        engine.Audio.pause = true;
    }
}
