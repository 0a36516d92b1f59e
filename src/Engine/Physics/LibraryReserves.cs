using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Room reserved ahead in Jitter2's own tables, so that a step of play does not allocate: its pools and tables
/// otherwise grow whenever a world holds more contacts, islands or pairs than ever before, a body's contact set and
/// connection list on its first contacts, and the narrow phase's scratch polytope on its first use on a thread. The
/// world's tables are reserved at its first step and a body's sets when it is made, both in frames that load or cut
/// anyway. Capacity never changes what Jitter2 computes (sets and tables keep their order as they grow), so the
/// simulation is the same with or without it.
/// </summary>
/// <remarks>
/// The tables are private to Jitter2 and reached by name; <see cref="Missing"/> names any that a new version renamed
/// or retyped (a test fails on it), and reserving leaves out what it cannot reach: the library then only allocates
/// as it did before. The sizes are a few times the most a level has held in the play benchmark (43 arbiters, 80
/// islands, 23 bodies in one island, 36 contacts on one piece of scenery, 5 on one body).
/// </remarks>
internal static class LibraryReserves
{
    private const int Arbiters = 256;
    private const int PooledArbiters = 128;
    private const int Islands = 256;
    private const int PooledIslands = 16;
    private const int IslandBodies = 32;
    private const int BodyContacts = 8;
    private const int SceneryContacts = 64;
    private const int Connections = 16;
    private const int SearchQueue = 128;
    private const int Proxies = 1024;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private const string IslandHelper = "Jitter2.Collision.IslandHelper, Jitter2";

    [ThreadStatic]
    private static bool narrowPhaseWarm;

    /// <summary>Reserves a world's tables; call once, before its first step, on the thread that steps it.</summary>
    public static void ReserveWorld(World world)
    {
        try
        {
            ReserveTables(world);
        }
        catch (MissingMemberException)
        {
            // A Jitter2 without one of the tables: the rest of the world works as before.
        }
    }

    private static void ReserveTables(World world)
    {
        WarmNarrowPhase();
        var shards = ArbiterShards(world);
        for (var i = 0; shards != null && i < shards.Length; i++)
            shards[i].EnsureCapacity(2 * Arbiters / shards.Length + 4);
        var pool = ArbiterPool(world);
        pool.EnsureCapacity(Arbiters);
        while (pool.Count < PooledArbiters)
            pool.Push(new Arbiter());
        IslandPool(world).EnsureCapacity(Islands);
        TopUpIslands(world);
        HandleToIsland(world).EnsureCapacity(Islands * 2);
        DispatchArbiters(world).EnsureCapacity(Arbiters);
        RetiredArbiters(world).EnsureCapacity(Arbiters);
        InactiveIslands(world).EnsureCapacity(Islands);
        foreach (var (name, capacity) in WorldTables)
            Grow(world, name, capacity);
        Grow(world.DynamicTree, MovedProxies, Proxies);
        LeftSearchQueue(null).EnsureCapacity(SearchQueue);
        RightSearchQueue(null).EnsureCapacity(SearchQueue);
        VisitedLeft(null).EnsureCapacity(SearchQueue);
        VisitedRight(null).EnsureCapacity(SearchQueue);
    }

    /// <summary>
    /// Reserves a new body's contact set, connections and island, and puts back the pooled island it took; scenery
    /// meets many bodies, a body a few.
    /// </summary>
    public static void ReserveBody(RigidBody body, bool scenery)
    {
        try
        {
            ReserveSets(body, scenery);
        }
        catch (MissingMemberException)
        {
            // As for the world's tables.
        }
    }

    private static void ReserveSets(RigidBody body, bool scenery)
    {
        BodyContactSet(body).EnsureCapacity(scenery ? SceneryContacts : BodyContacts);
        if (scenery)
            return;
        var connections = BodyConnections(body);
        if (connections.Capacity < Connections)
            connections.Capacity = Connections;
        IslandBodySet(body.Island).EnsureCapacity(IslandBodies);
        TopUpIslands(body.World);
    }

    /// <summary>
    /// Every new body takes an island from the pool and an island that splits in a step takes another (a new one when
    /// the pool is empty, which then grows as bodies join it): the pool is kept full of islands with room.
    /// </summary>
    private static void TopUpIslands(World world)
    {
        var pool = IslandPool(world);
        while (pool.Count < PooledIslands)
        {
            var island = new Island();
            IslandBodySet(island).EnsureCapacity(IslandBodies);
            pool.Push(island);
        }
    }

