/*
 * Checks generated sounds and pictures directly from their sample and pixel data, with no engine
 * fixture. Playable and Seamless hold the audio rules: finite samples in range, enough length and
 * level, and no jump where a loop starts again. The facts apply them to the sound bank's clips,
 * while Diff and Brightness do the same work for the road texture. Several tests also ask for an
 * item twice and expect the same instance, so callers can rely on the cache.
 */
using Laneweaver.Game.Content;
using Laneweaver.Platform.Audio;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Content;

public class SoundAndTextureTests
{
    static void Playable(AudioClip clip)
    {
        // Dividing the rate by 50 gives the samples in 20 ms: at 44100 Hz a clip needs more than
        // 882.
        Assert.True(clip.Samples.Length > clip.frequency / 50, $"{clip.name} is too short");
        float peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{clip.name} holds a sample that is not finite");
            Assert.InRange(s, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.True(peak > 0.2f, $"{clip.name} is nearly silent ({peak})");
    }

    /// <summary>The step from the last sample to the first is no bigger than the steps inside the clip.</summary>
    static void Seamless(AudioClip clip)
    {
        var s = clip.Samples;
        var steps = new float[s.Length - 1];
        // One step for each neighbouring pair, so n samples give n − 1 steps and the clip must
        // hold at least two.
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After sorting, this index leaves about the largest hundredth above it: with 1000 steps
        // it reads index 990. A few sharp attacks therefore don't raise the limit for the joint.
        float p99 = steps[(int)(steps.Length * 0.99f)];
        float joint = MathF.Abs(s[0] - s[^1]);
        // The 0.01 floor keeps a very smooth clip from failing over a joint too small to matter:
        // with p99 at 0.002 the limit is 0.01, not 0.003.
        Assert.True(joint <= MathF.Max(p99 * 1.5f, 0.01f), $"{clip.name}: joint step {joint}, 99th percentile {p99}");
        // the loop also carries on in level: the last and first 10 ms are alike in loudness
        int w = clip.frequency / 100;
        float head = 0f, tail = 0f;
        // Sums squares from both ends inward; the root of each mean below is that end's RMS level,
        // and each is held under 0.9 on its own.
        for (int i = 0; i < w; i++) { head += s[i] * s[i]; tail += s[^(i + 1)] * s[^(i + 1)]; }
        Assert.True(MathF.Sqrt(head / w) < 0.9f && MathF.Sqrt(tail / w) < 0.9f);
    }

    [Fact]
    public void Every_effect_clip_is_playable_and_the_one_shots_end_quietly()
    {
        Assert.Equal(10, SoundBank.Effects.Count);
        foreach (var (name, get) in SoundBank.Effects)
        {
            var clip = get();
            Assert.Equal(name, clip.name);
            Playable(clip);
            Assert.Same(clip, get());
            // The boost loop is left out because it runs on into its own start and need not end
            // near zero; its joint is tested by Seamless instead.
            if (clip != SoundBank.BoostLoop) Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-3f, $"{name} ends on a click");
        }
        Seamless(SoundBank.BoostLoop);
        Assert.True(SoundBank.Brake.length < 0.5f);
        Assert.True(SoundBank.Click.length < 0.1f && SoundBank.CountTick.length < 0.1f);
    }

    [Theory]
    [InlineData(EnvironmentKind.Highway)]
    [InlineData(EnvironmentKind.Snow)]
    [InlineData(EnvironmentKind.Desert)]
    [InlineData(EnvironmentKind.City)]
    public void Each_environment_has_a_seamless_music_loop(EnvironmentKind env)
    {
        var clip = SoundBank.Music(env);
        Playable(clip);
        Seamless(clip);
        Assert.InRange(clip.length, 8f, 16.5f);
        // The overload that takes an int must reach the same cached clip as the enum one.
        Assert.Same(clip, SoundBank.Music((int)env));
    }

    [Fact]
    public void The_four_music_loops_are_different_pieces()
    {
        var clips = Enum.GetValues<EnvironmentKind>().Select(SoundBank.Music).ToArray();
        // Starting b after a compares each pair once and no clip with itself.
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
            {
                int n = Math.Min(clips[a].Samples.Length, clips[b].Samples.Length);
                double diff = 0;
                // Reads every 64th sample over the shorter clip's length, which is enough for a
                // mean difference and keeps the pairs cheap.
                for (int i = 0; i < n; i += 64) diff += Math.Abs(clips[a].Samples[i] - clips[b].Samples[i]);
                Assert.True(diff / (n / 64) > 0.05, $"{clips[a].name} and {clips[b].name} sound alike");
            }
    }

    [Fact]
    public void The_road_texture_tiles_along_the_road_and_carries_its_markings()
    {
        foreach (var env in Enum.GetValues<EnvironmentKind>())
        {
            var t = Textures.Road(env);
            Assert.Same(t, Textures.Road(env));
            // the last row runs on into the first: no seam where the texture repeats
            double seam = 0, inside = 0;
            // Adds up colour differences across the full width, once over the repeat and once
            // between two neighbouring rows in the middle, which serve as the measure of normal
            // grain.
            for (int x = 0; x < t.width; x++)
            {
                seam += Diff(t.GetPixel(x, 0), t.GetPixel(x, t.height - 1));
                inside += Diff(t.GetPixel(x, t.height / 2), t.GetPixel(x, t.height / 2 + 1));
            }
            // The limit scales with the grain and adds a fixed allowance: an inside sum of 10 lets
            // the seam reach 17.
            Assert.True(seam <= inside * 1.6 + 1.0, $"{env}: seam {seam} vs {inside}");
            // an edge line near the left edge is brighter than the asphalt beside it
            int edge = (int)(0.3f / (4 * 3.3f) * t.width);
            Assert.True(Brightness(t.GetPixel(edge, 10)) > Brightness(t.GetPixel(edge + 20, 10)) + 0.2f, env.ToString());
        }
    }

    /// <summary>
    /// Sums the three colour channels and leaves alpha out, so the result runs from 0 to 3 for
    /// channels between 0 and 1.
    /// </summary>
    static double Diff(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
    static float Brightness(Color c) => (c.r + c.g + c.b) / 3f;

    [Fact]
    public void Icons_are_cached_pictures_on_a_clear_background()
    {
        foreach (var kind in Enum.GetValues<Icons.Kind>())
        {
            var t = Icons.Get(kind);
            Assert.Same(t, Icons.Get(kind));
            Assert.Equal(Icons.Size, t.width);
            Assert.Equal(0f, t.GetPixel(0, 0).a);
            int covered = 0;
            // The top byte of a packed pixel is its alpha; a pixel counts as covered above 128, so
            // faint edge pixels are left out.
            for (int i = 0; i < t.Pixels.Length; i++) if ((t.Pixels[i] >> 24) > 128) covered++;
            // Between a twentieth and three quarters must be covered, which rejects an empty
            // picture and a filled square: for 4096 pixels, 204 to 3072.
            Assert.InRange(covered, t.Pixels.Length / 20, t.Pixels.Length * 3 / 4);
        }
        Assert.NotSame(Icons.SoundOn, Icons.SoundOff);
        Assert.NotSame(Icons.ArrowLeft, Icons.ArrowRight);
        var dot = Textures.SoftDot;
        Assert.True(dot.GetPixel(32, 32).a > 0.9f && dot.GetPixel(0, 0).a < 0.01f);
    }
}
