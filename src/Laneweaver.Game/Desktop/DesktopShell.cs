using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Storage;
using Rect = Laneweaver.Platform.Interface.Rect;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Desktop;

/// <summary>How the desktop shell starts.</summary>
public sealed class DesktopShellOptions
{
    /// <summary>The settings to play with (read from <see cref="File"/> by the caller, or the defaults).</summary>
    public DesktopSettings Settings { get; init; } = new();
    /// <summary>Where changes are written; null keeps them in memory.</summary>
    public SettingsFile? File { get; init; }
    /// <summary>Show the controls screen at the first start (a window does; headless runs do not).</summary>
    public bool ShowHelpOnFirstStart { get; init; }
}

/// <summary>
/// What makes the phone game a desktop game, on one object kept across scenes ("DesktopShell"): the
/// key bindings and the gamepad (its <see cref="DesktopControls"/> is the engine's input layer), the
/// player's volumes (a <see cref="VolumeMixer"/> before the sound device), the keys of the ride's
/// on-screen buttons that the ride does not read itself (pause, camera), a ride's pause when the
/// window loses focus, the settings and controls screens, fullscreen, screenshots with their notice,
/// a focus that the keyboard and the pad move through the buttons, and the settings file.
/// </summary>
/// <remarks>
/// The ride pauses and resumes through the mission flow's own <see cref="GameDesign.PauseGame"/> and
/// <see cref="GameDesign.resumeGame"/>, as its Escape key does, so the host hears state 7. A desktop
/// screen opened during a running ride pauses it first; nothing resumes a ride but the player.
/// </remarks>
public sealed class DesktopShell : Behaviour
{
    public const string ObjectName = "DesktopShell";
    /// <summary>How long the screenshot notice stays, in real seconds.</summary>
    public const float ToastSeconds = 2.5f;
    /// <summary>Changes are written once they have rested this long (a slider drag is one write).</summary>
    public const float SaveDelay = 0.75f;

    /// <summary>The live shell, or null.</summary>
    public static DesktopShell? Instance { get; private set; }

    public DesktopSettings Settings = new();
    public SettingsFile? File;
    public bool ShowHelpOnFirstStart;

    DesktopControls controls = null!;
    VolumeMixer? mixer;
    MenuFocus focus = null!;
    GameObject overlayRoot = null!, settingsRoot = null!, helpRoot = null!, toast = null!;
    Transform overlayCanvas = null!;
    Text toastText = null!;
    readonly Image[] ring = new Image[4];
    SettingsScreen? settingsScreen;
    HelpScreen? helpScreen;
    GameDesign? design;
    bool designKnown, dirty, helpDue, helpShownThisRun;
    double dirtyAt;
    float toastLeft;
    int toastDelay;
    string toastMessage = "";
    string? lastShot;
    Action<Scene>? onSceneLoaded;

    public DesktopControls Controls => controls;

    /// <summary>The last screenshot the screenshot key wrote, or null.</summary>
    public string? LastScreenshot => lastShot;

    /// <summary>A desktop screen (settings or controls) is open.</summary>
    public bool ScreenOpen => (settingsScreen?.IsOpen ?? false) || (helpScreen?.IsOpen ?? false);
    public bool SettingsOpen => settingsScreen?.IsOpen ?? false;
    public bool HelpOpen => helpScreen?.IsOpen ?? false;

    /// <summary>Puts the shell into the engine; the settings apply at once.</summary>
    public static DesktopShell Install(Engine engine, DesktopShellOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        if (Instance != null && Instance.IsAlive) GameObject.Destroy(Instance.gameObject);
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent(new DesktopShell { Settings = options.Settings, File = options.File, ShowHelpOnFirstStart = options.ShowHelpOnFirstStart });
    }

    /// <summary>Opens the settings screen (the title panel's and the pause panel's settings buttons).</summary>
    public static void OpenSettings() => Instance?.ShowSettings();

    protected override void Awake()
    {
        Instance = this;
        var engine = gameObject.Engine;
        controls = new DesktopControls(Settings.Bindings);
        engine.Input.Layer = controls;
        focus = new MenuFocus(engine);
        // A shell put in again wraps the device's own backend, not its predecessor's mixer.
        var device = engine.Audio.Backend is VolumeMixer earlier ? earlier.Inner : engine.Audio.Backend;
        mixer = new VolumeMixer(device);
        engine.Audio.Backend = mixer;
        if (Settings.Language is { } lang)
        {
            PlayerPrefs.SetString(Keys.Lang, lang);
            LocalizationManager._instance?.setLang(lang);
        }
        ApplySettings(save: false);
        BuildOverlay();
        onSceneLoaded = OnSceneLoaded;
        engine.Scenes.sceneLoaded += onSceneLoaded;
    }

