using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Game;

/// <summary>A steady turn about the vertical axis at 100 degrees a second, from the object's starting angles. Frame loop thread.</summary>
public sealed class Rotate : Component
{
    public const float DEGREES_PER_SECOND = 100f;

    public Vector3 angle;

    public override void Start() => angle = Transform.EulerAngles;

    public override void Update()
    {
        angle.Y += Time.DeltaTime * DEGREES_PER_SECOND;
        Transform.EulerAngles = angle;
    }
}
