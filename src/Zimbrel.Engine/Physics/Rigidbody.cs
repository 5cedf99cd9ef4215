using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Physics;

/// <summary>
/// Makes the object's <see cref="BoxCollider"/> a dynamic Jitter2 body. After each physics step
/// the object's world position and rotation follow the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be above 0.");
            }

            _mass = value;
            if (Body is { } body)
            {
                body.SetMassInertia(value);
            }
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? PhysicsWorld.ToNumerics(body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } body)
            {
                body.Velocity = PhysicsWorld.ToJitter(value);
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? PhysicsWorld.ToNumerics(body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } body)
            {
                body.AngularVelocity = PhysicsWorld.ToJitter(value);
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>False: gravity does not pull the body.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>True: the body is moved by code only (the transform drives it).</summary>
    public bool IsKinematic { get; set; }

    private Jitter2.Dynamics.RigidBody? Body => GetComponent<BoxCollider>()?.Body is { } b && b.MotionType != Jitter2.Dynamics.MotionType.Static ? b : null;

    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;
}
