using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>What the score screen and the run controller take from the touch panel.</summary>
internal sealed class RideTouchPanelParts
{
    public required UIControl Control;
    public required GameObject PlayAgain, MainMenu, Share;
}

/// <summary>
/// The 3D touch panel: buttons with colliders on the interface layer, seen by an orthographic
/// interface camera far below the road (a touch ray reaches 500 units; nothing of the ride is that
/// near). One panel unit is one reference pixel of the portrait layout, the origin at its middle.
/// In the ride: the pause and camera buttons top right, the brake and nitrous pedals bottom left and
/// right, the speedometer and the tilt indicator between them, all in one group the panel hides at
/// a pause and at the end. Over them: the pause menu, the end menu, the "+ 10" award and the loading
/// backdrop of a restart.
/// </summary>
internal static class RideTouchPanel
{
    public static readonly Vector3 PanelOrigin = new(0f, -5000f, 0f);
    const float Depth = 50f;

    static readonly Color Brake = Color.Hex(0xF0483C), BrakeDark = Color.Hex(0x9E1E1A), Nitro = Color.Hex(0x3AA8FF), NitroDark = Color.Hex(0x1448B8),
        Steel = Color.Hex(0x46506A), SteelDark = Color.Hex(0x1C2232), Menu = Color.Hex(0x3A4A66), MenuDark = Color.Hex(0x18202E);

