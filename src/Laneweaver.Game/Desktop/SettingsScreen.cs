/*
 * Lets the player change the desktop settings, with each change taking effect at once instead of
 * waiting for the Done button. A control writes its value into shell.Settings and calls Changed,
 * which has the shell apply the settings and then redraws everything through Refresh; fullscreen
 * alone goes straight to the shell. The constructor builds both pages once, and ShowPage switches
 * between them. Rebinding takes two steps: a click on a slot starts a capture, and UpdateCapture,
 * which has to be called with the input while Capturing is true, ends it with a key or a cancel.
 * Changing page, closing or resetting the keys also ends a capture.
 */
using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.State;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Desktop;

/// <summary>
/// The settings screen over whatever is showing: a general page (volumes, steering, fullscreen, pause
/// on focus loss, language, frame pacing) and a controls page (every action's two keys, each rebound
/// by pressing it and then the new key; a key another action holds is refused with a message).
/// </summary>
/// <remarks>
/// Object names, for scripts: "settingsScreen", the tabs "settingsGeneral" and "settingsControls",
/// "settingsDone"; the sliders "masterVolume", "musicVolume", "effectsVolume", "steeringSensitivity",
/// each with "…Down" and "…Up" steps; the toggles "fullscreenToggle", "focusPauseToggle",
/// "languageToggle", "frameLimitToggle"; the key slots "bind_" + action + "_0" / "_1" (for example
/// "bind_brake_0"), "settingsResetKeys" and the message "settingsMessage".
/// </remarks>
internal sealed class SettingsScreen
{
    const float CardWidth = 680f, CardHeight = 1180f;
    /// <summary>
    /// The order in which the frame rate button steps through the choices.
    /// </summary>
    static readonly FrameLimit[] Limits = [FrameLimit.VSync, FrameLimit.Fps30, FrameLimit.Fps60, FrameLimit.Fps120, FrameLimit.Fps144, FrameLimit.Unlimited];

    readonly DesktopShell shell;
    readonly GameObject root, general, controls;
    readonly Button tabGeneral, tabControls, done;
    readonly Slider master, music, effects, sensitivity;
    readonly Text masterValue, musicValue, effectsValue, sensitivityValue, message;
    readonly Button fullscreen, focusPause, language, frameLimit;
    /// <summary>
    /// Laid out like the array in KeyBindings, action * Slots + slot: with two slots, slot 1 of
    /// action 3 is entry 7.
    /// </summary>
    readonly Button[] slots = new Button[(int)DesktopAction.Count * KeyBindings.Slots];
    /// <summary>
    /// showingControls outlives Close, so the screen reopens on the page last used. While building
    /// is true, Changed does nothing.
    /// </summary>
    bool showingControls, building;
    /// <summary>
    /// Count means that no slot is waiting; captureSlot has a meaning only while this holds a real
    /// action.
    /// </summary>
    DesktopAction captureAction = DesktopAction.Count;
    int captureSlot;

