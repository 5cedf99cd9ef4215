using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Game;

/// <summary>
/// Turns its object by fixed degrees every frame (not scaled by the frame's time) about the
/// object's own axes, or the world's when <see cref="worldPivote"/> is set. Frame loop thread.
/// </summary>
public sealed class RotateObject : Component
{
    public float xForceDirection;
    public float yForceDirection;
    public float zForceDirection;
    public float speedMultiplier = 1f;
    public bool worldPivote;
    public Space spacePivot = Space.Self;

    public override void Start()
    {
        if (worldPivote)
        {
            spacePivot = Space.World;
        }
    }

    public override void Update() =>
        Transform.Rotate(new Vector3(xForceDirection * speedMultiplier, yForceDirection * speedMultiplier, zForceDirection * speedMultiplier), spacePivot);
}
