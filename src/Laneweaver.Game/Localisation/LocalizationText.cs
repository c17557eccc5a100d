using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;

namespace Laneweaver.Game.Localisation;

/// <summary>Keeps a text label on the table text of <see cref="key"/> in the current language.</summary>
public class LocalizationText : Behaviour
{
    /// <summary>The table key of the label.</summary>
    public string key = " ";

    Text label = null!;
    // The key as last set and the table's own instance of it, asked again only when the key is set.
    string? keySet, keyAsked;

    protected override void Awake() => label = gameObject.GetRequired<Text>();

    protected override void Start() => label.text = LocalizationManager.GetInstance.GetValue(key) ?? "";

    protected override void Update()
    {
        // One lookup and one comparison a frame; the label is written only when the text differs.
        var table = LocalizationManager.GetInstance;
        if (!ReferenceEquals(key, keySet))
        {
            keySet = key;
            keyAsked = table.LoadedKey(key);
        }
        string value = table.GetValue(keyAsked!) ?? "";
        if (!string.Equals(label.text, value, StringComparison.Ordinal)) label.text = value;
    }
}