    /// <summary>
    /// Leaves the controls without their values and both pages active under the hidden root; Open
    /// picks the page and fills in the values, so the screen should be shown through Open and not
    /// by activating Root.
    /// </summary>
    public SettingsScreen(DesktopShell shell, Transform canvas)
    {
        this.shell = shell;
        building = true;
        var shade = DesktopUi.Screen(canvas, "settingsScreen", new Vector2(CardWidth, CardHeight), out var card);
        root = shade.gameObject;
        DesktopUi.Title(card, "settingsTitle", "settings", -34f);

        tabGeneral = DesktopUi.TextButton(card, "settingsGeneral", "settings_general", new Vector2(-150f, -124f), new Vector2(280f, 72f),
            DesktopUi.Off, () => ShowPage(false), Anchor.Top, 30f);
        tabControls = DesktopUi.TextButton(card, "settingsControls", "settings_controls", new Vector2(150f, -124f), new Vector2(280f, 72f),
            DesktopUi.Off, () => ShowPage(true), Anchor.Top, 30f);

        general = UiBuilder.Node(card, "settingsGeneralPage", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        var g = general.transform;
        master = SliderRow(g, "masterVolume", "volume_master", -222f, 0f, 1f, out masterValue, v => { shell.Settings.MasterVolume = v; Changed(); });
        music = SliderRow(g, "musicVolume", "volume_music", -334f, 0f, 1f, out musicValue, v => { shell.Settings.MusicVolume = v; Changed(); });
        effects = SliderRow(g, "effectsVolume", "volume_effects", -446f, 0f, 1f, out effectsValue, v => { shell.Settings.EffectsVolume = v; Changed(); });
        // Snaps to steps of 0.05: 1.13 * 20 = 22.6 rounds to 23, which gives 1.15. The Refresh
        // inside Changed then moves the slider to the snapped value.
        sensitivity = SliderRow(g, "steeringSensitivity", "steering_sensitivity", -558f, DesktopSettings.MinSensitivity, DesktopSettings.MaxSensitivity,
            out sensitivityValue, v => { shell.Settings.SteeringSensitivity = MathF.Round(v * 20f) / 20f; Changed(); });
        // The state comes from the shell and not from the settings object, here and in Refresh, so
        // the button shows what the window is really doing.
        fullscreen = ToggleRow(g, "fullscreenToggle", "fullscreen", -684f, () => shell.SetFullscreen(!shell.IsFullscreen));
        focusPause = ToggleRow(g, "focusPauseToggle", "pause_on_focus_loss", -766f, () =>
        {
            shell.Settings.PauseOnFocusLoss = !shell.Settings.PauseOnFocusLoss;
            Changed();
        });
        language = ToggleRow(g, "languageToggle", "language", -848f, SwitchLanguage);
        frameLimit = ToggleRow(g, "frameLimitToggle", "frame_rate", -930f, NextFrameLimit);

        controls = UiBuilder.Node(card, "settingsControlsPage", Anchor.Stretch, Vector2.Zero, Vector2.Zero).gameObject;
        var c = controls.transform;
        DesktopUi.Label(c, "bindHint", "bind_hint", 24f, new Vector2(0f, -206f), new Vector2(620f, 34f), DesktopUi.Soft, TextAnchor.MiddleCenter, Anchor.Top);
        // y walks down 60 per action and then places the message and the reset button below the
        // last row. The card's height is fixed, so more actions push these two towards the Done
        // button at the bottom.
        float y = -248f;
        foreach (var a in DesktopActions.All)
        {
            BindingRow(c, a, y);
            y -= 60f;
        }
        message = DesktopUi.Text(c, "settingsMessage", 25f, new Vector2(0f, y - 10f), new Vector2(640f, 40f), DesktopUi.Warning, TextAnchor.MiddleCenter, Anchor.Top);
        DesktopUi.TextButton(c, "settingsResetKeys", "bind_reset", new Vector2(0f, y - 58f), new Vector2(300f, 56f), DesktopUi.Off, ResetKeys, Anchor.Top, 26f);

        done = DesktopUi.TextButton(card, "settingsDone", "done", new Vector2(0f, 40f), new Vector2(320f, 96f), DesktopUi.Accent, shell.CloseSettings,
            Anchor.Bottom, 38f);
        root.SetActive(false);
        building = false;
    }

    public GameObject Root => root;
    public bool IsOpen => root.activeSelf;
    public bool Capturing => captureAction != DesktopAction.Count;
    public Button DoneButton => done;

    /// <summary>
    /// Refresh runs on every opening because the settings, the bindings or the fullscreen state may
    /// have changed while the screen was closed.
    /// </summary>
    public void Open()
    {
        root.SetActive(true);
        ShowPage(showingControls);
        message.text = "";
        Refresh();
    }

    /// <summary>
    /// The capture ends first, so a hidden screen cannot go on waiting for a key and take the
    /// player's next one as a binding.
    /// </summary>
    public void Close()
    {
        EndCapture();
        root.SetActive(false);
    }

    /// <summary>
    /// Also used by Open, to restore the remembered page. Ending the capture matters here because
    /// the waiting slot would vanish with its page.
    /// </summary>
    void ShowPage(bool keys)
    {
        EndCapture();
        showingControls = keys;
        general.SetActive(!keys);
        controls.SetActive(keys);
        tabGeneral.targetGraphic!.color = keys ? DesktopUi.Off : DesktopUi.Accent;
        tabControls.targetGraphic!.color = keys ? DesktopUi.Accent : DesktopUi.Off;
        message.text = "";
    }

    /// <summary>Shows the settings as they are now.</summary>
    public void Refresh()
    {
        var s = shell.Settings;
        // The sliders are set without notifying, and building also makes Changed return at once. A
        // slider that did report back would otherwise have Changed call Refresh again from inside
        // Refresh.
        building = true;
        master.SetValueWithoutNotify(s.MasterVolume);
        music.SetValueWithoutNotify(s.MusicVolume);
        effects.SetValueWithoutNotify(s.EffectsVolume);
        sensitivity.SetValueWithoutNotify(s.SteeringSensitivity);
        building = false;
        masterValue.text = Percent(s.MasterVolume);
        musicValue.text = Percent(s.MusicVolume);
        effectsValue.text = Percent(s.EffectsVolume);
        sensitivityValue.text = s.SteeringSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "×";
        SetToggle(fullscreen, shell.IsFullscreen, null);
        SetToggle(focusPause, s.PauseOnFocusLoss, null);
        // A choice between values is never "off", so it passes true and its own text, and gets the
        // neutral slot colour.
        SetToggle(language, true, DesktopTexts.Chinese ? "中文" : "English");
        SetToggle(frameLimit, true, s.FrameLimit switch
        {
            FrameLimit.VSync => DesktopTexts.Get("frame_vsync"),
            FrameLimit.Unlimited => DesktopTexts.Get("frame_unlimited"),
            var l => DesktopSettings.FrameLimitName(l) + " FPS",
        });
        foreach (var a in DesktopActions.All)
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // The waiting slot shows the prompt in the capture colour, and every other slot
                // its bound key. As all slots are redrawn, a swap within an action or a moved
                // capture needs no special handling.
                var b = slots[(int)a * KeyBindings.Slots + slot];
                bool waiting = captureAction == a && captureSlot == slot;
                DesktopUi.LabelOf(b).text = waiting ? DesktopTexts.Get("bind_press") : DesktopTexts.Key(s.Bindings.Get(a, slot));
                b.targetGraphic!.color = waiting ? DesktopUi.Capture : DesktopUi.Slot;
            }
    }

