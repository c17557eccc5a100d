namespace Laneweaver.Platform.Audio;

/// <summary>
/// What actually makes sound. The audio system decides when a voice starts and ends (on game time);
/// the backend only plays what it is told. Voice ids are the backend's own; 0 or less means "none".
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device; everything still runs on game time.</summary>
    bool IsAvailable { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    /// <summary>Volume of a playing voice (mute, a volume change on its source).</summary>
    void SetVolume(int voice, float volume);
    void SetPaused(bool paused);
    void SetMasterVolume(float volume);
}

/// <summary>Plays nothing: the default, and what headless runs and tests use.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(bool paused) { }
    public void SetMasterVolume(float volume) { }
}
