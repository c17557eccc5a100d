/*
 * Renders a looping piece of music for an environment into an array of float samples. Render picks
 * a Song, sizes one Synth to its full length and walks the bars, handing each to the bar method
 * for the song's Style. Those methods keep no state: they place notes and drum hits on the shared
 * Synth at absolute times, in seconds, counted from the bar's start t0. Echo follows once the last
 * bar is in, and Finish comes last because it yields the samples that Render returns.
 */
using static Laneweaver.Game.Content.Synth;

namespace Laneweaver.Game.Content;

/// <summary>
/// The background loops: a few bars per environment of bass, chords, a lead figure and drums,
/// rendered round the ring so that the loop is seamless.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Bpm counts quarter notes, and Render assumes four to a bar. Each chord needs four entries,
    /// the bass root and three upper notes, because the bar methods index up to chord[3]. DesertBar
    /// takes its drone from Root: 57 - 12 gives note 45.
    /// </summary>
    sealed record Song(float Bpm, int Bars, int[][] Chords, int Root, Style Kind);

    enum Style { Drive, Calm, Desert, Night }

    // chords as MIDI notes; the first is the bass root
    static readonly Song Highway = new(124f, 8, new[]
    {
        new[] { 48, 60, 64, 67 }, new[] { 43, 59, 62, 67 }, new[] { 45, 60, 64, 69 }, new[] { 41, 60, 65, 69 },
    }, 60, Style.Drive);

    static readonly Song Snow = new(92f, 4, new[]
    {
        new[] { 45, 60, 64, 69 }, new[] { 41, 60, 65, 69 }, new[] { 48, 60, 64, 67 }, new[] { 43, 59, 62, 67 },
    }, 57, Style.Calm);

    /// <summary>
    /// Six bars over four chords play as 0, 1, 2, 3, 0, 1, so the loop returns to the first chord
    /// from the second, not from the last.
    /// </summary>
    static readonly Song Desert = new(108f, 6, new[]
    {
        new[] { 45, 57, 60, 64 }, new[] { 43, 55, 59, 62 }, new[] { 41, 57, 60, 65 }, new[] { 40, 56, 59, 64 },
    }, 57, Style.Desert);

    static readonly Song City = new(118f, 8, new[]
    {
        new[] { 41, 56, 60, 65 }, new[] { 37, 56, 61, 65 }, new[] { 44, 56, 60, 63 }, new[] { 39, 58, 63, 67 },
    }, 53, Style.Night);

    public static float[] Render(EnvironmentKind env)
    {
        var song = env switch
        {
            EnvironmentKind.Snow => Snow,
            EnvironmentKind.Desert => Desert,
            EnvironmentKind.City => City,
            _ => Highway,
        };
        // Seconds per beat and per bar: at 124 BPM a beat lasts about 0.484 s and a bar 1.935 s,
        // so the eight bars of Highway fill about 15.5 s.
        float beat = 60f / song.Bpm, bar = beat * 4f;
        var s = new Synth(bar * song.Bars, loop: true, seed: 2024u + (uint)env);
        for (int b = 0; b < song.Bars; b++)
        {
            var chord = song.Chords[b % song.Chords.Length];
            float t0 = b * bar;
            switch (song.Kind)
            {
                case Style.Drive: Drive(s, song, chord, b, t0, beat); break;
                case Style.Calm: Calm(s, song, chord, b, t0, beat); break;
                case Style.Desert: DesertBar(s, song, chord, b, t0, beat); break;
                default: Night(s, song, chord, b, t0, beat); break;
            }
        }
        // Three quarters of a beat ties the echo to the tempo, about 0.36 s at 124 BPM. It has to
        // come after the loop to cover the notes of every bar.
        s.Echo(beat * 0.75f, 0.3f, song.Kind == Style.Calm ? 0.45f : 0.25f);
        return s.Finish(0.8f);
    }

    static void Drive(Synth s, Song song, int[] chord, int bar, float t0, float beat)
    {
        float e = beat / 2f;
        for (int i = 0; i < 8; i++)
        {
            int note = chord[0] + (i % 4 == 3 ? 12 : 0);
            s.Tone(t0 + i * e, Midi(note), 0.32f, Wave.Saw, 0.004f, 0f, hold: e * 0.7f, release: 0.04f, cutoff: 700f);
        }
        for (int i = 0; i < 4; i++)
        {
            s.Kick(t0 + i * beat, 0.85f);
            s.Hat(t0 + i * beat + e, 0.22f);
            s.Hat(t0 + i * beat, 0.08f);
            if (i % 2 == 1) s.Snare(t0 + i * beat, 0.45f);
            // offbeat chord stabs
            for (int c = 1; c < chord.Length; c++)
                s.Tone(t0 + i * beat + e, Midi(chord[c]), 0.07f, Wave.Square, 0.003f, 0.09f, cutoff: 2400f);
        }
        // a lead arpeggio on the even bars, a held answer on the odd ones
        if (bar % 2 == 0)
        {
            // Indexes into the chord; 0 is left out because it is the bass root. Over 48, 60, 64,
            // 67 and an octave up, the line starts 72, 76, 79, 76.
            int[] pattern = { 1, 2, 3, 2, 3, 1, 2, 3 };
            for (int i = 0; i < 8; i++)
                s.Tone(t0 + i * e, Midi(chord[pattern[i]] + 12), 0.1f, Wave.Triangle, 0.003f, 0.12f);
        }
        else
        {
            s.Tone(t0, Midi(chord[3] + 12), 0.09f, Wave.Triangle, 0.02f, 0f, hold: beat * 1.5f, release: 0.2f, vibrato: 0.004f);
            s.Tone(t0 + beat * 2f, Midi(chord[2] + 12), 0.09f, Wave.Triangle, 0.02f, 0f, hold: beat * 1.5f, release: 0.2f, vibrato: 0.004f);
        }
    }

    static void Calm(Synth s, Song song, int[] chord, int bar, float t0, float beat)
    {
        s.Tone(t0, Midi(chord[0]), 0.35f, Wave.Triangle, 0.02f, 0f, hold: beat * 3.6f, release: 0.3f, cutoff: 600f);
        // Hold and release together last about 2.72 s against a bar of 2.61 s at 92 BPM, so each
        // chord still fades while the next one swells in.
        for (int c = 1; c < chord.Length; c++)
            s.Tone(t0, Midi(chord[c]), 0.06f, Wave.Saw, 0.4f, 0f, hold: beat * 3.4f, release: 0.5f, cutoff: 1200f, detune: 0.004f);
        // bell arpeggio in eighths
        int[] order = { 1, 2, 3, 2, 1, 2, 3, 2 };
        for (int i = 0; i < 8; i++)
        {
            float f = Midi(chord[order[i]] + 12);
            s.Tone(t0 + i * beat / 2f, f, 0.12f, Wave.Sine, 0.002f, 0.25f);
            // The second partial sits slightly above the octave for a bell-like clang: over 880 Hz
            // it lies at 1768.8 Hz, not 1760.
            s.Tone(t0 + i * beat / 2f, f * 2.01f, 0.04f, Wave.Sine, 0.002f, 0.1f);
        }
        s.Kick(t0, 0.55f, 110f, 45f, 0.2f);
        s.Kick(t0 + beat * 2.5f, 0.35f, 110f, 45f, 0.2f);
        s.NoiseBurst(t0 + beat, 0.2f, 2000f, 8000f, 0.001f, 0.05f);
        s.NoiseBurst(t0 + beat * 3f, 0.2f, 2000f, 8000f, 0.001f, 0.05f);
        for (int i = 0; i < 16; i++) s.Hat(t0 + i * beat / 4f, i % 2 == 0 ? 0.05f : 0.03f, 0.02f);
    }

    static void DesertBar(Synth s, Song song, int[] chord, int bar, float t0, float beat)
    {
        float e = beat / 2f;
        // plucked strings strum the chord, a drone holds the tonic
        for (int c = 1; c < chord.Length; c++) s.Pluck(t0 + (c - 1) * 0.018f, Midi(chord[c]), 0.22f, beat * 2f);
        for (int c = 1; c < chord.Length; c++) s.Pluck(t0 + beat * 2f + (c - 1) * 0.018f, Midi(chord[c]), 0.16f, beat * 2f);
        s.Tone(t0, Midi(song.Root - 12), 0.12f, Wave.Saw, 0.1f, 0f, hold: beat * 3.8f, release: 0.2f, cutoff: 400f);
        int[] bassRhythm = { 0, 3, 4, 6 };
        foreach (int k in bassRhythm) s.Pluck(t0 + k * e, Midi(chord[0]), 0.45f, e * 1.6f, 0.994f, 0.2f);
        // hand drums: low dum, high tek
        int[] dum = { 0, 3 }, tek = { 2, 5, 6, 7 };
        foreach (int k in dum) s.Tone(t0 + k * e, 95f, 0.6f, Wave.Sine, 0.002f, 0.12f, freqEnd: 70f);
        foreach (int k in tek) { s.Tone(t0 + k * e, 420f, 0.2f, Wave.Sine, 0.001f, 0.03f); s.NoiseBurst(t0 + k * e, 0.18f, 1500f, 6000f, 0.001f, 0.025f); }
        // a lead in the harmonic minor on every other bar
        if (bar % 2 == 1)
        {
            int[] line = { 69, 68, 69, 71, 72, 71, 69, 68 };
            // The bar whose bass is 40 takes the whole line a semitone down, so it opens 68, 67,
            // 68. In this song that is bar 3 alone, counted from 0.
            for (int i = 0; i < line.Length; i++) s.Pluck(t0 + i * e, Midi(line[i] + (chord[0] == 40 ? -1 : 0)), 0.2f, e * 1.5f, 0.995f, 0.7f);
        }
    }

    static void Night(Synth s, Song song, int[] chord, int bar, float t0, float beat)
    {
        float q = beat / 4f;
        for (int i = 0; i < 16; i++)
        {
            int note = chord[0] + (i % 2 == 1 ? 12 : 0);
            // The cutoff climbs 500, 600, 700, 800 Hz over the four sixteenths of each beat and
            // drops back on the next.
            s.Tone(t0 + i * q, Midi(note), 0.22f, Wave.Saw, 0.003f, 0f, hold: q * 0.6f, release: 0.03f, cutoff: 500f + 300f * (i % 4) / 3f);
        }
        for (int c = 1; c < chord.Length; c++)
            s.Tone(t0, Midi(chord[c]), 0.055f, Wave.Saw, 0.25f, 0f, hold: beat * 3.7f, release: 0.3f, cutoff: 1600f, detune: 0.006f);
        for (int i = 0; i < 4; i++)
        {
            s.Kick(t0 + i * beat, 0.8f, 120f, 42f, 0.16f);
            if (i % 2 == 1) { s.Snare(t0 + i * beat, 0.5f, 200f, 0.18f); s.NoiseBurst(t0 + i * beat + 0.01f, 0.2f, 1000f, 5000f, 0.001f, 0.03f); }
            s.Hat(t0 + i * beat + beat / 2f, 0.16f, 0.05f);
        }
        // Bars 3 and 7, counted from 0, close each pass through the four chords with a figure in
        // eighths over the last two beats.
        if (bar % 4 == 3)
        {
            int[] fill = { 3, 2, 1, 2 };
            for (int i = 0; i < 4; i++) s.Tone(t0 + beat * 2f + i * beat / 2f, Midi(chord[fill[i]] + 12), 0.1f, Wave.Pulse25, 0.005f, 0.15f, cutoff: 2500f);
        }
        else
        {
            s.Tone(t0 + beat * 0.5f, Midi(chord[3] + 12), 0.08f, Wave.Pulse25, 0.01f, 0f, hold: beat * 1.2f, release: 0.3f, cutoff: 2200f, vibrato: 0.005f);
        }
    }
}
