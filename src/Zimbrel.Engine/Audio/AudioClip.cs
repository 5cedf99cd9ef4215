/*
 * Holds one sound's samples with their rate; the constructor is private, so outside callers go
 * through the checks in FromSamples.
 */
namespace Zimbrel.Engine.Audio;

/// <summary>A mono sound: samples from -1 to 1 at a sample rate. Immutable once made; shared freely.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// A rate of zero or below throws, so Length never divides by zero; an empty array gives Length
    /// 0. The array is kept, not copied.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        return new AudioClip(name, samples, sampleRate);
    }

    public override string ToString() => Name;
}
