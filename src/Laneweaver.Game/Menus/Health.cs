using Laneweaver.Game.Host;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The health notice in front of the main menu: shown for 3 s, or skipped on the channels that
/// do not need it. Every start also resets the stored language to the channel's.
/// </summary>
public class Health : Behaviour
{
    public const string SceneName = "health";

    /// <summary>The notice artwork.</summary>
    public GameObject health = null!;

    /// <summary>Startup hook, run once right after the first scene: every run goes through "health".</summary>
    public static void Initialize()
    {
        var scenes = Engine.Current.Scenes;
        if (scenes.GetActiveScene().name != SceneName) scenes.LoadScene(SceneName);
    }

    protected override void Start()
    {
        gameObject.Engine.Time.timeScale = 1f;
        string channel = Constant.instance!.getChannel();
        if (channel == "none" || channel == "overseas" || channel == "hwedu")
        {
            health.SetActive(false);
            DownHealth();
        }
        else
        {
            health.SetActive(true);
            Invoke(nameof(DownHealth), 3f);
        }
        PlayerPrefs.SetString(Keys.Lang, Constant.instance!.getChannel() == "overseas" ? "en" : "zh");
    }

    public void DownHealth() => gameObject.Engine.Scenes.LoadScene("MainMenu");
}
