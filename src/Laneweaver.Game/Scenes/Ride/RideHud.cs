/*
 * Builds the ride's whole interface tree in one pass and wires it up as it goes: Build creates the
 * canvas, the HUD and the panels, and stores the widgets in fields of the run controller and of
 * GameDesign. A panel method returns its root object, or for the score screen its display
 * component, and the small helpers at the end give pills, cards, titles and buttons one look.
 * Sibling order matters, since panels created later stand over earlier ones. The ride mode decides
 * which counters exist or show. RideTouchPanel.Build takes the returned RideHudParts, so this
 * build has to run first.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>What the screen-space interface hands to the touch panel and the run controller.</summary>
internal sealed class RideHudParts
{
    /// <summary>
    /// The coin pill and the nitrous gauge are children of Hud and vanish with it. The distance
    /// pill hangs directly on the canvas, so it has to be hidden on its own. RideTouchPanel.Build
    /// hands both pills, the gauge and the tutorial parent on to its UIControl.
    /// </summary>
    public required GameObject Hud, CoinPill, DistancePill, Nitrous, TutorialParent, EndlessPanel;
    /// <summary>The end screen's captions under the touch panel's end buttons.</summary>
    public required GameObject MenuCaption, AgainCaption, AgainHint, ShareCaption;
    /// <summary>
    /// This component sits on the object that Build also stores in design.Score, and it holds the
    /// three column texts, the new-best sticker and the tick sound. The object is inactive when it
    /// is handed over.
    /// </summary>
    public required EndScoreDisplayer Score;
}

/// <summary>
/// The ride's screen-space interface on "Canvas" (720 × 1280 reference, portrait): the HUD (coins
/// and target, distance, clock or fuel bar or the close calls to go, the nitrous gauge, the prop
/// buttons, and the weapon controls, the HUD being the canvas's first panel), the start panel with
/// the mission, the pause panel, the fail and complete panels, the end-of-run score screen, the
/// game-over reward panel, the endless goal panel and the tilt tutorial. Panels that stop the ride
/// cover the whole screen, so nothing under them can be pressed; the end screen leaves the bottom
/// free for the touch panel's end buttons (after a crash the reward panel comes over them).
/// </summary>
internal static class RideHud
{
    // The weapon controls stand in the right-hand column above the nitrous pedal; the nitrous gauge sits over the speedometer.
    static readonly Color PillColor = new(0.05f, 0.07f, 0.11f, 0.62f), Ink = Color.white, Soft = new(1f, 1f, 1f, 0.72f),
        Gold = Color.Hex(0xFFD040), Shade = new(0f, 0f, 0f, 0.55f), Danger = Color.Hex(0xFF5A4A), CardTop = Color.Hex(0x27314A),
        CardBottom = Color.Hex(0x141A28), Dim = new(0.02f, 0.03f, 0.06f, 0.62f), ButtonGrey = Color.Hex(0x3A4458);

    /// <summary>
    /// The controller and the design object must exist already, because this method writes to their
    /// fields and binds the buttons to the design object's methods. It reads the mode here, at
    /// build time, so another mode needs the interface built again.
    /// </summary>
    public static RideHudParts Build(RideEnvironment env, RideMode mode, GameDesign design, GamePlayController run, playerBIKEControl bike)
    {
        var canvas = UiBuilder.Canvas("Canvas").transform;
        bool endless = mode == RideMode.Endless;

        // ---- the HUD: first child of the canvas, the weapon controls its first children ----
        var hud = UiBuilder.Node(canvas, "hudPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        WeaponsHud.Build(hud.transform, run, bike, 240f);

        // The row is laid out edge to edge from the left. The icon takes 10 to 70, the count 70 to
        // 150, the slash 150 to 166 and the target 166 to 242, inside a pill 244 wide. Widening
        // one piece means moving those after it.
        var coins = Pill(hud.transform, "coinIngameCointainer", Anchor.TopLeft, new Vector2(18f, -20f), new Vector2(244f, 80f));
        Icon(coins, Icons.Coin, new Vector2(10f, 0f), 60f, Anchor.Left);
        var coinsText = Number(coins, "coinsText", "0", 46f, new Vector2(70f, 0f), new Vector2(80f, 70f), TextAnchor.MiddleRight, Anchor.Left);
        run.coinsText = coinsText;
        // TargetText means a different thing in each branch. Outside endless rides it is the coin
        // target, and the slash is a label of its own so that the field holds just the number. In
        // an endless ride the slash is part of coinTargetText, and TargetText is assigned further
        // down to the count of close calls.
        if (endless)
        {
            run.coinTargetText = Number(coins, "coinTargetText", "/100", 30f, new Vector2(152f, -2f), new Vector2(90f, 60f), TextAnchor.MiddleLeft, Anchor.Left);
            run.coinTargetText.color = Soft;
        }
        else
        {
            Number(coins, "coinSlash", "/", 30f, new Vector2(150f, -2f), new Vector2(16f, 60f), TextAnchor.MiddleCenter, Anchor.Left).color = Soft;
            run.TargetText = Number(coins, "TargetText", "", 30f, new Vector2(166f, -2f), new Vector2(76f, 60f), TextAnchor.MiddleLeft, Anchor.Left);
            run.TargetText.color = Soft;
        }

        // It is parented to the canvas and not to the HUD, so hiding the HUD leaves it standing.
        // It starts 110 below the top, 10 under the coin pill, which ends at 20 + 80 = 100.
        var distance = Pill(canvas, "DistancePanel", Anchor.TopLeft, new Vector2(18f, -110f), new Vector2(210f, 60f));
        Icon(distance, RideArt.RoadIcon(), new Vector2(10f, 0f), 44f, Anchor.Left);
        run.distanceText = Number(distance, "distanceText", "0 m", 34f, new Vector2(62f, 0f), new Vector2(140f, 56f), TextAnchor.MiddleLeft, Anchor.Left);

        // Clock, fuel and close-call pills share one slot, and a ride shows at most one of them.
        // Their widths differ, so their offsets do too, to keep the left edge in place: on the 720
        // wide layout the clock starts at 360 + 22 - 98 = 284, the fuel pill at 360 + 42 - 118 =
        // 284 and the close-call pill at 360 + 32 - 108 = 284. The coin pill ends at 262.
        var clock = Pill(hud.transform, "clock_user_can_see", Anchor.Top, new Vector2(22f, -20f), new Vector2(196f, 80f));
        Icon(clock, Icons.Clock, new Vector2(10f, 0f), 56f, Anchor.Left);
        var clockText = Number(clock, "_clock", "0 : 30", 40f, new Vector2(70f, 0f), new Vector2(120f, 70f), TextAnchor.MiddleLeft, Anchor.Left);
        // Clock and fuel bar are built in every mode and merely switched off, because the design
        // object is given both of them below whatever the mode.
        clock.SetActive(mode == RideMode.Timed);

        var fuel = Pill(hud.transform, "HealthBox", Anchor.Top, new Vector2(42f, -20f), new Vector2(236f, 80f));
        Icon(fuel, Icons.FuelCan, new Vector2(10f, 0f), 54f, Anchor.Left);
        var track = UiBuilder.Panel(fuel.transform, "fuelTrack", Anchor.Left, new Vector2(72f, 0f), new Vector2(152f, 28f), new Color(1f, 1f, 1f, 0.18f), 14f);
        track.raycastTarget = false;
        // The image stretches over the whole track, and as a horizontally filled image it shows a
        // part of its width. The fuel level is therefore shown through its fill amount, not by
        // resizing it.
        var fill = UiBuilder.Image(track.transform, "Health_remaing", null, Vector2.Zero, Vector2.Zero, Color.Hex(0x5BE36A), Anchor.Stretch);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.cornerRadius = 14f;
        fill.raycastTarget = false;
        fuel.SetActive(mode == RideMode.Fuel);

        if (endless)
        {
            // Nothing outside keeps a reference to this pill, so it comes and goes with the HUD it
            // is parented to. The number in it is reached through run.TargetText.
            var calls = Pill(hud.transform, "closeCallPanel", Anchor.Top, new Vector2(32f, -20f), new Vector2(216f, 80f));
            Icon(calls, RideArt.CloseCallIcon(), new Vector2(10f, 0f), 56f, Anchor.Left);
            run.TargetText = Number(calls, "TargetText", "5", 40f, new Vector2(72f, 6f), new Vector2(60f, 50f), TextAnchor.MiddleLeft, Anchor.Left);
            SceneArt.LocalizedLabel(calls.transform, "closeCallsLeft", "close_calls_left", 19f, new Vector2(72f, -24f), new Vector2(144f, 26f),
                Soft, Anchor.Left, TextAnchor.MiddleLeft);
        }

        // The nitrous gauge above the nitrous pedal; its indicator lives outside it, so hiding the gauge keeps the budget.
        var nitrous = UiBuilder.Node(hud.transform, "nitrousobject", Anchor.Bottom, new Vector2(0f, 226f), new Vector2(220f, 44f)).gameObject;
        Icon(nitrous, Icons.Nitrous, new Vector2(0f, 0f), 44f, Anchor.Left);
        // The gauge runs from 0 to 100 and starts full. It is a display and not a control, so the
        // two lines after it stop it from being dragged and from catching touches.
        var gauge = UiBuilder.Slider(nitrous.transform, "countDown", new Vector2(46f, 0f), new Vector2(170f, 22f),
            new Color(0f, 0f, 0f, 0.45f), Color.Hex(0x46B4FF), 0f, 100f, 100f, Anchor.Left);
        gauge.interactable = false;
        gauge.gameObject.GetRequired<Image>().raycastTarget = false;
        // It is created after the slider because it takes the slider as its countDown. The gauge's
        // parent object becomes its scaler.
        var indicator = new GameObject("NitrousIndicator", canvas).AddComponent(new NitrousIndicator { nitrousDecrementSpeed = 20f, countDown = gauge });
        indicator.scaler = nitrous;

        // ---- the tilt tutorial: hides itself at once in a built game, which starts the ride's spawners ----
        var tutorialParent = UiBuilder.Node(canvas, "TutorialParent", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        // TiltTuto sits on this object and the card is a child of it, so switching off the card
        // alone leaves the component running. The touch panel is given the parent above both.
        var tuto = UiBuilder.Node(tutorialParent.transform, "TiltTuto", Anchor.Center, new Vector2(0f, 180f), new Vector2(520f, 200f)).gameObject;
        var description = Card(tuto.transform, "description", Anchor.Center, Vector2.Zero, new Vector2(520f, 200f));
        Icon(description, RideArt.Handlebar(), new Vector2(0f, -20f), 80f, Anchor.Top);
        SceneArt.LocalizedLabel(description.transform, "tiltText", "tilt_tutorial", 30f, new Vector2(0f, 30f), new Vector2(480f, 70f), Ink, Anchor.Bottom);
        tuto.AddComponent(new TiltTuto { description = description.gameObject, controller = run });

        // ---- the mission panels ----
        var endlessPanel = EndlessPanel(canvas, design, env);
        // The panel is already inactive here, which is why FindText searches inactive objects too.
        // The string has to match the name the label gets in EndlessPanel, or the field becomes
        // null.
        run.endlesstargettext = FindText(endlessPanel, "endlesstargettext");
        // The start panel is returned active and so greets the player. The pause, fail, complete,
        // endless and score panels switch themselves off before they return.
        var start = StartPanel(canvas, env, mode, design);
        var pause = PausePanel(canvas, env, design);
        var fail = FailPanel(canvas, env, mode);
        var complete = CompletePanel(canvas, env, design);
        // It is created after the fail and complete panels because its strip is shown together
        // with their banners and has to stand over them.
        var score = ScoreScreen(canvas, out var menuCaption, out var againCaption, out var againHint, out var shareCaption);
        // The rewarded-video offers: the prop buttons in the HUD under the counters, and over everything
        // the game-over panel the mission flow shows with the fail panel.
        RewardPanels.BuildPropButtons(hud.transform, Anchor.Left, new Vector2(14f, 226f));
        var reward = RewardPanels.BuildGameOverPanel(canvas);

        // The HUD, the distance pill and their like are handed out as references to the same
        // objects. The HUD and the distance pill go to both the design object and the controller,
        // so when one of them hides a panel it is hidden for the other as well.
        design.hudPanel = hud;
        design.DistancePanel = distance;
        design.clock_user_can_see = clock;
        design._clock = clockText;
        design.HealthBox = fuel;
        design.Health_remaing = fill;
        design.Startmessagepanel = start;
        design.TargetDetail = FindText(start, "TargetDetail");
        design.pausePanel = pause;
        design.FailPanel = fail;
        design.CompletePanel = complete;
        design.gameOverRewardPanel = reward.gameObject;
        design.nitrousobject = nitrous;
        design.Score = score.gameObject;
        run.hudPanel = hud;
        run.DistancePanel = distance;
        run.endlessTargetPenal = endlessPanel;

        return new RideHudParts
        {
            Hud = hud, CoinPill = coins, DistancePill = distance, Nitrous = nitrous, TutorialParent = tutorialParent,
            EndlessPanel = endlessPanel, MenuCaption = menuCaption, AgainCaption = againCaption, AgainHint = againHint,
            ShareCaption = shareCaption, Score = score,
        };
    }

    // ---- panels ----

    static GameObject StartPanel(Transform canvas, RideEnvironment env, RideMode mode, GameDesign design)
    {
        var panel = Backdrop(canvas, "Startmessagepanel");
        var card = Card(panel.transform, "missionCard", Anchor.Center, new Vector2(0f, 40f), new Vector2(600f, 660f));
        var ct = card.transform;
        Stripe(ct, env.Accent);
        Title(ct, "rideTitle", env.TitleKey, 58f, new Vector2(0f, -30f), Ink);
        var modeLine = SceneArt.LocalizedLabel(ct, "rideMode", mode.TitleKey, 30f, new Vector2(0f, -112f), new Vector2(540f, 44f), env.Accent.Brighter(), Anchor.Top);
        modeLine.fontStyle = FontStyle.Bold;
        // An endless ride has no level, so the line is left out. The pieces below it have fixed
        // offsets and do not move up.
        if (mode != RideMode.Endless)
        {
            var level = UiBuilder.Label(ct, "rideLevel", "", 26f, new Vector2(0f, -152f), new Vector2(540f, 36f), Soft, TextAnchor.MiddleCenter, Anchor.Top);
            // The level is read here, while the panel is being built, and given to the label as
            // its number.
            level.gameObject.AddComponent(new RideLabel { key = "level_n", number = MainMenu.CurrentLevel });
        }
        UiBuilder.Panel(ct, "rule", Anchor.Top, new Vector2(0f, -204f), new Vector2(440f, 3f), new Color(1f, 1f, 1f, 0.22f), 1.5f).raycastTarget = false;
        Icon(card, mode == RideMode.Endless ? RideArt.CloseCallIcon() : Icons.Coin, new Vector2(0f, -222f), 92f, Anchor.Top);
        // Build looks this label up by its object name to fill design.TargetDetail, so the name
        // must change in both places or in neither. Its first text is the localised fallback, or
        // empty when there is no localisation manager or no such value.
        var target = UiBuilder.Label(ct, "TargetDetail", "", 36f, new Vector2(0f, -320f), new Vector2(520f, 110f), Ink, TextAnchor.MiddleCenter, Anchor.Top);
        target.fontStyle = FontStyle.Bold;
        target.lineSpacing = 1.1f;
        // Shown as it stands when the stored language is neither of the table's two.
        target.text = LocalizationManager._instance?.GetValue("mission_fallback") ?? "";
        var hint = SceneArt.LocalizedLabel(ct, "controlsHint", "ride_hint", 24f, new Vector2(0f, 160f), new Vector2(540f, 60f), Soft, Anchor.Bottom);
        hint.lineSpacing = 1.15f;
        var go = BigButton(ct, "resumeGame", "start", new Vector2(0f, 36f), new Vector2(380f, 112f), env.Accent, design.resumeGame, Anchor.Bottom);
        // BigButton sets its caption at size 40, and the start button's is raised afterwards. The
        // caption is sure to exist, since BigButton has already looked it up.
        go.GetComponentInChildren<Text>()!.fontSize = 50f;
        return panel;
    }

    /// <summary>
    /// The four buttons stand 22 apart, each offset being the previous one minus that button's
    /// height and 22: -150 - 104 - 22 = -276, then -276 - 96 - 22 = -394, then -512. The last ends
    /// at 608 on a card 680 high, so a fifth button needs a taller card.
    /// </summary>
    static GameObject PausePanel(Transform canvas, RideEnvironment env, GameDesign design)
    {
        var panel = Backdrop(canvas, "pausePanel");
        var card = Card(panel.transform, "pauseCard", Anchor.Center, new Vector2(0f, 20f), new Vector2(520f, 680f));
        var ct = card.transform;
        Stripe(ct, env.Accent);
        Title(ct, "pauseTitle", "paused", 58f, new Vector2(0f, -30f), Ink);
        BigButton(ct, "resumeGame", "resume", new Vector2(0f, -150f), new Vector2(380f, 104f), env.Accent, design.resumeGame, Anchor.Top);
        // The string passed to design.Buttons is a command and not a localisation key; the caption
        // comes from the key "dialog_restart". Home works the same way, while settings goes
        // straight to the desktop shell.
        BigButton(ct, "retry", "dialog_restart", new Vector2(0f, -276f), new Vector2(380f, 96f), ButtonGrey, () => design.Buttons("retry"), Anchor.Top);
        BigButton(ct, "home", "home", new Vector2(0f, -394f), new Vector2(380f, 96f), ButtonGrey, () => design.Buttons("home"), Anchor.Top);
        BigButton(ct, "settings", "settings", new Vector2(0f, -512f), new Vector2(380f, 96f), ButtonGrey, Desktop.DesktopShell.OpenSettings, Anchor.Top);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// It has no backdrop, and its banner takes no raycasts, so touches still reach the touch
    /// panel's end buttons. The title is created empty and carries an EndTitle component in place
    /// of a fixed key.
    /// </summary>
    static GameObject FailPanel(Transform canvas, RideEnvironment env, RideMode mode)
    {
        var panel = UiBuilder.Node(canvas, "FailPanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        var banner = Banner(panel.transform, "failBanner", Danger);
        var title = UiBuilder.Label(banner.transform, "failTitle", "", 60f, new Vector2(0f, 14f), new Vector2(640f, 80f), Ink);
        title.fontStyle = FontStyle.Bold;
        title.outline = Shade;
        title.gameObject.AddComponent<EndTitle>();
        Subtitle(banner.transform, env, mode);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Like the fail panel it has no backdrop, but it adds a button of its own. On the 1280 high
    /// layout that button spans 564 to 656 from the top, clear of the score strip, which ends at
    /// 254 + 200 = 454.
    /// </summary>
    static GameObject CompletePanel(Transform canvas, RideEnvironment env, GameDesign design)
    {
        var panel = UiBuilder.Node(canvas, "CompletePanel", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        var banner = Banner(panel.transform, "completeBanner", Color.Hex(0x2EA84A));
        Title(banner.transform, "completeTitle", "mission_complete", 56f, new Vector2(0f, -26f), Ink).outline = Shade;
        // The loop gives side stars of size 58 at x -70 and 70, and a middle one of size 72 that
        // sits 8 higher, at -100 instead of -108.
        for (int i = -1; i <= 1; i++)
            Icon(banner, Icons.Star, new Vector2(i * 70f, -108f + (i == 0 ? 8f : 0f)), i == 0 ? 72f : 58f, Anchor.Top);
        BigButton(panel.transform, "next", "next", new Vector2(0f, 30f), new Vector2(320f, 92f), Color.Hex(0x2EA84A), () => design.Buttons("next"), Anchor.Center);
        panel.SetActive(false);
        return panel;
    }

    static EndScoreDisplayer ScoreScreen(Transform canvas, out GameObject menuCaption, out GameObject againCaption, out GameObject againHint, out GameObject shareCaption)
    {
        // Shown by the mission flow; it counts up each time it is shown, so it starts hidden.
        var score = UiBuilder.Node(canvas, "Score", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        // A strip under the fail or complete banner, clear of the game-over reward panel's card below it.
        var card = Card(score.transform, "scoreCard", Anchor.Top, new Vector2(0f, -254f), new Vector2(660f, 200f));
        var ct = card.transform;
        // Columns are 200 wide and 214 apart, which leaves gaps of 14: -314 to -114, -100 to 100
        // and 114 to 314. The card reaches 330 to either side.
        var coins = ScoreColumn(ct, "coins", Icons.Coin, -214f, "endCoinsText");
        var distance = ScoreColumn(ct, "distance", RideArt.RoadIcon(), 0f, "endDistanceText");
        var best = ScoreColumn(ct, "best", Icons.Star, 214f, "bestDistanceText");
        best.color = Gold;

        // The positive offsets push the sticker 8 past the card's right edge and 22 above its top.
        // It starts hidden, and the score display gets it as NewSticker.
        var sticker = UiBuilder.Panel(ct, "NewSticker", Anchor.TopRight, new Vector2(8f, 22f), new Vector2(74f, 24f), Danger, 12f);
        sticker.raycastTarget = false;
        var stickerText = SceneArt.LocalizedLabel(sticker.transform, "newBestText", "new_best", 13f, Vector2.Zero, Vector2.Zero, Ink, Anchor.Stretch);
        stickerText.fontStyle = FontStyle.Bold;
        sticker.gameObject.SetActive(false);

        // Captions under the touch panel's three end buttons, shown once the count-up is done. The
        // play-again caption sits where the score screen moves it for a first level or an endless ride.
        var captions = UiBuilder.Node(score.transform, "endCaptions", Anchor.Bottom, new Vector2(0f, 40f), new Vector2(351f, 150f)).gameObject;
        var cap = captions.transform;
        // The box is 240 wide and starts at 55.5, so its centre is 175.5, the middle of the 351
        // wide parent. The other two are shifted 200 to either side, matching the touch panel's
        // end buttons, which stand at -200, 0 and 200 once their sideways nudge of 40 is undone.
        // Move captions and buttons together.
        againCaption = Caption(cap, "playAgainCaption", "play_again", Anchor.TopLeft, new Vector2(55.5f, -75f), Ink);
        menuCaption = Caption(cap, "menuCaption", "dialog_menu", Anchor.TopLeft, new Vector2(55.5f - 200f, -88f), Soft);
        shareCaption = Caption(cap, "shareCaption", "share", Anchor.TopLeft, new Vector2(55.5f + 200f, -88f), Soft);
        againHint = SceneArt.LocalizedLabel(score.transform, "endHint", "end_hint", 26f, new Vector2(0f, 140f), new Vector2(600f, 40f), Gold).gameObject;
        // Each caption is switched off by itself while the parent stays on, because they are
        // handed out separately and can then be shown one at a time.
        foreach (var g in new[] { againCaption, menuCaption, shareCaption, againHint }) g.SetActive(false);

        // The source is created before the display that takes it as Coinsound. With playOnAwake
        // off, showing the screen does not sound a tick by itself.
        var tick = score.AddComponent(new Platform.Audio.AudioSource { clip = SoundBank.CountTick, playOnAwake = false, volume = 0.5f });
        var display = score.AddComponent(new EndScoreDisplayer
        {
            coinsText = coins, distancetext = distance, bestDistanceText = best, NewSticker = sticker.gameObject, Coinsound = tick,
        });
        score.SetActive(false);
        return display;
    }

    static GameObject EndlessPanel(Transform canvas, GameDesign design, RideEnvironment env)
    {
        var panel = Backdrop(canvas, "endlessTargetPenal");
        var card = Card(panel.transform, "goalCard", Anchor.Center, new Vector2(0f, 40f), new Vector2(560f, 560f));
        var ct = card.transform;
        Stripe(ct, Gold);
        Icon(card, Icons.Star, new Vector2(0f, -40f), 110f, Anchor.Top);
        Title(ct, "goalTitle", "goal_reached", 48f, new Vector2(0f, -160f), Gold);
        var text = UiBuilder.Label(ct, "endlesstargettext", "", 32f, new Vector2(0f, -236f), new Vector2(500f, 170f), Ink, TextAnchor.MiddleCenter, Anchor.Top);
        text.lineSpacing = 1.15f;
        // The start and pause panels pass design.resumeGame directly. This button needs a lambda,
        // because it also closes its own panel once the resume call has returned.
        BigButton(ct, "resumeGame", "keep_riding", new Vector2(0f, 46f), new Vector2(360f, 100f), env.Accent, () =>
        {
            design.resumeGame();
            panel.SetActive(false);
        }, Anchor.Bottom);
        panel.SetActive(false);
        return panel;
    }

    // ---- pieces ----

    static GameObject Pill(Transform parent, string name, Anchor anchor, Vector2 pos, Vector2 size)
    {
        // The corner radius is half the height, which makes the ends full half circles: a pill 80
        // high gets a radius of 40.
        var img = UiBuilder.Panel(parent, name, anchor, pos, size, PillColor, size.Y * 0.5f);
        img.raycastTarget = false;
        return img.gameObject;
    }

    static Image Card(Transform parent, string name, Anchor anchor, Vector2 pos, Vector2 size)
    {
        // The tint is white so that the gradient keeps its own colours, with a little
        // transparency. Unlike Pill and Banner, this method leaves the image's raycast setting
        // alone.
        var img = UiBuilder.Image(parent, name, SceneArt.VerticalGradient("ride-card", CardTop, CardBottom), pos, size, Color.white.WithAlpha(0.97f), anchor);
        img.cornerRadius = 34f;
        return img;
    }

    static void Stripe(Transform card, Color accent) =>
        UiBuilder.Panel(card, "accent", Anchor.Top, new Vector2(0f, -10f), new Vector2(180f, 8f), accent, 4f).raycastTarget = false;

    /// <summary>
    /// Anchors from (0, 0) to (1, 1) with zero offsets make it follow the canvas at any size.
    /// Raycasts are not switched off here, since catching presses is part of its purpose.
    /// </summary>
    static GameObject Backdrop(Transform canvas, string name) =>
        UiBuilder.Panel(canvas, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim).gameObject;

    static Image Banner(Transform parent, string name, Color color)
    {
        var img = UiBuilder.Panel(parent, name, Anchor.Top, new Vector2(0f, -70f), new Vector2(660f, 170f), color.WithAlpha(0.94f), 36f);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Three pieces make one line around the banner's middle. The ride's name is right-aligned in
    /// -310 to -10, the mode left-aligned in 10 to 310, and the dot fills the 20 between, so the
    /// dot stays centred however long the two texts are.
    /// </summary>
    static void Subtitle(Transform banner, RideEnvironment env, RideMode mode)
    {
        var envName = SceneArt.LocalizedLabel(banner, "endEnvironment", env.TitleKey, 28f, new Vector2(-10f, 22f), new Vector2(300f, 40f),
            Soft, Anchor.Bottom, TextAnchor.MiddleRight);
        envName.rectTransform.anchoredPosition = new Vector2(-160f, 22f);
        SceneArt.LocalizedLabel(banner, "endMode", mode.TitleKey, 28f, new Vector2(160f, 22f), new Vector2(300f, 40f), Soft, Anchor.Bottom, TextAnchor.MiddleLeft);
        UiBuilder.Label(banner, "endDot", "·", 28f, new Vector2(0f, 22f), new Vector2(20f, 40f), Soft, TextAnchor.MiddleCenter, Anchor.Bottom);
    }

    /// <summary>
    /// It takes a localisation key, not a text: the label is created empty and its RideLabel
    /// supplies the words in upper case. The box grows with the font, so size 58 gives a height of
    /// about 81. The label is returned so that a caller can still style it, as the complete panel
    /// does with an outline.
    /// </summary>
    static Text Title(Transform parent, string name, string key, float size, Vector2 pos, Color color)
    {
        var label = UiBuilder.Label(parent, name, "", size, pos, new Vector2(560f, size * 1.4f), color, TextAnchor.MiddleCenter, Anchor.Top);
        label.fontStyle = FontStyle.Bold;
        label.gameObject.AddComponent(new RideLabel { key = key, upper = true }.Prepared());
        return label;
    }

    /// <summary>One of the score strip's three columns: icon, counted value, caption.</summary>
    static Text ScoreColumn(Transform card, string key, Texture2D icon, float x, string valueName)
    {
        // The key does double duty as the prefix of the object names and as the localisation key
        // of the caption, so renaming it changes the caption too.
        var column = UiBuilder.Node(card, key + "Column", Anchor.Center, new Vector2(x, 0f), new Vector2(200f, 180f)).transform;
        var back = UiBuilder.Panel(column, key + "Back", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.06f), 22f);
        back.raycastTarget = false;
        var image = UiBuilder.Image(column, key + "Icon", icon, new Vector2(0f, -10f), new Vector2(54f, 54f), Color.white, Anchor.Top);
        image.raycastTarget = false;
        image.preserveAspect = true;
        var value = UiBuilder.Label(column, valueName, "0", 50f, new Vector2(0f, 6f), new Vector2(196f, 70f), Ink, TextAnchor.MiddleCenter, Anchor.Center);
        value.fontStyle = FontStyle.Bold;
        // A large value stays on one line instead of breaking inside its box.
        value.wrap = false;
        SceneArt.LocalizedLabel(column, key + "Caption", key, 24f, new Vector2(0f, 10f), new Vector2(196f, 34f), Soft, Anchor.Bottom);
        return value;
    }

    /// <summary>
    /// It returns the object and not the text, because the callers just switch captions on and off.
    /// </summary>
    static GameObject Caption(Transform parent, string name, string key, Anchor anchor, Vector2 pos, Color color)
    {
        var label = SceneArt.LocalizedLabel(parent, name, key, 28f, pos, new Vector2(240f, 44f), color, anchor);
        label.fontStyle = FontStyle.Bold;
        label.outline = Shade;
        return label.gameObject;
    }

    static GameObject BigButton(Transform parent, string name, string key, Vector2 pos, Vector2 size, Color face, Action onClick, Anchor anchor)
    {
        var button = UiBuilder.Button(parent, name, "", pos, size, face, onClick, anchor, 40f, Ink, size.Y * 0.5f);
        // The caption is found by the child's name, the button's name followed by "Text", so
        // "retry" leads to "retryText". This depends on how UiBuilder.Button names its label, and
        // a different name there would break the next line.
        var label = button.gameObject.transform.Find(name + "Text")!.gameObject;
        label.GetRequired<Text>().fontStyle = FontStyle.Bold;
        label.AddComponent(new RideLabel { key = key, upper = true }.Prepared());
        return button.gameObject;
    }

    static Text Number(GameObject parent, string name, string text, float size, Vector2 pos, Vector2 box, TextAnchor align, Anchor anchor)
    {
        var label = UiBuilder.Label(parent.transform, name, text, size, pos, box, Ink, align, anchor);
        label.fontStyle = FontStyle.Bold;
        label.outline = new Color(0f, 0f, 0f, 0.35f);
        label.wrap = false;
        return label;
    }

    /// <summary>
    /// The box is square, and preserveAspect fits a texture of another shape into it without
    /// stretching. With raycasts off, an icon on a button or pill does not catch the touch.
    /// </summary>
    static void Icon(GameObject parent, Texture2D texture, Vector2 pos, float size, Anchor anchor)
    {
        var img = UiBuilder.Image(parent.transform, "icon", texture, pos, new Vector2(size, size), Color.white, anchor);
        img.preserveAspect = true;
        img.raycastTarget = false;
    }

    /// <summary>
    /// Card and Banner return an Image while Pill returns a GameObject; this overload lets both
    /// kinds of parent be passed as they are.
    /// </summary>
    static void Icon(Image parent, Texture2D texture, Vector2 pos, float size, Anchor anchor) => Icon(parent.gameObject, texture, pos, size, anchor);

    /// <summary>
    /// Returns the first text at or below the root whose object name matches exactly, including
    /// case, or null when there is none. Inactive children are searched too, because some panels
    /// are switched off before Build looks inside them.
    /// </summary>
    static Text? FindText(GameObject root, string name)
    {
        var list = root.GetComponentsInChildren<Text>(true);
        foreach (var t in list)
            if (t.gameObject.name == name) return t;
        return null;
    }
}

/// <summary>
/// The shade moves each colour channel 35% of the way to white: 0.2 becomes 0.2 + 0.8 × 0.35 =
/// 0.48, and a channel already at 1 stays there. Dark accents are therefore lifted more than light
/// ones.
/// </summary>
internal static class ColorShades
{
    /// <summary>A lighter shade for text on dark cards.</summary>
    public static Color Brighter(this Color c) => Color.Lerp(c, Color.white, 0.35f);
}
