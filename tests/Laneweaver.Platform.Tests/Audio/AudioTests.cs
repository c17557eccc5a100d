/*
 * Checks how long sounds play, counted in engine frames, and what the audio system passes on to
 * its backend. Source builds a speaker, the test plays clips on it, and FramesUntil steps the
 * engine until a condition holds, so lengths come out as frame counts at 60 a second. Voices run
 * on game time, so time scale, pitch and the listener's pause all change those counts. The last
 * test swaps in a recording backend and compares the whole list of calls in order.
 */
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Audio;

public sealed class AudioTests : EngineFixture
{
    /// <summary>
    /// Silent samples at 44100 a second: only the length matters to these tests.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(seconds * 44100)]);

    AudioSource Source(AudioClip? clip = null, bool playOnAwake = false, bool loop = false)
    {
        using (engine.Lifecycle.Batch())
        {
            var s = new GameObject("speaker").AddComponent<AudioSource>();
            s.clip = clip; s.playOnAwake = playOnAwake; s.loop = loop;
            return s;
        }
    }

    /// <summary>Frames until <paramref name="done"/> holds (at most 10 s).</summary>
    int FramesUntil(Func<bool> done)
    {
        // A frame runs before each check, so the result is at least 1; -1 means the condition
        // never held and fails any comparison with an expected count.
        for (int n = 1; n <= 600; n++)
        {
            engine.Frame(Dt);
            if (done()) return n;
        }
        return -1;
    }

    int FramesUntilSilent(AudioSource s) => FramesUntil(() => !s.isPlaying);

    /// <summary>
    /// A clip of 0.5 s is 30 frames at pitch 1; pitch 2 halves that to 15 and pitch 0.5 doubles it
    /// to 60.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void Playing_lasts_the_clip_length_over_the_pitch_in_game_time(float pitch, int frames)
    {
        var s = Source(Clip(0.5f));
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(frames, FramesUntilSilent(s));
        Assert.Equal(0, engine.Audio.PlayingCount);

        // on scaled time: a frozen game holds the sound
        s.Play();
        engine.Time.timeScale = 0f;
        Frames(200);
        Assert.True(s.isPlaying);
    }

    /// <summary>
    /// After 30 frames, half of each 1 s clip is left. Pitch 2 plays it in 15 frames, -0.5 counts
    /// by its size and takes 60, and NaN goes on as pitch 1 would.
    /// </summary>
    [Theory]
    [InlineData(2f, 15)]
    [InlineData(-0.5f, 60)]
    [InlineData(float.NaN, 30)]
    public void A_pitch_changed_while_playing_sets_the_pace_of_every_voice_of_its_source_from_then(float pitch, int frames)
    {
        var s = Source(Clip(1f));
        var other = Source(Clip(3f));
        s.Play();
        s.PlayOneShot(Clip(1f, "click"));
        other.Play();
        Frames(30);
        s.pitch = pitch;
        // The count falls to 1 only when both voices of s have ended; the 3 s clip on the other
        // source outlasts every case.
        Assert.Equal(frames, FramesUntil(() => engine.Audio.PlayingCount == 1));
        Assert.False(s.isPlaying);
        Assert.True(other.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_a_busy_source_and_stop_stops_them_all()
    {
        var s = Source(Clip(1f));
        s.PlayOneShot(Clip(0.5f, "click"));
        Frames(10);
        s.PlayOneShot(Clip(0.5f, "brake"));
        s.PlayOneShot(null);                       // a missing clip plays nothing
        Assert.Equal(2, engine.Audio.PlayingCount);
        // The click began 10 frames before the brake, so it ends after 20 more and the brake 10
        // after that. Play was never called, so one-shots alone keep isPlaying true.
        Assert.Equal(20, FramesUntil(() => engine.Audio.PlayingCount == 1));
        Assert.True(s.isPlaying);
        Assert.Equal(1, engine.Audio.PlayingCount);
        Assert.Equal(10, FramesUntilSilent(s));

        s.Play();
        s.PlayOneShot(Clip(2f));
        Assert.Equal(2, engine.Audio.PlayingCount);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, engine.Audio.PlayingCount);
    }

    [Fact]
    public void Listener_pause_holds_every_clock()
    {
        var s = Source(Clip(0.5f));
        s.Play();
        Frames(15);
        engine.Audio.pause = true;
        // A one-shot started during the pause counts as playing but does not advance. Its 6 frames
        // end before the 15 left of the main clip, which therefore decides the silence.
        s.PlayOneShot(Clip(0.1f));
        Frames(300);
        Assert.True(s.isPlaying);
        Assert.Equal(2, engine.Audio.PlayingCount);
        engine.Audio.pause = false;
        Assert.Equal(15, FramesUntilSilent(s));
    }

    [Fact]
    public void Loops_play_until_stopped_or_disabled_and_enabling_plays_on_awake()
    {
        var boost = Source(Clip(0.2f), playOnAwake: true, loop: true);
        Assert.True(boost.isPlaying);
        // 120 frames are 2 s, ten rounds of the clip, yet time must stay within a single round.
        Frames(120);
        Assert.True(boost.isPlaying);
        Assert.InRange(boost.time, 0f, 0.2f);

        boost.enabled = false;
        Assert.False(boost.isPlaying);
        boost.Play();                              // a disabled source plays nothing
        Assert.False(boost.isPlaying);
        boost.enabled = true;
        Assert.True(boost.isPlaying);
        boost.gameObject.SetActive(false);
        Assert.False(boost.isPlaying);
    }

    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        int next;
        public bool IsAvailable => true;
        /// <summary>
        /// Voices are numbered from 1 in the order they are played, which is how the expected list
        /// tells the loop (1) from the one-shot (2).
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Calls.Add($"play {clip.name} {volume} {pitch} {loop}"); return ++next; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPaused(bool paused) => Calls.Add($"paused {paused}");
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume}");
    }

    [Fact]
    public void The_backend_is_told_what_to_play_and_when_it_ends()
    {
        var backend = new RecordingBackend();
        engine.Audio.Backend = backend;
        var s = Source(Clip(0.1f, "tick"));
        s.volume = 0.5f; s.pitch = 2f; s.loop = true;
        s.Play();
        // The one-shot's volume is multiplied by the source's, 0.5 × 0.5 = 0.25. It takes the
        // pitch of 2 but not the loop.
        s.PlayOneShot(Clip(0.05f, "pop"), 0.5f);
        s.mute = true;
        // The backend is expected to get 1, not 3: the master volume is capped.
        engine.Audio.volume = 3f;
        engine.Audio.pause = true;
        engine.Audio.pause = false;
        // At pitch 2 the 0.05 s one-shot lasts 1.5 frames, so it ends by itself here, while the
        // loop runs on until Stop.
        Frames(5);
        s.Stop();

        Assert.Equal(new[]
        {
            "master 1", "paused False",
            "play tick 0.5 2 True", "play pop 0.25 2 False",
            "volume 1 0", "volume 2 0",
            "master 1", "paused True", "paused False",
            "stop 2",                                // the one-shot ran out on game time
            "stop 1",
        }, backend.Calls);
    }
}
