namespace Laneweaver.Platform.Audio;

/// <summary>A sound: mono float PCM samples in [-1, 1] at <see cref="frequency"/> samples per second.</summary>
public sealed class AudioClip
{
    static int nextId;

    /// <summary>Unique per clip, so a backend can keep its own copy keyed by it.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string name { get; set; }
    public float[] Samples { get; }
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Seconds at pitch 1.</summary>
    public float length => (float)Samples.Length / frequency;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        this.name = name ?? "clip";
        Samples = samples;
        this.frequency = frequency;
    }

    public override string ToString() => name;
}
