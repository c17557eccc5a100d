namespace Laneweaver.Game.Content;

/// <summary>
/// Small sound-synthesis kit for clips made in code: oscillators, noise, filters and envelopes
/// writing into float buffers. Loops are rendered "round the ring": a note that runs past the end
/// carries on at the start, so the last sample joins the first.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;
    /// <summary>Decays are rendered for this many time constants (down to about 1 %).</summary>
    const float Tail = 4.6f;
    public readonly float[] Buffer;
    public readonly bool Loop;
    uint noise;

    public Synth(float seconds, bool loop = false, uint seed = 12345)
    {
        Buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        Loop = loop;
        noise = seed == 0 ? 1u : seed;
    }

    public int Length => Buffer.Length;

    public float Noise()
    {
        uint x = noise;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        noise = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Adds <paramref name="v"/> at sample <paramref name="i"/>; loops wrap, one-shots drop what falls outside.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Add(int i, float v)
    {
        if ((uint)i < (uint)Buffer.Length) { Buffer[i] += v; return; }
        if (Loop)
        {
            i %= Buffer.Length;
            if (i < 0) i += Buffer.Length;
            Buffer[i] += v;
        }
        else if ((uint)i < (uint)Buffer.Length) Buffer[i] += v;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Attack-decay envelope: a linear rise over <paramref name="attack"/>, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float AD(float t, float attack, float decay) =>
        t < attack ? t / MathF.Max(attack, 1e-5f) : MathF.Exp(-(t - attack) / MathF.Max(decay, 1e-5f));

    /// <summary>A held note: rise, hold to <paramref name="length"/>, then release.</summary>
    public static float ASR(float t, float attack, float length, float release)
    {
        if (t < attack) return t / MathF.Max(attack, 1e-5f);
        if (t < length) return 1f;
        return MathF.Max(0f, 1f - (t - length) / MathF.Max(release, 1e-5f));
    }

    public enum Wave { Sine, Triangle, Saw, Square, Pulse25 }

    static float Osc(Wave w, float phase)
    {
        phase -= MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(phase * MathF.Tau),
            Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
            Wave.Saw => 2f * phase - 1f,
            Wave.Square => phase < 0.5f ? 1f : -1f,
            _ => phase < 0.25f ? 1f : -1f,
        };
    }

    /// <summary>
    /// A tone from <paramref name="start"/> seconds: a wave at <paramref name="freq"/> Hz (optionally
    /// gliding to <paramref name="freqEnd"/>), through a one-pole low-pass at <paramref name="cutoff"/> Hz,
    /// shaped by an attack-decay envelope, or held for <paramref name="hold"/> seconds when that is &gt; 0.
    /// </summary>
    public void Tone(float start, float freq, float gain, Wave wave = Wave.Sine, float attack = 0.005f, float decay = 0.2f,
        float hold = 0f, float release = 0.05f, float cutoff = 0f, float freqEnd = 0f, float detune = 0f, float vibrato = 0f)
    {
        float dur = hold > 0f ? hold + release : attack + decay * Tail;
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float phase = 0f, phase2 = 0.37f, lp = 0f;
        float a = cutoff > 0f ? 1f - MathF.Exp(-MathF.Tau * cutoff / Rate) : 1f;
        var env = new Envelope(attack, decay, hold, release);
        float inv = 1f / Rate, glide = freqEnd > 0f ? (freqEnd - freq) / MathF.Max(n, 1) : 0f;
        float f = freq;
        if (wave == Wave.Sine && glide == 0f && vibrato == 0f && detune == 0f)
        {
            // a steady sine: turn a phasor instead of calling sin every sample
            double c = Math.Cos(MathF.Tau * freq * inv), sn = Math.Sin(MathF.Tau * freq * inv), re = 1.0, im = 0.0;
            for (int k = 0; k < n; k++)
            {
                double nr = re * c - im * sn;
                im = re * sn + im * c; re = nr;
                lp += a * ((float)im - lp);
                Add(s0 + k, lp * env.Next() * gain);
            }
            return;
        }
        for (int k = 0; k < n; k++)
        {
            float fk = f;
            if (vibrato > 0f) fk *= 1f + vibrato * MathF.Sin(k * inv * MathF.Tau * 5.5f);
            f += glide;
            phase += fk * inv;
            if (phase >= 1f) phase -= 1f;
            float v = Osc(wave, phase);
            if (detune != 0f) { phase2 += fk * (1f + detune) * inv; if (phase2 >= 1f) phase2 -= 1f; v = 0.5f * (v + Osc(wave, phase2)); }
            lp += a * (v - lp);
            Add(s0 + k, lp * env.Next() * gain);
        }
    }

    /// <summary>An attack-decay or attack-hold-release envelope stepped one sample at a time.</summary>
    struct Envelope
    {
        readonly int attackN, holdN;
        readonly float decayK, releaseStep;
        readonly bool held;
        int k;
        float level;

        public Envelope(float attack, float decay, float hold, float release)
        {
            attackN = Math.Max(1, (int)(attack * Rate));
            held = hold > 0f;
            holdN = held ? Math.Max(attackN, (int)(hold * Rate)) : attackN;
            decayK = MathF.Exp(-1f / (MathF.Max(decay, 1e-5f) * Rate));
            releaseStep = 1f / MathF.Max(1f, release * Rate);
            k = 0; level = 0f;
        }

        public float Next()
        {
            if (k < attackN) level = (float)k / attackN;
            else if (k == attackN) level = 1f;
            else if (held) level = k < holdN ? 1f : MathF.Max(0f, level - releaseStep);
            else level *= decayK;
            k++;
            return level;
        }
    }

    /// <summary>
    /// Noise through a band-pass (two one-pole stages) around <paramref name="low"/> … <paramref name="high"/> Hz,
    /// with an attack-decay envelope.
    /// </summary>
    public void NoiseBurst(float start, float gain, float low, float high, float attack, float decay, float length = 0f)
    {
        float dur = length > 0f ? length : attack + decay * Tail;
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float aHi = 1f - MathF.Exp(-MathF.Tau * high / Rate), aLo = 1f - MathF.Exp(-MathF.Tau * MathF.Max(low, 1f) / Rate);
        float lp = 0f, lp2 = 0f;
        var env = new Envelope(attack, decay, 0f, 0f);
        for (int k = 0; k < n; k++)
        {
            float x = Noise();
            lp += aHi * (x - lp);
            lp2 += aLo * (lp - lp2);
            Add(s0 + k, (lp - lp2) * env.Next() * gain);
        }
    }

    /// <summary>A plucked string (Karplus–Strong): bright, decaying, cheap.</summary>
    public void Pluck(float start, float freq, float gain, float seconds = 0.8f, float damping = 0.996f, float brightness = 0.5f)
    {
        int period = Math.Max(2, (int)(Rate / freq));
        var ring = new float[period];
        for (int i = 0; i < period; i++) ring[i] = Noise();
        // soften the excitation
        for (int pass = 0; pass < (int)((1f - brightness) * 4f); pass++)
            for (int i = 1; i < period; i++) ring[i] = 0.5f * (ring[i] + ring[i - 1]);
        int s0 = (int)(start * Rate), n = (int)(seconds * Rate);
        int idx = 0;
        for (int k = 0; k < n; k++)
        {
            int next = (idx + 1) % period;
            float v = ring[idx];
            ring[idx] = damping * 0.5f * (ring[idx] + ring[next]);
            idx = next;
            float fade = k > n - 256 ? (n - k) / 256f : 1f;
            float attack = k < 32 ? k / 32f : 1f;
            Add(s0 + k, v * gain * fade * attack);
        }
    }

    /// <summary>A bass drum: a sine that drops from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public void Kick(float start, float gain, float from = 140f, float to = 45f, float decay = 0.18f)
    {
        int s0 = (int)(start * Rate), n = (int)(decay * Tail * Rate);
        float phase = 0f, sweep = from - to, sweepK = MathF.Exp(-1f / (0.03f * Rate));
        var env = new Envelope(0.002f, decay, 0f, 0f);
        for (int k = 0; k < n; k++)
        {
            phase += (to + sweep) / Rate;
            sweep *= sweepK;
            Add(s0 + k, MathF.Sin(phase * MathF.Tau) * env.Next() * gain);
        }
    }

    public void Snare(float start, float gain, float tone = 190f, float decay = 0.12f)
    {
        Tone(start, tone, gain * 0.5f, Wave.Triangle, 0.001f, decay * 0.6f, freqEnd: tone * 0.8f);
        NoiseBurst(start, gain, 900f, 7000f, 0.001f, decay);
    }

    public void Hat(float start, float gain, float decay = 0.035f) => NoiseBurst(start, gain, 6000f, 16000f, 0.0008f, decay);

    /// <summary>A feedback echo, run round the ring for loops so the tail of the end lands on the start.</summary>
    public void Echo(float seconds, float feedback, float wet)
    {
        int d = Math.Max(1, (int)(seconds * Rate));
        int n = Buffer.Length;
        var dry = (float[])Buffer.Clone();
        var y = new float[n];
        int passes = Loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                float prev = j >= 0 ? y[j] : Loop ? y[j + n] : 0f;
                y[i] = dry[i] + feedback * prev;
            }
        for (int i = 0; i < n; i++) Buffer[i] = dry[i] + wet * (y[i] - dry[i]);
    }

    /// <summary>Scales to the given peak and rounds off any peaks with a soft clip; always within [-1, 1].</summary>
    public float[] Finish(float peak = 0.85f)
    {
        float max = 1e-6f;
        foreach (var v in Buffer) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < Buffer.Length; i++)
        {
            float v = Math.Clamp(Buffer[i] * k, -1f, 1f);
            Buffer[i] = 1.5f * v - 0.5f * v * v * v; // a cubic soft knee: gentle on peaks, cheap

        }
        if (!Loop)
        {
            // fade the last few milliseconds so a one-shot never ends on a click
            int fade = Math.Min(Buffer.Length, Rate / 200);
            for (int i = 0; i < fade; i++) Buffer[Buffer.Length - 1 - i] *= i / (float)fade;
        }
        return Buffer;
    }
}