    protected override void OnDestroy()
    {
        var engine = gameObject.Engine;
        if (onSceneLoaded != null) engine.Scenes.sceneLoaded -= onSceneLoaded;
        if (engine.Input.Layer == controls) engine.Input.Layer = null;
        if (mixer != null && engine.Audio.Backend == mixer) engine.Audio.Backend = mixer.Inner;
        if (Instance == this) Instance = null;
        if (overlayRoot != null && overlayRoot.IsAlive) GameObject.Destroy(overlayRoot);
        if (settingsRoot != null && settingsRoot.IsAlive) GameObject.Destroy(settingsRoot);
        if (helpRoot != null && helpRoot.IsAlive) GameObject.Destroy(helpRoot);
    }

    /// <summary>
    /// The end of a run: the window's place and fullscreen are noted and the settings written, and the
    /// sound device gets its own backend back (the window closes after this).
    /// </summary>
    public void Shutdown()
    {
        var window = gameObject.Engine.Screen.Window;
        if (window != null)
        {
            var p = window.Placement;
            if (p.HasSize) Settings.Window = p;
            Settings.Fullscreen = window.Fullscreen;
        }
        SaveNow();
        var engine = gameObject.Engine;
        if (mixer != null && engine.Audio.Backend == mixer) engine.Audio.Backend = mixer.Inner;
        mixer = null;
    }

    // ---- settings ----

    public bool IsFullscreen => gameObject.Engine.Screen.Window?.Fullscreen ?? Settings.Fullscreen;

    /// <summary>Applies the settings to the game (volumes, steering, pacing) and writes them soon.</summary>
    public void ApplySettings() => ApplySettings(save: true);

    void ApplySettings(bool save)
    {
        mixer?.SetVolumes(Settings.MasterVolume, Settings.MusicVolume, Settings.EffectsVolume);
        controls.Sensitivity = Settings.SteeringSensitivity;
        gameObject.Engine.Screen.Window?.SetFrameLimit(Settings.FrameLimit);
        if (save) MarkDirty();
    }

    public void SetFullscreen(bool on)
    {
        var window = gameObject.Engine.Screen.Window;
        if (window != null)
        {
            window.SetFullscreen(on);
            Settings.Fullscreen = window.Fullscreen;
        }
        else Settings.Fullscreen = on;
        MarkDirty();
        settingsScreen?.Refresh();
    }

    void MarkDirty()
    {
        dirty = true;
        dirtyAt = gameObject.Engine.Time.UnscaledTime;
    }

    void SaveNow()
    {
        dirty = false;
        File?.Save(Settings);
    }

    // ---- the frame ----

    protected override void Update()
    {
        var engine = gameObject.Engine;
        var input = engine.Input;
        var c = controls;

        // A notice asked for last frame shows now (a screenshot is taken at the end of its frame).
        if (toastDelay > 0 && --toastDelay == 0) ShowToast();
        if (input.FocusLost && Settings.PauseOnFocusLoss) PauseRunningRide();
        FollowLanguage();
        if (helpDue && DesktopTexts.Ready)
        {
            helpDue = false;
            ShowHelp();
        }

        if (settingsScreen is { Capturing: true })
        {
            settingsScreen.UpdateCapture(input);
        }
        else
        {
            if (c.Pressed(DesktopAction.Help)) { if (HelpOpen) CloseHelp(); else ShowHelp(); }
            if (c.Pressed(DesktopAction.Fullscreen)) SetFullscreen(!IsFullscreen);
            if (c.Pressed(DesktopAction.Screenshot)) Screenshot();

            if (ScreenOpen)
            {
                if (c.Back)
                {
                    if (HelpOpen) CloseHelp();
                    else CloseSettings();
                }
                else
                {
                    var scope = HelpOpen ? helpScreen!.Root.transform : settingsScreen!.Root.transform;
                    focus.Step(c.Nav, c.Confirm, c.PointerActive, scope, null);
                }
            }
            else
            {
                if (c.Pressed(DesktopAction.Pause)) TogglePause();
                if (c.Pressed(DesktopAction.Camera)) ChangeCamera();
                // While a ride runs the arrows steer, brake and fire nitrous: no focus then.
                var d = Design();
                if (d != null && RideRunning(d)) focus.Clear();
                else focus.Step(c.Nav, c.Confirm, c.PointerActive, null, d?.hudPanel);
            }
        }
        controls.Blocked = ScreenOpen;

        if (dirty && engine.Time.UnscaledTime - dirtyAt >= SaveDelay) SaveNow();
    }

