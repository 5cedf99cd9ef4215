namespace Zimbrel.Engine.Desktop.Audio;

/// <summary>
/// Guesses, before the sound library is asked, whether this machine can play sound. On Linux the
/// library walks every back end (PulseAudio, ALSA, ...) and each prints its own failure, some
/// thirty lines on a machine without sound; asking first keeps such a machine quiet. Elsewhere the
/// library is always asked. <c>ZIMBREL_AUDIO=on</c> or <c>off</c> overrides the guess.
/// </summary>
public static class SoundDevice
{
    /// <summary>Environment variable that forces the answer: "on" or "off".</summary>
    public const string Variable = "ZIMBREL_AUDIO";

    /// <summary>True when a sound server or a playback device is there to try.</summary>
    public static bool MayExist() => MayExist(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, PlaybackDevices);

    /// <summary>The guess, from the given environment and file system (tests pass their own).</summary>
    public static bool MayExist(
        Func<string, string?> environment,
        Func<string, bool> directoryExists,
        Func<string, bool> fileExists,
        Func<IEnumerable<string>> playbackDevices)
    {
        ArgumentNullException.ThrowIfNull(environment);
        switch (environment(Variable)?.Trim().ToLowerInvariant())
        {
            case "on":
                return true;
            case "off":
                return false;
        }

        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // A sound server the user session runs (PulseAudio, or PipeWire speaking its protocol).
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")))
        {
            return true;
        }

        var runtimeDir = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (fileExists(Path.Combine(runtimeDir, "pulse", "native")) || fileExists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }

        // An ALSA configuration of its own may route sound anywhere; trust it.
        var home = environment("HOME");
        if ((!string.IsNullOrEmpty(home) && fileExists(Path.Combine(home, ".asoundrc"))) || fileExists("/etc/asound.conf"))
        {
            return true;
        }

        return directoryExists("/dev/snd") && playbackDevices().Any();
    }

    // ALSA playback devices are /dev/snd/pcmC<card>D<device>p.
    private static IEnumerable<string> PlaybackDevices()
    {
        try
        {
            return Directory.EnumerateFiles("/dev/snd", "pcmC*p").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
