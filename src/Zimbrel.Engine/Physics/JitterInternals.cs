using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zimbrel.Engine.Physics;

/// <summary>
/// Room in Jitter2's own collections, made ahead of play. Jitter2 starts them empty and grows them
/// at the first contacts, which come when a piece lands in the middle of play; made here, with the
/// world and each body, a landing allocates nothing. The collections are Jitter2's internals: a
/// field renamed in a new version throws here, at the world's or a body's making, so the physics
/// tests fail at once.
/// </summary>
internal static class JitterInternals
{
    [ThreadStatic]
    private static bool t_prepared;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    public static extern ref readonly HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    public static extern ref readonly List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref readonly Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref readonly Stack<(Island Island, bool RaiseEvent)> IslandsToSleep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref readonly Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref readonly Stack<int> FreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref readonly List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref readonly List<Arbiter> RetiredArbiters(World world);

    /// <summary>Gives a new body room for this many contacts.</summary>
    public static void Presize(RigidBody body, int contacts)
    {
        Contacts(body).EnsureCapacity(contacts);
        Connections(body).EnsureCapacity(contacts);
    }

    /// <summary>Gives a new world room for this many contacts at once and bodies moving.</summary>
    public static void Presize(World world, int contacts, int bodies)
    {
        var pool = ArbiterPool(world);
        pool.EnsureCapacity(contacts);
        for (var i = pool.Count; i < contacts; i++)
        {
            pool.Push(new Arbiter());
        }

        IslandsToSleep(world).EnsureCapacity(bodies);
        IslandPool(world).EnsureCapacity(bodies);

        // A body moved by code leaves its tree node free: the tiles the tower lowers.
        FreeNodes(world.DynamicTree).EnsureCapacity(bodies * 2);
        DispatchArbiters(world).EnsureCapacity(contacts);
        RetiredArbiters(world).EnsureCapacity(contacts);

        // The contacts' table is split in shards, each a dictionary made empty.
        var arbiters = Field(typeof(World), "arbiters").GetValue(world)!;
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Field(arbiters.GetType(), "dictionaries").GetValue(arbiters)!;
        foreach (var shard in shards)
        {
            shard.EnsureCapacity((contacts / shards.Length) + 4);
        }

        GrowBag(Field(typeof(World), "deferredArbiters").GetValue(world)!, contacts);
        GrowBag(Field(typeof(World), "brokenArbiters").GetValue(world)!, contacts);
        GrowBag(Field(typeof(DynamicTree), "movedProxies").GetValue(world.DynamicTree)!, bodies);
    }

    /// <summary>
    /// The contact solver's scratch (its polytope's arrays, some 35 KB) is made per thread at the
    /// thread's first collision, which in play is a piece landing; one collision test of two boxes
    /// makes it now.
    /// </summary>
    public static void PrepareThread()
    {
        if (t_prepared)
        {
            return;
        }

        t_prepared = true;
        var box = new BoxShape(1f);
        NarrowPhase.Collision(box, box, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
    }

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, Instance) ?? throw new MissingFieldException(type.FullName, name);

    /// <summary>Jitter2's bag doubles its array when full; an empty bag gets the larger array now.</summary>
    private static void GrowBag(object bag, int length)
    {
        var field = Field(bag.GetType(), "array");
        var array = (Array)field.GetValue(bag)!;
        if (array.Length >= length)
        {
            return;
        }

        var larger = Array.CreateInstance(array.GetType().GetElementType()!, length);
        Array.Copy(array, larger, array.Length);
        field.SetValue(bag, larger);
    }
}
