/*
 * Builds the card that lists the controls once, hidden, and fills in its changing texts each time
 * it is opened. The constructor lays the rows out through Row and keeps the text objects whose
 * content can change; Open shows the card, and Refresh writes those texts from the shell's current
 * bindings. Nothing here listens for changes, so after a rebinding or a language switch the card
 * keeps its old texts until Refresh runs again.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Desktop;

/// <summary>
/// The controls screen: every action with its keys as bound and its gamepad button, and the fixed
/// keys (back, menus, fullscreen, the mouse). Shown on the first start and on the help key.
/// Object names: "helpScreen", "helpClose", and "helpKeys_" + action for the key column.
/// </summary>
internal sealed class HelpScreen
{
    /// <summary>
    /// Offsets run downwards from the card's top, so they are negative: row 0 sits at -196, row 2
    /// at -196 - 2 * 58 = -312.
    /// </summary>
    const float RowHeight = 58f, Top = -196f;

    readonly DesktopShell shell;
    readonly GameObject root;
    /// <summary>
    /// Indexed by action. The two steering actions share one row, so their entries stay null and
    /// Refresh has to skip them.
    /// </summary>
    readonly Text[] keys = new Text[(int)DesktopAction.Count];
    readonly Text steer, hint, fullscreenKeys, menus, touch;
    readonly Text steerPad, menusPad;
    readonly Button close;

    public HelpScreen(DesktopShell shell, Transform canvas)
    {
        this.shell = shell;
        var shade = DesktopUi.Screen(canvas, "helpScreen", new Vector2(680f, 1180f), out var card);
        root = shade.gameObject;
        DesktopUi.Title(card, "helpTitle", "help_title", -34f);
        DesktopUi.Label(card, "helpHeadAction", "help_action", 22f, new Vector2(40f, -126f), new Vector2(240f, 34f), DesktopUi.Soft);
        DesktopUi.Label(card, "helpHeadKeys", "help_keys", 22f, new Vector2(290f, -126f), new Vector2(220f, 34f), DesktopUi.Soft);
        DesktopUi.Label(card, "helpHeadPad", "help_pad", 22f, new Vector2(520f, -126f), new Vector2(130f, 34f), DesktopUi.Soft);

        int row = 0;
        steer = Row(card, "steer", "help_steer", row++, out steerPad);
        foreach (var a in DesktopActions.All)
        {
            // Skipped before row++ runs, so no gap is left in the list and the striping stays
            // regular.
            if (a is DesktopAction.SteerLeft or DesktopAction.SteerRight) continue;
            var pad = DesktopActions.Pad(a);
            keys[(int)a] = Row(card, DesktopActions.Id(a), "action_" + DesktopActions.Id(a), row++, out var padText);
            // PadButton.Count stands for "no pad button". This column is written only here;
            // Refresh rewrites just the key column of these rows.
            padText.text = pad == PadButton.Count ? "—" : DesktopTexts.Pad(pad);
        }
        // The same object as in the array, kept by name because Refresh adds a fixed shortcut to
        // it. It needs Fullscreen to be among DesktopActions.All, or it would be null.
        fullscreenKeys = keys[(int)DesktopAction.Fullscreen];
        Row(card, "back", "help_back", row++, out var backPad).text = "Esc";
        backPad.text = "B";
        menus = Row(card, "menus", "help_menus", row++, out menusPad);
        touch = Row(card, "touch", "help_touch", row++, out var touchPad);
        touchPad.text = "—";

        // By now row is the number of rows made, so the hint lands just under the last one however
        // many actions there are.
        hint = DesktopUi.Text(card, "helpHint", 24f, new Vector2(0f, Top - row * RowHeight - 14f), new Vector2(620f, 40f), DesktopUi.Soft,
            TextAnchor.MiddleCenter, Anchor.Top);
        close = DesktopUi.TextButton(card, "helpClose", "close", new Vector2(0f, 40f), new Vector2(320f, 96f), DesktopUi.Accent, shell.CloseHelp,
            Anchor.Bottom, 38f);
        root.SetActive(false);
    }

    public GameObject Root => root;
    public bool IsOpen => root.activeSelf;
    public Button CloseButton => close;

    /// <summary>
    /// Returns the key text and hands the pad text out; both start empty. Within the 620 wide row
    /// the columns span 14 to 254, 264 to 484 and 494 to 614, so a wider one would run into the
    /// next.
    /// </summary>
    static Text Row(Transform card, string id, string labelKey, int index, out Text pad)
    {
        float y = Top - index * RowHeight;
        var row = UiBuilder.Node(card, "helpRow_" + id, Anchor.Top, new Vector2(0f, y), new Vector2(620f, RowHeight - 6f)).transform;
        if (index % 2 == 0) UiBuilder.Panel(row, "helpBack_" + id, Anchor.Stretch, Vector2.Zero, Vector2.Zero, DesktopUi.Faint, 16f).raycastTarget = false;
        DesktopUi.Label(row, "helpLabel_" + id, labelKey, 25f, new Vector2(14f, 0f), new Vector2(240f, 48f), DesktopUi.Ink, TextAnchor.MiddleLeft, Anchor.Left);
        var keys = DesktopUi.Text(row, "helpKeys_" + id, 25f, new Vector2(264f, 0f), new Vector2(220f, 48f), DesktopUi.Focus, TextAnchor.MiddleLeft, Anchor.Left);
        keys.fontStyle = FontStyle.Bold;
        pad = DesktopUi.Text(row, "helpPad_" + id, 23f, new Vector2(494f, 0f), new Vector2(120f, 48f), DesktopUi.Soft, TextAnchor.MiddleLeft, Anchor.Left);
        return keys;
    }

    public void Open()
    {
        root.SetActive(true);
        Refresh();
    }

    public void Close() => root.SetActive(false);

    /// <summary>Writes the keys as they are bound now.</summary>
    public void Refresh()
    {
        var b = shell.Settings.Bindings;
        steer.text = DesktopTexts.BoundKeys(b, DesktopAction.SteerLeft) + "  ·  " + DesktopTexts.BoundKeys(b, DesktopAction.SteerRight);
        foreach (var a in DesktopActions.All)
            if (keys[(int)a] is { } t) t.text = DesktopTexts.BoundKeys(b, a);
        // Must come after the loop, which has just written the bound keys alone into this same
        // text.
        fullscreenKeys.text = DesktopTexts.BoundKeys(b, DesktopAction.Fullscreen) + " / Alt+" + DesktopTexts.Key(KeyCode.Return);
        menus.text = "↑↓←→ " + DesktopTexts.Key(KeyCode.Return);
        touch.text = DesktopTexts.Get("help_mouse");
        steerPad.text = DesktopTexts.Get("pad_stick");
        menusPad.text = DesktopTexts.Get("pad_dpad") + " + A";
        hint.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, DesktopTexts.Get("help_hint"),
            DesktopTexts.BoundKeys(b, DesktopAction.Help));
    }
}
