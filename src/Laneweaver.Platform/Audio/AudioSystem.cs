using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Audio;

/// <summary>
/// Audio sources' voices, the listener's pause and master volume, and the backend that plays them.
/// Every voice keeps a clock in scaled game time, and that clock alone decides when it ends, so
/// "is playing" reads the same with a sound device, without one, and headless.
/// </summary>
public sealed class AudioSystem
{
    struct Voice
    {
        public AudioSource source;
        public AudioClip clip;
        public double elapsed;      // clip seconds played so far
        public double length;       // the clip's, kept with the voice: the clock's every step reads it
        public double rate;         // |pitch| of the source, kept with the voice for the same reason
        public float volumeScale;
        public bool loop, main;
        public long startFrame;
        public int backendId;
    }

    readonly Engine engine;
    Voice[] voices = new Voice[32];
    int count;
    IAudioBackend backend = NullAudioBackend.Instance;
    bool paused;
    float master = 1f;

    public AudioSystem(Engine engine) => this.engine = engine;

    /// <summary>The device voices go to; the null backend until a window backend plugs one in.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            value ??= NullAudioBackend.Instance;
            if (value == backend) return;
            // Voices already sounding stay on game time but fall silent: the new device starts with new plays.
            for (int i = 0; i < count; i++)
            {
                if (voices[i].backendId > 0) backend.Stop(voices[i].backendId);
                voices[i].backendId = 0;
            }
            backend = value;
            backend.SetMasterVolume(master);
            backend.SetPaused(paused);
        }
    }

    /// <summary>The listener's pause: every voice holds where it is, new plays included.</summary>
    public bool pause
    {
        get => paused;
        set { if (paused == value) return; paused = value; backend.SetPaused(value); }
    }

    /// <summary>Master volume, 0..1.</summary>
    public float volume
    {
        get => master;
        set { master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; backend.SetMasterVolume(master); }
    }

    /// <summary>Voices playing now, over all sources (paused ones included).</summary>
    public int PlayingCount => count;

    internal void Start(AudioSource source, AudioClip clip, float volumeScale, bool main)
    {
        if (main) StopVoices(source, mainOnly: true);
        if (count == voices.Length) Array.Resize(ref voices, count * 2);
        bool loop = main && source.loop;
        voices[count++] = new Voice
        {
            source = source, clip = clip, length = clip.length, rate = MathF.Abs(source.pitch), volumeScale = volumeScale, loop = loop, main = main, startFrame = engine.Time.frameCount,
            backendId = backend.Play(clip, VolumeOf(source, volumeScale), source.pitch, loop),
        };
        source.VoiceCount++;
        if (main) source.MainPlaying = true;
    }

    internal void StopVoices(AudioSource source, bool mainOnly)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref var v = ref voices[i];
            if (v.source == source && (!mainOnly || v.main)) RemoveAt(i);
        }
    }

    internal void VolumeChanged(AudioSource source)
    {
        for (int i = 0; i < count; i++)
        {
            ref var v = ref voices[i];
            if (v.source == source && v.backendId > 0) backend.SetVolume(v.backendId, VolumeOf(source, v.volumeScale));
        }
    }

    internal void PitchChanged(AudioSource source)
    {
        double rate = MathF.Abs(source.pitch);
        for (int i = 0; i < count; i++)
            if (voices[i].source == source) voices[i].rate = rate;
    }

    internal void LoopChanged(AudioSource source)
    {
        for (int i = 0; i < count; i++)
            if (voices[i].source == source && voices[i].main) voices[i].loop = source.loop;
    }

    internal float MainTime(AudioSource source)
    {
        for (int i = 0; i < count; i++)
            if (voices[i].source == source && voices[i].main) return (float)voices[i].elapsed;
        return 0f;
    }

    static float VolumeOf(AudioSource s, float scale) => s.mute ? 0f : s.volume * scale;

    /// <summary>Advances every voice's clock by <paramref name="dt"/> scaled seconds and ends those that ran out.</summary>
    internal void Update(float dt)
    {
        if (paused || dt <= 0f) return;
        long frame = engine.Time.frameCount;
        for (int i = count - 1; i >= 0; i--)
        {
            ref var v = ref voices[i];
            // A voice started during this frame's updates began at this frame's time: its clock runs from the next one.
            if (v.startFrame == frame) continue;
            v.elapsed += dt * v.rate;
            double len = v.length;
            if (v.loop)
            {
                if (len > 0 && v.elapsed >= len) v.elapsed %= len;
            }
            else if (v.elapsed >= len - 1e-6) RemoveAt(i);
        }
    }

    void RemoveAt(int i)
    {
        ref var v = ref voices[i];
        if (v.backendId > 0) backend.Stop(v.backendId);
        v.source.VoiceCount--;
        if (v.main) v.source.MainPlaying = false;
        voices[i] = voices[--count];
        voices[count] = default;
    }
}
