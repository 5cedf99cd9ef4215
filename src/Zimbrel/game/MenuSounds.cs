using Zimbrel.Engine.Audio;

namespace Zimbrel.Game;

/// <summary>The menu's clips, synthesised once per process on first use and shared (clips are immutable).</summary>
public static class MenuSounds
{
    private static readonly Lazy<AudioClip> _start = new(() =>
        AudioClip.FromSamples("start", ClipSynth.StartChime(), ClipSynth.SAMPLE_RATE));

    private static readonly Lazy<AudioClip> _intro = new(() =>
        AudioClip.FromSamples("intro", ClipSynth.MenuIntro(), ClipSynth.SAMPLE_RATE));

    public static AudioClip Start => _start.Value;

    public static AudioClip Intro => _intro.Value;
}
