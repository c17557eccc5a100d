using System.Runtime.InteropServices;
using Laneweaver.Platform.App;
using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>The game window: resizable, 9:16 by default, and Escape never closes it.</summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Size used when the monitor reports nothing.</summary>
    public const int FallbackWidth = WindowLayout.FallbackWidth, FallbackHeight = WindowLayout.FallbackHeight;

    private bool _closed;

    private WindowHost() { }

    /// <summary>
    /// Why no window can be opened here, or null; checked before raylib is asked, because raylib's
    /// InitWindow crashes the process when it cannot reach the display. On Linux and the BSDs the
    /// packaged raylib talks X11 only (XWayland on a Wayland desktop), so DISPLAY must name an X
    /// server that answers.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run with --headless to play without a window)"
                : "no X display: the window needs X11 or XWayland and DISPLAY is not set (run with --headless to play without a window)";
        }
        return ProbeX11(display);
    }

    private static unsafe string? ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return $"cannot open display {display}: libX11.so.6 is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return $"cannot open display {display}: libX11.so.6 lacks XOpenDisplay";
            var connection = ((delegate* unmanaged<sbyte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero) return $"cannot open display {display}: no X server answers there";
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>
    /// The default window size for a monitor of the given height: 9:16 at 90% of it, or
    /// <see cref="FallbackWidth"/> x <see cref="FallbackHeight"/> when the height is unknown (0 or less).
    /// </summary>
    public static (int Width, int Height) DefaultSize(int monitorHeight) => WindowLayout.DefaultSize(0, monitorHeight);

    /// <summary>
    /// Opens the window. <paramref name="width"/>/<paramref name="height"/> of 0 pick
    /// <see cref="DefaultSize"/> for the monitor the window lands on. On failure returns false with a
    /// one-line reason in <paramref name="error"/> and leaves nothing open.
    /// </summary>
    public static bool TryOpen(out WindowHost? host, out string error, int width = 0, int height = 0,
        string title = "Laneweaver", bool vsync = true, bool msaa = true, TraceLogLevel rayLogLevel = TraceLogLevel.Warning) =>
        TryOpen(out host, out error, new WindowRequest { Width = width, Height = height, FrameLimit = vsync ? FrameLimit.VSync : FrameLimit.Unlimited }, title, msaa, rayLogLevel);

    /// <summary>
    /// Opens the window as <paramref name="request"/> asks: a remembered size and position are used
    /// when they still fit a monitor (else the default size, centred), and the window goes
    /// fullscreen at once when asked.
    /// </summary>
    public static bool TryOpen(out WindowHost? host, out string error, WindowRequest request,
        string title = "Laneweaver", bool msaa = true, TraceLogLevel rayLogLevel = TraceLogLevel.Warning)
    {
        host = null;
        var problem = DisplayProblem();
        if (problem != null)
        {
            error = problem;
            return false;
        }

        // A display that cannot be reached makes raylib and GLFW print several warnings; the caller
        // prints the one line that matters.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Monitor sizes are only known once the window system is up: open hidden, size, then show.
        Raylib_cs.Raylib.SetConfigFlags(Flags(request.VSync, msaa) | ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(FallbackWidth, FallbackHeight, title);
        Raylib_cs.Raylib.SetTraceLogLevel(rayLogLevel);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            error = $"could not open a window on display {display}: it cannot be reached or has no OpenGL 3.3";
            return false;
        }

        var monitors = Monitors();
        var place = WindowLayout.Choose(request, monitors, Raylib_cs.Raylib.GetCurrentMonitor());
        Raylib_cs.Raylib.SetWindowSize(place.Width, place.Height);
        Raylib_cs.Raylib.SetWindowPosition(place.X, place.Y);
        Raylib_cs.Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Let the resize reach raylib now, so sizes read right before the first frame.
        Raylib_cs.Raylib.PollInputEvents();
        Raylib_cs.Raylib.SetWindowMinSize(WindowLayout.MinWidth, WindowLayout.MinHeight);
        // Escape is the game's back key.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        host = new WindowHost();
        error = "";
        return true;
    }

    /// <summary>The flags the window is made with (besides opening hidden): resizable, 4x multisampling, vertical sync as asked.</summary>
    public static ConfigFlags Flags(bool vsync, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        return flags;
    }

    static MonitorArea[] Monitors()
    {
        int n = Raylib_cs.Raylib.GetMonitorCount();
        var list = new MonitorArea[Math.Max(0, n)];
        for (int i = 0; i < list.Length; i++)
        {
            var origin = Raylib_cs.Raylib.GetMonitorPosition(i);
            list[i] = new MonitorArea((int)origin.X, (int)origin.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i));
        }
        return list;
    }

    /// <summary>Window width in screen units.</summary>
    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    /// <summary>Window height in screen units.</summary>
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Framebuffer width in pixels (differs from <see cref="Width"/> on high-DPI screens).</summary>
    public int RenderWidth => Raylib_cs.Raylib.GetRenderWidth();

    /// <summary>Framebuffer height in pixels.</summary>
    public int RenderHeight => Raylib_cs.Raylib.GetRenderHeight();

    /// <summary>Whether the size changed during the last frame.</summary>
    public bool Resized => Raylib_cs.Raylib.IsWindowResized();

    /// <summary>Whether the user asked to close the window (the close button; never Escape).</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Closes the window. Unload textures, meshes, shaders and fonts first.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib_cs.Raylib.CloseWindow();
    }
}
