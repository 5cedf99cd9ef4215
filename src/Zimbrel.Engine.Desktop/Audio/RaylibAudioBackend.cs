using Raylib_cs;
using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Engine.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through raylib. The audio device opens on the first play; without a
/// device (a server, a container) every call does nothing and the game carries on silently, with
/// one line in the log (the sound library is not even asked when <see cref="SoundDevice"/> finds
/// nothing to play on, because its own failure takes some thirty lines). Each
/// clip becomes one raylib sound, made once, plus a few aliases of it so that the same clip can
/// overlap itself. Create it before the <see cref="GameRuntime"/> (it goes into
/// <see cref="RuntimeOptions.Audio"/>); the desktop host disposes it when its run ends. Frame
/// loop thread only.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (ClipVoices Clip, int Slot)> _voices = new();
    private bool _opened;
    private bool _ready;
    private bool _disposed;
    private int _nextVoice;

    /// <summary>True once the device has opened and sound is really heard.</summary>
    public bool IsReady => _ready;

    /// <summary>Opens the audio device now instead of on the first play.</summary>
    public void Open()
    {
        if (_opened || _disposed)
        {
            return;
        }

        _opened = true;
        if (!SoundDevice.MayExist())
        {
            DebugLog.LogWarning("No audio device: the game runs without sound.");
            return;
        }

        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            DebugLog.LogWarning("No audio device: the game runs without sound.");
        }
    }

    public int Play(AudioClip clip, float pitch, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = ++_nextVoice;
        Open();
        if (!_ready || clip.Samples.Length == 0)
        {
            return voice;
        }

        if (!_clips.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _clips.Add(clip, voices);
        }

        if (!voices.Valid)
        {
            return voice;
        }

        var slot = voices.FreeSlot();
        if (voices.VoiceIds[slot] != 0)
        {
            _voices.Remove(voices.VoiceIds[slot]);
        }

        var sound = voices.Sounds[slot];
        Raylib.StopSound(sound);
        Raylib.SetSoundPitch(sound, Math.Max(MathF.Abs(pitch), 0.01f));
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        voices.VoiceIds[slot] = voice;
        _voices[voice] = (voices, slot);
        return voice;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var playing))
        {
            return;
        }

        playing.Clip.VoiceIds[playing.Slot] = 0;
        Raylib.StopSound(playing.Clip.Sounds[playing.Slot]);
    }

    /// <summary>Releases every sound and closes the device. Later plays stay silent.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voices in _clips.Values)
        {
            voices.Unload();
        }

        _clips.Clear();
        _voices.Clear();
        if (_ready)
        {
            Raylib.CloseAudioDevice();
        }

        _ready = false;
    }

    private static ClipVoices Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var data = Raylib.New<short>((uint)samples.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            data[i] = (short)(s * short.MaxValue);
        }

        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };

        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voices = new ClipVoices();
        if (!Raylib.IsSoundValid(sound))
        {
            DebugLog.LogWarning($"Sound '{clip.Name}' could not be loaded; it plays silently.");
            return voices;
        }

        voices.Sounds[0] = sound;
        for (var i = 1; i < VoicesPerClip; i++)
        {
            voices.Sounds[i] = Raylib.LoadSoundAlias(sound);
        }

        voices.Valid = true;
        return voices;
    }

    private sealed class ClipVoices
    {
        public readonly Sound[] Sounds = new Sound[VoicesPerClip];
        public readonly int[] VoiceIds = new int[VoicesPerClip];
        public bool Valid;
        private int _next;

        /// <summary>A slot that is not sounding, else the one used longest ago.</summary>
        public int FreeSlot()
        {
            for (var i = 0; i < VoicesPerClip; i++)
            {
                if (!Raylib.IsSoundPlaying(Sounds[i]))
                {
                    return i;
                }
            }

            var slot = _next;
            _next = (_next + 1) % VoicesPerClip;
            return slot;
        }

        public void Unload()
        {
            if (!Valid)
            {
                return;
            }

            for (var i = 1; i < VoicesPerClip; i++)
            {
                Raylib.UnloadSoundAlias(Sounds[i]);
            }

            Raylib.UnloadSound(Sounds[0]);
            Valid = false;
        }
    }
}
