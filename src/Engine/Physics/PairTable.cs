using System.Reflection;
using Jitter2.Collision;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// Keeps the simulation's table of candidate pairs sized for the world it holds. The library scans the whole
/// table every step and never shrinks it below 16,384 slots, though a race world keeps a few dozen pairs: the scan
/// alone cost about as much as the rest of the library's step. Its public API offers no size, so the table is
/// rehashed into a smaller one through the library's own private resize, found by name once; when a later version
/// lacks it, nothing changes but the speed. The table's order only decides the order in which pairs are found,
/// and the deterministic solver does not depend on that.
/// </summary>
internal sealed class PairTable
{
    /// <summary>
    /// The size a settled world's table is brought down to: room for the pairs of a race with its racers down as
    /// ragdolls (about 700 at the most seen), since the library grows a table at half full to its minimum size.
    /// </summary>
    public const int SettledSlots = 2048;

    // Shrunk only while at most an eighth full, so the library's growth (at half full) and this never take turns.
    private const int HeadroomFactor = 8;

    private static readonly FieldInfo? SetField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly MethodInfo? ResizeMethod =
        SetField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    private readonly object?[] _size = [SettledSlots];
    // The most pairs this world has held: a table that had to grow past the settled size (ragdolls heaped up) is
    // settled with room for that many from then on, so the library does not grow it again at the next heap (a new
    // table of its minimum size each time) and this shrink it after.
    private int _peak;
    private int _settled = SettledSlots;

    /// <summary>Whether this build of the library can be resized (false turns the whole measure off).</summary>
    public static bool Supported => ResizeMethod is not null;

    private static readonly WorldLocal<bool> DisabledSetting = new(inherited: true);

    /// <summary>Turns the resizing off in the current world (a measurement against the library's own sizing).</summary>
    public static bool Disabled { get => DisabledSetting.Value; set => DisabledSetting.Value = value; }

    /// <summary>
    /// Brings the table down to <see cref="SettledSlots"/>, or to twice the most pairs this world has held, when it
    /// is far larger than its pairs need.
    /// </summary>
    public void Fit(DynamicTree tree)
    {
        if (Disabled || ResizeMethod is null) return;
        var (size, count) = tree.HashSetInfo;
        if (count > _peak)
        {
            _peak = count;
            // The library grows a table at half full.
            int room = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(2 * _peak + 1));
            if (room > _settled)
            {
                _settled = room;
                _size[0] = room;
            }
        }
        if (size <= _settled || count * HeadroomFactor > _settled) return;
        // Fetched each time: the tree swaps in a fresh table when its filter is set on a populated tree.
        if (SetField!.GetValue(tree) is { } set) ResizeMethod.Invoke(set, _size);
    }
}
