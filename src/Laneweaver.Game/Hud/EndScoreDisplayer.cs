using System.Collections;
using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Timing;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Hud;

/// <summary>
/// The score screen of a finished ride. Each time its object is shown it counts the coins, then the
/// distance, up from 0 with a ticking sound, adds the ride's coins to the coin bank, celebrates a new
/// best coin count, and then reveals the end buttons.
/// </summary>
public partial class EndScoreDisplayer : Behaviour
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Raised with no sender and empty arguments when the end buttons appear.</summary>
    public static event EventHandler? showFullScreenAd;

    // ---- set in the scene ----

    public Text? coinsText;
    public Text? distancetext;
    public Text? bestDistanceText;
    public GameObject? playAgainButton;
    public GameObject? mainMenuButton;
    public GameObject? FbButton;
    /// <summary>Sticker shown for a new best.</summary>
    public GameObject? NewSticker;
    /// <summary>Play-again group: [0] the button (a screen-space element), [1] its companion.</summary>
    public List<GameObject?> playagain = new();
    public List<GameObject?> mainmenu = new();
    public List<GameObject?> nextResume = new();
    /// <summary>True while the count-up tick loop runs.</summary>
    public bool isMusic;
    /// <summary>The count-up tick.</summary>
    public AudioSource? Coinsound;

    readonly WaitForSeconds tick = new(0.1f);
    int coinsShown = int.MinValue, distanceShown = int.MinValue;

    protected override void OnEnable()
    {
        playAgainButton?.transform.Translate(new Vector3(40f, 0f, 0f));
        mainMenuButton?.transform.Translate(new Vector3(-40f, 0f, 0f));
        FbButton?.transform.Translate(new Vector3(40f, 0f, 0f));

        SetText(coinsText, "0");
        SetText(distancetext, "0");
        coinsShown = distanceShown = int.MinValue;

        Tween.ValueTo(gameObject, 0f, GamePlayController.collectedCoinsCounts, new TweenArgs
        {
            Time = 0.1f, Ease = Ease.InOutCubic, Delay = 0f,
            OnUpdate = nameof(changeCoinText), OnComplete = nameof(startDistanceCount),
        });
        if (coinsText != null) Tween.ColorTo(coinsText.gameObject, Red, new TweenArgs { Time = 1f, Delay = 1.2f });

        PlayerPrefs.SetInt(Keys.TotalCoins, PlayerPrefs.GetInt(Keys.TotalCoins, 0) + GamePlayController.collectedCoinsCounts);
        SoundController.Static?.BgSoundsObj?.SetActive(false);

        isMusic = true;
        StartCoroutine(Music());
    }

    /// <summary>The count-up tick: every 0.1 s until the best check clears <see cref="isMusic"/>, one more after that.</summary>
    public IEnumerator Music()
    {
        if (!isMusic) yield break;
        do
        {
            yield return tick;
            Coinsound?.Play();
        } while (isMusic);
    }

    /// <summary>Per step of the coin count-up.</summary>
    public void changeCoinText(float newValue)
    {
        int v = Mathf.RoundToInt(newValue);
        if (v != coinsShown)
        {
            coinsShown = v;
            SetText(coinsText, v.ToString(CultureInfo.InvariantCulture));
        }
        SoundController.Static?.playCoinHit();
    }

    /// <summary>End of the coin count-up: the distance count-up starts.</summary>
    public void startDistanceCount()
    {
        Tween.ValueTo(gameObject, 0f, GamePlayController.distanceTravelled, new TweenArgs
        {
            Time = 1f, Ease = Ease.InOutCubic,
            OnUpdate = nameof(changeDistanceText), OnComplete = nameof(BestDistance),
        });
        SoundController.Static?.PlayPowerPickUp();
        if (distancetext != null)
        {
            Tween.ColorTo(distancetext.gameObject, Red, new TweenArgs { Time = 1f });
            distancetext.color = Red;
        }
    }

    /// <summary>Per step of the distance count-up.</summary>
    public void changeDistanceText(float newValue)
    {
        SoundController.Static?.playCoinHit();
        int v = Mathf.RoundToInt(newValue);
        if (v != distanceShown)
        {
            distanceShown = v;
            SetText(distancetext, v.ToString(CultureInfo.InvariantCulture) + "m");
        }
    }

    /// <summary>
    /// End of the distance count-up: the tick stops and the ride's coin count (the stored key keeps
    /// its old name) is compared with the best one.
    /// </summary>
    public void BestDistance()
    {
        isMusic = false;
        int best = PlayerPrefs.GetInt(Keys.BestDistance, 0);
        int coins = GamePlayController.collectedCoinsCounts;
        if (best < coins)
        {
            if (NewSticker != null)
            {
                NewSticker.SetActive(true);
                Tween.ScaleTo(NewSticker, new Vector3(3f, 3f, 3f), new TweenArgs { Time = 0.5f });
            }
            var cam = Camera.main;
            if (cam != null) Tween.PunchRotation(cam.gameObject, new Vector3(0.3f, 0.3f, 0.3f), 0.5f);
            PlayerPrefs.SetInt(Keys.BestDistance, coins);
        }
        if (bestDistanceText != null)
        {
            bestDistanceText.text = PlayerPrefs.GetInt(Keys.BestDistance, 0).ToString(CultureInfo.InvariantCulture);
            bestDistanceText.color = Red;
        }
        Invoke(nameof(showButtons), 0.5f);
    }

    /// <summary>Reveals the end buttons.</summary>
    public void showButtons()
    {
        SoundController.Static?.PlaySlider();
        showFullScreenAd?.Invoke(null, EventArgs.Empty);
        ShowAll(mainmenu);
        ShowAll(nextResume);
        ShowAll(playagain);
        if (MainMenu.CurrentLevel < 2 || MainMenu.endless)
        {
            var button = playagain.Count > 0 ? playagain[0] : null;
            if (button != null) RectTransformOf(button).anchoredPosition = new Vector2(55.5f, -75f);
            if (playagain.Count > 1) playagain[1]?.SetActive(true);
        }
    }

    static RectTransform RectTransformOf(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    static void ShowAll(List<GameObject?> objects)
    {
        for (int i = 0; i < objects.Count; i++) objects[i]?.SetActive(true);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    internal static void ResetSharedStatics() => showFullScreenAd = null;
}
