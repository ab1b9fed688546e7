using System.Collections;
using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// Gives the simulation's own working lists and pools room up front, so a step that meets a new peak (a pack of
/// ragdolls on the road, a burst of contacts) does not grow them mid-race. The library offers no capacities, so
/// its fields are found by name once; a version without one of them only allocates that one when it grows.
/// Iteration order of the library's sets does not depend on their room, so sizing them changes no result.
/// </summary>
internal static class SimulationRoom
{
    /// <summary>Contacts, joints and neighbours one body keeps room for: a bone lying among others on the road.</summary>
    public const int PerBody = 16;

    /// <summary>Bodies one island keeps room for: a pack of racers bumping, with their bones.</summary>
    public const int PerIsland = 64;

    /// <summary>Spare islands and contacts the simulation is handed before the first step.</summary>
    public const int SpareIslands = 96, SpareContacts = 768;

    /// <summary>Entries the step's working lists keep room for.</summary>
    public const int WorkingRoom = 1024;

    private const BindingFlags Instance = BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>Shapes one body keeps room for: a thrown banana's solid and its trigger, a racer's few colliders.</summary>
    public const int ShapesPerBody = 4;

    private static readonly FieldInfo? Shapes = typeof(JBody).GetField("InternalShapes", Instance);
    private static readonly FieldInfo? Connections = typeof(JBody).GetField("InternalConnections", Instance);
    private static readonly FieldInfo? Contacts = typeof(JBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? Constraints = typeof(JBody).GetField("InternalConstraints", Instance);
    private static readonly FieldInfo? IslandField = typeof(JBody).GetField("InternalIsland", Instance);
    private static readonly Type? IslandType = typeof(JWorld).Assembly.GetType("Jitter2.Collision.Island");
    private static readonly FieldInfo? IslandBodies = IslandType?.GetField("InternalBodies", Instance);

    private static readonly string[] WorkingLists =
    [
        "sortedContacts", "islandRanges", "handleToIsland", "dispatchArbiters", "retiredArbiters", "inactivateIslands",
        "deferredArbiters", "brokenArbiters", "ccdBodies", "ccdBodySet", "ccdShapes", "ccdQueries", "ccdContacts",
        "ccdPairs", "sortedSmallConstraints", "sortedConstraints",
    ];

    private static readonly string[] TreeLists = ["movedProxies", "freeNodes", "tempList"];

    // Per-thread scratch the library makes on first use through these getters: read here, so they exist (on the
    // thread that builds and steps the simulation) and can be given room; the fields alone were still empty then.
    private static readonly string[] HelperLists = ["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"];

    /// <summary>Room in the simulation's working lists and pools; once, when the simulation is made.</summary>
    public static void Reserve(JWorld world)
    {
        WarmDeepContacts();
        // The runtime makes a type's default comparer at its first use in a process: the library's first removal
        // of a shape from a body (a racer's first fall) made one mid-race. Made here, with the simulation.
        _ = EqualityComparer<Jitter2.Collision.Shapes.RigidBodyShape>.Default;
        _ = EqualityComparer<JBody>.Default;
        _ = EqualityComparer<Arbiter>.Default;
        _ = EqualityComparer<Constraint>.Default;
        foreach (var name in WorkingLists) Grow(typeof(JWorld).GetField(name, Instance)?.GetValue(world), WorkingRoom);
        var tree = world.DynamicTree;
        foreach (var name in TreeLists) Grow(tree.GetType().GetField(name, Instance)?.GetValue(tree), WorkingRoom);
        Grow(tree.GetType().GetProperty("QueryStack", Static)?.GetValue(null), WorkingRoom);
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in HelperLists) Grow(helper?.GetProperty(name, Static)?.GetValue(null), WorkingRoom);

        if (typeof(JWorld).GetField("arbiterPool", Instance)?.GetValue(world) is Stack<Arbiter> arbiters)
        {
            arbiters.EnsureCapacity(SpareContacts);
            while (arbiters.Count < SpareContacts) arbiters.Push(new Arbiter());
        }
        if (IslandType is not null && typeof(JWorld).GetField("islandPool", Instance)?.GetValue(world) is IEnumerable pool
            && pool.GetType().GetMethod("Push") is { } push)
        {
            Grow(pool, SpareIslands);
            for (int i = 0; i < SpareIslands; i++)
            {
                var island = Activator.CreateInstance(IslandType, nonPublic: true);
                Grow(IslandBodies?.GetValue(island), PerIsland);
                push.Invoke(pool, [island]);
            }
        }
    }

    // The narrow phase's solver for deep contacts makes its working arrays (about 35 KB) the first time a contact on
    // a thread goes deeper than its threshold: a racer landing in a heap of bones, once per process, mid-race. One
    // deep test between two boxes makes them here, on the thread that builds (and steps) the simulation.
    private static readonly Jitter2.Collision.Shapes.BoxShape DeepA = new(1f), DeepB = new(1f);

    private static void WarmDeepContacts() =>
        Jitter2.Collision.NarrowPhase.MprEpa(DeepA, DeepB, Jitter2.LinearMath.JQuaternion.Identity, Jitter2.LinearMath.JQuaternion.Identity,
            Jitter2.LinearMath.JVector.Zero, new Jitter2.LinearMath.JVector(0.5f, 0.1f, 0.05f), out _, out _, out _, out _);

    /// <summary>Room in one body's own lists and in its island's; allocates only when they are smaller.</summary>
    public static void Reserve(JBody body)
    {
        // A body's shape list starts with room for one: a pooled banana's second shape, put back at each throw, grew it.
        (Shapes?.GetValue(body) as List<Jitter2.Collision.Shapes.RigidBodyShape>)?.EnsureCapacity(ShapesPerBody);
        (Connections?.GetValue(body) as List<JBody>)?.EnsureCapacity(PerBody);
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(PerBody);
        (Constraints?.GetValue(body) as HashSet<Constraint>)?.EnsureCapacity(PerBody);
        if (IslandField?.GetValue(body) is { } island) (IslandBodies?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(PerIsland);
    }

    private static void Grow(object? collection, int room)
    {
        if (collection is null) return;
        var ensure = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
        ensure?.Invoke(collection, [room]);
    }
}
