using Zimbrel.Engine.Audio;

namespace Zimbrel.Game;

/// <summary>
/// The game scene's clips, synthesised once per process on first use and then shared: clips are
/// immutable sample buffers, so every scene load (and every runtime in tests) may hold the same ones.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> _blop = new(() =>
        AudioClip.FromSamples("blop", ClipSynth.Blop(), ClipSynth.SAMPLE_RATE));

    private static readonly Lazy<AudioClip[]> _combo = new(() =>
        Enumerable.Range(0, ClipSynth.COMBO_TONES)
            .Select(i => AudioClip.FromSamples($"combo {i + 1}", ClipSynth.ComboTone(i), ClipSynth.SAMPLE_RATE))
            .ToArray());

    /// <summary>The sound of a cut.</summary>
    public static AudioClip Blop => _blop.Value;

    /// <summary>The rising tones of a run of perfect drops; callers get their own array.</summary>
    public static AudioClip[] Combo() => (AudioClip[])_combo.Value.Clone();
}
