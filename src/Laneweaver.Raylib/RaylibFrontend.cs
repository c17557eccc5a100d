using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Laneweaver.Raylib;

/// <summary>
/// The game in a window: raylib draws the engine's cameras and interface, plays its audio and feeds
/// it the keyboard, the mouse (as the touch) and the first gamepad plugged in.
/// </summary>
/// <remarks>
/// A frame: <see cref="BeginFrame"/> reads the input raylib polled at the end of the last frame and
/// returns the real frame time; the engine runs and calls <see cref="Render"/>, which opens the
/// frame and draws it; the program's script may then capture it; <see cref="EndFrame"/> presents it
/// (raylib then waits for the display and polls the next input). A capture asked for outside that
/// window (a game key during the update) is taken once the frame is drawn, so a screenshot always
/// holds a whole frame.
/// </remarks>
public sealed class RaylibFrontend : IFrontend
{
    /// <summary>Pixel size of the font atlases: 12 px text is a minification, 120 px only slightly enlarged.</summary>
    public const int AtlasPixelSize = 64;

    /// <summary>Frames left out of the frame-time statistics at the start (atlas building, first uploads, JIT).</summary>
    public const int WarmUpFrames = 30;

    /// <summary>Frame rate cap for displays that do not wait for vertical sync.</summary>
    public const int MaxFramesPerSecond = 300;

    readonly Engine engine;
    readonly DesktopInput desktop = new();
    readonly bool[] keys = new bool[(int)KeyCode.Count];
    readonly List<string> pendingCaptures = new(2);
    readonly Func<string, bool> capture;
    readonly Action<int, int, bool> resolution;
    readonly Action<Scene> sceneLoaded;
    readonly FrameStats stats = new();

    readonly WindowRequest request;
    WindowHost? window;
    RaylibWindow? desktopWindow;
    AudioDevice? device;
    Task<AudioDevice>? pendingDevice;
    RaylibAudioBackend? audio;
    LitMeshShader? shader;
    GpuCache? cache;
    FontAtlas? regular, bold;
    WorldRenderer? world;
    InterfaceRenderer? ui;
    bool drawing, disposed, capturedThisFrame, handCursor;
    long frameStart;
    int padIndex = -1;

    RaylibFrontend(Engine engine, WindowRequest request)
    {
        this.engine = engine;
        this.request = request;
        capture = Capture;
        resolution = OnResolutionRequested;
        sceneLoaded = OnSceneLoaded;
    }

    /// <summary>
    /// Opens the window, its fonts, shader and sound for <paramref name="engine"/>. On failure returns
    /// false with one line for the user in <paramref name="error"/> and leaves nothing open.
    /// </summary>
    public static bool TryCreate(Engine engine, out IFrontend? frontend, out string error) =>
        TryCreate(engine, new WindowRequest(), out frontend, out error);

    /// <summary>As <see cref="TryCreate(Engine, out IFrontend?, out string)"/>, with the window's size, place, pacing and fullscreen asked for.</summary>
    public static bool TryCreate(Engine engine, WindowRequest request, out IFrontend? frontend, out string error)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(request);
        frontend = null;
        BackendLog.Sink = static line => Log.Info(line);
        var f = new RaylibFrontend(engine, request);
        try
        {
            if (!f.Open(out error))
            {
                f.Dispose();
                return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            f.Dispose();
            error = "could not start the window: " + e.Message;
            return false;
        }
        frontend = f;
        return true;
    }