    protected override void LateUpdate()
    {
        PlaceRing();
        if (toast.activeSelf)
        {
            toastLeft -= gameObject.Engine.Time.unscaledDeltaTime;
            float a = Math.Clamp(toastLeft / 0.4f, 0f, 1f);
            toastText.color = DesktopUi.Ink.WithAlpha(a);
            toast.GetRequired<Image>().color = DesktopUi.Backdrop.WithAlpha(0.88f * a);
            if (toastLeft <= 0f) toast.SetActive(false);
        }
    }

    void OnSceneLoaded(Scene scene)
    {
        design = null;
        designKnown = false;
        focus.Clear();
        if (ShowHelpOnFirstStart && !Settings.HelpSeen && !helpShownThisRun && scene.buildIndex != GameSetup.HealthIndex
            && scene.buildIndex != GameSetup.SplashIndex)
            helpDue = true;
    }

    void FollowLanguage()
    {
        string lang = PlayerPrefs.GetString(Keys.Lang);
        if (lang is not ("zh" or "en") || lang == Settings.Language) return;
        Settings.Language = lang;
        MarkDirty();
    }

    // ---- the ride ----

    /// <summary>The mission flow of the ride on screen, or null.</summary>
    GameDesign? Design()
    {
        if (design != null && design.IsAlive) return design;
        if (designKnown) return null;
        designKnown = true;
        design = GameObject.Find("Scripts")?.GetComponent<GameDesign>();
        return design;
    }

    static bool Shown(GameObject? go) => go != null && go.IsAlive && go.activeInHierarchy;

    /// <summary>A ride that is under way: time runs and no pause, fail or complete panel is up.</summary>
    bool RideRunning(GameDesign d) =>
        d.isActiveAndEnabled && gameObject.Engine.Time.timeScale > 0f && !GamePlayController.isGameEnded
        && !Shown(d.pausePanel) && !Shown(d.FailPanel) && !Shown(d.CompletePanel) && !Shown(UIControl.Static?.pauseMenu);

    void PauseRunningRide()
    {
        var d = Design();
        if (d != null && RideRunning(d)) d.PauseGame();
    }

    /// <summary>The pause key: what Escape does in a ride, or the touch panel's resume when its own pause menu is up.</summary>
    void TogglePause()
    {
        var d = Design();
        if (d == null || !d.isActiveAndEnabled) return;
        var panel = UIControl.Static;
        if (panel != null && panel.IsAlive && Shown(panel.pauseMenu))
        {
            var resume = panel.pauseMenu!.transform.Find("resume");
            if (resume != null) Press3D(panel, resume.gameObject);
            return;
        }
        if (Shown(d.FailPanel) || Shown(d.CompletePanel)) return;
        if (!Shown(d.pausePanel)) d.PauseGame();
        else d.resumeGame();
    }

    /// <summary>The camera key: the touch panel's camera button, while it shows and nothing covers it.</summary>
    void ChangeCamera()
    {
        var panel = UIControl.Static;
        var button = panel?.CameraChangeAngleRenderer?.gameObject;
        if (panel == null || !panel.IsAlive || button == null || !button.activeInHierarchy) return;
        var collider = button.GetComponent<Platform.Physics.Collider>();
        if (collider == null || !Platform.Scripting.ScriptRunner.TryProject(gameObject.Engine, collider, out var p)) return;
        if (gameObject.Engine.Interface.Raycast(p) != null) return;
        BIKECamera.Static?.ChangeCamera();
    }

    void Press3D(UIControl panel, GameObject target)
    {
        var collider = target.GetComponent<Platform.Physics.Collider>();
        if (collider == null || !Platform.Scripting.ScriptRunner.TryProject(gameObject.Engine, collider, out var p)) return;
        var at = new Vector3(p.X, p.Y, 0f);
        panel.downState(at);
        panel.upState(at);
    }

    // ---- screens ----

    void BeforeScreen()
    {
        PauseRunningRide();
        focus.Clear();
    }

    public void ShowSettings()
    {
        if (!DesktopTexts.Ready) return;
        BeforeScreen();
        settingsScreen ??= new SettingsScreen(this, settingsRoot.transform);
        settingsScreen.Open();
        controls.Blocked = true;
    }

    public void CloseSettings()
    {
        settingsScreen?.Close();
        focus.Clear();
        controls.Blocked = ScreenOpen;
    }

    public void ShowHelp()
    {
        if (!DesktopTexts.Ready) return;
        BeforeScreen();
        helpScreen ??= new HelpScreen(this, helpRoot.transform);
        helpShownThisRun = true;
        helpScreen.Open();
        controls.Blocked = true;
    }

