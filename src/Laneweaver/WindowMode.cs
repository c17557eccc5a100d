using Laneweaver.Platform.App;

namespace Laneweaver;

/// <summary>Opens the window frontend, or says in one line why there can be none.</summary>
internal static class WindowMode
{
    /// <summary>Why no window can open here, before trying (no X11 or Wayland display named), or null.</summary>
    public static string? DisplayProblem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless to run without a window)";
    }

    public static bool TryCreateFrontend(out IFrontend? frontend, out string error)
    {
        frontend = null;
        var problem = DisplayProblem();
        if (problem != null)
        {
            error = problem;
            return false;
        }
        return TryCreateRaylibFrontend(out frontend, out error);
    }

    /// <summary>The raylib window for the engine the program just made (the current one).</summary>
    static bool TryCreateRaylibFrontend(out IFrontend? frontend, out string error) =>
        Laneweaver.Raylib.RaylibFrontend.TryCreate(Laneweaver.Platform.Core.Engine.Current, out frontend, out error);
}
