/*
 * Builds the start-up health notice in code: a full-screen gradient with a logo, a title and a
 * four-line card, plus two music buttons. Build makes the camera and the Health component first,
 * then the canvas and the notice, and hands the notice to Health. BuildNotice fills that notice,
 * while MusicButton makes the switches beside it on the same canvas. The class keeps no state
 * between calls, just a name and its colours.
 */
using System.Numerics;
using Laneweaver.Game.Host;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// "health", build index 0: the health notice in front of the main menu, the desktop host bridge
/// and the music switch.
/// </summary>
public static class HealthScene
{
    public const string Name = "health";

    static readonly Color Top = Color.Hex(0x134E5E), Bottom = Color.Hex(0x71B280);
    static readonly Color Gold = Color.Hex(0xFFE9A8);

    public static void Build()
    {
        SceneArt.MainCamera(Top);

        // Off Android on the desktop; a simulated host behind the bridge takes the on-Android column.
        new GameObject("Constant").AddComponent(new Constant { isTest = false });

        // Before any label: the notice stores the channel's language before the table is first read.
        var health = new GameObject("Health").AddComponent<Health>();

        var canvas = UiBuilder.Canvas("Canvas");
        var notice = UiBuilder.Image(canvas.transform, "HealthNotice",
            SceneArt.VerticalGradient("health-gradient", Top, Bottom), Vector2.Zero, Vector2.Zero, Color.white, Anchor.Stretch);
        // Health gets the notice's root object, so hiding it takes the badge, title and card along
        // as its children. The music buttons hang from the canvas instead and are not affected.
        health.health = notice.gameObject;
        BuildNotice(notice.transform);

        var music = new GameObject("MusicManager").AddComponent<MusicManager>();
        // Both buttons take the same corner position, so they fill one slot and overlap when shown
        // together. Argument 0 goes with the music_on label and 1 with music_off.
        var on = MusicButton(canvas.transform, "setMusic0", "music_on", () => music.setMusic(0));
        var off = MusicButton(canvas.transform, "setMusic1", "music_off", () => music.setMusic(1));
        music.music_on = on;
        music.music_off = off;
    }

    static void BuildNotice(Transform notice)
    {
        var badge = UiBuilder.Image(notice, "logo", SceneArt.Logo(), new Vector2(0f, -120f), new Vector2(230f, 230f), Color.white, Anchor.Top);
        badge.preserveAspect = true;
        badge.raycastTarget = false;
        var title = SceneArt.LocalizedLabel(notice, "game_title", "game_title", 58f, new Vector2(0f, -370f), new Vector2(660f, 80f), Color.white, Anchor.Top);
        title.fontStyle = FontStyle.Bold;
        title.outline = new Color(0f, 0f, 0f, 0.25f);

        var card = UiBuilder.Panel(notice, "HealthCard", Anchor.Center, new Vector2(0f, -110f), new Vector2(640f, 560f),
            new Color(1f, 1f, 1f, 0.16f), 30f);
        card.raycastTarget = false;
        var heading = SceneArt.LocalizedLabel(card.transform, "health_title", "health_title", 50f, new Vector2(0f, -36f),
            new Vector2(600f, 76f), Gold, Anchor.Top);
        heading.fontStyle = FontStyle.Bold;
        UiBuilder.Panel(card.transform, "HealthRule", Anchor.Top, new Vector2(0f, -124f), new Vector2(420f, 4f),
            new Color(1f, 1f, 1f, 0.55f), 2f).raycastTarget = false;
        for (int i = 1; i <= 4; i++)
        {
            string key = "health_line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var line = SceneArt.LocalizedLabel(card.transform, key, key, 32f, new Vector2(0f, -150f - (i - 1) * 96f),
                new Vector2(580f, 88f), Color.white, Anchor.Top);
            line.lineSpacing = 1.15f;
        }
    }

    static GameObject MusicButton(Transform canvas, string name, string key, Action onClick)
    {
        var button = UiBuilder.Button(canvas, name, "", new Vector2(-28f, 28f), new Vector2(210f, 72f),
            new Color(0f, 0f, 0f, 0.28f), onClick, Anchor.BottomRight, 30f);
        // The button is made with an empty caption; its text child is then found by the button's
        // name plus "Text" (setMusic0Text) and tied to the key.
        SceneArt.Localize(button.gameObject.transform.Find(name + "Text")!.gameObject.GetRequired<Text>(), key);
        return button.gameObject;
    }
}