    /// <summary>
    /// Rounds to the nearest whole number, so a volume that repeated 0.05 steps have left a hair
    /// under 0.35 still reads "35 %".
    /// </summary>
    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// With a null text the button is a true on/off switch, green or grey with the word for its
    /// state; with a text it shows that value instead.
    /// </summary>
    static void SetToggle(Button b, bool on, string? text)
    {
        b.targetGraphic!.color = on ? (text == null ? DesktopUi.On : DesktopUi.Slot) : DesktopUi.Off;
        DesktopUi.LabelOf(b).text = text ?? DesktopTexts.Get(on ? "on" : "off");
    }

    /// <summary>
    /// Callers write the setting first and then call this. Applying comes before Refresh, so the
    /// screen shows the state after the shell has acted on it.
    /// </summary>
    void Changed()
    {
        if (building) return;
        shell.ApplySettings();
        Refresh();
    }

    void SwitchLanguage()
    {
        // The choice goes to three places: the stored preference, the running localisation and the
        // desktop settings.
        string next = DesktopTexts.Chinese ? LocalizationManager.english : LocalizationManager.chinese;
        PlayerPrefs.SetString(Keys.Lang, next);
        // The manager is touched only once the texts are ready. This has to precede Changed, whose
        // Refresh looks the button texts up again.
        if (DesktopTexts.Ready) LocalizationManager.GetInstance.setLang(next);
        shell.Settings.Language = next;
        Changed();
    }

    void NextFrameLimit()
    {
        // The modulo wraps from Unlimited, index 5, back to VSync: 6 % 6 = 0. A limit missing from
        // the list gives -1 and so also leads to VSync.
        int i = Array.IndexOf(Limits, shell.Settings.FrameLimit);
        shell.Settings.FrameLimit = Limits[(i + 1) % Limits.Length];
        Changed();
    }

