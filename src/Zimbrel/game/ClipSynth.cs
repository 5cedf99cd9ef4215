namespace Zimbrel.Game;

/// <summary>
/// The game's sounds, made from samples at start so that nothing has to ship as a sound file.
/// Pure functions: mono samples in [-1, 1] at <see cref="SAMPLE_RATE"/>.
/// </summary>
public static class ClipSynth
{
    public const int SAMPLE_RATE = 44100;

    /// <summary>Number of combo tones: a major scale over an octave and a bit.</summary>
    public const int COMBO_TONES = 10;

    // Semitones of a major scale within one octave; further tones climb into the next octaves.
    private static readonly int[] _scaleSteps = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>A short, soft thud with a falling pitch: the sound of a cut.</summary>
    public static float[] Blop()
    {
        const float seconds = 0.16f;
        var samples = new float[(int)(SAMPLE_RATE * seconds)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SAMPLE_RATE;
            var frequency = 180.0 + (420.0 * Math.Exp(-t * 38.0));
            phase += 2 * Math.PI * frequency / SAMPLE_RATE;
            var envelope = Attack(t, 0.004f) * MathF.Exp(-t * 26f);
            samples[i] = 0.55f * envelope * (float)Math.Sin(phase);
        }

        FadeOut(samples, 0.01f);
        return samples;
    }

    /// <summary>The combo tone at <paramref name="index"/>: each one a scale step above the last.</summary>
    public static float[] ComboTone(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var step = _scaleSteps[index % _scaleSteps.Length] + (12 * (index / _scaleSteps.Length));
        var frequency = 523.25 * Math.Pow(2, step / 12.0);
        const float seconds = 0.32f;
        var samples = new float[(int)(SAMPLE_RATE * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SAMPLE_RATE;
            var w = 2 * Math.PI * frequency * t;

            // A bell-like tone: the fundamental with a quieter octave, decaying.
            var tone = Math.Sin(w) + (0.3 * Math.Sin(2 * w)) + (0.1 * Math.Sin(3 * w));
            var envelope = Attack(t, 0.006f) * MathF.Exp(-t * 9f);
            samples[i] = (float)(0.35 * envelope * tone);
        }

        FadeOut(samples, 0.02f);
        return samples;
    }

    /// <summary>Three rising bell notes: played when the player starts a round from the menu.</summary>
    public static float[] StartChime() => Arpeggio([0, 4, 7, 12], 0.09f, 0.75f, 7f);

    /// <summary>A soft, slow chord: played when the menu opens.</summary>
    public static float[] MenuIntro() => Arpeggio([0, 7, 16], 0.16f, 1.4f, 3.2f);

    // Bell notes above C5 by the given semitones, each entering after the last, overlapping.
    private static float[] Arpeggio(int[] steps, float spacing, float seconds, float decay)
    {
        var samples = new float[(int)(SAMPLE_RATE * seconds)];
        for (var n = 0; n < steps.Length; n++)
        {
            var frequency = 523.25 * Math.Pow(2, steps[n] / 12.0);
            var start = (int)(SAMPLE_RATE * spacing * n);
            for (var i = start; i < samples.Length; i++)
            {
                var t = (float)(i - start) / SAMPLE_RATE;
                var w = 2 * Math.PI * frequency * t;
                var tone = Math.Sin(w) + (0.25 * Math.Sin(2 * w));
                samples[i] += (float)(0.22 * Attack(t, 0.008f) * MathF.Exp(-t * decay) * tone);
            }
        }

        FadeOut(samples, 0.05f);
        return samples;
    }

    private static float Attack(float t, float length) => t >= length ? 1f : t / length;

    // Ends every clip on silence so that stopping it early never clicks.
    private static void FadeOut(float[] samples, float seconds)
    {
        var n = Math.Min(samples.Length, (int)(SAMPLE_RATE * seconds));
        for (var i = 0; i < n; i++)
        {
            samples[samples.Length - 1 - i] *= (float)i / n;
        }
    }
}
