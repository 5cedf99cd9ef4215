namespace Zimbrel.Engine.Audio;

/// <summary>One play call recorded by <see cref="SilentAudioBackend"/>.</summary>
public readonly record struct PlayedSound(int Voice, string ClipName, float Pitch, float Volume);
