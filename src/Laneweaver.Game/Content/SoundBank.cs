using Laneweaver.Platform.Audio;
using static Laneweaver.Game.Content.Synth;

namespace Laneweaver.Game.Content;

/// <summary>
/// Every sound of the game, synthesised in code the first time it is asked for and kept from then
/// on (44.1 kHz mono PCM). The loops (<see cref="BoostLoop"/> and the music) join end to start
/// without a click.
/// </summary>
public static class SoundBank
{
    static readonly Lazy<AudioClip> click = new(() => Make("click", MakeClick));
    static readonly Lazy<AudioClip> brake = new(() => Make("brake", MakeBrake));
    static readonly Lazy<AudioClip> crash = new(() => Make("crash", MakeCrash));
    static readonly Lazy<AudioClip> coin = new(() => Make("coin", MakeCoin));
    static readonly Lazy<AudioClip> pickUp = new(() => Make("pickUp", MakePickUp));
    static readonly Lazy<AudioClip> boost = new(() => Make("boostLoop", MakeBoost));
    static readonly Lazy<AudioClip> tick = new(() => Make("countTick", MakeTick));
    static readonly Lazy<AudioClip> gun = new(() => Make("gunShot", MakeGun));
    static readonly Lazy<AudioClip> missile = new(() => Make("missileLaunch", MakeMissile));
    static readonly Lazy<AudioClip> explosion = new(() => Make("explosion", MakeExplosion));
    static readonly Cache<EnvironmentKind, AudioClip> music = new(static e => new AudioClip("music-" + e, Content.Music.Render(e), Rate));

    public static AudioClip Click => click.Value;
    /// <summary>Tyre squeal, short enough to be started again every frame of braking.</summary>
    public static AudioClip Brake => brake.Value;
    public static AudioClip Crash => crash.Value;
    /// <summary>A two-tone chime.</summary>
    public static AudioClip Coin => coin.Value;
    /// <summary>A rising arpeggio.</summary>
    public static AudioClip PickUp => pickUp.Value;
    /// <summary>Nitrous roar: engine tone and rushing air, a seamless loop.</summary>
    public static AudioClip BoostLoop => boost.Value;
    public static AudioClip CountTick => tick.Value;
    public static AudioClip GunShot => gun.Value;
    public static AudioClip MissileLaunch => missile.Value;
    public static AudioClip Explosion => explosion.Value;

    /// <summary>The background music loop of an environment (bass, chords and drums; 10 to 16 s, seamless).</summary>
    public static AudioClip Music(EnvironmentKind env) => music.Get(env);

    public static AudioClip Music(int environment) =>
        Music(environment is >= 0 and <= 3 ? (EnvironmentKind)environment : EnvironmentKind.Highway);

    /// <summary>
    /// Makes every clip now on a worker thread (the music takes the longest, up to about a tenth of a
    /// second a loop), so that none is made in the middle of a ride. Safe to call more than once.
    /// </summary>
    public static Task Prewarm() => Task.Run(static () =>
    {
        foreach (var (_, clip) in Effects) clip();
        for (int e = 0; e < 4; e++) Music((EnvironmentKind)e);
    });

    /// <summary>Every effect clip by name (the music loops are not in it).</summary>
    public static IReadOnlyList<(string name, Func<AudioClip> clip)> Effects { get; } = new (string, Func<AudioClip>)[]
    {
        ("click", static () => Click), ("brake", static () => Brake), ("crash", static () => Crash), ("coin", static () => Coin),
        ("pickUp", static () => PickUp), ("boostLoop", static () => BoostLoop), ("countTick", static () => CountTick),
        ("gunShot", static () => GunShot), ("missileLaunch", static () => MissileLaunch), ("explosion", static () => Explosion),
    };

    static AudioClip Make(string name, Func<float[]> render) => new(name, render(), Rate);

    static float[] MakeClick()
    {
        var s = new Synth(0.06f);
        s.Tone(0, 1900f, 0.6f, Wave.Sine, 0.0008f, 0.012f, freqEnd: 1100f);
        s.NoiseBurst(0, 0.25f, 2000f, 9000f, 0.0005f, 0.004f);
        return s.Finish(0.7f);
    }

    static float[] MakeBrake()
    {
        var s = new Synth(0.42f, seed: 7);
        // a rubber squeal: a wavering high tone with its overtone, over hissing noise
        s.Tone(0, 2650f, 0.5f, Wave.Triangle, 0.02f, 0f, hold: 0.3f, release: 0.1f, vibrato: 0.012f, cutoff: 6000f);
        s.Tone(0, 5300f, 0.15f, Wave.Sine, 0.02f, 0f, hold: 0.3f, release: 0.1f, vibrato: 0.012f);
        s.NoiseBurst(0, 0.5f, 1500f, 5000f, 0.02f, 0.25f, 0.42f);
        return s.Finish(0.6f);
    }

    static float[] MakeCrash()
    {
        var s = new Synth(1.3f, seed: 99);
        s.Kick(0, 1.0f, 110f, 38f, 0.22f);
        s.NoiseBurst(0, 1.0f, 80f, 3500f, 0.002f, 0.22f);
        s.NoiseBurst(0.01f, 0.5f, 2500f, 12000f, 0.001f, 0.08f);
        float[] clank = { 420f, 910f, 1333f, 2210f };
        for (int i = 0; i < clank.Length; i++) s.Tone(0.005f * i, clank[i], 0.18f, Wave.Sine, 0.001f, 0.12f + 0.05f * i);
        // bits settling: short ticks scattered after the hit
        for (int i = 0; i < 9; i++) s.NoiseBurst(0.18f + i * 0.09f + 0.02f * s.Noise(), 0.18f * (1f - i / 10f), 3000f, 11000f, 0.0005f, 0.012f);
        return s.Finish(0.9f);
    }

