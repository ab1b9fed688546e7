using System.Reflection;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// Gives the simulation's contact table room up front. The library spreads its contacts over one dictionary per
/// expected worker thread, chosen by a hash that is seeded anew in every process, so which dictionary first takes
/// a contact (and allocates its arrays) mid-race changed from one run of the same race to the next. Each is given
/// room for <see cref="ReservedPerShard"/> contacts when the simulation is made; the library's public API offers no
/// capacity, so the dictionaries are found by name once, and a later version without them changes nothing but
/// when the arrays are allocated.
/// </summary>
internal static class ArbiterShards
{
    /// <summary>
    /// Contacts each dictionary holds before it grows: a race world keeps a few dozen in all, and ragdolls lying on
    /// the track add several per bone.
    /// </summary>
    public const int ReservedPerShard = 128;

    private static readonly FieldInfo? TableField =
        typeof(JWorld).GetField("arbiters", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? ShardsField =
        TableField?.FieldType.GetField("dictionaries", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Whether this build of the library exposes its contact dictionaries.</summary>
    public static bool Supported => ShardsField?.FieldType == typeof(Dictionary<ArbiterKey, Arbiter>[]);

    /// <summary>The number of dictionaries the simulation's contacts are spread over, or 0 when unknown.</summary>
    public static int CountIn(JWorld world) => Shards(world)?.Length ?? 0;

    /// <summary>The smallest room any of the simulation's contact dictionaries has, or 0 when unknown.</summary>
    public static int SmallestCapacityIn(JWorld world)
    {
        var shards = Shards(world);
        if (shards is null || shards.Length == 0) return 0;
        int smallest = int.MaxValue;
        foreach (var shard in shards) smallest = Math.Min(smallest, shard.EnsureCapacity(0));
        return smallest;
    }

    public static void Reserve(JWorld world)
    {
        var shards = Shards(world);
        if (shards is null) return;
        foreach (var shard in shards) shard.EnsureCapacity(ReservedPerShard);
    }

    private static Dictionary<ArbiterKey, Arbiter>[]? Shards(JWorld world)
    {
        if (!Supported) return null;
        return ShardsField!.GetValue(TableField!.GetValue(world)) as Dictionary<ArbiterKey, Arbiter>[];
    }
}