    bool Open(out string error)
    {
        string fonts = Path.Combine(Resources.Root, "Fonts");
        string cjk = Path.Combine(fonts, "DroidSansFallbackFull.ttf");
        foreach (var file in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DroidSansFallbackFull.ttf" })
        {
            if (!File.Exists(Path.Combine(fonts, file)))
            {
                error = $"font missing: {Path.Combine(fonts, file)}";
                return false;
            }
        }
        // The window's buffers and the GL driver's come next and stay: whatever the program left
        // behind before (a bench's headless runs, say) goes back to the system first, not on top.
        CollectGarbage();

        // Opening the window is mostly waiting on the window system and the GL driver; the font
        // atlases (rasterised, packed and mipmapped on the CPU) and the sound device need neither,
        // so they are made on workers meanwhile.
        var texts = GameTexts();
        var files = new FontFiles();
        using var pendingRegular = FontAtlas.Start([Path.Combine(fonts, "DejaVuSans.ttf"), cjk], AtlasPixelSize, texts, files);
        using var pendingBold = FontAtlas.Start([Path.Combine(fonts, "DejaVuSans-Bold.ttf"), cjk], AtlasPixelSize, texts, files);
        // The device's probing stays quiet (raylib's log level is one setting for both threads): the
        // worker leaves it at errors only, and it is put back once the device is there.
        pendingDevice = Task.Run(static () => AudioDevice.Open(TraceLogLevel.Error));

        if (!WindowHost.TryOpen(out window, out error, request)) return false;
        // With vertical sync the display paces the frames; the cap only keeps a display without it from
        // spinning, and stays high enough that measured frame times are the real cost.
        desktopWindow = new RaylibWindow();
        desktopWindow.SetFrameLimit(request.FrameLimit);
        if (request.Fullscreen) desktopWindow.SetFullscreen(true);

        regular = pendingRegular.Finish();
        bold = pendingBold.Finish();
        Log.Debug($"font atlases: {regular.GlyphCount} glyphs, {regular.AtlasWidth}x{regular.AtlasHeight} and {bold.AtlasWidth}x{bold.AtlasHeight}");

        shader = new LitMeshShader();
        cache = new GpuCache();
        world = new WorldRenderer(shader, cache, regular, bold);
        ui = new InterfaceRenderer(cache, regular, bold);

        device = TakeDevice() ?? AudioDevice.Silent();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        audio = new RaylibAudioBackend(device);
        engine.Audio.Backend = audio;

        engine.Screen.Resize(window!.Width, window.Height);
        engine.Screen.Window = desktopWindow;
        engine.Screen.Capture = capture;
        engine.Screen.ResolutionRequested += resolution;
        engine.Scenes.sceneLoaded += sceneLoaded;
        Log.Info($"window {window.Width}x{window.Height}, sound {(device.IsReady ? "on" : "off")}");
        return true;
    }

    // The sound device opened on a worker, waited for.
    AudioDevice? TakeDevice()
    {
        var pending = pendingDevice;
        pendingDevice = null;
        return pending?.GetAwaiter().GetResult();
    }

    // Every text the game can show: the whole language table (both languages), ASCII, which the
    // atlas always has, and the few symbols that name keys and stand for "none"; anything else
    // arrives on the fly and rebuilds the atlas once (a hitch in the frame that first shows it).
    static string[] GameTexts()
    {
        var table = Path.Combine(Resources.Root, "My", "lang");
        try
        {
            return File.Exists(table) ? [File.ReadAllText(table), Symbols] : [Symbols];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"language table unreadable for the font atlas: {e.Message}");
            return [Symbols];
        }
    }

    /// <summary>Arrows, dashes, quotes and the like that texts outside the language table use.</summary>
    const string Symbols = "←↑→↓—–−…‘’“”•·×°";

    /// <summary>The shader every mesh is drawn with (null until the window is open).</summary>
    public LitMeshShader? MeshShader => shader;

    /// <summary>Interface widgets drawn in the last frame.</summary>
    public int DrawnWidgets => ui?.DrawnWidgets ?? 0;

    public bool CloseRequested => window == null || window.CloseRequested;

    public float BeginFrame(Engine e)
    {
        frameStart = Stopwatch.GetTimestamp();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w != e.Screen.width || h != e.Screen.height) e.Screen.Resize(w, h);

        desktopWindow?.Track();