    static float[] MakeCoin()
    {
        var s = new Synth(0.5f);
        float b5 = Midi(83), e6 = Midi(88);
        s.Tone(0, b5, 0.5f, Wave.Sine, 0.002f, 0.05f);
        s.Tone(0, b5 * 2f, 0.12f, Wave.Sine, 0.002f, 0.03f);
        s.Tone(0.075f, e6, 0.6f, Wave.Sine, 0.002f, 0.14f);
        s.Tone(0.075f, e6 * 2f, 0.15f, Wave.Sine, 0.002f, 0.08f);
        s.Tone(0.075f, e6 * 3f, 0.05f, Wave.Sine, 0.002f, 0.05f);
        return s.Finish(0.75f);
    }

    static float[] MakePickUp()
    {
        var s = new Synth(0.62f);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.06f, f = Midi(notes[i]);
            s.Tone(t, f, 0.35f, Wave.Square, 0.002f, 0.06f, cutoff: 4000f);
            s.Tone(t, f * 2f, 0.12f, Wave.Sine, 0.002f, 0.05f);
        }
        s.Tone(0.3f, Midi(96), 0.2f, Wave.Sine, 0.003f, 0.09f);
        return s.Finish(0.7f);
    }

    static float[] MakeBoost()
    {
        // 2 s loop: every frequency and wobble makes whole cycles in it; the noise filter runs twice round
        const float len = 2f;
        var s = new Synth(len, loop: true, seed: 5);
        int n = s.Length;
        float aLo = 1f - MathF.Exp(-MathF.Tau * 700f / Rate), aLo2 = 1f - MathF.Exp(-MathF.Tau * 180f / Rate);
        float lp = 0f, lp2 = 0f;
        var air = new float[n];
        var raw = new float[n];
        for (int i = 0; i < n; i++) raw[i] = s.Noise();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                lp += aLo * (raw[i] - lp);
                lp2 += aLo2 * (lp - lp2);
                air[i] = lp - lp2 * 0.6f;
            }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float wob = MathF.Sin(MathF.Tau * 4f * t);                 // 8 cycles in the loop
            float f0 = 95f;                                           // 190 cycles
            float ph = f0 * t + 0.6f * MathF.Sin(MathF.Tau * 6f * t) / (MathF.Tau * 6f) * 6f;
            float engine = 0f;
            for (int h = 1; h <= 6; h++) engine += MathF.Sin(MathF.Tau * h * ph) / h;
            float roar = engine * (0.45f + 0.1f * wob);
            s.Buffer[i] = roar * 0.55f + air[i] * 1.6f * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 1.5f * t));
        }
        return s.Finish(0.7f);
    }

    static float[] MakeTick()
    {
        var s = new Synth(0.05f);
        s.Tone(0, 2400f, 0.5f, Wave.Sine, 0.0005f, 0.008f);
        s.Tone(0, 3600f, 0.2f, Wave.Sine, 0.0005f, 0.005f);
        return s.Finish(0.55f);
    }

    static float[] MakeGun()
    {
        var s = new Synth(0.3f, seed: 31);
        s.NoiseBurst(0, 1.0f, 200f, 8000f, 0.0005f, 0.03f);
        s.NoiseBurst(0, 0.5f, 60f, 900f, 0.001f, 0.07f);
        s.Kick(0, 0.6f, 180f, 70f, 0.04f);
        return s.Finish(0.8f);
    }

    static float[] MakeMissile()
    {
        var s = new Synth(1.1f, seed: 77);
        int n = s.Length;
        float lp = 0f, bp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float cutoff = 300f + 2600f * MathF.Min(1f, t / 0.5f);
            float a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
            float x = s.Noise();
            lp += a * (x - lp);
            bp += 0.02f * (lp - bp);
            float env = MathF.Min(1f, t / 0.05f) * MathF.Exp(-MathF.Max(0f, t - 0.25f) / 0.35f);
            s.Buffer[i] += (lp - bp) * env;
        }
        s.Kick(0, 0.5f, 90f, 40f, 0.15f);
        s.Tone(0.02f, 300f, 0.15f, Wave.Saw, 0.05f, 0.3f, freqEnd: 900f, cutoff: 1500f);
        return s.Finish(0.8f);
    }

    static float[] MakeExplosion()
    {
        var s = new Synth(2.2f, seed: 1234);
        s.Kick(0, 1.0f, 80f, 28f, 0.45f);
        s.NoiseBurst(0, 1.2f, 30f, 1200f, 0.004f, 0.45f);
        s.NoiseBurst(0, 0.5f, 800f, 6000f, 0.001f, 0.12f);
        for (int i = 0; i < 24; i++) // crackle
        {
            float t = 0.1f + i * 0.06f + 0.03f * s.Noise();
            s.NoiseBurst(t, 0.25f * (1f - i / 26f), 1500f, 9000f, 0.0005f, 0.01f);
        }
        s.Echo(0.11f, 0.35f, 0.4f);
        return s.Finish(0.9f);
    }
}
