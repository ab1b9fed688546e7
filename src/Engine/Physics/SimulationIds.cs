using System.Runtime.CompilerServices;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// The library numbers shapes, bodies and constraints from one counter for the whole process, and its deterministic
/// solver takes contacts in the order of those numbers: a world built after others in the same process got other
/// numbers than in a fresh process, and a race in it could come out differently. So each physics world keeps its own
/// count and lends it to the library while it builds something; the numbers it gets are those a fresh process
/// gives, whatever other worlds (on this thread or another) built before or in between. The counter is reached by
/// name; when a later version of the library lacks it, numbering is left to the library.
/// </summary>
internal static class SimulationIds
{
    private static readonly object Gate = new();
    private static readonly bool Supported = Probe();

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong Counter(JWorld? owner);

    private static bool Probe()
    {
        try
        {
            _ = Counter(null);
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    /// <summary>Until disposed, the library numbers from <paramref name="own"/>'s count, which then moves on with it.</summary>
    public static Lease Lend(OwnCount own)
    {
        if (!Supported) return default;
        Monitor.Enter(Gate);
        ref ulong counter = ref Counter(null);
        ulong process = counter;
        counter = own.Next;
        return new Lease(own, process);
    }

    /// <summary>One world's count, starting where a fresh process starts.</summary>
    public sealed class OwnCount
    {
        public ulong Next;
    }

    public readonly struct Lease(OwnCount? own, ulong process) : IDisposable
    {
        public void Dispose()
        {
            if (own is null) return;
            ref ulong counter = ref Counter(null);
            own.Next = counter;
            counter = process;
            Monitor.Exit(Gate);
        }
    }
}
