using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Menus;

// Small view behaviours of the menu screens. Each writes to its widgets only when what it shows
// changes, so an idle menu rebuilds no text and allocates nothing per frame.

/// <summary>Lines up the shown children side by side, centred, so hidden host buttons leave no gaps.</summary>
public sealed class CenteredRow : Behaviour
{
    public float spacing = 12f;

    protected override void LateUpdate()
    {
        var t = transform;
        float total = 0f;
        int shown = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            total += Width(go);
            shown++;
        }
        if (shown == 0) return;
        total += spacing * (shown - 1);
        float x = -total * 0.5f;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            float w = Width(go);
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                var target = new Vector2(x + w * 0.5f, rt.anchoredPosition.Y);
                if (rt.anchoredPosition != target) rt.anchoredPosition = target;
            }
            x += w + spacing;
        }
    }

    static float Width(GameObject go) => go.GetComponent<RectTransform>()?.sizeDelta.X ?? 0f;
}

/// <summary>Shows the environment card of <see cref="MainMenu.Environment"/> and marks its dot.</summary>
public sealed class EnvironmentCarousel : Behaviour
{
    public GameObject?[] cards = Array.Empty<GameObject?>();
    public Image?[] dots = Array.Empty<Image?>();
    public Color dotOn = Color.white, dotOff = new(1f, 1f, 1f, 0.35f);

    int shown = int.MinValue;

    protected override void OnEnable() => shown = int.MinValue;

    protected override void Update()
    {
        int index = Math.Clamp(MainMenu.Environment, 0, Math.Max(0, cards.Length - 1));
        if (index == shown) return;
        bool first = shown == int.MinValue;
        shown = index;
        for (int i = 0; i < cards.Length; i++) cards[i]?.SetActive(i == index);
        for (int i = 0; i < dots.Length; i++)
        {
            var d = dots[i];
            if (d == null) continue;
            d.color = i == index ? dotOn : dotOff;
            d.transform.localScale = i == index ? new Vector3(1.35f, 1.35f, 1f) : Vector3.One;
        }
        // A small pop when the player flips to another card.
        var card = index < cards.Length ? cards[index] : null;
        if (!first && card != null) Platform.Tweens.Tween.PunchScale(card, new Vector3(0.04f, 0.04f, 0f), 0.3f);
    }
}

/// <summary>A level button's face: its number in the current language and a lock while it cannot be pressed.</summary>
public sealed class LevelButtonLook : Behaviour
{
    public int level;
    public Button? button;
    public Text? label;
    public GameObject? lockIcon;
    public GameObject? target;
    public Image? face;
    public Color openColor = Color.white, lockedColor = Color.gray;

    string? language;
    int locked = -1;

    protected override void Update()
    {
        var lang = LocalizationManager.GetInstance.language;
        if (label != null && !ReferenceEquals(lang, language))
        {
            language = lang;
            var format = LocalizationManager.GetInstance.GetValue("level_n") ?? "{0}";
            label.text = string.Format(CultureInfo.InvariantCulture, format, level);
        }
        int now = button != null && button.interactable ? 0 : 1;
        if (now == locked) return;
        locked = now;
        lockIcon?.SetActive(now == 1);
        target?.SetActive(now == 0);
        if (face != null) face.color = now == 1 ? lockedColor : openColor;
    }
}

/// <summary>A label that joins table texts chosen by the menu's state ("Snow · Fuel Run"), rebuilt when they change.</summary>
public sealed class ChoiceCaption : Behaviour
{
    public enum What { EnvironmentAndMode, Environment, Bike }

    public What what;

    static readonly string[] EnvironmentKeys = { "highway", "snow", "desert", "city" };
    static readonly string[] ModeKeys = { "timed_mode", "fuel_mode", "endless_mode" };
    static readonly string[] BikeKeys = { "bike_name0", "bike_name1", "bike_name2" };

    Text label = null!;
    string? language;
    int a = int.MinValue, b = int.MinValue;

    protected override void Awake() => label = gameObject.GetRequired<Text>();

    protected override void Update()
    {
        int na, nb;
        if (what == What.Bike) { na = MainMenu.Quads; nb = 0; }
        else
        {
            na = MainMenu.Environment;
            nb = MainMenu.endless ? 2 : MainMenu.fuel ? 1 : 0;
        }
        var lang = LocalizationManager.GetInstance.language;
        if (na == a && nb == b && ReferenceEquals(lang, language)) return;
        a = na; b = nb; language = lang;
        var m = LocalizationManager.GetInstance;
        string environment = na is >= 0 and <= 3 ? m.GetValue(EnvironmentKeys[na]) ?? "" : "";
        label.text = what switch
        {
            What.Bike => na is >= 0 and <= 2 ? m.GetValue(BikeKeys[na]) ?? "" : "",
            What.Environment => environment,
            _ => environment + "  /  " + (m.GetValue(ModeKeys[nb]) ?? ""),
        };
    }
}

/// <summary>"Not enough coins" under an unowned bike when neither the buy nor the video button is offered.</summary>
public sealed class BuyHint : Behaviour
{
    public GameObject? ribbon, buy, free, hint;

    protected override void LateUpdate()
    {
        bool show = ribbon != null && ribbon.activeSelf && !(buy != null && buy.activeSelf) && !(free != null && free.activeSelf);
        if (hint != null && hint.activeSelf != show) hint.SetActive(show);
    }
}

/// <summary>
/// The loading bar. While the level's short wait runs it creeps up to <see cref="WaitShare"/>;
/// once the ride scene is loading it follows the load's progress to the end.
/// </summary>
public sealed class LoadingProgress : Behaviour
{
    public const float WaitShare = 0.6f;

    public Image? fill;
    public Text? percent;

    float shownFill;
    float waited;
    int shownPercent = -1;
    static readonly string[] PercentTexts = MakePercents();

    protected override void OnEnable()
    {
        shownFill = 0f;
        waited = 0f;
        shownPercent = -1;
        Apply();
    }

    protected override void Update()
    {
        float dt = gameObject.Engine.Time.unscaledDeltaTime;
        waited += dt;
        var op = MainMenu.Instance?.LoadingOperation;
        float goal = op != null
            ? WaitShare + (1f - WaitShare) * Math.Clamp(op.progress / 0.9f, 0f, 1f)
            : WaitShare * Math.Clamp(waited / MainMenu.LevelLoadDelay, 0f, 1f);
        shownFill = Mathf.MoveTowards(shownFill, MathF.Max(shownFill, goal), dt * 1.5f);
        Apply();
    }

    void Apply()
    {
        if (fill != null) fill.fillAmount = shownFill;
        int p = Math.Clamp((int)MathF.Round(shownFill * 100f), 0, 100);
        if (p == shownPercent || percent == null) return;
        shownPercent = p;
        percent.text = PercentTexts[p];
    }

    static string[] MakePercents()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }
}

/// <summary>Shows the coins collected in this ride (the game-over panel's stake).</summary>
public sealed class RideCoinsLabel : Behaviour
{
    Text label = null!;
    int shown = int.MinValue;

    protected override void Awake() => label = gameObject.GetRequired<Text>();

    protected override void OnEnable() { shown = int.MinValue; Update(); }

    protected override void Update()
    {
        int n = GamePlayController.collectedCoinsCounts;
        if (n == shown) return;
        shown = n;
        label.text = n.ToString(CultureInfo.InvariantCulture);
    }
}
