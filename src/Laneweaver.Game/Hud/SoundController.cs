using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Hud;

/// <summary>
/// The scene's one-shot sound player. Effects alternate over a pair of sources so that a new one does
/// not cut off one still sounding; the coin sound plays on the source of this object itself.
/// </summary>
public partial class SoundController : Behaviour
{
    /// <summary>The live player, set when it is first enabled.</summary>
    public static SoundController? Static;

    public AudioClip? clickSound;
    public AudioClip? BIKECrashSound;
    public AudioClip? BrakeSound;
    public AudioClip? coinHitSound;
    public AudioClip? pickUpSound;
    /// <summary>Slide-in sound; never played.</summary>
    public AudioClip? Slider;
    /// <summary>The pair of sources for one-shot effects.</summary>
    public List<AudioSource> audioSources = new();
    /// <summary>Nitrous boost loop: enabled while nitrous burns.</summary>
    public AudioSource? boostAudioControl;
    /// <summary>The ride's background sound.</summary>
    public GameObject? BgSoundsObj;

    AudioSource? own;

    protected override void Start() => Static = this;

    /// <summary>Plays <paramref name="clip"/> once on the first source, or on the second while the first is busy.</summary>
    public void swithAudioSources(AudioClip? clip)
    {
        if (audioSources.Count == 0) return;
        var first = audioSources[0];
        if (first != null && !first.isPlaying) first.PlayOneShot(clip, 1f);
        else if (audioSources.Count > 1) audioSources[1]?.PlayOneShot(clip, 1f);
    }

    public void PlayClickSound() => swithAudioSources(clickSound);
    public void PlayBIKECrashSound() => swithAudioSources(BIKECrashSound);
    public void playBrakeSound() => swithAudioSources(BrakeSound);
    public void PlayPowerPickUp() => swithAudioSources(pickUpSound);

    /// <summary>The coin sound, on this object's own source.</summary>
    public void playCoinHit()
    {
        if (own == null || !own.IsAlive) own = GetComponent<AudioSource>();
        own?.PlayOneShot(coinHitSound, 1f);
    }

    public void PlaySlider() { }

    internal static void ResetStatics() => Static = null;
}
