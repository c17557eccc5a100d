using System.Globalization;
using System.Text;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Desktop;

/// <summary>
/// settings.json in the player's configuration folder: read once at start, written whole and
/// atomically (a temporary file beside it, then a rename over it), so a crash leaves either the old
/// file or the new one. A file that cannot be used is moved aside under a new name (an older one
/// aside is never overwritten), one log line says so, and the game goes on with the defaults.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    public SettingsFile(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a bad file went on the last <see cref="Load"/>, or null.</summary>
    public string? MovedAside { get; private set; }

    string? lastSaveError;

    /// <summary>
    /// The configuration folder: <paramref name="overrideDir"/> when given (--config-dir), else
    /// $XDG_CONFIG_HOME/laneweaver (an absolute path only), else ~/.config/laneweaver;
    /// %APPDATA%\laneweaver on Windows. Nothing is created.
    /// </summary>
    public static string Locate(string? overrideDir, Func<string, string?> environment, bool windows)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (windows)
        {
            string? appData = environment("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, DataFolder.AppFolderName);
        }
        string? xdg = environment("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolder.AppFolderName);
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", DataFolder.AppFolderName);
    }

    /// <summary>The settings in the file; the defaults when there is none or it cannot be used.</summary>
    public DesktopSettings Load()
    {
        MovedAside = null;
        string text;
        try
        {
            if (!File.Exists(FilePath)) return new DesktopSettings();
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file {FilePath} cannot be read ({e.Message}); playing on the default settings");
            return new DesktopSettings();
        }
        try
        {
            return DesktopSettings.Parse(text);
        }
        catch (SettingsFormatException e)
        {
            string? aside = MoveAside();
            MovedAside = aside;
            Log.Warning(aside != null
                ? $"settings file {FilePath} is unusable: {e.Message}; kept as {Path.GetFileName(aside)}, playing on the default settings"
                : $"settings file {FilePath} is unusable: {e.Message}; it could not be moved aside, playing on the default settings");
            return new DesktopSettings();
        }
    }

    string? MoveAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string target = FilePath + ".bad-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target)) continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Someone took that name meanwhile: the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Writes the settings; false (with one log line per new fault) when the folder cannot be written.</summary>
    public bool Save(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string temp = FilePath + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(settings.ToJson());
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            lastSaveError = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (lastSaveError != e.Message) Log.Warning($"settings file {FilePath} could not be written: {e.Message}");
            lastSaveError = e.Message;
            return false;
        }
    }
}
