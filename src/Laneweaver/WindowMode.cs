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

    /// <summary>A window of the default size, centred.</summary>
    public static bool TryCreateFrontend(out IFrontend? frontend, out string error) =>
        TryCreateFrontend(new WindowRequest(), out frontend, out error);

    public static bool TryCreateFrontend(WindowRequest request, out IFrontend? frontend, out string error)
    {
        frontend = null;
        var problem = DisplayProblem();
        if (problem != null)
        {
            error = problem;
            return false;
        }
        return TryCreateRaylibFrontend(request, out frontend, out error);
    }

    /// <summary>The raylib window for the engine the program just made (the current one).</summary>
    static bool TryCreateRaylibFrontend(WindowRequest request, out IFrontend? frontend, out string error) =>
        Laneweaver.Raylib.RaylibFrontend.TryCreate(Laneweaver.Platform.Core.Engine.Current, request, out frontend, out error);
}
