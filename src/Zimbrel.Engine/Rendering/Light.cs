using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Rendering;

/// <summary>A directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public Vector3 Direction => Transform.Forward;

    public ColorF Color { get; set; } = ColorF.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every face regardless of direction.</summary>
    public ColorF Ambient { get; set; } = new(0.3f, 0.3f, 0.3f, 1f);
}