    void ResetKeys()
    {
        // Without this, a slot would keep waiting after the reset and the next key would alter the
        // fresh defaults.
        EndCapture();
        shell.Settings.Bindings.ResetToDefaults();
        message.text = "";
        Changed();
    }

    // ---- key capture ----

    void StartCapture(DesktopAction a, int slot)
    {
        // Nothing is bound yet: the old key stays in place until UpdateCapture accepts a new one.
        // A call during another capture simply moves the wait to this slot.
        captureAction = a;
        captureSlot = slot;
        message.color = DesktopUi.Soft;
        message.text = string.Format(CultureInfo.InvariantCulture, DesktopTexts.Get("bind_prompt"), DesktopTexts.Action(a));
        Refresh();
    }

    void EndCapture()
    {
        // Callers use this whether or not a capture is running, so the idle case leaves early and
        // saves a redraw. The message is left for the caller to clear.
        if (captureAction == DesktopAction.Count) return;
        captureAction = DesktopAction.Count;
        Refresh();
    }

    /// <summary>
    /// While a slot waits for its key: Escape (or the pad's B) gives up, Delete empties the slot, any
    /// other key is bound unless it is reserved or another action's.
    /// </summary>
    public void UpdateCapture(InputState input)
    {
        if (!Capturing) return;
        // && binds tighter than ||, so this reads: pad B, or a left press outside the waiting
        // slot. A press on the waiting slot itself does not cancel.
        if (input.Pad.GetButtonDown(PadButton.B) || input.GetMouseButtonDown(0) && !OverSlot(input))
        {
            message.text = "";
            EndCapture();
            return;
        }
        var key = input.FirstPhysicalKeyDown();
        // No key went down this frame, so the capture goes on.
        if (key == KeyCode.None) return;
        var action = captureAction;
        var bindings = shell.Settings.Bindings;
        message.color = DesktopUi.Warning;
        // Escape and Delete are reserved keys, so they must be dealt with before TryBind, which
        // would answer Reserved and bring up the warning.
        if (key == KeyCode.Escape) message.text = "";
        else if (key == KeyCode.Delete)
        {
            bindings.Clear(action, captureSlot);
            message.text = "";
        }
        else
        {
            // A key from this action's other slot is no conflict, as TryBind swaps the two: with A
            // and D bound, pressing D for slot 0 gives D and A. On Conflict or Reserved the
            // bindings are untouched.
            switch (bindings.TryBind(action, captureSlot, key, out var holder))
            {
                case BindResult.Bound:
                    message.text = "";
                    break;
                case BindResult.Conflict:
                    message.text = string.Format(CultureInfo.InvariantCulture, DesktopTexts.Get("bind_conflict"), DesktopTexts.Key(key), DesktopTexts.Action(holder));
                    break;
                default:
                    message.text = string.Format(CultureInfo.InvariantCulture, DesktopTexts.Get("bind_reserved"), DesktopTexts.Key(key));
                    break;
            }
        }
        // One key ends the capture whatever came of it, so after a refusal the player has to click
        // the slot again. The reset comes before Changed so that its Refresh no longer draws the
        // slot as waiting.
        captureAction = DesktopAction.Count;
        Changed();
    }

    /// <summary>
    /// Valid only during a capture: with captureAction at Count the index would lie past the end of
    /// the array.
    /// </summary>
    bool OverSlot(InputState input)
    {
        var b = slots[(int)captureAction * KeyBindings.Slots + captureSlot];
        return b.rectTransform.ContainsScreenPoint(input.mousePosition);
    }

    // ---- rows ----