    public static RideTouchPanelParts Build(RideEnvironment env, RideHudParts hud)
    {
        // On the interface layer like the panel it looks at: an origin shift moves neither.
        var camObject = new GameObject("UICamera") { layer = Layers.Interface };
        camObject.transform.position = PanelOrigin;
        var camera = camObject.AddComponent(new Camera
        {
            orthographic = true, orthographicSize = 640f, depth = 1f, clearDepthOnly = true, Lit = false,
            cullingMask = 1 << Layers.Interface, nearClipPlane = 1f, farClipPlane = 200f,
        });
        camObject.AddComponent(new InterfaceColumnCamera { target = camera });

        var root = new GameObject("TouchPanel") { layer = Layers.Interface };
        root.transform.position = PanelOrigin + new Vector3(0f, 0f, Depth);
        var panelObject = new GameObject("UIControl");
        var ui = panelObject.AddComponent(new UIControl { UICamera = camera, shareUrl = "https://www.facebook.com/" });

        Pair(ui.pauseButtonTex, "pause", Steel, SteelDark, Icons.Pause, true, 0.5f);
        Pair(ui.CameraChangeAngleText, "camera", Steel, SteelDark, Icons.Camera, true, 0.52f);
        Pair(ui.brakeButtonTex, "brake", Brake, BrakeDark, Icons.BrakePedal, false, 0.6f);
        Pair(ui.nitrousButton, "nitrous", Nitro, NitroDark, Icons.Nitrous, false, 0.62f);
        Pair(ui.buttonTex, "menu", Menu, MenuDark, null, true);

        // ---- in the ride ----
        var controls = Node(root.transform, "inRideControls", Vector3.Zero);
        ui.pauseButton = controls;
        ui.pauseButtonRenderer = Button(controls.transform, "pauseIngame", new Vector2(306f, 576f), 92f, ui.pauseButtonTex[0]!);
        ui.CameraChangeAngleRenderer = Button(controls.transform, "CameraChangeAngleBtn", new Vector2(306f, 472f), 92f, ui.CameraChangeAngleText[0]!);

        var glow = Face(controls.transform, "NitrousParticle", new Vector3(250f, -516f, 2f), 300f, RideArt.Glow("nitrous-glow", Color.Hex(0x7CCBFF, 0.9f), 0.62f));
        glow.AddComponent(new Spinner { axis = Vector3.UnitZ, degreesPerSecond = 120f });
        glow.SetActive(false);
        ui.NitrousParticle = glow;
        ui.brakeRenderer = Button(controls.transform, "BrakeButton", new Vector2(-250f, -516f), 196f, ui.brakeButtonTex[0]!);
        ui.nitrousButtonRenderer = Button(controls.transform, "NitrousButton", new Vector2(250f, -516f), 196f, ui.nitrousButton[0]!);

        var dial = Face(controls.transform, "speedometer", new Vector3(0f, -536f, 1f), 212f, RideArt.Dial());
        var needle = Node(controls.transform, "speedoNeedle", new Vector3(0f, -536f - 212f * 0.06f, 0f));
        Face(needle.transform, "needleFace", new Vector3(0f, 0.38f * 96f, 0f), 96f, RideArt.Needle(), 26f / 96f);
        ui.speedoMeterNeedle = needle.transform;
        ui.needleRotations = new List<float> { 0f, 60f, -60f };
        var steer = Face(dial.transform, "steerIndicator", new Vector3(0f, -70f, -0.5f), 84f, RideArt.Handlebar());
        steer.AddComponent(new editSteer { maxAngle = 40f });

        // ---- the pause menu ----
        var pause = Node(root.transform, "pauseMenu", Vector3.Zero);
        Shade(pause.transform, "pauseShade", new Color(0f, 0f, 0f, 0.55f));
        Face(pause.transform, "pauseCard", new Vector3(0f, 40f, 10f), 480f, RideArt.Card("panel-card", Color.Hex(0x27314A), Color.Hex(0x141A28)), 0.8f);
        Caption3D(pause.transform, "pauseTitle", "paused", 56f, new Vector2(0f, 180f), Color.white, bold: true);
        var resume = MenuButton(pause.transform, "resume", new Vector2(-95f, 40f), 150f, ui.buttonTex[0]!, "play", "resume");
        var toMenu2 = MenuButton(pause.transform, "mainmenu", new Vector2(95f, 40f), 150f, ui.buttonTex[0]!, "home", "dialog_menu");
        pause.SetActive(false);
        ui.pauseMenu = pause;

        // ---- the end menu; the score screen nudges its buttons 40 units sideways as it opens ----
        var end = Node(root.transform, "GameEndMenu", Vector3.Zero);
        Shade(end.transform, "endShade", new Color(0f, 0f, 0f, 0.4f));
        var toMenu = MenuButton(end.transform, "mainmenu", new Vector2(-200f + 40f, -440f), 140f, ui.buttonTex[0]!, "home", null);
        var again = MenuButton(end.transform, "PlayAgain", new Vector2(0f - 40f, -430f), 172f, ui.buttonTex[0]!, "retry", null);
        var share = MenuButton(end.transform, "fShare", new Vector2(200f - 40f, -440f), 140f, ui.buttonTex[0]!, "share", null);
        // A completed mission brings the end menu with no crash, so the menu puts the ride's controls away itself.
        end.AddComponent(new HideWhenShown { targets = { controls, pause } });
        end.SetActive(false);
        ui.GameEndMenu = end;
        ui.buttonRenders.AddRange(new MeshRenderer?[] { again, toMenu, share, resume, toMenu2 });

        // ---- the close-call award: drops in from above, then hides itself ----
        var message = Node(root.transform, "coinMessage", new Vector3(0f, 210f, -5f));
        var amount = message.AddComponent(new TextLabel
        {
            characterSize = 92f, fontSize = 96, color = Color.Hex(0xFFD040), bold = true, anchor = TextAnchor.MiddleCenter,
            alignment = TextAlignment.Center, text = "+ 10",
        });
        Caption3D(message.transform, "closeCallText", "close_call", 40f, new Vector2(0f, -74f), Color.white, bold: true);
        message.AddComponent(new tweens { buttonTween = tweens.Tweenbuttons.bringToTop, canDisableOnComplete = true });
        message.SetActive(false);
        ui.messageParent = message;
        ui.coinMessageText = amount;

        // ---- the restart backdrop ----
        var loading = Node(root.transform, "Loading", new Vector3(0f, 0f, -10f));
        Shade(loading.transform, "loadingShade", Color.Hex(0x0E121C), 1f);
        Caption3D(loading.transform, "loadingText", "loading", 48f, Vector2.Zero, Color.white, bold: true);
        loading.SetActive(false);
        ui.Loading = loading;

        ui.coinIngameCointainer = hud.CoinPill;
        ui.distanceInGameContainer = hud.DistancePill;
        ui.NitrousUiParent = hud.Nitrous;
        ui.TutorialParent = hud.TutorialParent;

        return new RideTouchPanelParts { Control = ui, PlayAgain = again.gameObject, MainMenu = toMenu.gameObject, Share = share.gameObject };
    }

