using Laneweaver.Platform.Audio;

namespace Laneweaver.Raylib;

/// <summary>
/// Plays the engine's voices through a <see cref="SoundBank"/>. Each clip is loaded into the bank the
/// first time it plays. The engine decides on game time when voices end; this only makes the sound.
/// Without a sound device every call is a no-op and <see cref="IsAvailable"/> is false.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    readonly AudioDevice device;
    readonly SoundBank bank;
    readonly Dictionary<int, int> bankClipOf = new();
    readonly Dictionary<int, SoundVoice> voices = new();
    int nextVoice;

    public RaylibAudioBackend(AudioDevice device, int voicesPerClip = 8)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        bank = new SoundBank(device, voicesPerClip);
    }

    public bool IsAvailable => device.IsReady;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!device.IsReady || clip.Samples.Length == 0) return 0;
        if (!bankClipOf.TryGetValue(clip.Id, out int id))
        {
            id = bank.LoadClip(clip.Samples, Math.Clamp(clip.frequency, 8000, 192000));
            bankClipOf[clip.Id] = id;
        }
        // The engine holds a voice at pitch 0 and plays a negative pitch forwards at its speed.
        float rate = MathF.Abs(pitch);
        var voice = bank.Play(id, volume, rate > 0.01f ? rate : 0.01f, loop);
        if (!voice.IsValid) return 0;
        // Voices that ended on their own are never stopped by the engine's clock first: forget them.
        if (voices.Count > 256) Prune();
        if (++nextVoice <= 0) nextVoice = 1;
        voices[nextVoice] = voice;
        return nextVoice;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) bank.Stop(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) bank.SetVolume(v, volume);
    }

    public void SetPaused(bool paused) => bank.Paused = paused;

    public void SetMasterVolume(float volume) => device.MasterVolume = volume;

    /// <summary>Feeds the looping streams; once a frame.</summary>
    public void Update() => bank.Update();

    void Prune()
    {
        foreach (var (id, v) in voices)
            if (!bank.IsPlaying(v)) voices.Remove(id);
    }

    public void Dispose() => bank.Dispose();
}
