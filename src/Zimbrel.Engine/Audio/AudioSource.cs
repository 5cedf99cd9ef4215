using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Audio;

/// <summary>
/// Plays a clip through the runtime's <see cref="IAudioBackend"/>. A muted source plays nothing but
/// still counts as playing for the clip's length. Playing ends with the clip (real time, sped up by
/// <see cref="Pitch"/>), on <see cref="Stop"/>, or when the source is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    [NotCopied]
    private int _voice;
    [NotCopied]
    private float _endsAt = float.NegativeInfinity;

    public AudioClip? Clip { get; set; }

    public bool Mute { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public bool IsPlaying => Runtime.Time.UnscaledTimeSinceStart < _endsAt;

    public void Play()
    {
        Stop();
        if (Clip is null)
        {
            return;
        }

        _endsAt = Runtime.Time.UnscaledTimeSinceStart + Clip.Length / Math.Max(MathF.Abs(Pitch), 1e-3f);
        if (!Mute)
        {
            _voice = Runtime.Audio.Play(Clip, Pitch, Math.Clamp(Volume, 0f, 1f));
        }
    }

    /// <summary>Plays a clip once over whatever this source plays; it cannot be stopped.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Mute)
        {
            Runtime.Audio.Play(clip, Pitch, Math.Clamp(Volume * volumeScale, 0f, 1f));
        }
    }

    public void Stop()
    {
        if (_voice != 0)
        {
            Runtime.Audio.Stop(_voice);
            _voice = 0;
        }

        _endsAt = float.NegativeInfinity;
    }

    public override void OnDestroy() => Stop();
}