    static void Pair(List<Texture2D?> looks, string name, Color top, Color bottom, Texture2D? icon, bool round, float iconSize = 0.58f)
    {
        looks.Add(RideArt.ButtonFace("button-" + name, top, bottom, icon, false, round, iconSize));
        looks.Add(RideArt.ButtonFace("button-" + name, top, bottom, icon, true, round, iconSize));
    }

    static GameObject Node(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent) { layer = Layers.Interface };
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>A pressable face: its own material (the panel swaps its picture), and a collider named as the panel expects.</summary>
    static MeshRenderer Button(Transform parent, string name, Vector2 at, float size, Texture2D idle)
    {
        var go = Node(parent, name, new Vector3(at.X, at.Y, 0f));
        go.AddComponent(new BoxCollider { size = new Vector3(size, size, 10f) });
        return go.AddComponent(new MeshRenderer(RideArt.Quad(size, size), new Material(Color.white, idle) { name = name, Unlit = true }));
    }

    /// <summary>A round menu button with its symbol and, when given, a caption under it.</summary>
    static MeshRenderer MenuButton(Transform parent, string name, Vector2 at, float size, Texture2D idle, string symbol, string? captionKey)
    {
        var face = Button(parent, name, at, size, idle);
        Face(face.transform, name + "Symbol", new Vector3(0f, size * 0.02f, -1f), size * 0.5f, RideArt.Symbol(symbol));
        if (captionKey != null) Caption3D(face.transform, name + "Caption", captionKey, 30f, new Vector2(0f, -size * 0.5f - 26f), Color.white, bold: true);
        return face;
    }

    /// <summary>A flat picture with no collider (<paramref name="aspect"/> is width over height).</summary>
    static GameObject Face(Transform parent, string name, Vector3 at, float height, Texture2D texture, float aspect = 1f, float alpha = 1f)
    {
        var go = Node(parent, name, at);
        var colour = alpha < 1f ? new Color(1f, 1f, 1f, alpha) : Color.white;
        go.AddComponent(new MeshRenderer(RideArt.Quad(height * aspect, height), new Material(colour, texture) { name = name, Unlit = true }));
        return go;
    }

    /// <summary>A flat colour over the whole view, behind a menu (it has no collider, so touches go through to the buttons).</summary>
    static void Shade(Transform parent, string name, Color color, float z = 20f)
    {
        var go = Node(parent, name, new Vector3(0f, 0f, z));
        go.AddComponent(new MeshRenderer(RideArt.Quad(4000f, 4000f), new Material(color) { name = name, Unlit = true }));
    }

    static void Caption3D(Transform parent, string name, string key, float size, Vector2 at, Color color, bool bold)
    {
        var go = Node(parent, name, new Vector3(at.X, at.Y, -2f));
        go.AddComponent(new TextLabel
        {
            characterSize = size, fontSize = (int)MathF.Round(size * 1.1f), color = color, bold = bold,
            anchor = TextAnchor.MiddleCenter, alignment = TextAlignment.Center,
        });
        go.AddComponent(new RideLabel { key = key, upper = true }.Prepared());
    }
}
