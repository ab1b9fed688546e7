using System.Collections.Concurrent;
using System.Reflection;

namespace WaypointRush.Engine;

[Flags]
internal enum Phases
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Triggers = 8,
    Contacts = 16,
}

/// <summary>What a component class overrides and where it runs; reflected once per class.</summary>
internal sealed partial class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        if (Overrides(type, nameof(Component.OnFrame))) Phases |= Phases.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) Phases |= Phases.LateFrame;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) Phases |= Phases.PhysicsStep;
        ReadPhysicsCallbacks(type);
    }

    // The trigger and contact callbacks are the physics' (Physics/ComponentTypeInfo.Physics.cs).
    partial void ReadPhysicsCallbacks(Type type);

    public Type Type { get; }
    public int Order { get; }
    public Phases Phases { get; private set; }

    /// <summary>
    /// True if at least one of the given phases is set, so asking for None yields false.
    /// </summary>
    public bool Has(Phases p) => (Phases & p) != 0;

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override counts at any level below Component. GetBaseDefinition leads back to the
        // first virtual declaration, so a method that merely hides the callback with "new" does
        // not count.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// Components that take part in one phase, kept sorted by (execution order, arrival).
/// Safe against adds and removes during iteration; iteration allocates nothing.
/// </summary>
internal sealed class PhaseList
{
    // A race world has over a thousand components in its frame phase: room for a few thousand up front, or the
    // first cast that switched on past the old peak (a harpoon's parts) copied the whole array mid-race.
    private Component?[] _items = new Component?[4096];
    private int _count;
    // Room for the parts switched on during a pass (a mark shown, a bat swung) without growing mid-race.
    private readonly List<Component> _pendingAdds = new(64);
    private int _iterating;
    private bool _hasHoles;

    public int Count => _count;

    public void Add(Component c)
    {
        if (_iterating > 0) { _pendingAdds.Add(c); return; }
        Insert(c);
    }

    public void Remove(Component c)
    {
        int pending = _pendingAdds.IndexOf(c);
        if (pending >= 0) { _pendingAdds.RemoveAt(pending); return; }
        int i = Array.IndexOf(_items, c, 0, _count);
        if (i < 0) return;
        // A running pass holds a span over this array, so shifting items would make it skip one.
        // The slot is nulled instead, and readers of the span must skip nulls.
        if (_iterating > 0) { _items[i] = null; _hasHoles = true; return; }
        Array.Copy(_items, i + 1, _items, i, _count - i - 1);
        _items[--_count] = null;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _pendingAdds.Clear();
        _hasHoles = false;
    }

    public ReadOnlySpan<Component?> BeginIteration()
    {
        _iterating++;
        return new ReadOnlySpan<Component?>(_items, 0, _count);
    }

    public void EndIteration()
    {
        if (--_iterating > 0) return;
        // Holes are closed before the parked adds come in, because Insert compares neighbours and
        // cannot meet a null.
        if (_hasHoles)
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
                if (_items[r] is { } c) _items[w++] = c;
            Array.Clear(_items, w, _count - w);
            _count = w;
            _hasHoles = false;
        }
        if (_pendingAdds.Count > 0)
        {
            foreach (var c in _pendingAdds) Insert(c);
            _pendingAdds.Clear();
        }
    }

    private void Insert(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // Arrivals are mostly in order: walk back from the end to the slot.
        int i = _count;
        while (i > 0 && Compare(_items[i - 1]!, c) > 0) i--;
        // With orders 0, 0, 5 a new component of order 0 and a later Sequence passes only the 5
        // and lands at index 2.
        Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = c;
        _count++;
    }

    private static int Compare(Component a, Component b)
    {
        int o = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
    }
}
