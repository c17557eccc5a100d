namespace Laneweaver.Platform.App;

/// <summary>Where a window sits and how big it is, in screen coordinates, while it is not fullscreen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public bool HasSize => Width > 0 && Height > 0;
}

/// <summary>How the frames are paced: the display's vertical sync, a frame cap, or neither.</summary>
public enum FrameLimit { VSync, Fps30, Fps60, Fps120, Fps144, Unlimited }

/// <summary>
/// What a desktop window lets the game change: borderless fullscreen on the monitor it is on, the
/// frame pacing, and where it was last seen as a window (so it can be remembered). Headless runs have none.
/// </summary>
public interface IDesktopWindow
{
    bool Fullscreen { get; }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    void SetFullscreen(bool on);

    /// <summary>The window's last placement while it was not fullscreen.</summary>
    WindowPlacement Placement { get; }

    void SetFrameLimit(FrameLimit limit);
}
