namespace Zimbrel.Engine.Audio;

/// <summary>
/// Where audio sources play. Called on the frame loop's thread. A backend that cannot play
/// (no device) carries on silently and still returns a voice id.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the clip; returns an id for <see cref="Stop"/>.</summary>
    int Play(AudioClip clip, float pitch, float volume);

    /// <summary>Stops a voice; unknown or finished voices are ignored.</summary>
    void Stop(int voice);
}
