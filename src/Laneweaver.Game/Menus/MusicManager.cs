using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The stored sound switch "music": applied to the master volume every frame, with its on/off icon.
/// Separate from <see cref="MainMenu.isMusic"/>, which pauses the listener; both apply.
/// </summary>
public class MusicManager : Behaviour
{
    /// <summary>Icon shown while sound is on.</summary>
    public GameObject music_on = null!;
    /// <summary>Icon shown while sound is off.</summary>
    public GameObject music_off = null!;

    protected override void Awake()
    {
        if (!PlayerPrefs.HasKey(Keys.Music)) PlayerPrefs.SetInt(Keys.Music, 1);
    }

    protected override void Update()
    {
        switch (PlayerPrefs.GetInt(Keys.Music, 0))
        {
            case 1:
                gameObject.Engine.Audio.volume = 1f;
                music_on.SetActive(true);
                music_off.SetActive(false);
                break;
            case 0:
                gameObject.Engine.Audio.volume = 0f;
                music_on.SetActive(false);
                music_off.SetActive(true);
                break;
        }
    }

    public void setMusic(int num) => PlayerPrefs.SetInt(Keys.Music, num);
}
