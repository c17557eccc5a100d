using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Localisation;

/// <summary>The handler of a language button: Chinese ⇄ English.</summary>
public class ButtonClick : Behaviour
{
    public void onChangeLangClick()
    {
        string stored = PlayerPrefs.GetString(Keys.Lang);
        // Anything but exactly "zh" (empty, "EN" …) switches to Chinese.
        string next = stored == LocalizationManager.chinese ? LocalizationManager.english : LocalizationManager.chinese;
        PlayerPrefs.SetString(Keys.Lang, next);
        LocalizationManager.GetInstance.setLang(next);
    }
}
