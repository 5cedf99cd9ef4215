namespace Zimbrel.Engine.Audio;

/// <summary>The headless backend: plays nothing and records every play and stop so tests can read them.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<PlayedSound> _played = new();
    private readonly List<int> _stopped = new();
    private int _nextVoice;

    public IReadOnlyList<PlayedSound> Played => _played;

    public IReadOnlyList<int> Stopped => _stopped;

    public int Play(AudioClip clip, float pitch, float volume)
    {
        var voice = ++_nextVoice;
        _played.Add(new PlayedSound(voice, clip.Name, pitch, volume));
        return voice;
    }

    public void Stop(int voice) => _stopped.Add(voice);

    public void Clear()
    {
        _played.Clear();
        _stopped.Clear();
    }
}
