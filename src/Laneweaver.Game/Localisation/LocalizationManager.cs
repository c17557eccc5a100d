using Laneweaver.Game.Host;
using Laneweaver.Game.State;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Localisation;

/// <summary>
/// The language table and the language in use, created on first use and kept for the process.
///
/// The table "My/lang" has one entry a line, lines separated by line feeds alone and nothing
/// trimmed: key=Chinese=English (fields after the third are ignored). A line with fewer than three
/// fields, a key used before, or the empty line after a final line feed is logged with its line
/// number and skipped; the rest of the table still loads.
/// </summary>
public class LocalizationManager
{
    public const string TablePath = "My/lang";

    /// <summary>The single instance, created on first use.</summary>
    public static LocalizationManager? _instance;
    public const string chinese = "zh";
    public const string english = "en";

    /// <summary>The language in use; only <see cref="setLang"/> changes it.</summary>
    public string language;
    /// <summary>Key → Chinese text.</summary>
    public Dictionary<string, string> dic1;
    /// <summary>Key → English text.</summary>
    public Dictionary<string, string> dic2;
    // The table's keys as loaded, for labels to ask with the very string the tables hold.
    readonly HashSet<string> loadedKeys = new(StringComparer.Ordinal);

    LocalizationManager()
    {
        language = chinese;
        dic1 = new Dictionary<string, string>(StringComparer.Ordinal);
        dic2 = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Platform.App.Resources.LoadText(TablePath);
        if (text != null) Load(text);
    }

    public static LocalizationManager GetInstance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = new LocalizationManager();
            if (!PlayerPrefs.HasKey(Keys.Lang))
                PlayerPrefs.SetString(Keys.Lang, Constant.instance!.getChannel() == "overseas" ? english : chinese);
            _instance.setLang(PlayerPrefs.GetString(Keys.Lang));
            return _instance;
        }
    }

    public void setLang(string lan)
    {
        language = lan;
        PlayerPrefs.SetString(Keys.Lang, lan);
    }

    /// <summary>
    /// The table's own instance of <paramref name="key"/> when it was loaded with it, else the key:
    /// equal either way, but a lookup with the instance the tables hold finds its entry without
    /// comparing the two strings' characters.
    /// </summary>
    public string LoadedKey(string key) => loadedKeys.TryGetValue(key, out var own) ? own : key;

    /// <summary>The text of <paramref name="key"/> in the current language; null when the table has no such key.</summary>
    public string? GetValue(string key)
    {
        var dic = language == chinese ? dic1 : dic2;
        return dic.TryGetValue(key, out var value) ? value : null;
    }

    void Load(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int number = i + 1;
            if (line.Length == 0 && i == lines.Length - 1 && i > 0)
            {
                Skip(number, "empty last line (the table ends with a line feed)");
                continue;
            }
            var fields = line.Split('=');
            if (fields.Length < 3)
            {
                Skip(number, fields.Length == 1 ? "no '=' (a key and two texts are needed)" : "only two fields (a key and two texts are needed)");
                continue;
            }
            if (dic1.ContainsKey(fields[0]))
            {
                Skip(number, $"the key \"{fields[0]}\" is used before");
                continue;
            }
            dic1.Add(fields[0], fields[1]);
            dic2.Add(fields[0], fields[2]);
            loadedKeys.Add(fields[0]);
        }
    }

    static void Skip(int number, string problem) =>
        Log.Warning($"language table {TablePath}, line {number}: {problem}; line skipped");

    internal static void ResetStatics() => _instance = null;
}
