using Zimbrel.Engine.Components;

namespace Zimbrel.Ui;

/// <summary>Turns its element steadily while shown, in real time, so it spins even when the game's clock is paused.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second, clockwise on screen.</summary>
    public float Speed { get; set; } = 300f;

    public override void Update()
    {
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = euler with { Z = (euler.Z - Speed * Time.UnscaledDeltaTime) % 360f };
    }
}
