using System.Numerics;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine.Physics;

/// <summary>
/// What <c>OnCollisionEnter</c> receives: the other object and a world contact point. A value,
/// so that a new contact costs no allocation in steady play.
/// </summary>
public readonly struct Collision
{
    internal Collision(GameObject other, Vector3 contact)
    {
        Other = other;
        Contact = contact;
    }

    public GameObject Other { get; }

    public Vector3 Contact { get; }
}
