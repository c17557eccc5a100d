using System.Numerics;
using Laneweaver.Game.Desktop;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Ride;

/// <summary>
/// The weapon controls of the ride interface, built into the canvas's first panel ("Canvas" → child 0):
/// child 0 the missile button "Missiles" (hidden until a helicopter offers it; its child 1 the
/// low-ammunition message), child 1 the gun button "Fire" (with the weapon keys), child 2 the bullet and
/// missile counts "BulletsText" and "MissilesText", which the run controller keeps up to date.
/// </summary>
public sealed class WeaponsHud
{
    public required Button MissileButton { get; init; }
    public required GameObject LowAmmoMessage { get; init; }
    public required Button FireButton { get; init; }
    public required WeaponControls Controls { get; init; }
    public required Text BulletsText { get; init; }
    public required Text MissilesText { get; init; }

    static readonly Color MissileFace = Color.Hex(0xC8402A, 0.9f), GunFace = Color.Hex(0x2A3440, 0.85f),
        CountsFace = Color.Hex(0x101418, 0.55f), Warning = Color.Hex(0x8A1010, 0.92f), Ink = Color.white;

    /// <summary>
    /// A word of the panel from the language table, in Chinese or English as the stored language says,
    /// like every other text of the interface; the key itself when the table cannot be read or lacks it.
    /// </summary>
    static string Word(bool zh, string key)
    {
        if (!DesktopTexts.Ready) return key;
        var table = LocalizationManager.GetInstance;
        return (zh ? table.dic1 : table.dic2).TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>
    /// Builds the controls into <paramref name="panel"/>, which must be the canvas's first child and still
    /// empty (the missile button has to be its child 0). The counts are handed to <paramref name="run"/>.
    /// </summary>
    public static WeaponsHud Build(Transform panel, GamePlayController? run, playerBIKEControl? bike = null, float bottom = 300f)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var canvas = panel.Parent;
        if (canvas == null || canvas.gameObject.GetComponent<Canvas>() == null || canvas.GetChild(0) != panel)
            throw new InvalidOperationException($"'{panel.gameObject.name}' must be the first child of the ride's canvas");
        if (panel.childCount != 0)
            throw new InvalidOperationException($"'{panel.gameObject.name}' must be empty when the weapon controls are built into it");

        bool zh = PlayerPrefs.GetString(Keys.Lang) == "zh";

        var missiles = Face(panel, "Missiles", new Vector2(-24f, bottom + 150f), new Vector2(150f, 110f), MissileFace);
        UiBuilder.Label(missiles.transform, "missileLabel", Word(zh, "weapons_missile") + "\n[R]", 30f, Vector2.Zero, Vector2.Zero, Ink,
            TextAnchor.MiddleCenter, Anchor.Stretch).fontStyle = FontStyle.Bold;
        // Centred beside the button, towards the middle of the screen.
        var message = UiBuilder.Panel(missiles.transform, "lowAmmoMessage", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f),
            new Vector2(-190f, 0f), new Vector2(340f, 90f), Warning, 18f);
        message.raycastTarget = false;
        UiBuilder.Label(message.transform, "lowAmmoText", Word(zh, "weapons_no_missiles"), 32f, Vector2.Zero, Vector2.Zero, Ink,
            TextAnchor.MiddleCenter, Anchor.Stretch);
        message.gameObject.SetActive(false);
        var missileButton = missiles.gameObject.AddComponent<Button>();
        missileButton.targetGraphic = missiles;

        var gun = Face(panel, "Fire", new Vector2(-24f, bottom), new Vector2(150f, 130f), GunFace);
        UiBuilder.Label(gun.transform, "fireLabel", Word(zh, "weapons_fire") + "\n[F]", 34f, Vector2.Zero, Vector2.Zero, Ink,
            TextAnchor.MiddleCenter, Anchor.Stretch).fontStyle = FontStyle.Bold;
        var fireButton = gun.gameObject.AddComponent<Button>();
        fireButton.targetGraphic = gun;
        var controls = gun.gameObject.AddComponent(new WeaponControls { bike = bike, missileButton = missileButton });
        missileButton.onClick.AddListener(controls.LaunchMissiles);
        missiles.gameObject.SetActive(false);

        var counts = UiBuilder.Panel(panel, "weaponCounts", Anchor.BottomRight, new Vector2(-24f, bottom + 280f), new Vector2(150f, 96f), CountsFace, 14f);
        counts.raycastTarget = false;
        var ct = counts.transform;
        UiBuilder.Label(ct, "bulletsCaption", Word(zh, "weapons_bullets"), 26f, new Vector2(12f, -8f), new Vector2(80f, 40f), Ink, TextAnchor.MiddleLeft, Anchor.TopLeft);
        var bullets = UiBuilder.Label(ct, "BulletsText", "100", 30f, new Vector2(-12f, -8f), new Vector2(70f, 40f), Ink, TextAnchor.MiddleRight, Anchor.TopRight);
        UiBuilder.Label(ct, "missilesCaption", Word(zh, "weapons_missiles"), 26f, new Vector2(12f, 8f), new Vector2(80f, 40f), Ink, TextAnchor.MiddleLeft, Anchor.BottomLeft);
        var missileCount = UiBuilder.Label(ct, "MissilesText", "2", 30f, new Vector2(-12f, 8f), new Vector2(70f, 40f), Ink, TextAnchor.MiddleRight, Anchor.BottomRight);

        if (run != null)
        {
            run.BulletsText = bullets;
            run.MissilesText = missileCount;
        }
        return new WeaponsHud
        {
            MissileButton = missileButton, LowAmmoMessage = message.gameObject, FireButton = fireButton, Controls = controls,
            BulletsText = bullets, MissilesText = missileCount,
        };
    }

    static Image Face(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var img = UiBuilder.Image(parent, name, null, pos, size, color, Anchor.BottomRight);
        img.cornerRadius = 22f;
        return img;
    }
}
