/*
 * Builds the whole main menu in code and wires it to one MainMenu component. Build starts the
 * worker-made art, creates MainMenu and its click sound, then the 3D showroom, then three canvases
 * whose builders store their panels and controls in MainMenu's fields. Presses come back either as
 * a short command string through menu.Buttons, such as "play" or "QL", or as a direct method call.
 * The pop-ups are built before the title panel, whose support button needs the panel they return.
 * Panels reached later are deactivated once filled, which leaves the title panel showing.
 */
using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Host;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// "MainMenu", build index 1 (also "mainMenu"): the showroom with the three menu bikes on a
/// turntable, and the menu's panels drawn for a portrait 720 × 1280 column — title, bike,
/// environment, mode, level and loading panels, the quit, free-coins, unlock and customer-service
/// pop-ups, the coin balance and the sound toggle — all wired to <see cref="MainMenu"/>.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const string Alias = "mainMenu";
    public const int BuildIndex = 1;
    /// <summary>Number of level buttons on the level panel.</summary>
    public const int LevelCount = 10;

    static readonly Color ShowroomTop = Color.Hex(0x1A2444), ShowroomFloor = Color.Hex(0x2A3558);

    /// <summary>
    /// Called by the program as it starts, with the scene it was asked to start in: when that is this
    /// menu, its content starts being made on worker threads while the window opens
    /// (<see cref="MenuArt.Prepare"/>); the menu's build waits for whatever is not ready yet.
    /// </summary>
    public static void PrepareFirstScene(string? scene)
    {
        // The match is exact and case-sensitive: "MainMenu", "mainMenu" and "1" start the work,
        // while "mainmenu" and null do not. A miss costs just the head start, because Build calls
        // Prepare itself.
        if (scene is Name or Alias || scene == BuildIndex.ToString(CultureInfo.InvariantCulture)) MenuArt.Prepare();
    }

    public static void Build()
    {
        // The pictures and bike meshes are made on worker threads while the panels are built here
        // (already under way when the program started in this menu); all are done before the build ends.
        MenuArt.Prepare();
        var engine = Engine.Current;
        new GameObject("Constant").AddComponent(new Constant { isTest = false });
        RewardNode.Ensure();

        var menu = new GameObject("MainMenu").AddComponent<MainMenu>();
        // With playOnAwake off, building the menu makes no sound; MainMenu receives the source and
        // plays it when needed.
        var click = new GameObject("ButtonClick").AddComponent(new AudioSource { clip = MenuArt.Click, playOnAwake = false, volume = 0.7f });
        menu.ButtonClick = click;

        BuildShowroom(engine, menu);

        // Panels, pop-ups and the loading screen get a canvas each, with rising numbers 10 and 20,
        // so that a pop-up covers the panels and the loading screen covers both. Within one canvas
        // the order of creation decides what is on top.
        var canvas = UiBuilder.Canvas("Canvas").transform;
        var popups = UiBuilder.Canvas("PopupCanvas", 10).transform;
        var loading = UiBuilder.Canvas("LoadingCanvas", 20).transform;

        // This has to run before BuildTitlePanel, which captures the returned panel in the click
        // handler of its support button.
        var kefu = BuildPopups(popups, menu);
        BuildTitlePanel(canvas, menu, kefu);
        BuildBikePanel(canvas, menu);
        BuildEnvironmentPanel(canvas, menu);
        BuildModePanel(canvas, menu);
        BuildLevelPanel(canvas, menu);
        // Last in its canvas, so the balance and the sound toggle draw over every panel.
        BuildTopBar(canvas, menu);
        BuildLoadingPanel(loading, menu);
        MenuArt.FinishPreparing();
    }

    // ---- 3D: cameras and the turntable ----

    static void BuildShowroom(Engine engine, MainMenu menu)
    {
        var menuCam = SceneArt.MainCamera(MenuUi.BackgroundTop);
        menuCam.gameObject.name = "MenuCamera";
        // MainMenu holds this camera and the QuadCamera made below. This one is left active and
        // the other is switched off, so the menu opens on the plain background.
        menu.MenuCamera = menuCam.gameObject;

        var render = engine.Render;
        render.LightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.7f));
        render.LightColor = Color.Hex(0xFFF1DC);
        render.AmbientColor = Color.Hex(0x7E8AA8);
        // Fog starts far behind the set. The bike camera stands 9.8 in front of the room's centre
        // and the backdrop 8 behind it, about 18 apart, so a start of 60 leaves the showroom
        // clear.
        render.FogStart = 60f;
        render.FogEnd = 200f;
        render.HorizonColor = ShowroomTop;
        render.SkyColor = ShowroomTop;

        var room = new GameObject("Showroom");
        // The room lies 500 below the world origin. Its contents are children with local
        // positions, and the bike camera is offset from this position, so changing this line moves
        // the set as a whole. The camera is no child of the room, though, and would stay behind if
        // the room moved after the build.
        room.transform.position = new Vector3(0f, -500f, 0f);
        var floor = new MeshBuilder().Paint(ShowroomFloor).Disc(Vector3.Zero, Vector3.UnitY, 9f, 48).ToMesh("showroom-floor");
        Parts.MeshChild(room.transform, "Floor", floor, Materials.VertexLit);
        // The wall stands at z 8 with its normal along -Z, towards the bike camera at z -9.8. Its
        // material is unlit, so the light set above does not shade the gradient.
        var wall = new MeshBuilder().Paint(Color.white)
            .Quad(new Vector3(-14f, -1f, 8f), new Vector3(14f, -1f, 8f), new Vector3(14f, 12f, 8f), new Vector3(-14f, 12f, 8f), -Vector3.UnitZ,
                new Vector2(0f, 1f), new Vector2(1f, 0f))
            .ToMesh("showroom-wall");
        Parts.MeshChild(room.transform, "Backdrop", wall,
            Materials.Textured(SceneArt.VerticalGradient("showroom-wall", Color.Hex(0x0E1530), Color.Hex(0x3A4F86)), Color.white, unlit: true));

        // The plate, the rim and the bikes all belong to this one object, so turning it turns them
        // together, while the floor and the backdrop stay still under the room.
        var table = new GameObject("Turntable", room.transform) { tag = "quad" };
        // Two stacked cylinders form the plate: a base from y 0 to 0.14 that narrows from radius
        // 2.05 to 1.95, and a thin disc of radius 1.7 on it that ends at y 0.16.
        var plate = new MeshBuilder()
            .Paint(Color.Hex(0x3A4566)).Cylinder(Vector3.Zero, new Vector3(0f, 0.14f, 0f), 2.05f, 1.95f, 48)
            .Paint(Color.Hex(0x1E2540)).Cylinder(new Vector3(0f, 0.14f, 0f), new Vector3(0f, 0.16f, 0f), 1.7f, 1.7f, 48)
            .ToMesh("turntable");
        Parts.Show(table, plate, Materials.VertexLit);
        var rim = new MeshBuilder().Paint(Color.white).Torus(new Vector3(0f, 0.08f, 0f), Vector3.UnitY, 2.02f, 0.035f, 64, 6).ToMesh("turntable-rim");
        Parts.MeshChild(table.transform, "Rim", rim, Materials.Glow(Color.Hex(0xFF8A2A)));
        for (int i = 0; i < 3; i++)
        {
            var bike = Bikes.MenuBike(i, table.transform);
            bike.name = "bike" + i.ToString(CultureInfo.InvariantCulture);
            // The height 0.16 equals the top of the plate, so the two must change together or the
            // bikes float or sink. All three bikes share this spot and angle, so they overlap
            // unless just one is shown.
            bike.transform.localPosition = new Vector3(0f, 0.16f, 0f);
            bike.transform.localRotation = Rotation.Euler(0f, -60f, 0f);
            // Bikes are added in loop order, so a bike's position in the list is the same number
            // that MenuBike received and that its name ends with.
            menu.bike.Add(bike);
        }
        menu.rot = table;
        menu.QuadCenter = new GameObject("QuadCenter", room.transform);

        var quadCam = new GameObject("QuadCamera") { tag = "MainCamera" };
        var cam = quadCam.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        cam.backgroundColor = ShowroomTop;
        // With the room at y -500 the camera stands at (0, -497.4, -9.8) and aims at (0, -499.28,
        // 0), which looks slightly down on the bike. The position is set first because LookAt
        // works out the rotation from it.
        quadCam.transform.position = room.transform.position + new Vector3(0f, 2.6f, -9.8f);
        quadCam.transform.LookAt(room.transform.position + new Vector3(0f, 0.72f, 0f));
        quadCam.SetActive(false);
        menu.QuadCamera = quadCam;
    }

    // ---- screen-space panels ----

    static void BuildTopBar(Transform canvas, MainMenu menu)
    {
        var bar = UiBuilder.Node(canvas, "TopBar", Anchor.Top, Vector2.Zero, new Vector2(720f, 120f)).transform;
        // The pill ends 118 from the right edge. The sound button takes 24 to 102, so 16 stay free
        // between them, and both are centred 63 below the top (30 + 33 and 24 + 39). The corner
        // radius 33 is half the height, which rounds the ends fully.
        var pill = UiBuilder.Panel(bar, "CoinPill", Anchor.TopRight, new Vector2(-118f, -30f), new Vector2(226f, 66f), MenuUi.Shade, 33f);
        pill.raycastTarget = false;
        MenuUi.Icon(pill.transform, "CoinIcon", Icons.Coin, new Vector2(6f, 0f), 56f, Anchor.Left);
        var coins = UiBuilder.Label(pill.transform, "coins", "0", 36f, new Vector2(-18f, 0f), new Vector2(148f, 60f), MenuUi.Gold,
            TextAnchor.MiddleRight, Anchor.Right);
        coins.fontStyle = FontStyle.Bold;
        coins.wrap = false;
        menu.coins = coins;

        var sound = MenuUi.IconButton(bar, "sound", null, new Vector2(-24f, -24f), 78f, MenuUi.Shade, () => menu.Buttons("sound"), Anchor.TopRight);
        var on = MenuUi.Icon(sound.transform, "Musicon", Icons.SoundOn, Vector2.Zero, 50f);
        // Sound off: a red badge over the whole button, so it hides the on icon beneath it.
        var off = UiBuilder.Panel(sound.transform, "Musicoff", Anchor.Center, Vector2.Zero, new Vector2(78f, 78f), MenuUi.Red, 39f);
        off.raycastTarget = false;
        MenuUi.Icon(off.transform, "MusicoffIcon", Icons.SoundOff, Vector2.Zero, 50f);
        var pulse = new AnimationClip("musicoff-pulse", WrapMode.Loop);
        // One beat lasts 0.9 seconds: the badge grows to 1.18 at 0.45 and is back at 1 at the end.
        // The last key equals the first, so the loop has no jump.
        pulse.SetCurve("", AnimatedProperty.LocalScale,
            new Keyframe3(0f, Vector3.One), new Keyframe3(0.45f, new Vector3(1.18f, 1.18f, 1f)), new Keyframe3(0.9f, Vector3.One));
        var anim = off.gameObject.AddComponent(new LegacyAnimation { playAutomatically = true });
        anim.AddClip(pulse);
        // Both icons start hidden, so neither state is claimed before the code that holds the two
        // references activates one of them.
        on.gameObject.SetActive(false);
        off.gameObject.SetActive(false);
        menu.Musicon = on.gameObject;
        menu.Musicoff = off.gameObject;
    }

    static void BuildTitlePanel(Transform canvas, MainMenu menu, GameObject kefuPanel)
    {
        // This panel is not deactivated at the end of its builder, as the bike, environment, mode,
        // level and loading panels are, because the menu opens on it.
        var panel = MenuUi.FullPanel(canvas, "mainMenuPanel").transform;
        menu.mainMenuPanel = panel.gameObject;

        var logo = UiBuilder.Image(panel, "logo", SceneArt.Logo(), new Vector2(0f, -170f), new Vector2(260f, 260f), Color.white, Anchor.Top);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        var title = MenuUi.Title(panel, "game_title", "game_title", new Vector2(0f, -450f), 80f);
        // Title takes no box size, so the box is widened afterwards to give the 80-point game name
        // room.
        title.rectTransform.sizeDelta = new Vector2(680f, 110f);
        MenuUi.Label(panel, "splash_tagline", "splash_tagline", 32f, new Vector2(0f, -548f), new Vector2(660f, 50f), MenuUi.Muted, Anchor.Top);

        var play = MenuUi.TextButton(panel, "play", "play", new Vector2(0f, -70f), new Vector2(460f, 128f), MenuUi.Orange,
            () => menu.Buttons("play"), Anchor.Center, 54f);
        play.gameObject.AddComponent(new ButtonScaleEff { scaleValue = 1.06f });

        // The free-coins video: shown only while the host offers videos.
        var jili = MenuUi.TextButton(panel, "JiLi", "btn_free_coins", new Vector2(0f, -226f), new Vector2(460f, 100f), MenuUi.Blue,
            () => menu.JiLi(), Anchor.Center, 36f, MenuArt.Video);
        jili.gameObject.AddComponent(new ButtonMgr { name = BTN.REWARD });

        // Any channel: the desktop player's own language switch.
        var langSwitch = MenuUi.TextButton(panel, "onChangeLangClick", "lang_switch", new Vector2(24f, -30f), new Vector2(170f, 66f),
            MenuUi.Shade, null, Anchor.TopLeft, 30f);
        // The handler is a method of a component on the button itself, so the button has to exist
        // first. That is why it is created with a null click action and the listener is added
        // here.
        langSwitch.onClick.AddListener(langSwitch.gameObject.AddComponent<ButtonClick>().onChangeLangClick);

        BuildAgeBadge(panel);
        ClassicMenuScene.AddEntryButton(panel, new Vector2(0f, -352f), new Vector2(460f, 92f));
        Desktop.DesktopEntry.SettingsButton(panel, new Vector2(-24f, -124f), 78f, Anchor.TopRight);

        // The host's buttons, in one centred row that closes up around the hidden ones.
        var row = UiBuilder.Node(panel, "HostButtons", Anchor.Bottom, new Vector2(0f, 150f), new Vector2(700f, 76f)).transform;
        row.gameObject.AddComponent(new CenteredRow { spacing = 12f });
        HostButton(row, "clickYS", "btn_privacy", BTN.YINSI, static m => m.clickYS());
        HostButton(row, "more", "btn_more_games", BTN.MOREGAME, static m => m.more());
        var kefu = HostButton(row, "kefu", "btn_support", BTN.KEFU, null);
        // HostButton was given a null handler for this button, so opening the support panel is its
        // own click action. The panel lives on the pop-up canvas and therefore shows above this
        // one.
        kefu.onClick.AddListener(() => kefuPanel.SetActive(true));
        HostButton(row, "changeLang", "language", BTN.LANG, static m => m.changeLang());
        var exit = HostButton(row, "exit", "btn_exit", BTN.EXIT, static m => m.exit());
        // Without a host the exit call does nothing; the desktop player confirms leaving instead.
        exit.onClick.AddListener(() => { if (!JavaBridge.IsInstalled) menu.Buttons("back"); });
    }

    /// <summary>
    /// Makes one button of the host row and puts a ButtonMgr with the given role on it. The
    /// position is zero because the row arranges its children. The handler receives that same
    /// ButtonMgr, which lets callers pass static lambdas that capture nothing; with a null handler
    /// the caller adds its own listener.
    /// </summary>
    static Button HostButton(Transform row, string name, string key, BTN role, Action<ButtonMgr>? handler)
    {
        var b = MenuUi.TextButton(row, name, key, Vector2.Zero, new Vector2(164f, 70f), MenuUi.Glass, null, Anchor.Center, 26f, radius: 20f);
        var mgr = b.gameObject.AddComponent(new ButtonMgr { name = role });
        if (handler != null) b.onClick.AddListener(() => handler(mgr));
        return b;
    }

    static void BuildAgeBadge(Transform panel)
    {
        // The button's own face has alpha 0, so it takes the touch while just the picture and the
        // text plate added below are seen.
        var age = UiBuilder.Button(panel, "age", "", new Vector2(24f, -116f), new Vector2(116f, 116f), new Color(1f, 1f, 1f, 0f), null,
            Anchor.TopLeft);
        // The button comes with a caption child named after it plus "Text". The badge draws its
        // own label, so the empty caption is removed; a new button name needs the same change
        // here.
        GameObject.Destroy(age.transform.Find("ageText")!.gameObject);
        age.gameObject.AddComponent(new ButtonMgr { name = BTN.AGE });
        var img = UiBuilder.Image(age.transform, "img", null, Vector2.Zero, new Vector2(108f, 108f), Color.white);
        img.preserveAspect = true;
        img.raycastTarget = false;
        // Stretched with size zero, the plate fills the 116 by 116 button. The label inside uses
        // (-12, -8), which makes it 104 by 108 and keeps the words off the edge.
        var textBack = UiBuilder.Panel(age.transform, "Text", Anchor.Stretch, Vector2.Zero, Vector2.Zero, MenuUi.Shade, 20f);
        textBack.raycastTarget = false;
        var text = MenuUi.Label(textBack.transform, "AgeAdult", "age_adult", 26f, Vector2.Zero, new Vector2(-12f, -8f), Color.white, Anchor.Stretch);
        text.fontStyle = FontStyle.Bold;
    }

    static void BuildBikePanel(Transform canvas, MainMenu menu)
    {
        var panel = MenuUi.ClearPanel(canvas, "Quad_panel").transform;
        menu.Quad_panel = panel.gameObject;
        BackButton(panel, menu);
        MenuUi.Title(panel, "select_bike", "select_bike", new Vector2(0f, -140f));
        var name = UiBuilder.Label(panel, "BikeName", "", 40f, new Vector2(0f, -214f), new Vector2(600f, 60f), MenuUi.Gold, TextAnchor.MiddleCenter, Anchor.Top);
        name.fontStyle = FontStyle.Bold;
        name.outline = new Color(0f, 0f, 0f, 0.4f);
        // The label starts empty and carries no key of its own; the ChoiceCaption on it supplies
        // the text for the current bike. The mode, level and loading captions work the same way
        // with other choices.
        name.gameObject.AddComponent(new ChoiceCaption { what = ChoiceCaption.What.Bike });

        menu.Quad_left = MenuUi.IconButton(panel, "QL", Icons.ArrowLeft, new Vector2(18f, 40f), 96f, MenuUi.Shade, () => menu.Buttons("QL"), Anchor.Left);
        menu.Quad_right = MenuUi.IconButton(panel, "QR", Icons.ArrowRight, new Vector2(-18f, 40f), 96f, MenuUi.Shade, () => menu.Buttons("QR"), Anchor.Right);

        // The ribbon over a bike that is not owned: a lock, the words and the price.
        var ribbon = UiBuilder.Panel(panel, "BlackRibben", Anchor.Bottom, new Vector2(0f, 320f), new Vector2(720f, 92f), new Color(0f, 0f, 0f, 0.62f));
        ribbon.raycastTarget = false;
        MenuUi.Icon(ribbon.transform, "RibbonLock", Icons.Lock, new Vector2(48f, 0f), 64f, Anchor.Left);
        MenuUi.Label(ribbon.transform, "RibbonText", "not_owned", 36f, new Vector2(126f, 0f), new Vector2(260f, 70f), Color.white,
            Anchor.Left, TextAnchor.MiddleLeft).fontStyle = FontStyle.Bold;
        // Measured from the right edge, the coin takes 214 to 270 and the price text 40 to 200.
        // The text is left-aligned, so the number begins 14 after the coin whatever its length.
        MenuUi.Icon(ribbon.transform, "PriceCoin", Icons.Coin, new Vector2(-214f, 0f), 56f, Anchor.Right);
        var amount = UiBuilder.Label(ribbon.transform, "amount", "", 44f, new Vector2(-40f, 0f), new Vector2(160f, 70f), MenuUi.Gold,
            TextAnchor.MiddleLeft, Anchor.Right);
        amount.fontStyle = FontStyle.Bold;
        amount.wrap = false;
        menu.BlackRibben = ribbon.gameObject;
        menu.amount = amount;

        // The select, buy and free buttons and the "not enough coins" hint share this position and
        // size. They are alternatives for one slot, so no two of them should be active at once.
        var pos = new Vector2(0f, 170f);
        var size = new Vector2(480f, 118f);
        menu.Select = MenuUi.TextButton(panel, "ST", "btn_select", pos, size, MenuUi.Green, () => menu.Buttons("ST"), Anchor.Bottom, 46f);
        menu.Buy = MenuUi.TextButton(panel, "Buy_button", "btn_buy", pos, size, MenuUi.Orange, () => menu.Buy_button(), Anchor.Bottom, 46f, Icons.Coin);
        menu.freeGetBtn = MenuUi.TextButton(panel, "OnFreeBtnClick", "btn_free_bike", pos, size, MenuUi.Blue, () => menu.OnFreeBtnClick(),
            Anchor.Bottom, 38f, MenuArt.Video).gameObject;
        var hint = MenuUi.Label(panel, "NotEnoughCoins", "not_enough_coins", 36f, pos, size, new Color(1f, 0.8f, 0.75f), Anchor.Bottom);
        hint.outline = new Color(0f, 0f, 0f, 0.4f);
        // BuyHint needs references to the ribbon, both buttons and the hint, so it is added after
        // all four exist.
        panel.gameObject.AddComponent(new BuyHint { ribbon = ribbon.gameObject, buy = menu.Buy.gameObject, free = menu.freeGetBtn, hint = hint.gameObject });
        // The panel starts in the state for an owned bike: the select button stays active, while
        // the buy and free buttons, the hint and the ribbon are hidden.
        menu.Buy.gameObject.SetActive(false);
        menu.freeGetBtn.SetActive(false);
        hint.gameObject.SetActive(false);
        ribbon.gameObject.SetActive(false);
        // The bike choice starts with no way to the left. The environment arrows differ: they are
        // set from a choice that may have been kept.
        menu.Quad_left.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
    }

    static void BuildEnvironmentPanel(Transform canvas, MainMenu menu)
    {
        var panel = MenuUi.FullPanel(canvas, "Enviro_panel").transform;
        menu.Enviro_panel = panel.gameObject;
        BackButton(panel, menu);
        MenuUi.Title(panel, "select_environment", "select_environment", new Vector2(0f, -140f));

        // These names serve as text keys, and their order is the environment number that goes to
        // EnvironmentPreview and menu.en. Reordering them alone would put a name on the wrong
        // picture.
        string[] names = { "highway", "snow", "desert", "city" };
        var cards = new GameObject?[4];
        // There are three entries for four environments because environment 0 gets no lock cover.
        var locks = new GameObject[3];
        for (int i = 0; i < 4; i++)
        {
            // The click handler needs its own copy. A for loop has one shared i, which is 4 once
            // the loop ends, so a handler that captured it would call menu.en(4) from every card.
            int env = i;
            string id = i.ToString(CultureInfo.InvariantCulture);
            // All four cards are created at the same place; the EnvironmentCarousel added at the
            // end receives them as an array to arrange.
            var card = UiBuilder.Button(panel, "en" + id, "", new Vector2(0f, 20f), new Vector2(520f, 660f), Color.white, () => menu.en(env),
                Anchor.Center, 30f, null, 36f);
            GameObject.Destroy(card.transform.Find("en" + id + "Text")!.gameObject);
            var preview = UiBuilder.Image(card.transform, "Preview" + id, MenuArt.EnvironmentPreview(i), new Vector2(0f, -20f), new Vector2(480f, 480f),
                Color.white, Anchor.Top);
            preview.cornerRadius = 26f;
            // The picture lies over much of the card, so it must let touches through for the
            // card's click to work there.
            preview.raycastTarget = false;
            var label = MenuUi.Label(card.transform, "EnvName" + id, names[i], 58f, new Vector2(0f, 38f), new Vector2(480f, 90f), MenuUi.Ink, Anchor.Bottom);
            label.fontStyle = FontStyle.Bold;
            if (i > 0)
            {
                // The lock darkens the picture; the card still takes the touch.
                var cover = UiBuilder.Panel(card.transform, "envLock_" + (i + 1).ToString(CultureInfo.InvariantCulture), Anchor.Top, new Vector2(0f, -20f),
                    new Vector2(480f, 480f), new Color(0.05f, 0.07f, 0.15f, 0.66f), 26f);
                cover.raycastTarget = false;
                MenuUi.Icon(cover.transform, "EnvLockIcon" + id, Icons.Lock, new Vector2(0f, 60f), 170f);
                MenuUi.Label(cover.transform, "EnvLockText" + id, "locked", 42f, new Vector2(0f, -70f), new Vector2(460f, 60f), Color.white)
                    .fontStyle = FontStyle.Bold;
                MenuUi.Label(cover.transform, "EnvLockHint" + id, "unlock_by_video", 30f, new Vector2(0f, -128f), new Vector2(460f, 50f), MenuUi.Muted);
                cover.gameObject.SetActive(false);
                // The index shifts by one here and the name by one the other way: environment 1
                // goes to locks[0] and is called envLock_2, environment 3 goes to locks[2] and is
                // called envLock_4.
                locks[i - 1] = cover.gameObject;
            }
            cards[i] = card.gameObject;
        }
        menu.envLock_2 = locks[0];
        menu.envLock_3 = locks[1];
        menu.envLock_4 = locks[2];

        menu.Enviro_left = MenuUi.IconButton(panel, "EL", Icons.ArrowLeft, new Vector2(6f, 20f), 88f, MenuUi.Shade, () => menu.Buttons("EL"), Anchor.Left);
        menu.Enviro_right = MenuUi.IconButton(panel, "ER", Icons.ArrowRight, new Vector2(-6f, 20f), 88f, MenuUi.Shade, () => menu.Buttons("ER"), Anchor.Right);
        // The arrows start as the chosen environment allows (it may be kept from an earlier visit).
        menu.Enviro_left.gameObject.SetActive(MainMenu.Environment > 0);
        // At environment 0 just the right arrow shows, at 3 just the left, and at 1 or 2 both. The
        // 3 is the last index of the four names and has to follow if their number changes.
        menu.Enviro_right.gameObject.SetActive(MainMenu.Environment < 3);

        var dots = new Image?[4];
        for (int i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres four dots on the panel: they land at x -60, -20, 20 and 60.
            // The radius 9 is half of 18, which makes them round.
            var dot = UiBuilder.Panel(panel, "EnvDot" + i.ToString(CultureInfo.InvariantCulture), Anchor.Bottom,
                new Vector2((i - 1.5f) * 40f, 170f), new Vector2(18f, 18f), Color.white, 9f);
            dot.raycastTarget = false;
            dots[i] = dot;
        }
        // The carousel matches cards and dots by index, so both arrays are filled completely
        // before it is added.
        panel.gameObject.AddComponent(new EnvironmentCarousel { cards = cards, dots = dots });
        panel.gameObject.SetActive(false);
    }

    static void BuildModePanel(Transform canvas, MainMenu menu)
    {
        var panel = MenuUi.FullPanel(canvas, "mode_selection").transform;
        menu.mode_selection = panel.gameObject;
        BackButton(panel, menu);
        MenuUi.Title(panel, "select_mode", "select_mode", new Vector2(0f, -140f));
        var caption = UiBuilder.Label(panel, "ModeEnvironment", "", 34f, new Vector2(0f, -214f), new Vector2(600f, 50f), MenuUi.Gold,
            TextAnchor.MiddleCenter, Anchor.Top);
        caption.gameObject.AddComponent(new ChoiceCaption { what = ChoiceCaption.What.Environment });

        (string key, string desc, Texture2D icon, Color tint)[] modes =
        {
            ("timed_mode", "timed_desc", Icons.Clock, Color.Hex(0xFF6A5A)),
            ("fuel_mode", "fuel_desc", Icons.FuelCan, Color.Hex(0xFFB03A)),
            ("endless_mode", "endless_desc", Icons.Star, Color.Hex(0x7A8CFF)),
        };
        // The row number is also the mode number sent to menu.mode_button, so the order of the
        // table above fixes which mode a card starts.
        for (int i = 0; i < 3; i++)
        {
            // A copy for each card, because handlers that shared the loop variable would all send
            // 3 after the loop.
            int m = i;
            string id = i.ToString(CultureInfo.InvariantCulture);
            // Cards are 236 high and step down by 262, which leaves 26 between them: they sit at
            // -290, -552 and -814.
            var card = UiBuilder.Button(panel, "mode" + id, "", new Vector2(0f, -290f - i * 262f), new Vector2(640f, 236f), Color.white,
                () => menu.mode_button(m), Anchor.Top, 30f, null, 34f);
            GameObject.Destroy(card.transform.Find("mode" + id + "Text")!.gameObject);
            var disc = UiBuilder.Panel(card.transform, "ModeIconBack" + id, Anchor.Left, new Vector2(28f, 0f), new Vector2(164f, 164f),
                modes[i].tint.WithAlpha(0.22f), 82f);
            disc.raycastTarget = false;
            MenuUi.Icon(disc.transform, "ModeIcon" + id, modes[i].icon, Vector2.Zero, 124f);
            var label = MenuUi.Label(card.transform, "ModeName" + id, modes[i].key, 46f, new Vector2(218f, -40f), new Vector2(240f, 64f), MenuUi.Ink,
                Anchor.TopLeft, TextAnchor.MiddleLeft);
            label.wrap = false;
            label.fontStyle = FontStyle.Bold;
            MenuUi.Label(card.transform, "ModeDesc" + id, modes[i].desc, 28f, new Vector2(218f, -112f), new Vector2(396f, 100f),
                new Color(0.1f, 0.14f, 0.25f, 0.75f), Anchor.TopLeft, TextAnchor.UpperLeft);
            if (i > 0)
            {
                // A locked mode: the card dims and a lock tag sits in its corner, clear of the texts.
                var cover = UiBuilder.Panel(card.transform, "modeLock_" + id, Anchor.Stretch, Vector2.Zero, Vector2.Zero,
                    new Color(0.05f, 0.07f, 0.15f, 0.42f), 34f);
                cover.raycastTarget = false;
                var tag = UiBuilder.Panel(cover.transform, "ModeLockTag" + id, Anchor.TopRight, new Vector2(-20f, -22f), new Vector2(164f, 56f),
                    new Color(0.08f, 0.1f, 0.2f, 0.9f), 28f);
                tag.raycastTarget = false;
                MenuUi.Icon(tag.transform, "ModeLockIcon" + id, Icons.Lock, new Vector2(8f, 0f), 46f, Anchor.Left);
                MenuUi.Label(tag.transform, "ModeLockText" + id, "locked", 28f, new Vector2(-14f, 0f), new Vector2(100f, 50f), Color.white,
                    Anchor.Right, TextAnchor.MiddleCenter).fontStyle = FontStyle.Bold;
                cover.gameObject.SetActive(false);
                // Mode 0 has no lock. The suffix is the mode number itself here, unlike the
                // environment locks, whose suffix is one higher than the index.
                if (i == 1) menu.modeLock_1 = cover.gameObject;
                else menu.modeLock_2 = cover.gameObject;
            }
        }
        panel.gameObject.SetActive(false);
    }

    static void BuildLevelPanel(Transform canvas, MainMenu menu)
    {
        var panel = MenuUi.FullPanel(canvas, "LevelSelectionpanel").transform;
        menu.LevelSelectionpanel = panel.gameObject;
        BackButton(panel, menu);
        MenuUi.Title(panel, "select_level", "select_level", new Vector2(0f, -140f));
        var caption = UiBuilder.Label(panel, "LevelCaption", "", 34f, new Vector2(0f, -214f), new Vector2(640f, 50f), MenuUi.Gold,
            TextAnchor.MiddleCenter, Anchor.Top);
        caption.gameObject.AddComponent(new ChoiceCaption { what = ChoiceCaption.What.EnvironmentAndMode });

        var inner = UiBuilder.Node(panel, "LevelInnerPenal", Anchor.Top, new Vector2(0f, -280f), new Vector2(660f, 850f)).transform;
        menu.LevelInnerPenal = inner.gameObject;
        for (int i = 0; i < LevelCount; i++)
        {
            // Levels count from 1 while the loop counts from 0. Being declared inside the loop,
            // this is also a separate variable for each button's click handler.
            int level = i + 1;
            string name = "level" + level.ToString(CultureInfo.InvariantCulture);
            // Levels fill two columns row by row. Level 8 has i 7, so column 1 and row 3, and
            // lands at x 166, y -70 - 3 * 164 = -562. The gaps are 22 across and 24 down.
            int col = i % 2, row = i / 2;
            var b = UiBuilder.Button(inner, name, "", new Vector2(col == 0 ? -166f : 166f, -70f - row * 164f), new Vector2(310f, 140f),
                MenuUi.Orange, () => menu.LevelsSelection(level), Anchor.Top, 30f, null, 30f);
            // Buttons start untouchable, so no level can be chosen before the code that holds the
            // button enables it.
            b.interactable = false;
            // The look shows the lock by colour; the button's own dimming would muddy it.
            b.disabledColor = Color.white;
            var label = b.transform.Find(name + "Text")!.gameObject.GetRequired<Text>();
            label.fontSize = 42f;
            label.fontStyle = FontStyle.Bold;
            label.wrap = false;
            label.outline = new Color(0f, 0f, 0f, 0.2f);
            var lt = label.rectTransform;
            // The caption made by the button is moved to the upper part, which frees the lower
            // part for the coin target or the lock.
            UiBuilder.Place(lt, Anchor.Top, new Vector2(0f, -14f), new Vector2(290f, 64f));

            // The coin target of the level, as the ride sets it.
            string coins = (level < 5 ? level * 30 : level * 50).ToString(CultureInfo.InvariantCulture);
            // The width adds the 42 coin, a gap of 10 and about 20 for each digit, so that coin
            // and number are centred as a pair: "30" gives 92 and "120" gives 112.
            float goalWidth = 42f + 10f + coins.Length * 20f;
            var goal = UiBuilder.Node(b.transform, name + "Goal", Anchor.Bottom, new Vector2(0f, 16f), new Vector2(goalWidth, 48f)).transform;
            MenuUi.Icon(goal, name + "Coin", Icons.Coin, Vector2.Zero, 42f, Anchor.Left);
            // The text starts at 52, right after coin and gap. Its box is 20 wider than the
            // digits' estimate, which gives wide digits room without shifting the centred pair.
            var goalText = UiBuilder.Label(goal, name + "Target", coins, 32f, new Vector2(52f, 0f),
                new Vector2(goalWidth - 52f + 20f, 48f), Color.white, TextAnchor.MiddleLeft, Anchor.Left);
            goalText.fontStyle = FontStyle.Bold;
            // The lock has the same bottom position as the coin target, so the two are
            // alternatives. LevelButtonLook receives both, along with the colours for the open and
            // locked face.
            var lockIcon = MenuUi.Icon(b.transform, name + "Lock", Icons.Lock, new Vector2(0f, 16f), 54f, Anchor.Bottom);
            lockIcon.gameObject.SetActive(false);
            b.gameObject.AddComponent(new LevelButtonLook
            {
                level = level, button = b, label = label, lockIcon = lockIcon.gameObject, target = goal.gameObject,
                face = b.gameObject.GetRequired<Image>(), openColor = MenuUi.Orange, lockedColor = Color.Hex(0x3D4A6E),
            });
        }
        panel.gameObject.SetActive(false);
    }

    static void BuildLoadingPanel(Transform canvas, MainMenu menu)
    {
        var panel = MenuUi.FullPanel(canvas, "LoadingPanel").transform;
        menu.LoadingPanel = panel.gameObject;
        var logo = UiBuilder.Image(panel, "LoadingLogo", SceneArt.Logo(), new Vector2(0f, 170f), new Vector2(300f, 300f), Color.white);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        var caption = UiBuilder.Label(panel, "LoadingCaption", "", 40f, new Vector2(0f, -40f), new Vector2(640f, 60f), MenuUi.Gold);
        caption.fontStyle = FontStyle.Bold;
        caption.gameObject.AddComponent(new ChoiceCaption { what = ChoiceCaption.What.EnvironmentAndMode });
        MenuUi.Label(panel, "LoadingText", "loading", 36f, new Vector2(0f, -130f), new Vector2(600f, 56f), Color.white);

        var track = UiBuilder.Panel(panel, "LoadingBar", Anchor.Center, new Vector2(0f, -210f), new Vector2(560f, 34f), MenuUi.Shade, 17f);
        track.raycastTarget = false;
        // Stretched with (-8, -8), the fill measures 552 by 26 inside the 560 by 34 track, which
        // leaves a rim of 4 on each side. The radius 13 is half its height, as 17 is for the
        // track.
        var fill = UiBuilder.Panel(track.transform, "LoadingFill", Anchor.Stretch, Vector2.Zero, new Vector2(-8f, -8f), MenuUi.Orange, 13f);
        // With a horizontal fill, progress is shown by fillAmount from 0 to 1 and the rectangle
        // keeps its size. It starts at 0 to agree with the "0%" label.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var percent = UiBuilder.Label(panel, "LoadingPercent", "0%", 32f, new Vector2(0f, -268f), new Vector2(300f, 50f), Color.white);
        percent.fontStyle = FontStyle.Bold;
        MenuUi.Label(panel, "LoadingTip", "loading_tip", 28f, new Vector2(0f, 150f), new Vector2(600f, 100f), MenuUi.Muted, Anchor.Bottom);
        // LoadingProgress gets the bar and the percent label together, so both can be driven from
        // one value.
        panel.gameObject.AddComponent(new LoadingProgress { fill = fill, percent = percent });
        panel.gameObject.SetActive(false);
    }

    /// <summary>The pop-ups; returns the customer-service panel, which the title panel's support button opens.</summary>
    static GameObject BuildPopups(Transform popups, MainMenu menu)
    {
        // Quit confirmation.
        var quit = MenuUi.Popup(popups, "QuitPanel", new Vector2(580f, 440f), out var quitCard);
        // Popup returns the root, which is shown and hidden, and hands out the card, which is the
        // parent for the content. Anything added to the card therefore appears and disappears with
        // the root.
        MenuUi.Icon(quitCard, "QuitIcon", SceneArt.Logo(), new Vector2(0f, -30f), 110f, Anchor.Top);
        MenuUi.Label(quitCard, "quit_confirm", "quit_confirm", 36f, new Vector2(0f, -178f), new Vector2(520f, 100f), Color.white, Anchor.Top);
        MenuUi.TextButton(quitCard, "quityes", "yes", new Vector2(-130f, 44f), new Vector2(230f, 92f), MenuUi.Red, () => menu.Buttons("quityes"), Anchor.Bottom, 38f);
        // "No" sends the same "back" command as the arrows on the panels, so closing this pop-up
        // goes through MainMenu and not through a local SetActive as in the support pop-up.
        MenuUi.TextButton(quitCard, "back", "no", new Vector2(130f, 44f), new Vector2(230f, 92f), MenuUi.Green, () => menu.Buttons("back"), Anchor.Bottom, 38f);
        quit.SetActive(false);
        menu.QuitPanel = quit;

        // RewardPanels builds these three completely; here their root objects are just stored, and
        // their active state is left as the builder set it.
        menu.freeGoldPanel = RewardPanels.BuildFreeGoldPanel(popups).gameObject;
        menu.unlovkEnvPanel = RewardPanels.BuildUnlockEnvPanel(popups).gameObject;
        menu.unlockModePanel = RewardPanels.BuildUnlockModePanel(popups).gameObject;

        // Customer service: what the support button opens.
        var kefu = MenuUi.Popup(popups, "KefuPanel", new Vector2(600f, 440f), out var kefuCard);
        MenuUi.Title(kefuCard, "KefuTitle", "btn_support", new Vector2(0f, -40f), 46f);
        MenuUi.Label(kefuCard, "KefuText", "support_text", 32f, new Vector2(0f, -112f), new Vector2(520f, 150f), Color.white, Anchor.Top);
        // The support panel is opened and closed by plain SetActive calls in this class. MainMenu
        // gets no reference to it here, which is why it is returned to Build.
        MenuUi.TextButton(kefuCard, "closeKefu", "ok", new Vector2(0f, 40f), new Vector2(280f, 90f), MenuUi.Blue, () => kefu.SetActive(false), Anchor.Bottom, 38f);
        kefu.SetActive(false);

        // The other game's offer, closed by the back key and "onCancel".
        var video = MenuUi.Popup(popups, "videopenal", new Vector2(600f, 560f), out var videoCard);
        MenuUi.Title(videoCard, "VideoTitle", "more_games", new Vector2(0f, -40f), 46f);
        MenuUi.Icon(videoCard, "VideoLogo", SceneArt.Logo(), new Vector2(0f, -120f), 150f, Anchor.Top);
        MenuUi.Label(videoCard, "VideoText", "download_text", 30f, new Vector2(0f, -300f), new Vector2(520f, 90f), Color.white, Anchor.Top);
        MenuUi.TextButton(videoCard, "download", "btn_download", new Vector2(-130f, 40f), new Vector2(230f, 88f), MenuUi.Orange, () => menu.download(), Anchor.Bottom, 34f);
        MenuUi.TextButton(videoCard, "onCancel", "cancel", new Vector2(130f, 40f), new Vector2(230f, 88f), MenuUi.Grey, () => menu.onCancel(), Anchor.Bottom, 34f);
        video.SetActive(false);
        // The stored reference lets MainMenu act on this offer, since both of its buttons call
        // MainMenu methods and neither hides the panel here.
        menu.videopenal = video;
        return kefu;
    }

    /// <summary>
    /// The same arrow serves the bike, environment, mode and level panels. Its command does not say
    /// which panel it came from, so MainMenu has to tell from its own state where "back" leads.
    /// </summary>
    static void BackButton(Transform panel, MainMenu menu) =>
        MenuUi.IconButton(panel, "back", Icons.ArrowLeft, new Vector2(24f, -24f), 78f, MenuUi.Shade, () => menu.Buttons("back"), Anchor.TopLeft);
}