        var map = KeyMap.Keys;
        for (int k = 1; k < keys.Length; k++) keys[k] = map[k] != KeyboardKey.Null && RL.IsKeyDown(map[k]);
        var pad = ReadPad();
        float dt = RL.GetFrameTime();
        desktop.Apply(e.Input, keys, RL.GetMousePosition(), RL.IsMouseButtonDown(MouseButton.Left), pad, RL.IsWindowFocused());

        // A pointing hand over anything pressable on the interface: the mouse's hover look.
        var hovered = e.Interface.HoveredButton;
        bool hand = hovered != null && hovered.interactable;
        if (hand != handCursor)
        {
            handCursor = hand;
            RL.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
        return dt;
    }

    // The first gamepad that is plugged in; pads come and go while the game runs.
    GamepadReading ReadPad()
    {
        int index = -1;
        for (int i = 0; i < 4; i++)
        {
            if (!RL.IsGamepadAvailable(i)) continue;
            index = i;
            break;
        }
        if (index != padIndex)
        {
            if (index >= 0) Log.Info($"gamepad connected: {RL.GetGamepadName_(index)}");
            else Log.Info("gamepad disconnected");
            padIndex = index;
        }
        var r = new GamepadReading();
        if (index < 0) return r;
        r.Connected = true;
        for (int b = 0; b < PadButtons.Length; b++)
            if (RL.IsGamepadButtonDown(index, PadButtons[b])) r.Set((PadButton)b, true);
        r.LeftX = RL.GetGamepadAxisMovement(index, GamepadAxis.LeftX);
        r.LeftY = RL.GetGamepadAxisMovement(index, GamepadAxis.LeftY);
        // Triggers run from -1 (released) to 1; read as buttons once past half way.
        r.LeftTrigger = (RL.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        r.RightTrigger = (RL.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        if (r.LeftTrigger > 0.6f) r.Set(PadButton.LeftTrigger, true);
        if (r.RightTrigger > 0.6f) r.Set(PadButton.RightTrigger, true);
        return r;
    }

    /// <summary>The raylib button behind each <see cref="PadButton"/>.</summary>
    static readonly GamepadButton[] PadButtons =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.LeftTrigger2, GamepadButton.RightTrigger2,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight, GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    ];

    public void Render(Engine e)
    {
        if (drawing) return;
        RL.BeginDrawing();
        drawing = true;
        var projection2D = Rlgl.GetMatrixProjection();
        var modelview2D = Rlgl.GetMatrixModelview();
        int fbw = RL.GetRenderWidth(), fbh = RL.GetRenderHeight();
        float pixelScale = e.Screen.width > 0 ? fbw / (float)e.Screen.width : 1f;

        // Whatever no camera's viewport covers shows the sky colour, not an old frame.
        RL.ClearBackground(WorldRenderer.ToRl(e.Render.SkyColor));
        world!.Draw(e, fbw, fbh, pixelScale);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(projection2D);
        Rlgl.SetMatrixModelView(modelview2D);
        Rlgl.DisableDepthTest();
        ui!.Draw(e);
        Rlgl.DrawRenderBatchActive();

        for (int i = 0; i < pendingCaptures.Count; i++) ScreenCapture.SaveFrame(pendingCaptures[i]);
        capturedThisFrame |= pendingCaptures.Count > 0;
        pendingCaptures.Clear();
    }

    public void EndFrame(Engine e)
    {
        // A frame the engine did not draw (nothing called Render) is still presented cleared.
        if (!drawing) Render(e);
        long work = Stopwatch.GetTimestamp() - frameStart;
        RL.EndDrawing();
        drawing = false;
        // Writing a PNG is not the cost of a frame.
        if (capturedThisFrame) stats.Skip(Stopwatch.GetTimestamp());
        else stats.Add(work, Stopwatch.GetTimestamp());
        capturedThisFrame = false;
        audio?.Update();
        cache?.EndFrame();
    }

    bool Capture(string path)
    {
        if (drawing)
        {
            capturedThisFrame = true;
            return ScreenCapture.SaveFrame(path);
        }
        if (string.IsNullOrWhiteSpace(path)) return false;
        pendingCaptures.Add(path);
        return true;
    }

    // A scene has just been built, inside the frame that loads it. The build leaves garbage behind
    // (the scratch of the pictures and meshes made in code, what the old scene let go), and a ride
    // then allocates nothing, so no later collection would ever take it back: one now, in a frame
    // that is long anyway, returns it to the system before the scene's first uploads and shaders
    // add their share. The window only: a headless run keeps its memory and its timing as they were.
    void OnSceneLoaded(Scene scene)
    {
        long t0 = Stopwatch.GetTimestamp();
        CollectGarbage();
        Log.Debug($"scene {scene.buildIndex}: collected after the build in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F1} ms");
    }

    // A full, compacting collection that hands the freed memory back to the system.
    static void CollectGarbage()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    void OnResolutionRequested(int w, int h, bool full)
    {
        if (window == null || desktopWindow == null) return;
        desktopWindow.SetFullscreen(full);
        if (!full && w > 0 && h > 0) RL.SetWindowSize(w, h);
        engine.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (stats.Count > 0)
            Log.Info($"{stats.Summary()}; last frame {world?.DrawnMeshes} meshes, {ui?.DrawnWidgets} widgets; "
                + $"on the GPU {cache?.MeshCount} meshes, {cache?.TextureCount} textures");
        engine.Screen.ResolutionRequested -= resolution;
        engine.Scenes.sceneLoaded -= sceneLoaded;
        if (engine.Screen.Capture == capture) engine.Screen.Capture = null;
        if (engine.Screen.Window == desktopWindow) engine.Screen.Window = null;
        if (audio != null && engine.Audio.Backend == audio) engine.Audio.Backend = null!;
        if (drawing)
        {
            RL.EndDrawing();
            drawing = false;
        }
        device ??= TakeDevice();
        // GPU and sound objects go before the window and the device they live on.
        world?.Dispose();
        cache?.Dispose();
        regular?.Dispose();
        bold?.Dispose();
        shader?.Dispose();
        audio?.Dispose();
        device?.Dispose();
        window?.Dispose();
        BackendLog.Sink = static line => Console.Error.WriteLine(line);
    }

    /// <summary>
    /// Frame times after the warm-up: the work of a frame (input, the engine's frame and the drawing,
    /// up to the present) and the wall time between presents (which includes waiting for the display).
    /// Frames that wrote a screenshot are left out.
    /// </summary>
    sealed class FrameStats
    {
        readonly double[] work = new double[1 << 14];
        long lastPresent;
        int seen, count;
        double wallSum;
        int wallCount;

        public int Count => count;

        public void Add(long workTicks, long now)
        {
            seen++;
            if (seen > WarmUpFrames)
            {
                work[count % work.Length] = workTicks * 1000.0 / Stopwatch.Frequency;
                count++;
                if (lastPresent != 0)
                {
                    wallSum += (now - lastPresent) * 1000.0 / Stopwatch.Frequency;
                    wallCount++;
                }
            }
            lastPresent = now;
        }

        /// <summary>A frame that is not counted (it wrote a screenshot); the next one's wall time starts here.</summary>
        public void Skip(long now)
        {
            seen++;
            lastPresent = now;
        }

        public string Summary()
        {
            int n = Math.Min(count, work.Length);
            var sorted = work.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            double sum = 0;
            foreach (var v in sorted) sum += v;
            double P(double q) => sorted[Math.Min(n - 1, (int)(q * (n - 1) + 0.5))];
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame time over {n} frames: work mean {sum / n:F2} ms, median {P(0.5):F2}, p95 {P(0.95):F2}, max {sorted[n - 1]:F2}; wall mean {(wallCount > 0 ? wallSum / wallCount : 0):F2} ms");
        }
    }
}
