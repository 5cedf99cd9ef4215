using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Game;

/// <summary>Turns a UI element clockwise about its own z axis at <see cref="rotateSpeed"/> degrees a second. Frame loop thread.</summary>
public sealed class RotateImage : Component
{
    public float rotateSpeed = 100f;

    public override void Update() => Transform.Rotate(new Vector3(0f, 0f, -rotateSpeed * Time.DeltaTime));
}
