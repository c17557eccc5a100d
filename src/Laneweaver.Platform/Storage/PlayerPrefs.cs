namespace Laneweaver.Platform.Storage;

/// <summary>
/// The static face of the persistent store that game code uses. It forwards to <see cref="Store"/>,
/// which the program sets at start; until then it is a store in memory.
/// </summary>
public static class PlayerPrefs
{
    private static PrefsStore _store = PrefsStore.CreateInMemory();

    /// <summary>
    /// The current store. Setting it does not dispose the previous one; setting null installs a fresh
    /// store in memory.
    /// </summary>
    public static PrefsStore Store
    {
        get => Volatile.Read(ref _store);
        set => Volatile.Write(ref _store, value ?? PrefsStore.CreateInMemory());
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Commits pending changes now (the engine also does it at the end of every frame).</summary>
    public static void Save() => Store.Flush();
}
