using Laneweaver.Platform.App;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Laneweaver.Raylib;

/// <summary>
/// The open window as the game may change it: borderless fullscreen on the monitor the window is on
/// (raylib sizes it to that monitor and restores the window afterwards), the frame pacing, and the
/// placement last seen while windowed, which the settings remember.
/// </summary>
internal sealed class RaylibWindow : IDesktopWindow
{
    /// <summary>Frame cap while vertical sync paces the frames (for displays that do not wait).</summary>
    public const int VSyncCap = RaylibFrontend.MaxFramesPerSecond;

    bool fullscreen;
    WindowPlacement placement;

    public RaylibWindow() => Track();

    public bool Fullscreen => fullscreen;

    public WindowPlacement Placement => placement;

    /// <summary>Notes where the window is; called every frame, and ignored while fullscreen or minimised.</summary>
    public void Track()
    {
        if (fullscreen || RL.IsWindowMinimized() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var p = RL.GetWindowPosition();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0 && h > 0) placement = new WindowPlacement((int)p.X, (int)p.Y, w, h);
    }

    public void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        if (on) Track();
        RL.ToggleBorderlessWindowed();
        fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    public void SetFrameLimit(FrameLimit limit)
    {
        if (limit == FrameLimit.VSync)
        {
            RL.SetWindowState(ConfigFlags.VSyncHint);
            RL.SetTargetFPS(VSyncCap);
            return;
        }
        RL.ClearWindowState(ConfigFlags.VSyncHint);
        RL.SetTargetFPS(limit switch
        {
            FrameLimit.Fps30 => 30,
            FrameLimit.Fps60 => 60,
            FrameLimit.Fps120 => 120,
            FrameLimit.Fps144 => 144,
            _ => 0,
        });
    }
}
