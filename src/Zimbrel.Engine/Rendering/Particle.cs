using System.Numerics;

namespace Zimbrel.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public ColorF Color;
    public float Age;
    public float Lifetime;
}
