/*
 * Ties each enabled box collider to a Jitter2 body and carries poses both ways. Register only
 * lists a collider; its body appears in the next Step, where SyncBodies brings the world in line
 * with the scene. Contacts reported while the world steps are buffered in _begun, and
 * DispatchCollisions passes them on once FollowBodies has moved the objects, so receivers see
 * settled transforms. The link between the two sides is kept on the collider itself: Body,
 * ShapeExtents and the synced pose tell the next step what has changed.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Engine.Physics;

/// <summary>
/// The runtime's Jitter2 world. Before each step the box colliders' bodies are made, resized, moved
/// or removed to match the scene; after it, dynamic objects follow their bodies and the collisions
/// begun during the step are handed to the runtime. Bodies are never added or removed inside a step.
/// Frame loop thread only.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Contacts a body is made ready for: a piece resting on the tower and against its neighbours.</summary>
    private const int ContactsPerBody = 8;

    /// <summary>Contacts at once the world is made ready for: the rubble of a long round resting on the tower.</summary>
    private const int Contacts = 256;

    /// <summary>Bodies moving at once the world is made ready for.</summary>
    private const int MovingBodies = 128;

    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<Arbiter> _begun = new(Contacts);
    /// <summary>
    /// Both bodies of a pair carry the same handler, so one arbiter can be reported twice; the set
    /// drops the repeat while the list keeps the order of arrival.
    /// </summary>
    private readonly HashSet<Arbiter> _begunSet = new(Contacts);
    /// <summary>
    /// One delegate kept for the world's life, so subscribing and unsubscribing a body does not
    /// make a new one each time.
    /// </summary>
    private readonly Action<Arbiter> _onBeginCollide;
    private int _bodyCount;

    internal PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        JitterInternals.Presize(_world, Contacts, MovingBodies);
        _onBeginCollide = OnBeginCollide;
    }

    public Vector3 Gravity
    {
        get => ToNumerics(_world.Gravity);
        set => _world.Gravity = ToJitter(value);
    }

    /// <summary>Bodies in the world (static and dynamic).</summary>
    public int BodyCount => _bodyCount;

    /// <summary>Advances the world by <paramref name="dt"/> seconds; the runtime calls it once per fixed step.</summary>
    public void Step(float dt)
    {
        JitterInternals.PrepareThread();
        SyncBodies();
        // DispatchCollisions also clears these, but an exception from a receiver would skip that
        // and leave old arbiters to be reported again.
        _begun.Clear();
        _begunSet.Clear();
        // Single-threaded stepping keeps OnBeginCollide on this thread, so the list and the set
        // need no lock.
        _world.Step(dt, multiThread: false);
        FollowBodies();
        DispatchCollisions();
    }

    internal void Register(BoxCollider collider) => _colliders.Add(collider);

    internal void Unregister(BoxCollider collider)
    {
        RemoveBody(collider);
        _colliders.Remove(collider);
    }

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private void SyncBodies()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!collider.IsActiveAndEnabled)
            {
                RemoveBody(collider);
                continue;
            }

            var rigidbody = collider.GameObject.GetComponent<Rigidbody>();
            // Means "has an enabled Rigidbody", so it is true for a kinematic one too.
            var dynamic = rigidbody is not null && rigidbody.IsActiveAndEnabled;
            var extents = Extents(collider);
            // Gaining or losing the Rigidbody rebuilds the body, because mass, starting velocity
            // and the static motion type are set only in CreateBody.
            if (collider.Body is not null && collider.BodyIsDynamic != dynamic)
            {
                RemoveBody(collider);
            }

            // A body sits at the box's world centre, not at the object's origin, so the two differ
            // whenever Center is not zero.
            var position = collider.Transform.TransformPoint(collider.Center);
            var rotation = collider.Transform.Rotation;
            var body = collider.Body;
            if (body is null)
            {
                body = CreateBody(collider, extents, dynamic, rigidbody);
                Place(collider, body, position, rotation);
            }
            else if (collider.ShapeExtents != extents)
            {
                body.ClearShapes();
                body.AddShape(new BoxShape(extents.X, extents.Y, extents.Z));
                // Inertia depends on the box's dimensions, so it is worked out again from the
                // Rigidbody's mass.
                if (dynamic)
                {
                    body.SetMassInertia(rigidbody!.Mass);
                }

                collider.ShapeExtents = extents;
            }

            if (dynamic)
            {
                // Written every step, so a change of IsKinematic or UseGravity takes effect at the
                // next step without a rebuild.
                body.MotionType = rigidbody!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                body.AffectedByGravity = rigidbody.UseGravity;
            }

            if (collider.SyncedPosition != position || collider.SyncedRotation != rotation)
            {
                // Moved by code since the last step: the body jumps there.
                Place(collider, body, position, rotation);
            }
        }
    }

    private RigidBody CreateBody(BoxCollider collider, Vector3 extents, bool dynamic, Rigidbody? rigidbody)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(new BoxShape(extents.X, extents.Y, extents.Z));
        // The way back from an arbiter's body to its collider; DispatchCollisions skips bodies
        // without it.
        body.Tag = collider;
        if (dynamic)
        {
            body.SetMassInertia(rigidbody!.Mass);
            // The Rigidbody holds the velocities last set by code, including those set before any
            // body existed.
            body.Velocity = ToJitter(rigidbody.PendingVelocity);
            body.AngularVelocity = ToJitter(rigidbody.PendingAngularVelocity);
        }
        else
        {
            body.MotionType = MotionType.Static;
        }

        JitterInternals.Presize(body, ContactsPerBody);
        body.BeginCollide += _onBeginCollide;
        collider.Body = body;
        collider.BodyIsDynamic = dynamic;
        collider.ShapeExtents = extents;
        _bodyCount++;
        return body;
    }

    private static void Place(BoxCollider collider, RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.Position = ToJitter(position);
        body.Orientation = ToJitter(rotation);
        // A sleeping body is not simulated, so one moved into the air would hang there unless
        // woken.
        if (body.MotionType != MotionType.Static)
        {
            body.SetActivationState(true);
        }

        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
    }

    private void RemoveBody(BoxCollider collider)
    {
        // With no body there is nothing to undo, so repeated calls do not lower the count twice.
        if (collider.Body is not { } body)
        {
            return;
        }

        body.BeginCollide -= _onBeginCollide;
        _world.Remove(body);
        collider.Body = null;
        _bodyCount--;
    }

    /// <summary>
    /// World size of the box. Mirrored scales are made positive and flat sides get a minimum
    /// thickness, as a box shape needs sides above zero: size (1, 2, 0) at scale (-2, 1, 1) gives
    /// (2, 2, 0.0001).
    /// </summary>
    private static Vector3 Extents(BoxCollider collider)
    {
        var s = collider.Size * collider.Transform.LossyScale;
        return new Vector3(Math.Max(MathF.Abs(s.X), 1e-4f), Math.Max(MathF.Abs(s.Y), 1e-4f), Math.Max(MathF.Abs(s.Z), 1e-4f));
    }

    private void FollowBodies()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            // Static and kinematic bodies take their pose from the transform, so nothing is read
            // back from them.
            if (collider.Body is not { } body || body.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            var position = ToNumerics(body.Position);
            var rotation = Quaternion.Normalize(ToNumerics(body.Orientation));
            var transform = collider.Transform;
            transform.Rotation = rotation;
            // Undoes the centre offset of SyncBodies: with Center (0, 1, 0), scale 2 and no
            // rotation, a body at (0, 5, 0) puts the object at (0, 3, 0).
            transform.Position = position - Vector3.Transform(collider.Center * transform.LossyScale, rotation);
            // Read back through the transform rather than taken from the body, because SyncBodies
            // compares exactly. A rounding difference would otherwise look like a move by code,
            // and the body would be placed and woken again every step.
            collider.SyncedPosition = transform.TransformPoint(collider.Center);
            collider.SyncedRotation = transform.Rotation;
        }
    }

    /// <summary>
    /// Only records the arbiter; receivers run game code, which must wait until the world has
    /// finished stepping.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (_begunSet.Add(arbiter))
        {
            _begun.Add(arbiter);
        }
    }

    private void DispatchCollisions()
    {
        for (var i = 0; i < _begun.Count; i++)
        {
            var arbiter = _begun[i];
            if (arbiter.Body1.Tag is not BoxCollider a || arbiter.Body2.Tag is not BoxCollider b)
            {
                continue;
            }

            var contact = ContactPoint(arbiter);
            GameObject first = a.GameObject, second = b.GameObject;
            // Each object is told of the other, with the same contact point.
            _runtime.DispatchCollision(first, second, contact);
            _runtime.DispatchCollision(second, first, contact);
        }

        _begun.Clear();
        _begunSet.Clear();
    }

    private static Vector3 ContactPoint(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // The first contact slot is read only when its usage bit is set; its offset is relative to
        // the first body's position. Otherwise the midpoint of the two bodies stands in: centres
        // (0, 0, 0) and (0, 2, 0) give (0, 1, 0).
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            return ToNumerics(data.Body1.Data.Position + data.Contact0.RelativePosition1);
        }

        return (ToNumerics(arbiter.Body1.Position) + ToNumerics(arbiter.Body2.Position)) * 0.5f;
    }
}
