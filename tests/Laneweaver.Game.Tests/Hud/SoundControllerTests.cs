/*
 * Checks how SoundController shares its sources among the effects. The constructor builds a
 * controller with two child sources in its list and a third on its own object, and a recording
 * backend notes the names of the clips played. Clip lengths matter, because the tests step time to
 * let one source fall silent while the other still sounds.
 */
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Tests.Hud;

public sealed class SoundControllerTests : GameFixture
{
    readonly RecordingAudio audio = new();
    readonly SoundController sounds;
    readonly AudioSource first, second, own;

    public SoundControllerTests()
    {
        engine.Audio.Backend = audio;
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("SoundController");
            sounds = go.AddComponent(new SoundController
            {
                clickSound = Clip("click", 1f),
                BIKECrashSound = Clip("crash", 2f),
                BrakeSound = Clip("brake", 2f),
                pickUpSound = Clip("pickUp", 2f),
                coinHitSound = Clip("coinHit", 0.2f),
                Slider = Clip("slider", 1f),
            });
            // Play on awake is off for all three sources, so the recorder holds only what a test
            // asked for.
            first = new GameObject("fx0", go.transform).AddComponent(new AudioSource { playOnAwake = false });
            second = new GameObject("fx1", go.transform).AddComponent(new AudioSource { playOnAwake = false });
            own = go.AddComponent(new AudioSource { playOnAwake = false });
            sounds.audioSources.Add(first);
            sounds.audioSources.Add(second);
        }
        Frames(1);
    }

    /// <summary>
    /// Makes a silent clip at 1000 samples a second, so 0.2 seconds becomes 200 samples.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Publishes_itself_when_first_enabled()
    {
        Assert.Same(sounds, SoundController.Static);
    }

    /// <summary>
    /// When both sources are busy an effect is not dropped: it is mixed into the second. After 1.2
    /// seconds the 1-second click is over and the 2-second clips are not, which makes the first
    /// source the free one again.
    /// </summary>
    [Fact]
    public void Effects_go_to_the_first_free_source_and_overlap_on_the_second_while_it_is_busy()
    {
        SoundController.Static!.PlayClickSound();      // 1 s on the first source
        sounds.PlayBIKECrashSound();                  // first busy: second
        sounds.playBrakeSound();                      // first still busy: second again, mixed in
        Assert.True(first.isPlaying);
        Assert.True(second.isPlaying);
        Assert.Equal(new[] { "click", "crash", "brake" }, audio.Played);

        Seconds(1.2f);
        // The click is over; had the brake gone to the first source, it would still sound there.
        Assert.False(first.isPlaying);
        Assert.True(second.isPlaying);

        sounds.PlayPowerPickUp();
        Assert.True(first.isPlaying);
        Assert.Equal("pickUp", audio.Played[^1]);
    }

    /// <summary>
    /// The controller's own source is not in the list, so frequent coin hits do not take a source
    /// from the other effects. PlaySlider makes no sound although its clip is set, and
    /// swithAudioSources accepts null.
    /// </summary>
    [Fact]
    public void Coin_hits_play_on_the_players_own_source_and_the_slider_never_sounds()
    {
        sounds.playCoinHit();
        Assert.True(own.isPlaying);
        Assert.False(first.isPlaying);

        sounds.PlaySlider();
        sounds.swithAudioSources(null);
        Assert.DoesNotContain("slider", audio.Played);
        Assert.Equal(new[] { "coinHit" }, audio.Played);
    }
}
