namespace Laneweaver.Platform.App;

/// <summary>The screen: its size in pixels, requested resolutions, and capture to a PNG file.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height) { this.width = width; this.height = height; }

    public int width { get; private set; }
    public int height { get; private set; }
    public bool fullScreen { get; set; }
    /// <summary>The screen never dims while this is set (kept for the game; desktops ignore it).</summary>
    public int sleepTimeout { get; set; }

    /// <summary>Raised when the game asks for a resolution; the window backend applies it.</summary>
    public event Action<int, int, bool>? ResolutionRequested;
    /// <summary>The desktop window behind the screen (fullscreen, placement, pacing); null headless.</summary>
    public IDesktopWindow? Window { get; set; }
    /// <summary>Writes the current frame to a PNG file; set by the backend. Returns false on failure.</summary>
    public Func<string, bool>? Capture { get; set; }

    /// <summary>The backend reports the real size of the drawing surface.</summary>
    public void Resize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }

    public void SetResolution(int w, int h, bool full)
    {
        fullScreen = full;
        ResolutionRequested?.Invoke(w, h, full);
    }

    public bool CaptureScreenshot(string path) => Capture?.Invoke(path) ?? false;
}
