/*
 * Runs audio sources in a headless host whose audio backend records the voices played and stopped.
 * The tests compare those records with what the source itself reports through IsPlaying, stepping
 * the host to let time pass.
 */
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Hosting;

namespace Zimbrel.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 8000 samples at 8000 a second last one second at pitch 1.
    /// </summary>
    private static readonly AudioClip OneSecond = AudioClip.FromSamples("blop", new float[8000], 8000);

    [Theory]
    [InlineData(false, 1f, 1)]
    [InlineData(false, 2f, 1)]
    [InlineData(true, 1f, 0)]
    public void Playing_reaches_the_backend_unless_muted_and_lasts_the_clip_over_the_pitch(bool mute, float pitch, int played)
    {
        using var host = new HeadlessHost();
        var source = host.Runtime.CreateObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = OneSecond;
            s.Mute = mute;
            s.Pitch = pitch;
            s.Volume = 0.5f;
        });
        host.Runtime.Time.TimeScale = 0f; // sound runs on real time

        source.Play();

        Assert.Equal(played, host.Audio!.Played.Count);
        if (played > 0)
        {
            var sound = host.Audio.Played[0];
            Assert.Equal(("blop", pitch, 0.5f), (sound.ClipName, sound.Pitch, sound.Volume));
        }

        Assert.True(source.IsPlaying);
        // At pitch 2 the clip lasts 0.5 s: it still plays after 0.4 s and has ended after 0.55 s.
        // The muted case keeps the same timing though nothing reached the backend.
        host.StepSeconds(1f / pitch - 0.1f, 0.05f);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.15f, 0.05f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stopping_or_destroying_a_source_stops_its_voice()
    {
        using var host = new HeadlessHost();
        var source = host.Runtime.CreateObject("speaker").AddComponent<AudioSource>(s => s.Clip = OneSecond);
        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        host.Runtime.Destroy(source.GameObject);
        host.Step();

        var audio = host.Audio!;
        // Two plays give two voices; equal lists mean each was stopped once, in the order played.
        Assert.Equal(audio.Played.Select(p => p.Voice), audio.Stopped);
    }
}
