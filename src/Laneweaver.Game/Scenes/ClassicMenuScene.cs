/*
 * Builds the classic menu as one tree of objects, in a single call to Build: render settings, two
 * cameras, sound, the stage, the coin bank and the panels. Each panel builder returns its root
 * object, and Build then links the panels that refer to one another and leaves only the title
 * showing. The building blocks at the end (Ui, Quad, Button, Plate, Label) put everything on the
 * interface layer and take their meshes from caches shared by size, while materials belong to
 * single objects. Input is left to the components attached to the panels, which receive the
 * interface camera and the renderers they work on.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Menus;
using Laneweaver.Game.State;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// "ClassicMenu", build index 15: the classic 3D menu flow. A lit stage with a turntable is seen by
/// the main camera; every panel is a set of 3D objects on the interface layer seen by the
/// orthographic camera "UICamera" in front of it: the title menu "mm", the showroom
/// "BIKESelection" (its six bikes stand on the turntable) with its purchase pop-up "buyPopUp" and
/// its not-enough-coins panel "InAPPMenu" (the free-coins offer), the scene selection
/// "levelSelection", the loading spinner "LadingSpin" and the store panel "storePanel" with the
/// power-up shop. The coin bank "TotalCoins" shows at the top right on every panel.
/// </summary>
public static class ClassicMenuScene
{
    public const string Name = "ClassicMenu";
    public const int BuildIndex = 15;

    /// <summary>Where the stage stands, far from the interface (each camera sees only its own layer).</summary>
    static readonly Vector3 Stage = new(0f, -200f, 0f);
    /// <summary>Half the interface's height in world units; at 9:16 its width is 9.</summary>
    const float HalfHeight = 8f;
    /// <summary>Depths of the layers of the interface (the camera looks along +z from -20).</summary>
    const float PlateZ = 0.25f, FaceZ = 0f, TextZ = -0.05f, OverlayZ = -3f;

    static readonly Color Ink = Color.white, Soft = new(0.78f, 0.84f, 1f), Accent = Color.Hex(0x6FD6FF), GoldInk = Color.Hex(0xFFD36B);
    /// <summary>
    /// Button tints. Button multiplies the pale face texture by the tint and uses the same colour
    /// at 75% for the body, so one value colours the whole key.
    /// </summary>
    static readonly Color Go = Color.Hex(0x3CCB62), Blue = Color.Hex(0x3C8CF0), Violet = Color.Hex(0x7A5CF0), Amber = Color.Hex(0xF5A431),
        Red = Color.Hex(0xE8483A), Gold = Color.Hex(0xF7C640), Glass = Color.Hex(0x3A4C9A), CardTint = Color.Hex(0x27305E), Chip = Color.Hex(0x2C3566);
    /// <summary>
    /// Caption colour for the gold buttons, where the default white would be hard to read.
    /// </summary>
    static readonly Color DarkInk = Color.Hex(0x3A2404);
    static readonly Color PlateColour = Color.Hex(0x1B2248), PlateEdge = Color.Hex(0x2C3870);

    /// <summary>
    /// Keyed by exact size and kept for the life of the process. Objects of equal size share one
    /// mesh, so changing a mesh after it is stored would show on all of them.
    /// </summary>
    static readonly Dictionary<(float w, float h), Mesh> quads = new();
    /// <summary>
    /// Painted on first use, then shared by the sheets of both pop-ups.
    /// </summary>
    static readonly Lazy<Texture2D> Backdrop = new(() => SceneArt.VerticalGradient("classic-sheet", Color.Hex(0x1A1F44), Color.Hex(0x070914)));
    static readonly Dictionary<(float w, float h, float d), Mesh> plates = new();

    /// <summary>Language-table key of the way-in button's caption.</summary>
    public const string EntryKey = "classic_menu";

    /// <summary>
    /// The way into the classic flow from another menu: a screen-space button "classic" on
    /// <paramref name="panel"/> that loads this scene.
    /// </summary>
    public static Button AddEntryButton(Transform panel, Vector2 position, Vector2 size, Anchor anchor = Anchor.Center)
    {
        // The caption is passed as a language key, not as finished text. The click handler
        // captures nothing and asks for the current engine when it runs.
        var button = MenuUi.TextButton(panel, "classic", EntryKey, position, size, MenuUi.Blue,
            static () => Engine.Current.Scenes.LoadScene(Name), anchor, 36f, Icons.Star);
        return button;
    }

    /// <summary>
    /// Creates the complete scene in the current engine. Builders run in the order their arguments
    /// need: the level selection takes the showroom, and the shop takes the title.
    /// </summary>
    public static void Build()
    {
        var engine = Engine.Current;
        engine.Render.SkyColor = Color.Hex(0x070A1C);
        engine.Render.HorizonColor = Color.Hex(0x3A1E5C);
        // Fog starts beyond the far planes of both cameras (120 and 60), so nothing in this scene
        // is fogged.
        engine.Render.FogStart = 300f;
        engine.Render.FogEnd = 900f;
        engine.Render.LightDirection = Vector3.Normalize(new Vector3(0.35f, -0.65f, 0.68f));
        engine.Render.LightColor = Color.Hex(0xFFF2E0);
        engine.Render.AmbientColor = Color.Hex(0x5A6488);

        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        // The mask is everything except the interface layer, the exact complement of the mask of
        // UICamera, so an object is drawn by one camera only.
        main.AddComponent(new Camera
        {
            fieldOfView = 30f, nearClipPlane = 0.2f, farClipPlane = 120f, backgroundColor = Color.Hex(0x0B0E22),
            cullingMask = ~(1 << Layers.Interface),
        });
        main.transform.position = Stage + new Vector3(0f, 2.6f, -12.5f);
        // Looking 13 degrees down from 2.6 above the floor, the view axis meets it about 11.3
        // units ahead, just short of the turntable's centre at 12.5. That keeps the bikes in the
        // upper half of the screen, above the showroom's card.
        main.transform.rotation = Rotation.Euler(13f, 0f, 0f);

        var uiCamObject = new GameObject("UICamera");
        uiCamObject.transform.position = new Vector3(0f, 0f, -20f);
        // Drawn after the main camera. Clearing only the depth keeps the stage visible behind the
        // panels, while the stage's depth values can't hide them.
        var ui = uiCamObject.AddComponent(new Camera
        {
            orthographic = true, orthographicSize = HalfHeight, depth = 1f, clearDepthOnly = true,
            cullingMask = 1 << Layers.Interface, nearClipPlane = 0.1f, farClipPlane = 60f,
        });

        BuildSound();
        BuildStage();

        var root = new GameObject("ClassicMenu").transform;
        BuildCoinBank(root);

        var title = BuildTitle(root, ui);
        var showroom = BuildShowroom(root, ui, out var selection);
        var levels = BuildLevelSelection(root, ui, showroom);
        var shop = BuildShop(root, ui, title);

        // These links point from earlier panels to later ones, so they can only be set once all
        // four exist. A link left out here stays unset, because the builders don't fill it.
        title.GetRequired<mm>().BIKESelection = showroom;
        title.GetRequired<mm>().storeObject = shop;
        selection.menuObj = title;
        selection.loadingLevelObj = levels;

        // Switched off last, after the panels are filled and linked. The coin bank hangs on the
        // root, not on a panel, so it stays visible whichever panel is showing.
        showroom.SetActive(false);
        levels.SetActive(false);
        shop.SetActive(false);
    }

    // ---- the stage ----

    static void BuildSound()
    {
        var go = new GameObject("SoundController");
        var sounds = go.AddComponent(new SoundController { clickSound = SoundBank.Click });
        // playOnAwake is off so that the sources stay silent when the scene opens.
        sounds.audioSources.Add(new GameObject("clickSource0", go.transform).AddComponent(new AudioSource { playOnAwake = false }));
        sounds.audioSources.Add(new GameObject("clickSource1", go.transform).AddComponent(new AudioSource { playOnAwake = false }));
    }

    /// <summary>
    /// Everything here is a child of the stage object, so the coordinates below are relative to the
    /// turntable's foot, not to the world.
    /// </summary>
    static void BuildStage()
    {
        var stage = new GameObject("Stage");
        stage.transform.position = Stage;
        var t = stage.transform;

        // A dark floor that brightens towards the turntable, and a pool of light on it.
        var floor = new MeshBuilder();
        const int rings = 12, seg = 48;
        for (int r = 0; r < rings; r++)
        {
            // The exponent packs the rings towards the middle, where the colour changes: the first
            // ends at radius 0.84, while the last spans 39.2 to 45. The innermost radius is 0, so
            // the quads of that ring shrink to triangles.
            float r0 = r == 0 ? 0f : MathF.Pow(r / (float)rings, 1.6f) * 45f;
            float r1 = MathF.Pow((r + 1) / (float)rings, 1.6f) * 45f;
            // The floor reaches its darkest colour at radius 9 and keeps it from there outwards.
            var c0 = Color.Lerp(Color.Hex(0x3A4272), Color.Hex(0x0C0F22), MathF.Min(1f, r0 / 9f));
            var c1 = Color.Lerp(Color.Hex(0x3A4272), Color.Hex(0x0C0F22), MathF.Min(1f, r1 / 9f));
            for (int i = 0; i < seg; i++)
            {
                float a0 = i / (float)seg * MathF.Tau, a1 = (i + 1) / (float)seg * MathF.Tau;
                var p00 = new Vector3(MathF.Cos(a0) * r0, 0f, MathF.Sin(a0) * r0);
                var p01 = new Vector3(MathF.Cos(a1) * r0, 0f, MathF.Sin(a1) * r0);
                var p10 = new Vector3(MathF.Cos(a0) * r1, 0f, MathF.Sin(a0) * r1);
                var p11 = new Vector3(MathF.Cos(a1) * r1, 0f, MathF.Sin(a1) * r1);
                // The builder gives its current colour to each vertex as it is added, so the inner
                // pair must be added before the colour changes for the outer pair.
                floor.Colour = c0;
                int i0 = floor.Vertex(p00, Vector3.UnitY, Vector2.Zero), i1 = floor.Vertex(p01, Vector3.UnitY, Vector2.Zero);
                floor.Colour = c1;
                int i2 = floor.Vertex(p11, Vector3.UnitY, Vector2.Zero), i3 = floor.Vertex(p10, Vector3.UnitY, Vector2.Zero);
                floor.QuadIndices(i0, i1, i2, i3);
            }
        }
        Parts.MeshChild(t, "floor", floor.ToMesh("classic-floor"), Materials.VertexLit);

        // The turntable: a metal drum with a glowing rim, turning slowly.
        var table = new MeshBuilder();
        // A wide drum up to 0.14 and a narrower plate up to 0.18, which leaves a step around the
        // edge for the glowing rim.
        table.Paint(Color.Hex(0x1A1D28)).Cylinder(Vector3.Zero, new Vector3(0f, 0.14f, 0f), 1.62f, 1.58f, 48);
        table.Paint(Color.Hex(0x3A3F52)).Cylinder(new Vector3(0f, 0.14f, 0f), new Vector3(0f, 0.18f, 0f), 1.5f, 1.5f, 48);
        for (int i = 0; i < 12; i++)
        {
            // Twelve bars lie like spokes, 30 degrees apart. Turning each by -deg points its long
            // side outwards, so it covers radius 0.55 to 1.35; centred at 0.185 and 0.01 thick, it
            // rests on the plate and ends at 0.19.
            float deg = i * 30f, a = deg * MathF.PI / 180f;
            table.At(new Vector3(MathF.Cos(a) * 0.95f, 0.185f, MathF.Sin(a) * 0.95f), new Vector3(0f, -deg, 0f))
                .Paint(Color.Hex(0x4A5068)).Box(Vector3.Zero, new Vector3(0.8f, 0.01f, 0.04f));
        }
        table.Reset();
        var turntable = Parts.MeshChild(t, "turntable", table.ToMesh("classic-turntable"), Materials.VertexLit);
        // The bikes have a Spinner of their own with the same 24 degrees per second. Both values
        // must change together, or the bikes slide over the table.
        turntable.AddComponent(new Spinner { degreesPerSecond = 24f });
        // The rim is a child of the stage, not of the turntable: it looks the same from every
        // side, so it needn't turn.
        var rim = new MeshBuilder().Torus(new Vector3(0f, 0.15f, 0f), Vector3.UnitY, 1.6f, 0.035f, 64, 6);
        Parts.MeshChild(t, "turntableRim", rim.ToMesh("classic-rim"), Materials.Unlit(Accent));

        // Behind the stage: a dark wall fading up into the night, with a row of low light strips along its foot.
        var wall = new MeshBuilder();
        // The lower two vertices get this blue and the upper two the scene's sky colour, so the
        // wall fades upwards by vertex colour alone.
        wall.Colour = Color.Hex(0x1C2250);
        int w0 = wall.Vertex(new Vector3(-45f, 0f, 22f), -Vector3.UnitZ, Vector2.Zero), w1 = wall.Vertex(new Vector3(45f, 0f, 22f), -Vector3.UnitZ, Vector2.Zero);
        wall.Colour = Color.Hex(0x070A1C);
        int w2 = wall.Vertex(new Vector3(45f, 12f, 22f), -Vector3.UnitZ, Vector2.Zero), w3 = wall.Vertex(new Vector3(-45f, 12f, 22f), -Vector3.UnitZ, Vector2.Zero);
        wall.QuadIndices(w0, w1, w2, w3);
        Parts.MeshChild(t, "backWall", wall.ToMesh("classic-wall"), Materials.Unlit(Color.white));
        var strips = new MeshBuilder();
        for (int i = -16; i <= 16; i++)
        {
            // Squares leave a remainder of 0 or 1 when divided by 3, also for negative i.
            // Multiples of 3 become pink strips 0.35 high, the others blue strips 0.55 high.
            float h = 0.35f + (i * i % 3) * 0.2f;
            var c = i % 3 == 0 ? Color.Hex(0xFF5EC8) : Color.Hex(0x5CC8FF);
            // Raising the centre by half the height keeps the foot of every strip at 0.3. At z =
            // 21.8 the strips stand just in front of the wall at 22.
            strips.Paint(c).Box(new Vector3(i * 1.25f, h * 0.5f + 0.3f, 21.8f), new Vector3(0.1f, h, 0.05f));
        }
        strips.Paint(Color.Hex(0x5CC8FF)).Box(new Vector3(0f, 0.15f, 21.7f), new Vector3(60f, 0.07f, 0.05f));
        Parts.MeshChild(t, "lightStrips", strips.ToMesh("classic-strips"), Materials.Unlit(Color.white));

        var pool = Parts.MeshChild(t, "lightPool", QuadMesh(6f, 6f), new Material(new Color(0.45f, 0.6f, 1f, 0.35f), ClassicMenuArt.Glow) { Unlit = true });
        // Lifted by 0.01 so that it doesn't flicker against the floor in the same plane.
        pool.transform.localPosition = new Vector3(0f, 0.01f, 0f);
        // QuadMesh faces -z; this quarter turn lays it flat with its front upwards.
        pool.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
    }

    // ---- the coin bank ----

    static void BuildCoinBank(Transform root)
    {
        // In front of the modal sheets, so that the balance shows while buying.
        var bank = Ui(root, "TotalCoins", new Vector3(2.75f, 7.25f, OverlayZ - 3f));
        // The bank's depth of -6 also puts it in front of the loading spinner, which stands at -5.
        Plate(bank.transform, "coinBar", new Vector3(0f, 0f, PlateZ), new Vector3(3.3f, 0.9f, 0.2f), PlateColour);
        Icon(bank.transform, "coinIcon", new Vector3(-1.2f, 0f, FaceZ), 0.78f, Icons.Coin);
        // Anchored at its left end, so a longer balance grows away from the coin icon instead of
        // over it.
        var text = Label(bank.transform, "coinsTxt", new Vector3(-0.65f, 0f, TextZ), "0", 0.5f, GoldInk, TextAnchor.MiddleLeft, bold: true);
        bank.AddComponent(new TotalCoins { coinsTxt = text });
    }

    // ---- the title menu ----

    static GameObject BuildTitle(Transform root, Camera ui)
    {
        var go = Ui(root, "mm", Vector3.Zero);
        var t = go.transform;
        var logo = Quad(t, "logo", new Vector3(0f, 2.55f, FaceZ), new Vector2(3.3f, 3.3f), SceneArt.Logo());
        logo.gameObject.transform.localPosition = new Vector3(0f, 2.55f, FaceZ);
        Label(t, "titleText", new Vector3(0f, 6.2f, TextZ), "LANEWEAVER", 0.95f, Ink, bold: true);
        Label(t, "titleSubText", new Vector3(0f, 5.4f, TextZ), "CLASSIC GARAGE", 0.4f, Accent);

        var size = new Vector2(5.2f, 1.18f);
        (string name, string caption, Color tint)[] buttons =
        {
            ("Play", "PLAY", Go), ("Store", "POWER-UP SHOP", Blue), ("more", "MORE GAMES", Violet),
            ("RateUs", "RATE US", Amber), ("Quit", "QUIT", Red),
        };
        // Filled in the order of the table above: Play, Store, more, RateUs, Quit. The component
        // mm receives the renderers by position only, so a moved or added row changes its indexes.
        var renders = new MeshRenderer?[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, tint) = buttons[i];
            // Rows are 1.45 apart and 1.18 high, leaving a gap of 0.27; the fifth lands at y =
            // -6.25, above the hint at -7.5.
            renders[i] = Button(t, name, new Vector3(0f, -0.45f - i * 1.45f, FaceZ), size, tint, caption, 0.46f);
        }
        go.AddComponent(new mm { uiCamera = ui, buttonTexture = ClassicMenuArt.Faces, menuButtonRenders = renders });
        Label(t, "quitHint", new Vector3(0f, -7.5f, TextZ), "ESC  QUIT", 0.26f, Soft.WithAlpha(0.6f));
        return go;
    }

    // ---- the showroom ----

    static GameObject BuildShowroom(Transform root, Camera ui, out BIKESelection selection)
    {
        var go = Ui(root, "BIKESelection", Vector3.Zero);
        var t = go.transform;
        Label(t, "showroomTitle", new Vector3(0f, 6.2f, TextZ), "SHOWROOM", 0.8f, Ink, bold: true);
        Label(t, "showroomHint", new Vector3(0f, 5.45f, TextZ), "CHOOSE YOUR BIKE", 0.34f, Accent);

        var arrow = new Vector2(1.3f, 1.3f);
        // An empty caption makes Button skip its label, so the zero text size is not used; the
        // arrow icon takes the label's place.
        var previous = Button(t, "previous", new Vector3(-3.55f, 2.1f, FaceZ), arrow, Glass, "", 0f);
        Icon(previous.transform, "previousIcon", new Vector3(-0.03f, 0.04f, -0.02f), 0.8f, Icons.ArrowLeft);
        var next = Button(t, "next", new Vector3(3.55f, 2.1f, FaceZ), arrow, Glass, "", 0f);
        Icon(next.transform, "nextIcon", new Vector3(0.03f, 0.04f, -0.02f), 0.8f, Icons.ArrowRight);

        // The card: a pressable plate ("wwq") carrying the three labels.
        var cardSize = new Vector2(7.8f, 2.9f);
        var card = Button(t, "wwq", new Vector3(0f, -2.2f, FaceZ), cardSize, CardTint, "", 0f);
        // The three labels start empty and are children of the panel, not of the card. They are
        // handed to BIKESelection, and the showBIKEINFO call at the end fills them.
        var heading = Label(t, "headingText", new Vector3(0f, -1.45f, TextZ), "", 0.5f, Ink, bold: true);
        var speed = Label(t, "BIKESpeedDisplayText", new Vector3(0f, -2.25f, TextZ), "", 0.4f, Soft);
        var price = Label(t, "BIKEPriceDisplayText", new Vector3(0f, -3.05f, TextZ), "", 0.4f, GoldInk, bold: true);

        var buySize = new Vector2(5.2f, 1.35f);
        // The buy and ride buttons occupy the same place, so only one should be active at a time;
        // BIKESelection gets both objects.
        var buy = Button(t, "buyBIKE", new Vector3(0f, -5.3f, FaceZ), buySize, Gold, "BUY", 0.55f, DarkInk);
        var play = Button(t, "play", new Vector3(0f, -5.3f, FaceZ), buySize, Go, "RIDE", 0.55f);
        Label(t, "showroomBackHint", new Vector3(0f, -7.5f, TextZ), "ESC  BACK TO THE MENU", 0.26f, Soft.WithAlpha(0.6f));

        // The six bikes stand on the turntable; they turn with it.
        var bikes = new GameObject("BIKEs", t);
        // A world position, because the parent is the interface panel at the origin while the
        // bikes belong on the distant stage. Being children of the panel, they still disappear
        // with it. The height of 0.19 is the top of the turntable's bars.
        bikes.transform.position = Stage + new Vector3(0f, 0.19f, 0f);
        bikes.transform.localRotation = Rotation.Euler(0f, 35f, 0f);
        // Same speed as the turntable, so that the bikes keep their place on it.
        bikes.AddComponent(new Spinner { degreesPerSecond = 24f });
        var models = new GameObject?[Bikes.Showroom.Count];
        for (int i = 0; i < models.Length; i++)
        {
            var bike = Bikes.ShowroomBike(i, bikes.transform, rider: false);
            bike.name = "BIKE" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bike.transform.localPosition = Vector3.Zero;
            bike.transform.localRotation = Quaternion.Identity;
            // All models are built up front and stand on the same spot, so only the one at
            // BIKEIndex starts active.
            bike.SetActive(i == BIKESelection.BIKEIndex);
            models[i] = bike;
        }

        // buttonRenders is positional: next, previous, play, buy, card. This is not the order in
        // which the buttons were created, so take care when adding one.
        selection = go.AddComponent(new BIKESelection
        {
            uiCamera = ui,
            buttonRenders = new MeshRenderer?[] { next, previous, play, buy, card },
            buttonTexture = ClassicMenuArt.Faces,
            buyButton = buy.gameObject, playButton = play.gameObject,
            BIKEMeshObjs = models,
            headingText = heading, BIKESpeedDisplayText = speed, BIKEPriceDisplayText = price,
        });
        // The pop-ups need the showroom object and the component needs the pop-ups, so these two
        // fields are set after the component is added. As children of the showroom, the pop-ups
        // are hidden along with it.
        var popUp = BuildPopUp(t, ui, go);
        var inApp = BuildInAppMenu(t, ui, go);
        selection.buyPopUp = popUp;
        selection.InAPPMenu = inApp;
        // The card is scene content: filled for the bike the showroom opens on.
        selection.showBIKEINFO();
        return go;
    }

    /// <summary>
    /// Builds the purchase question in front of the showroom and leaves it switched off. Depths run
    /// from the sheet at 0.5 through the plate at 0.2 to the texts at -0.1, smaller being nearer to
    /// the camera.
    /// </summary>
    static GameObject BuildPopUp(Transform showroom, Camera ui, GameObject showroomObject)
    {
        var go = Ui(showroom, "buyPopUp", new Vector3(0f, 0f, OverlayZ));
        var t = go.transform;
        Overlay(t, "buyPopUpShade");
        // Centred at 0.2 and 0.3 deep, the plate has its front at 0.05. The buttons at -0.05
        // therefore stand out from it, with the rest of their bodies sunk into it.
        Plate(t, "buyPopUpPlate", new Vector3(0f, -0.3f, 0.2f), new Vector3(8.2f, 10.2f, 0.3f), PlateColour);
        Label(t, "buyPopUpTitle", new Vector3(0f, 3.6f, -0.1f), "BUY THIS BIKE?", 0.62f, Ink, bold: true);
        Icon(t, "buyPopUpCoin", new Vector3(0f, 1.75f, -0.05f), 1.6f, Icons.Coin);
        // Created empty and passed to buyPopUP as the label for the price.
        var cost = Label(t, "costText", new Vector3(0f, 0.25f, -0.1f), "", 0.8f, GoldInk, bold: true);
        Label(t, "buyPopUpNote", new Vector3(0f, -0.8f, -0.1f), "Coins are taken from your bank.", 0.3f, Soft);
        var size = new Vector2(3f, 1.25f);
        // PressedFaces takes the two buttons through AddFace before it is attached; buyPopUP,
        // added next, gets only the camera, the price label and the showroom.
        var faces = new PressedFaces { uiCamera = ui };
        AddFace(faces, Button(t, "YES", new Vector3(-1.7f, -2.6f, -0.05f), size, Go, "YES", 0.5f));
        AddFace(faces, Button(t, "NO", new Vector3(1.7f, -2.6f, -0.05f), size, Red, "NO", 0.5f));
        go.AddComponent(faces);
        go.AddComponent(new buyPopUP { costText = cost, BIKESelectionMenu = showroomObject, uiCamera = ui });
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Laid out like the purchase pop-up, with the same sheet, plate and button places, so a change
    /// of layout in one usually belongs in the other too.
    /// </summary>
    static GameObject BuildInAppMenu(Transform showroom, Camera ui, GameObject showroomObject)
    {
        var go = Ui(showroom, "InAPPMenu", new Vector3(0f, 0f, OverlayZ));
        var t = go.transform;
        Overlay(t, "InAPPMenuShade");
        Plate(t, "InAPPMenuPlate", new Vector3(0f, -0.3f, 0.2f), new Vector3(8.2f, 10.2f, 0.3f), PlateColour);
        Label(t, "InAPPMenuTitle", new Vector3(0f, 3.6f, -0.1f), "NOT ENOUGH COINS", 0.6f, Ink, bold: true);
        Icon(t, "InAPPMenuCoin", new Vector3(0f, 1.75f, -0.05f), 1.6f, Icons.Coin);
        var body = Label(t, "InAPPMenuText", new Vector3(0f, -0.05f, -0.1f),
            "Collect coins on the classic roads,\nor get free coins with our other games.", 0.3f, Soft);
        // The anchor places the text block as a whole; this setting centres its two lines against
        // each other.
        body.alignment = TextAlignment.Center;
        body.lineSpacing = 1.35f;
        var size = new Vector2(3f, 1.25f);
        var faces = new PressedFaces { uiCamera = ui };
        AddFace(faces, Button(t, "Download", new Vector3(-1.7f, -2.6f, -0.05f), size, Violet, "DOWNLOAD", 0.4f));
        AddFace(faces, Button(t, "BACK", new Vector3(1.7f, -2.6f, -0.05f), size, Blue, "BACK", 0.46f));
        go.AddComponent(faces);
        go.AddComponent(new freeCoinsADpromotion { uiCamera = ui, BIKESelectionMenu = showroomObject });
        go.SetActive(false);
        return go;
    }

    // ---- the scene selection and the spinner ----

    static readonly string[] RoadCaptions = { "HIGHWAY", "CITY", "NIGHT CITY", "URBAN" };

    /// <summary>
    /// Builds the road choice together with the loading spinner it hands to levelSelection. The
    /// back button, the two chips and the four cards all go into one PressedFaces, in that order.
    /// </summary>
    static GameObject BuildLevelSelection(Transform root, Camera ui, GameObject showroom)
    {
        var go = Ui(root, "levelSelection", Vector3.Zero);
        var t = go.transform;
        // Set further back than other plates: its front lies at 0.45, behind the bodies of the
        // buttons and behind the cards.
        Plate(t, "levelPlate", new Vector3(0f, 0.05f, 0.6f), new Vector3(8.7f, 10.9f, 0.3f), PlateColour);
        Label(t, "levelTitle", new Vector3(0f, 6.2f, TextZ), "CHOOSE YOUR ROAD", 0.62f, Ink, bold: true);
        var faces = new PressedFaces { uiCamera = ui };

        var backSize = new Vector2(2.2f, 0.9f);
        AddFace(faces, Button(t, "BACK", new Vector3(-3.2f, 7.25f, FaceZ), backSize, Blue, "BACK", 0.36f));
        var chip = new Vector2(2.7f, 0.8f);
        AddFace(faces, Button(t, "dayLight", new Vector3(-1.5f, 4.85f, FaceZ), chip, Chip, "DAYLIGHT", 0.3f, GoldInk));
        AddFace(faces, Button(t, "Sunny", new Vector3(1.5f, 4.85f, FaceZ), chip, Chip, "SUNNY", 0.3f, GoldInk));

        var cardSize = new Vector2(3.95f, 3.58f);
        // The index ties together three lists: the choice, its thumbnail and its entry in
        // RoadCaptions. A fifth choice without a fifth caption would throw here, and the grid
        // below has room for two rows only.
        for (int i = 0; i < levelSelection.Choices.Count; i++)
        {
            // Even indexes go left and odd ones right; the first two form the upper row. Index 2,
            // for example, lands at (-2.05, -1.95).
            float x = i % 2 == 0 ? -2.05f : 2.05f, y = i < 2 ? 1.95f : -1.95f;
            // The thumbnail is a finished picture, so the card is a plain Quad with its own
            // collider and not a tinted Button. The size 3.95 by 3.58 keeps the texture's 256 to
            // 232 proportions.
            var card = Quad(t, levelSelection.Choices[i].button, new Vector3(x, y, FaceZ), cardSize, ClassicMenuArt.Thumbnail(i)[0]);
            card.gameObject.AddComponent(new BoxCollider { size = new Vector3(cardSize.X, cardSize.Y, 0.2f) });
            // Faces and looks are matched by position, so every face needs its pair of textures
            // added in the same step.
            faces.faces.Add(card);
            faces.looks.Add(ClassicMenuArt.Thumbnail(i));
            // The caption strip fills 48 of the thumbnail's 232 rows, which is 0.74 of the card's
            // height of 3.58. An offset of 0.37 from the lower edge centres the text in it.
            Label(card.transform, levelSelection.Choices[i].button + "Text", new Vector3(0f, -cardSize.Y * 0.5f + 0.37f, -0.05f),
                RoadCaptions[i], 0.36f, Ink, bold: true);
        }
        Label(t, "levelHint", new Vector3(0f, -4.6f, TextZ), "Tap a road to ride it.", 0.32f, Soft);
        go.AddComponent(faces);

        // The spinner is placed under the root, not under this panel, so it can stay visible when
        // the panel is switched off.
        var spin = BuildSpinner(root);
        go.AddComponent(new levelSelection { uiCamera = ui, BIKESelection = showroom, LadingSpin = spin });
        return go;
    }

    /// <summary>
    /// Builds the loading screen, switched off, at a depth of -5: in front of the panels and
    /// pop-ups and behind the coin bank.
    /// </summary>
    static GameObject BuildSpinner(Transform root)
    {
        var go = Ui(root, "LadingSpin", new Vector3(0f, 0f, OverlayZ - 2f));
        var t = go.transform;
        // 60 wide and 18 high against a view 16 high, so it covers the screen up to an aspect
        // ratio of 3.75.
        var shade = Quad(t, "LadingSpinShade", new Vector3(0f, 0f, 0.3f), new Vector2(60f, 2f * HalfHeight + 2f), null);
        // Replaces the nearly opaque material from Quad with a plain dark one that has no texture.
        shade.material = new Material(Color.Hex(0x080A1A)) { Unlit = true };
        Label(t, "loadingText", new Vector3(0f, -2.2f, -0.1f), "LOADING", 0.55f, Ink, bold: true);
        var ring = Quad(t, "spinner", new Vector3(0f, 0.6f, 0f), new Vector2(2.6f, 2.6f), ClassicMenuArt.Ring);
        ring.gameObject.AddComponent(new LoadingSpin { rotationDirection = new Vector3(0f, 0f, -300f) });
        go.SetActive(false);
        return go;
    }

    // ---- the store panel and the power-up shop ----

    static GameObject BuildShop(Transform root, Camera ui, GameObject title)
    {
        var go = Ui(root, "storePanel", Vector3.Zero);
        go.AddComponent<store>();
        var t = go.transform;
        Label(t, "shopTitle", new Vector3(0f, 6.2f, TextZ), "POWER-UP SHOP", 0.7f, Ink, bold: true);
        Label(t, "shopHint", new Vector3(0f, 5.45f, TextZ), "Spend your coins on the ride's extras.", 0.3f, Accent);

        var backSize = new Vector2(2.2f, 0.9f);
        var backFaces = Blue;
        var back = Button(t, "BackBtn", new Vector3(-3.2f, 7.25f, FaceZ), backSize, backFaces, "BACK", 0.36f);

        var buySize = new Vector2(2.6f, 1.05f);
        // Both buy buttons share the one pair of faces; PurchaseItems receives it under two names.
        var buyFaces = ClassicMenuArt.Faces;

        // Nitrous card
        var nitrous = Ui(t, "nitrousCard", new Vector3(0f, 2.3f, 0f)).transform;
        // Positions inside a card are relative to the card's own centre, so moving the card object
        // moves all of its parts.
        Plate(nitrous, "nitrousPlate", new Vector3(0f, 0f, PlateZ), new Vector3(8.2f, 3.6f, 0.3f), PlateColour);
        Icon(nitrous, "nitrousIcon", new Vector3(-3.0f, 0.35f, FaceZ), 1.7f, Icons.Nitrous);
        Label(nitrous, "nitrousName", new Vector3(-1.85f, 1.1f, TextZ), "NITROUS", 0.5f, Ink, TextAnchor.MiddleLeft, bold: true);
        Label(nitrous, "nitrousInfo", new Vector3(-1.85f, 0.4f, TextZ), "+1 boost charge for every ride", 0.27f, Soft, TextAnchor.MiddleLeft);
        Label(nitrous, "nitrousOwned", new Vector3(-1.85f, -0.3f, TextZ), "OWNED", 0.28f, Soft, TextAnchor.MiddleLeft);
        var count = Label(nitrous, "NitrousCountTxt", new Vector3(-0.7f, -0.32f, TextZ), "0", 0.42f, Accent, TextAnchor.MiddleLeft, bold: true);
        Icon(nitrous, "nitrousPriceCoin", new Vector3(-3.3f, -1.2f, FaceZ), 0.55f, Icons.Coin);
        // This is only caption text and is not passed to PurchaseItems, so it and the amount
        // really charged have to be kept equal by hand. The same goes for the magnet's price
        // below.
        Label(nitrous, "nitrousPrice", new Vector3(-2.9f, -1.2f, TextZ), "200", 0.4f, GoldInk, TextAnchor.MiddleLeft, bold: true);
        var buyNitrous = Button(nitrous, "BuyNitrous", new Vector3(2.4f, -1.05f, FaceZ), buySize, Gold, "BUY", 0.42f, DarkInk);

        // Magnet card, with its four upgrade indicators over four empty slots
        var magnet = Ui(t, "magnetCard", new Vector3(0f, -1.7f, 0f)).transform;
        Plate(magnet, "magnetPlate", new Vector3(0f, 0f, PlateZ), new Vector3(8.2f, 3.6f, 0.3f), PlateColour);
        Icon(magnet, "magnetIcon", new Vector3(-3.0f, 0.35f, FaceZ), 1.6f, Icons.Magnet);
        Label(magnet, "magnetName", new Vector3(-1.85f, 1.1f, TextZ), "MAGNET", 0.5f, Ink, TextAnchor.MiddleLeft, bold: true);
        Label(magnet, "magnetInfo", new Vector3(-1.85f, 0.4f, TextZ), "+1 second of magnet per upgrade", 0.27f, Soft, TextAnchor.MiddleLeft);
        var indicators = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            // The four places are at x = -1.45, -0.5, 0.45 and 1.4, to the right of the magnet
            // icon.
            var at = new Vector3(-1.45f + i * 0.95f, -0.32f, FaceZ);
            Plate(magnet, "magnetSlot" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at + new Vector3(0f, 0f, 0.1f),
                new Vector3(0.8f, 0.34f, 0.12f), Color.Hex(0x0E1230));
            // Nearer to the camera than its slot and 0.06 smaller each way, so an active indicator
            // covers the slot except for a thin dark frame. All four are left active here and
            // handed to PurchaseItems.
            var lit = Plate(magnet, "MagnetPower" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), at + new Vector3(0f, 0f, -0.02f),
                new Vector3(0.74f, 0.28f, 0.14f), Color.white);
            // Replaces the white material from Plate with a glowing one owned by this indicator.
            lit.GetRequired<MeshRenderer>().material = new Material(Color.Hex(0xFF7A3A)) { Emission = Color.Hex(0xFF5A20).Scaled(0.7f) };
            indicators[i] = lit;
        }
        Icon(magnet, "magnetPriceCoin", new Vector3(-3.3f, -1.2f, FaceZ), 0.55f, Icons.Coin);
        Label(magnet, "magnetPrice", new Vector3(-2.9f, -1.2f, TextZ), "1000", 0.4f, GoldInk, TextAnchor.MiddleLeft, bold: true);
        var buyMagnet = Button(magnet, "BuyMagnet", new Vector3(2.4f, -1.05f, FaceZ), buySize, Gold, "BUY", 0.42f, DarkInk);

        Label(t, "shopNote", new Vector3(0f, -4.75f, TextZ), "Nitrous up to 100 charges, magnet up to 4 upgrades.", 0.26f, Soft.WithAlpha(0.8f));

        // The shop has no PressedFaces: PurchaseItems gets the renderers and their texture pairs
        // itself. The indicators map to MagnetPower1 to MagnetPower4 from left to right.
        go.AddComponent(new PurchaseItems
        {
            Cam = ui, mainmenu = title, Storemenu = go, NitrousCountTxt = count,
            MagnetPower1 = indicators[0], MagnetPower2 = indicators[1], MagnetPower3 = indicators[2], MagnetPower4 = indicators[3],
            BuyNitrousRender = buyNitrous, BuyMagnetRender = buyMagnet, BackRender = back,
            BuyNitrousTexture = buyFaces, BuyMagnetTexture = buyFaces, BackTexture = ClassicMenuArt.Faces,
        });
        return go;
    }

    // ---- building blocks ----

    /// <summary>An empty object on the interface layer.</summary>
    static GameObject Ui(Transform parent, string name, Vector3 localPosition)
    {
        // The layer decides which camera draws an object. The building blocks below all start
        // here; an object made without this would show up in the main camera instead.
        var go = new GameObject(name, parent) { layer = Layers.Interface };
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A flat picture facing the interface camera, with its own material (so its face can be swapped alone).</summary>
    static MeshRenderer Quad(Transform parent, string name, Vector3 localPosition, Vector2 size, Texture2D? texture)
    {
        var go = Ui(parent, name, localPosition);
        // A hair under full opacity: drawn after the plates, so soft edges blend over them.
        return go.AddComponent(new MeshRenderer(QuadMesh(size.X, size.Y), new Material(new Color(1f, 1f, 1f, 0.998f), texture) { Unlit = true }));
    }

    static GameObject Icon(Transform parent, string name, Vector3 localPosition, float size, Texture2D texture) =>
        Quad(parent, name, localPosition, new Vector2(size, size), texture).gameObject;

    /// <summary>
    /// A 3D button named <paramref name="name"/>: a box collider, a lit bevelled body in the button's
    /// colour and, on its front, the face (the shared normal face tinted by the button's own
    /// material), with a caption in front of it.
    /// </summary>
    static MeshRenderer Button(Transform parent, string name, Vector3 localPosition, Vector2 size, Color tint, string caption,
        float em, Color? captionColour = null)
    {
        // The collider and the face sit on the same object, and the face's renderer is returned,
        // so callers reach the whole button through its gameObject.
        var go = Ui(parent, name, localPosition);
        go.AddComponent(new BoxCollider { size = new Vector3(size.X, size.Y, 0.3f) });
        // The face is smaller by the bevel on each side and so covers just the flat front. A
        // button of 1.3 by 1.3 has a bevel of 0.1 and a face of 1.1 by 1.1.
        float inset = Bevel(size);
        // The texture is shared but the material is new for each button, so one button can change
        // its look without changing the others.
        var face = go.AddComponent(new MeshRenderer(QuadMesh(size.X - 2f * inset, size.Y - 2f * inset),
            new Material(tint, ClassicMenuArt.Faces[0]) { Unlit = true }));
        // With its centre at 0.16 and a depth of 0.3, the body's front lies at 0.01, just behind
        // the face. Moving it to 0.15 would put both in one plane and make them flicker.
        var body = Ui(go.transform, name + "Body", new Vector3(0f, 0f, 0.16f));
        body.AddComponent(new MeshRenderer(PlateMesh(new Vector3(size.X, size.Y, 0.3f)), new Material(tint.Scaled(0.75f))));
        if (caption.Length > 0)
            Label(go.transform, name + "Text", new Vector3(0f, size.Y * 0.03f, -0.05f), caption, em, captionColour ?? Ink, bold: true);
        return face;
    }

    /// <summary>
    /// Adds to both lists at once, because PressedFaces pairs a face with its looks by position.
    /// </summary>
    static void AddFace(PressedFaces faces, MeshRenderer button)
    {
        faces.faces.Add(button);
        faces.looks.Add(ClassicMenuArt.Faces);
    }

    /// <summary>A lit block with bevelled edges, the body of a panel.</summary>
    static GameObject Plate(Transform parent, string name, Vector3 localPosition, Vector3 size, Color colour)
    {
        // The position is the centre of the block, so its front is half of size.Z nearer to the
        // camera than localPosition.
        var go = Ui(parent, name, localPosition);
        go.AddComponent(new MeshRenderer(PlateMesh(size), new Material(colour)));
        return go;
    }

    /// <summary>
    /// A sheet over the whole interface that also catches taps meant for the panels behind it. It is
    /// opaque: labels are drawn last, so a see-through veil would leave the texts behind it bright.
    /// </summary>
    static void Overlay(Transform parent, string name)
    {
        var shade = Quad(parent, name, new Vector3(0f, 0f, 0.5f), new Vector2(60f, 2f * HalfHeight + 2f), Backdrop.Value);
        // Quad makes a material with an opacity of 0.998; this one is fully opaque.
        shade.material = new Material(Color.white, Backdrop.Value) { Unlit = true };
        // Lies behind the pop-up's own buttons, so a tap on a button meets the button first, and a
        // tap beside it ends at the sheet.
        shade.gameObject.AddComponent(new BoxCollider { size = new Vector3(60f, 2f * HalfHeight + 2f, 0.1f) });
    }

    /// <summary>
    /// The em is the character size in the panel's units, and the anchor decides which point of the
    /// text lies at localPosition.
    /// </summary>
    static TextLabel Label(Transform parent, string name, Vector3 localPosition, string text, float em, Color colour,
        TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Ui(parent, name, localPosition);
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.characterSize = em;
        label.color = colour;
        label.anchor = anchor;
        label.bold = bold;
        label.fontSize = 64;
        return label;
    }

    /// <summary>
    /// A fifth of the shorter side, capped at 0.1. The cap applies from a side of 0.5 upwards; the
    /// magnet slots, 0.34 high, get 0.068.
    /// </summary>
    static float Bevel(Vector2 size) => MathF.Min(0.1f, MathF.Min(size.X, size.Y) * 0.2f);

    static Mesh QuadMesh(float w, float h)
    {
        // Lookup and insertion happen under one lock, so two threads can neither corrupt the
        // dictionary nor build the same size twice.
        lock (quads)
        {
            if (quads.TryGetValue((w, h), out var m)) return m;
            float x = w * 0.5f, y = h * 0.5f;
            // The front faces -z, towards the interface camera, which looks along +z.
            var n = -Vector3.UnitZ;
            m = new MeshBuilder().Quad(new Vector3(-x, -y, 0f), new Vector3(x, -y, 0f), new Vector3(x, y, 0f), new Vector3(-x, y, 0f), n)
                .ToMesh("classic-quad");
            quads[(w, h)] = m;
            return m;
        }
    }

    static Mesh PlateMesh(Vector3 size)
    {
        lock (plates)
        {
            // The bevel is worked out from the width and height, so it needn't be part of the key.
            if (plates.TryGetValue((size.X, size.Y, size.Z), out var m)) return m;
            m = new MeshBuilder().Box(Vector3.Zero, size, Bevel(new Vector2(size.X, size.Y))).ToMesh("classic-plate");
            plates[(size.X, size.Y, size.Z)] = m;
            return m;
        }
    }
}
