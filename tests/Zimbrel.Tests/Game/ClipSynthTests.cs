/*
 * Runs the sound generators and inspects the raw float samples they return. One theory holds each
 * listed clip to limits on length, level and ending; the other test ranks the combo tones by
 * pitch, using a count of sign changes as the measure.
 */
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class ClipSynthTests
{
    public static TheoryData<string> Clips => ["blop", "tone 0", "tone 9", "tone 12"];

    private static float[] Make(string name) => name == "blop"
        ? ClipSynth.Blop()
        : ClipSynth.ComboTone(int.Parse(name["tone ".Length..], System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_audible_never_clip_and_end_on_silence(string name)
    {
        var samples = Make(name);

        Assert.InRange(samples.Length, ClipSynth.SAMPLE_RATE / 20, ClipSynth.SAMPLE_RATE);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(samples.Max(MathF.Abs) > 0.2f, "the clip is too quiet to hear");
        Assert.Equal(0f, samples[^1]);
    }

    [Fact]
    public void Combo_tones_rise_in_pitch()
    {
        // Two indexes past COMBO_TONES are included, so the pitch has to go on rising there too.
        var pitches = Enumerable.Range(0, ClipSynth.COMBO_TONES + 2).Select(i => ZeroCrossings(ClipSynth.ComboTone(i))).ToArray();

        for (var i = 1; i < pitches.Length; i++)
        {
            Assert.True(pitches[i] > pitches[i - 1], $"tone {i} is not higher than tone {i - 1}");
        }
    }

    private static int ZeroCrossings(float[] samples)
    {
        var n = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            // Zero counts as not negative, so -0.1, 0, 0.1 is one crossing.
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                n++;
            }
        }

        return n;
    }
}
