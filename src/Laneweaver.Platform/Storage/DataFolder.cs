namespace Laneweaver.Platform.Storage;

/// <summary>The user's data folder could not be found, created or written.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string path, string reason, Exception? inner = null, bool readOnly = false)
        : base($"cannot use data folder '{path}': {reason}", inner)
    {
        FolderPath = path;
        Reason = reason;
        ReadOnly = readOnly;
    }

    public string FolderPath { get; }

    public string Reason { get; }

    /// <summary>True when the folder is there but cannot be written: what it holds can still be read.</summary>
    public bool ReadOnly { get; }
}

/// <summary>Finds and prepares the folder that holds the store and the log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "laneweaver";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> when given (--data-dir), else
    /// $XDG_DATA_HOME/laneweaver, else ~/.local/share/laneweaver (%APPDATA%\laneweaver on Windows).
    /// The folder is created; throws <see cref="DataFolderException"/> when it is a file or cannot be
    /// created or written.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        string path = Locate(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());
        Prepare(path);
        return path;
    }

    /// <summary>Works out the path without touching the disk.</summary>
    internal static string Locate(string? overrideDir, Func<string, string?> environment, bool windows)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        if (windows)
        {
            string? appData = environment("APPDATA");
            if (string.IsNullOrEmpty(appData))
            {
                appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            }

            if (string.IsNullOrEmpty(appData))
            {
                throw new DataFolderException("%APPDATA%", "the application data folder is not known");
            }

            return Path.Combine(appData, AppFolderName);
        }

        // Relative values of XDG_DATA_HOME are invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new DataFolderException("~/.local/share/" + AppFolderName, "neither XDG_DATA_HOME nor HOME is set");
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder and checks that a file can be written in it.</summary>
    internal static void Prepare(string path)
    {
        if (File.Exists(path))
        {
            throw new DataFolderException(path, "it is a file, not a folder");
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(path, "it cannot be created (" + ex.Message + ")", ex);
        }

        string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
        try
        {
            using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(path, "it is not writable (" + ex.Message + ")", ex, readOnly: true);
        }
    }
}
