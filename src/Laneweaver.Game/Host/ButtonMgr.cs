using System.Globalization;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>Roles of the menu's host-dependent buttons (value 1 is not used).</summary>
public enum BTN
{
    REWARD = 0,
    MOREGAME = 2,
    YINSI = 3,
    KEFU = 4,
    EXIT = 5,
    AGE = 6,
    LANG = 7,
}

/// <summary>
/// Sits on a host-dependent button: when the button is first enabled it decides from the host's
/// answers whether the button shows at all (once; later answers change nothing until the menu is
/// built again), and it offers the click handlers that forward to the host.
/// </summary>
public class ButtonMgr : Behaviour
{
    /// <summary>Folder of the age-rating pictures, named by the age in decimal.</summary>
    public const string AgePicturePath = "My/Textrues/";

    /// <summary>The role of the button.</summary>
    public new BTN name;

    Action? rewardCallback;

    protected override void Start()
    {
        var go = gameObject;
        go.SetActive(false);
        var host = Constant.instance!;
        switch (name)
        {
            case BTN.REWARD:
                if (host.getReward()) go.SetActive(true);
                break;
            case BTN.MOREGAME:
                if (host.getChannel() == "oppo") go.SetActive(true);
                break;
            case BTN.YINSI:
                if (host.getChannel() != "none" && host.getChannel() != "overseas") go.SetActive(true);
                break;
            case BTN.KEFU:
                // Each test asks the host again.
                if (host.getChannel() == "oppo") go.SetActive(true);
                else if (host.getChannel() == "vivo") go.SetActive(true);
                else if (host.getChannel() == "hwedu") go.SetActive(true);
                break;
            case BTN.EXIT:
                go.SetActive(true);
                break;
            case BTN.AGE:
                if (host.getChannel() == "vivo") ShowAge(host);
                break;
            case BTN.LANG:
                if (host.getChannel() == "hw") go.SetActive(true);
                break;
        }
    }

    void ShowAge(Constant host)
    {
        gameObject.SetActive(true);
        var img = transform.Find("img");
        var text = transform.Find("Text");
        int age = host.getAge();
        if (age > 17)
        {
            img?.gameObject.SetActive(false);
            return;
        }
        text?.gameObject.SetActive(false);
        var image = img?.gameObject.GetComponent<Image>();
        // A missing picture clears the override; the image keeps only its own look.
        if (image != null) image.sprite = Platform.App.Resources.LoadTexture(AgePicturePath + age.ToString(CultureInfo.InvariantCulture));
    }

    // ---- click handlers ----

    public void exit() => Constant.instance!.exit();

    public void clickYS() => Constant.instance!.clickYS();

    public void more() => Constant.instance!.moreGame();

    /// <summary>Chinese ⇄ English; anything but exactly "zh" switches to Chinese.</summary>
    public void changeLang()
    {
        string stored = PlayerPrefs.GetString(Keys.Lang);
        string next = stored == LocalizationManager.chinese ? LocalizationManager.english : LocalizationManager.chinese;
        PlayerPrefs.SetString(Keys.Lang, next);
        LocalizationManager.GetInstance.setLang(next);
    }

    /// <summary>A rewarded video whose callback only logs; nothing is granted.</summary>
    public void clickReward() =>
        Constant.instance!.openVideo(rewardCallback ??= static () => Log.Info("激励回调成功"));
}
