using System.Numerics;
using Jitter2.Dynamics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Physics;

/// <summary>
/// A box of <see cref="Size"/> (local units, scaled by the object's world scale) around
/// <see cref="Center"/>. Without a <see cref="Rigidbody"/> on the object it is a static body that
/// follows the object's transform; with one it is that rigid body's shape.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>The Jitter2 body while the collider is in the world; physics internals only.</summary>
    [NotCopied]
    internal RigidBody? Body { get; set; }

    /// <summary>World extents the body's shape was made with, to notice resizes.</summary>
    [NotCopied]
    internal Vector3 ShapeExtents { get; set; }

    [NotCopied]
    internal bool BodyIsDynamic { get; set; }

    /// <summary>Pose last written to or read from the body, to notice moves by code.</summary>
    [NotCopied]
    internal Vector3 SyncedPosition { get; set; }

    [NotCopied]
    internal Quaternion SyncedRotation { get; set; }
}
