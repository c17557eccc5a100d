using System.Diagnostics;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Platform.App;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }

/// <summary>The application as the game sees it: platform, data folder, quitting, web pages.</summary>
public sealed class ApplicationState
{
    public RuntimePlatform platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    /// <summary>True for a built application (always, outside an editor).</summary>
    public bool isEditor { get; set; }
    public string persistentDataPath { get; set; } = Path.GetTempPath();
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;
    /// <summary>Opens a web address; replaceable so tests and headless runs open nothing.</summary>
    public Action<string> UrlOpener { get; set; } = OpenWithSystem;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    public void OpenURL(string url) => UrlOpener(url);

    /// <summary>Hands the address to the system's opener as one argument, never through a shell.</summary>
    public static void OpenWithSystem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log.Warning($"could not open {uri.AbsoluteUri}: {e.Message}"); }
    }
}