    public void CloseHelp()
    {
        helpScreen?.Close();
        focus.Clear();
        controls.Blocked = ScreenOpen;
        if (!Settings.HelpSeen)
        {
            Settings.HelpSeen = true;
            MarkDirty();
        }
    }

    // ---- screenshots ----

    /// <summary>Saves the frame as "screenshot-YYYYMMDD-HHMMSS.png" in the data folder and says so for a moment.</summary>
    public void Screenshot()
    {
        var engine = gameObject.Engine;
        string dir = engine.Application.persistentDataPath;
        if (string.IsNullOrEmpty(dir)) dir = Environment.CurrentDirectory;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, "screenshot-" + stamp + ".png");
        for (int n = 2; (path == lastShot || System.IO.File.Exists(path)) && n < 100; n++)
            path = Path.Combine(dir, "screenshot-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        bool ok = engine.Screen.CaptureScreenshot(path);
        if (ok)
        {
            lastShot = path;
            Log.Info($"screenshot saved: {path}");
            toastMessage = string.Format(CultureInfo.InvariantCulture, DesktopTexts.Get("screenshot_saved"), Path.GetFileName(path));
        }
        else
        {
            Log.Warning($"screenshot {path} was not written");
            toastMessage = DesktopTexts.Get("screenshot_failed");
        }
        // The notice shows from the next frame, so it is not in the picture.
        toastDelay = 1;
    }

    void ShowToast()
    {
        toastText.text = toastMessage;
        toastLeft = ToastSeconds;
        toast.SetActive(true);
    }

    // ---- the overlay: focus ring and notices ----

    void BuildOverlay()
    {
        // The controls screen draws over the settings screen (F1 opens it there too).
        settingsRoot = UiBuilder.Canvas("DesktopSettings", 900);
        GameObject.DontDestroyOnLoad(settingsRoot);
        helpRoot = UiBuilder.Canvas("DesktopHelp", 950);
        GameObject.DontDestroyOnLoad(helpRoot);

        overlayRoot = UiBuilder.Canvas("DesktopOverlay", 1000);
        GameObject.DontDestroyOnLoad(overlayRoot);
        overlayCanvas = overlayRoot.transform;
        for (int i = 0; i < ring.Length; i++)
        {
            var bar = UiBuilder.Panel(overlayCanvas, "focusRing" + i.ToString(CultureInfo.InvariantCulture), Anchor.Center, Vector2.Zero,
                new Vector2(10f, 10f), DesktopUi.Focus, 3f);
            bar.raycastTarget = false;
            bar.gameObject.SetActive(false);
            ring[i] = bar;
        }
        var pill = UiBuilder.Panel(overlayCanvas, "screenshotToast", Anchor.Bottom, new Vector2(0f, 200f), new Vector2(640f, 76f), DesktopUi.Backdrop, 38f);
        pill.raycastTarget = false;
        toast = pill.gameObject;
        toastText = DesktopUi.Text(pill.transform, "screenshotToastText", 26f, Vector2.Zero, new Vector2(-40f, 0f), DesktopUi.Ink, TextAnchor.MiddleCenter,
            Anchor.Stretch);
        toast.SetActive(false);
    }

    void PlaceRing()
    {
        bool show = focus.TryGetFocus(out var r);
        var canvas = overlayRoot.GetComponent<Canvas>();
        float scale = canvas?.Scale ?? 1f;
        if (!show || scale <= 0f)
        {
            for (int i = 0; i < ring.Length; i++) if (ring[i].gameObject.activeSelf) ring[i].gameObject.SetActive(false);
            return;
        }
        var column = canvas!.ColumnRect();
        // Screen pixels (y down) to the canvas's units (origin at the column's centre, y up).
        var c = column.center;
        float cx = (r.center.X - c.X) / scale, cy = -(r.center.Y - c.Y) / scale;
        const float thick = 6f, margin = 7f;
        float w = r.width / scale + 2f * margin, h = r.height / scale + 2f * margin;
        float pulse = 0.75f + 0.25f * (float)Math.Sin(gameObject.Engine.Time.UnscaledTime * 6.0);
        Bar(0, cx, cy + h * 0.5f, w + thick, thick, pulse);
        Bar(1, cx, cy - h * 0.5f, w + thick, thick, pulse);
        Bar(2, cx - w * 0.5f, cy, thick, h + thick, pulse);
        Bar(3, cx + w * 0.5f, cy, thick, h + thick, pulse);
    }

    void Bar(int i, float x, float y, float w, float h, float alpha)
    {
        var img = ring[i];
        if (!img.gameObject.activeSelf) img.gameObject.SetActive(true);
        var rt = img.rectTransform;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        img.color = DesktopUi.Focus.WithAlpha(alpha);
    }

    internal static void ResetStatics() => Instance = null;
}
