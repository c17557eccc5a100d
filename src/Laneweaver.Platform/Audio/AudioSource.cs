using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Audio;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, restarts it, may loop) and any number
/// of overlapping one-shots. Playing follows the clip's length in scaled game time; disabling the
/// source stops everything on it, and enabling it plays <see cref="clip"/> when <see cref="playOnAwake"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float vol = 1f, pitchValue = 1f;
    bool loopValue, muteValue;
    internal int VoiceCount;
    internal bool MainPlaying;

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; } = true;

    /// <summary>0..1.</summary>
    public float volume
    {
        get => vol;
        set { vol = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; if (VoiceCount > 0) Audio.VolumeChanged(this); }
    }

    /// <summary>Playback rate; a clip lasts length / |pitch| seconds, and pitch 0 holds it.</summary>
    public float pitch
    {
        get => pitchValue;
        set { pitchValue = float.IsFinite(value) ? value : 1f; if (VoiceCount > 0) Audio.PitchChanged(this); }
    }

    public bool loop
    {
        get => loopValue;
        set { if (loopValue == value) return; loopValue = value; if (VoiceCount > 0) Audio.LoopChanged(this); }
    }

    public bool mute
    {
        get => muteValue;
        set { if (muteValue == value) return; muteValue = value; if (VoiceCount > 0) Audio.VolumeChanged(this); }
    }

    /// <summary>The main clip or any one-shot is sounding (paused by the listener counts as playing).</summary>
    public bool isPlaying => VoiceCount > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float time => MainPlaying ? Audio.MainTime(this) : 0f;

    static AudioSystem Audio => Engine.Current.Audio;

    /// <summary>Starts <see cref="clip"/> from the beginning, replacing the main clip if it was playing. One-shots go on.</summary>
    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        Audio.Start(this, clip, 1f, main: true);
    }

    /// <summary>Plays <paramref name="oneShot"/> once, mixed over whatever this source is playing. A missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        Audio.Start(this, oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f, main: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop() => Audio.StopVoices(this, mainOnly: false);

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
