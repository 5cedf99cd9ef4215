using System.Numerics;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine.Physics;

/// <summary>What <c>OnCollisionEnter</c> receives: the other object and a world contact point.</summary>
public sealed class Collision
{
    internal Collision(GameObject other, Vector3 contact)
    {
        Other = other;
        Contact = contact;
    }

    public GameObject Other { get; }

    public Vector3 Contact { get; }
}
