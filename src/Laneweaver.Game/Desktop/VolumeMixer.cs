using Laneweaver.Platform.Audio;

namespace Laneweaver.Game.Desktop;

/// <summary>
/// The player's volumes between the game's audio and the sound device: every voice is scaled by the
/// music or the effects volume (music is what the game's music clips play), and the game's own
/// master volume (its sound switch) by the player's master volume. Stands in for the device's backend.
/// </summary>
public sealed class VolumeMixer : IAudioBackend
{
    readonly Dictionary<int, (float volume, bool music)> voices = new(64);
    float gameMaster = 1f, master = 1f, music = 1f, effects = 1f;

    public VolumeMixer(IAudioBackend inner) => Inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>The device's own backend.</summary>
    public IAudioBackend Inner { get; }

    public bool IsAvailable => Inner.IsAvailable;

    /// <summary>Music clips are named "music…" by the sound bank.</summary>
    public static bool IsMusic(AudioClip clip) => clip.name.StartsWith("music", StringComparison.Ordinal);

    public void SetVolumes(float masterVolume, float musicVolume, float effectsVolume)
    {
        if (masterVolume == master && musicVolume == music && effectsVolume == effects) return;
        master = masterVolume;
        music = musicVolume;
        effects = effectsVolume;
        Inner.SetMasterVolume(gameMaster * master);
        foreach (var (id, v) in voices) Inner.SetVolume(id, Scaled(v.volume, v.music));
    }

    float Scaled(float volume, bool isMusic) => volume * (isMusic ? music : effects);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        bool isMusic = IsMusic(clip);
        int id = Inner.Play(clip, Scaled(volume, isMusic), pitch, loop);
        if (id > 0) voices[id] = (volume, isMusic);
        return id;
    }

    public void Stop(int voice)
    {
        voices.Remove(voice);
        Inner.Stop(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            voices[voice] = (volume, v.music);
            Inner.SetVolume(voice, Scaled(volume, v.music));
        }
        else Inner.SetVolume(voice, volume * effects);
    }

    public void SetPaused(bool paused) => Inner.SetPaused(paused);

    public void SetMasterVolume(float volume)
    {
        gameMaster = volume;
        Inner.SetMasterVolume(gameMaster * master);
    }
}
