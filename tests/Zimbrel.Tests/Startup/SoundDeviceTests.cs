/*
 * Checks SoundDevice.MayExist against described machines instead of the real one. The environment,
 * folders, files and list of playback devices are handed in as delegates built from each row.
 */
using Zimbrel.Engine.Desktop.Audio;

namespace Zimbrel.Tests.Startup;

public class SoundDeviceTests
{
    /// <summary>
    /// A sound folder without a playback device is not enough. ZIMBREL_AUDIO overrides the rest:
    /// "on" wins with nothing present, "off" wins over existing devices.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> Machines => new()
    {
        // environment (NAME=value;...), folders present, files present, expected
        { "", [], [], false },
        { "HOME=/home/p;XDG_RUNTIME_DIR=/run/user/1", ["/dev/snd"], [], false },
        { "", ["/dev/snd"], ["/dev/snd/pcmC0D0p"], true },
        { "XDG_RUNTIME_DIR=/run/user/1", [], ["/run/user/1/pulse/native"], true },
        { "XDG_RUNTIME_DIR=/run/user/1", [], ["/run/user/1/pipewire-0"], true },
        { "PULSE_SERVER=tcp:host", [], [], true },
        { "HOME=/home/p", [], ["/home/p/.asoundrc"], true },
        { "ZIMBREL_AUDIO=on", [], [], true },
        { "ZIMBREL_AUDIO=off", ["/dev/snd"], ["/dev/snd/pcmC0D0p", "/run/user/1/pulse/native"], false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_sound_library_is_asked_only_where_there_is_something_to_play_on(string environment, string[] folders, string[] files, bool expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the test counts as passed, not as skipped.
            return;
        }

        // Splitting into at most two parts keeps any further equals sign in the value.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);

        var found = SoundDevice.MayExist(
            n => variables.GetValueOrDefault(n),
            folders.Contains,
            files.Contains,
            () => files.Where(f => f.StartsWith("/dev/snd/pcm", StringComparison.Ordinal) && f.EndsWith('p')));

        Assert.Equal(expected, found);
    }
}