    Slider SliderRow(Transform page, string name, string key, float y, float min, float max, out Text value, Action<float> changed)
    {
        var row = UiBuilder.Node(page, name + "Row", Anchor.Top, new Vector2(0f, y), new Vector2(600f, 108f)).transform;
        DesktopUi.Label(row, name + "Label", key, 30f, new Vector2(0f, 0f), new Vector2(420f, 44f), DesktopUi.Ink);
        value = DesktopUi.Text(row, name + "Value", 30f, new Vector2(0f, 0f), new Vector2(180f, 44f), DesktopUi.Focus, TextAnchor.MiddleRight, Anchor.TopRight);
        value.fontStyle = FontStyle.Bold;
        var slider = UiBuilder.Slider(row, name, new Vector2(0f, -64f), new Vector2(420f, 24f), new Color(1f, 1f, 1f, 0.16f), DesktopUi.Accent,
            min, max, min, Anchor.Top, Color.white);
        // Added after the slider is made, so setting it up does not write to the settings; the
        // stored value arrives with Refresh.
        slider.onValueChanged.AddListener(changed);
        // Five percentage points of volume, and exactly one snap of the steering sensitivity,
        // which is rounded to the same 0.05.
        const float step = 0.05f;
        var s = slider;
        // The step buttons change the slider and not the setting, so a click takes the same path
        // as a drag, through the listener.
        var down = DesktopUi.Button(row, name + "Down", new Vector2(0f, -44f), new Vector2(64f, 64f), DesktopUi.Slot, () => s.value -= step, Anchor.TopLeft, 38f);
        DesktopUi.LabelOf(down).text = "−";
        var up = DesktopUi.Button(row, name + "Up", new Vector2(0f, -44f), new Vector2(64f, 64f), DesktopUi.Slot, () => s.value += step, Anchor.TopRight, 38f);
        DesktopUi.LabelOf(up).text = "+";
        return slider;
    }

    /// <summary>
    /// The button comes back grey and without text; SetToggle gives it both on the next Refresh.
    /// </summary>
    static Button ToggleRow(Transform page, string name, string key, float y, Action click)
    {
        var row = UiBuilder.Node(page, name + "Row", Anchor.Top, new Vector2(0f, y), new Vector2(600f, 70f)).transform;
        UiBuilder.Panel(row, name + "Back", Anchor.Stretch, Vector2.Zero, new Vector2(24f, 0f), DesktopUi.Faint, 22f).raycastTarget = false;
        var label = DesktopUi.Label(row, name + "Label", key, 28f, new Vector2(14f, 0f), new Vector2(370f, 60f), DesktopUi.Ink, TextAnchor.MiddleLeft, Anchor.Left);
        // DesktopUi.Label turns wrapping off; it is turned on again here so that a long label
        // breaks within its 370 width and does not run under the button.
        label.wrap = true;
        label.lineSpacing = 1.05f;
        return DesktopUi.Button(row, name, new Vector2(-4f, 0f), new Vector2(200f, 56f), DesktopUi.Off, click, Anchor.Right, 26f);
    }

    void BindingRow(Transform page, DesktopAction a, float y)
    {
        string id = DesktopActions.Id(a);
        var row = UiBuilder.Node(page, "bindRow_" + id, Anchor.Top, new Vector2(0f, y), new Vector2(620f, 54f)).transform;
        UiBuilder.Panel(row, "bindBack_" + id, Anchor.Stretch, Vector2.Zero, Vector2.Zero, DesktopUi.Faint, 18f).raycastTarget = false;
        DesktopUi.Label(row, "bindLabel_" + id, "action_" + id, 26f, new Vector2(16f, 0f), new Vector2(250f, 52f), DesktopUi.Ink, TextAnchor.MiddleLeft, Anchor.Left);
        for (int slot = 0; slot < KeyBindings.Slots; slot++)
        {
            // The loop variable is shared by all passes, so without this copy both buttons would
            // start a capture for slot 2, which does not exist.
            int s = slot;
            // The slots are 170 wide and their offsets 180 apart, which leaves a gap of 10 between
            // them.
            var b = DesktopUi.Button(row, "bind_" + id + "_" + slot.ToString(CultureInfo.InvariantCulture), new Vector2(slot == 0 ? -186f : -6f, 0f),
                new Vector2(170f, 44f), DesktopUi.Slot, () => StartCapture(a, s), Anchor.Right, 24f);
            slots[(int)a * KeyBindings.Slots + slot] = b;
        }
    }
}