    /// <summary>
    /// The narrow phase keeps a scratch polytope per thread whose buffers are made on its first deep overlap there
    /// (36 KB, in whichever step first needs them); one query on two overlapping spheres makes them now.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        if (narrowPhaseWarm)
            return;
        narrowPhaseWarm = true;
        var sphere = new SphereShape(0.5f);
        NarrowPhase.Collision(sphere, sphere, JQuaternion.Identity, new JVector(0.1f, 0f, 0f), out _, out _, out _, out _);
    }

    /// <summary>The tables reached by name that this version of Jitter2 no longer has as expected; empty when all are there.</summary>
    public static List<string> Missing()
    {
        var missing = new List<string>();
        var world = new World();
        try
        {
            Probe(missing, "arbiters", () => ArbiterShards(world) ?? throw new MissingFieldException());
            Probe(missing, "arbiterPool", () => ArbiterPool(world));
            Probe(missing, "islandPool", () => IslandPool(world));
            Probe(missing, "handleToIsland", () => HandleToIsland(world));
            Probe(missing, "dispatchArbiters", () => DispatchArbiters(world));
            Probe(missing, "retiredArbiters", () => RetiredArbiters(world));
            Probe(missing, "inactivateIslands", () => InactiveIslands(world));
            foreach (var (name, _) in WorldTables)
                Probe(missing, name, () => Grower(world, name) ?? throw new MissingFieldException());
            Probe(missing, MovedProxies, () => Grower(world.DynamicTree, MovedProxies) ?? throw new MissingFieldException());
            Probe(missing, "IslandHelper search queues", () => (LeftSearchQueue(null), RightSearchQueue(null), VisitedLeft(null), VisitedRight(null)));
            var body = world.CreateRigidBody();
            Probe(missing, "InternalContacts", () => BodyContactSet(body));
            Probe(missing, "InternalConnections", () => BodyConnections(body));
            Probe(missing, "InternalBodies", () => IslandBodySet(body.Island));
        }
        finally
        {
            world.Dispose();
        }
        return missing;
    }

    private static void Probe(List<string> missing, string name, Func<object> reach)
    {
        try
        {
            _ = reach();
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException or InvalidProgramException)
        {
            missing.Add(name);
        }
    }

    // Tables of Jitter2's internal or private types, which no accessor can name: found by reflection, in the frame
    // that reserves anyway. Each has an EnsureCapacity(int) (its own or its collection's) or a Capacity to set.
    private static readonly (string name, int capacity)[] WorldTables =
    [
        ("islandRanges", Islands), ("sortedContacts", Arbiters), ("sortedSmallConstraints", Arbiters),
        ("sortedConstraints", Arbiters), ("deferredArbiters", Arbiters), ("brokenArbiters", Arbiters),
    ];

    private const string MovedProxies = "movedProxies";

    private static void Grow(object owner, string field, int capacity)
    {
        if (Grower(owner, field) is { } grow)
            grow(capacity);
    }

    private static Action<int>? Grower(object owner, string field)
    {
        var table = owner.GetType().GetField(field, Private)?.GetValue(owner);
        if (table == null)
            return null;
        var ensure = table.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
        if (ensure != null)
            return c => ensure.Invoke(table, [c]);
        var capacity = table.GetType().GetProperty("Capacity");
        if (capacity?.PropertyType != typeof(int) || !capacity.CanWrite)
            return null;
        return c =>
        {
            if ((int)capacity.GetValue(table)! < c)
                capacity.SetValue(table, c);
        };
    }

    // The arbiter table is of an internal generic type: its shards are found by reflection.
    private static Dictionary<ArbiterKey, Arbiter>[]? ArbiterShards(World world)
    {
        var table = typeof(World).GetField("arbiters", Private)?.GetValue(world);
        return table?.GetType().GetField("dictionaries", Private)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[];
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> HandleToIsland(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> InactiveIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_LeftSearchQueue")]
    private static extern Queue<RigidBody> LeftSearchQueue([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_RightSearchQueue")]
    private static extern Queue<RigidBody> RightSearchQueue([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_VisitedBodiesLeft")]
    private static extern List<RigidBody> VisitedLeft([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "get_VisitedBodiesRight")]
    private static extern List<RigidBody> VisitedRight([UnsafeAccessorType(IslandHelper)] object? helper);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodySet(Island island);
}
