using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Localisation;

/// <summary>Shows the Chinese or the English picture on an image, following the language in use.</summary>
public class LocalizationImage : Behaviour
{
    /// <summary>Despite its name: the language last applied to the picture.</summary>
    public string key = "";
    /// <summary>Picture shown in Chinese.</summary>
    public Texture2D? zh;
    /// <summary>Picture shown in English.</summary>
    public Texture2D? en;

    Image image = null!;

    protected override void Awake() => image = gameObject.GetRequired<Image>();

    protected override void Start() => Apply(LocalizationManager.GetInstance.language);

    protected override void Update()
    {
        string language = LocalizationManager.GetInstance.language;
        if (!string.Equals(key, language, StringComparison.Ordinal)) Apply(language);
    }

    void Apply(string language)
    {
        key = language;
        if (language == LocalizationManager.chinese) image.sprite = zh;
        else if (language == LocalizationManager.english) image.sprite = en;
    }
}
