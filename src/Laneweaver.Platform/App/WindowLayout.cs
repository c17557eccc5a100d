namespace Laneweaver.Platform.App;

/// <summary>A monitor's area in screen coordinates.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>How the program asks for its window: a size (0: the default), a remembered position, pacing, fullscreen.</summary>
public sealed record WindowRequest
{
    /// <summary>Window size; 0 picks the default for the monitor.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Where the window was last time; used only when it still lies on a monitor.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool Fullscreen { get; init; }
    public FrameLimit FrameLimit { get; init; } = FrameLimit.VSync;
    public bool VSync => FrameLimit == FrameLimit.VSync;
}

/// <summary>Where a new window goes and how big it is.</summary>
public static class WindowLayout
{
    /// <summary>Size used when the monitor reports nothing.</summary>
    public const int FallbackWidth = 540, FallbackHeight = 960;

    /// <summary>The smallest window: the interface column stays readable.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>
    /// The default window size for a monitor: 9:16 at 90% of its height (narrowed to 90% of its width
    /// on a monitor too narrow for that), or the fallback size when the monitor is unknown.
    /// </summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        if (monitorHeight <= 0) return (FallbackWidth, FallbackHeight);
        int h = Math.Max(MinHeight, (int)MathF.Round(monitorHeight * 0.9f));
        int w = (int)MathF.Round(h * 9f / 16f);
        if (monitorWidth > 0 && w > monitorWidth)
        {
            w = (int)(monitorWidth * 0.9f);
            h = w * 16 / 9;
        }
        return (w, h);
    }

    /// <summary>
    /// The window's placement for a request. A remembered position is kept when the window's top
    /// part lands on a monitor (its size cut down to that monitor); otherwise the window is centred on
    /// <paramref name="current"/>'s monitor. With no monitor known, the size is used as is at (0, 0).
    /// </summary>
    public static WindowPlacement Choose(WindowRequest request, IReadOnlyList<MonitorArea> monitors, int current)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(monitors);
        var home = monitors.Count == 0 ? default : monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        bool sized = request.Width > 0 && request.Height > 0;
        int w, h;
        if (sized) (w, h) = (Math.Max(MinWidth, request.Width), Math.Max(MinHeight, request.Height));
        else (w, h) = DefaultSize(home.Width, home.Height);

        if (request.X is int x && request.Y is int y)
        {
            // The title bar must be reachable: a point just inside the top edge, a little in from the left.
            for (int i = 0; i < monitors.Count; i++)
            {
                var m = monitors[i];
                if (m.Width <= 0 || m.Height <= 0 || !m.Contains(x + Math.Min(w / 2, 60), y + 10)) continue;
                w = Math.Min(w, m.Width);
                h = Math.Min(h, m.Height);
                return new WindowPlacement(Math.Clamp(x, m.X, m.X + m.Width - w), Math.Clamp(y, m.Y, m.Y + m.Height - h), w, h);
            }
        }
        if (home.Width <= 0 || home.Height <= 0) return new WindowPlacement(0, 0, w, h);
        return new WindowPlacement(home.X + (home.Width - w) / 2, home.Y + Math.Max(0, (home.Height - h) / 2), w, h);
    }
}
