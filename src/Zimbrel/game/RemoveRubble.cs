using Zimbrel.Engine.Components;
using Zimbrel.Engine.Physics;

namespace Zimbrel.Game;

/// <summary>
/// The catcher below the tower: whatever lands on it (rubble, the missed tile) is destroyed.
/// Collision callbacks run on the frame loop's thread after the physics step, so destroying here
/// never touches the physics world mid-step.
/// </summary>
public sealed class RemoveRubble : Component
{
    public override void OnCollisionEnter(Collision collision) => Runtime.Destroy(collision.Other);
}
