using Zimbrel.Engine.Components;

namespace Zimbrel.Ui;

/// <summary>A gentle ringing sway of its element (a bell with news), played and stopped by the screen; real time.</summary>
public sealed class Swing : Component
{
    private float _phase;

    public bool IsPlaying { get; private set; }

    /// <summary>Largest tilt in degrees.</summary>
    public float Degrees { get; set; } = 14f;

    /// <summary>Seconds of one sway and the rest after it.</summary>
    public float Period { get; set; } = 1.6f;

    public void Play() => IsPlaying = true;

    public void Stop()
    {
        IsPlaying = false;
        _phase = 0f;
        Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = 0f };
    }

    public override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        _phase = (_phase + Time.UnscaledDeltaTime / Period) % 1f;

        // Sway during the first half of the period, rest during the second.
        var angle = _phase < 0.5f ? Degrees * MathF.Sin(_phase * 2f * 3f * MathF.PI) * (1f - 2f * _phase) : 0f;
        Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = angle };
    }
}
