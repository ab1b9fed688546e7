namespace WaypointRush.Engine;

/// <summary>
/// A value each world holds its own of, behind a static name (the signal bus, a screen registry, a singleton's
/// instance, the random generator): reads and writes go to the world current on this thread, or, while none is,
/// to the thread's own values, which is what code that runs before or without a world sees. Two worlds never
/// share one, so races in one process, or tests on parallel threads, cannot hear or seed each other.
/// </summary>
/// <remarks>
/// An inherited one is a setting rather than state (the data folder, a development switch): a new world starts
/// with its thread's value, and a write also holds for the worlds created later on the thread, as a process-wide
/// setting did. Values are made, and kept, per world: state starts afresh in every world.
/// </remarks>
public sealed class WorldLocal<T>
{
    private readonly int _slot;
    private readonly Func<T>? _create;

    /// <param name="create">Makes a world's value at its first read; without it the value starts as default.</param>
    /// <param name="inherited">A setting: new worlds start with their thread's value, and writes hold for them too.</param>
    public WorldLocal(Func<T>? create = null, bool inherited = false)
    {
        _create = create;
        Inherited = inherited;
        _slot = WorldLocals.Register(inherited ? CopyFromThread : null);
    }

    public bool Inherited { get; }

    /// <summary>The current world's value (the thread's own while no world is current).</summary>
    public T Value
    {
        get => Read(WorldLocals.Current);
        set
        {
            var locals = WorldLocals.Current;
            CellIn(locals).Value = value;
            if (Inherited && locals != WorldLocals.Ambient) CellIn(WorldLocals.Ambient).Value = value;
        }
    }

    /// <summary>The value held in <paramref name="locals"/> (one world's, current or not: <c>world.Locals</c>).</summary>
    public T In(WorldLocals locals)
    {
        ArgumentNullException.ThrowIfNull(locals);
        return Read(locals);
    }

    // A value never written and made by no creator is the default: read without making its cell, so a world's
    // first look at a setting (the debug switch at a race's first hit) allocates nothing.
    private T Read(WorldLocals locals)
    {
        if (locals.Get(_slot) is Cell cell) return cell.Value;
        return _create is null ? default! : CellIn(locals).Value;
    }

    /// <summary>Sets the value held in <paramref name="locals"/> only.</summary>
    public void SetIn(WorldLocals locals, T value)
    {
        ArgumentNullException.ThrowIfNull(locals);
        CellIn(locals).Value = value;
    }

    private Cell CellIn(WorldLocals locals)
    {
        if (locals.Get(_slot) is Cell cell) return cell;
        cell = new Cell { Value = _create is null ? default! : _create() };
        locals.Put(_slot, cell);
        return cell;
    }

    private void CopyFromThread(WorldLocals thread, WorldLocals world)
    {
        if (thread.Get(_slot) is Cell cell) world.Put(_slot, new Cell { Value = cell.Value });
    }

    // One per world and slot, so writing a value allocates nothing after the first.
    private sealed class Cell
    {
        public T Value = default!;
    }
}

/// <summary>The values of <see cref="WorldLocal{T}"/>s held by one world (<c>World.Locals</c>), or by a thread while no world is current.</summary>
public sealed class WorldLocals
{
    // Slots are numbered once per process; what lives in them belongs to one world.
    private static readonly object Gate = new();
    private static readonly List<Action<WorldLocals, WorldLocals>> Inheritors = new();
    private static int _slots;

    [ThreadStatic] private static WorldLocals? _thread;
    // Those of the world current on this thread; the world sets it whenever it becomes current.
    [ThreadStatic] private static WorldLocals? _current;

    // Room for the slots classes register later, so a world seldom grows this mid-run.
    private object?[] _cells = new object?[Volatile.Read(ref _slots) + 64];

    internal WorldLocals() { }

    /// <summary>The calling thread's own values: those of code that runs while no world is current on it.</summary>
    internal static WorldLocals Ambient => _thread ??= new WorldLocals();

    internal static WorldLocals Current => _current ?? Ambient;

    /// <summary>Makes <paramref name="locals"/> (a world's, or null for none) what static names resolve to on this thread.</summary>
    internal static void MakeCurrent(WorldLocals? locals) => _current = locals;

    /// <summary>A new world's values: its thread's settings, and no state.</summary>
    internal static WorldLocals ForNewWorld()
    {
        var locals = new WorldLocals();
        Action<WorldLocals, WorldLocals>[] inheritors;
        lock (Gate) inheritors = Inheritors.ToArray();
        var thread = Ambient;
        foreach (var copy in inheritors) copy(thread, locals);
        return locals;
    }

    internal static int Register(Action<WorldLocals, WorldLocals>? inherit)
    {
        lock (Gate)
        {
            if (inherit is not null) Inheritors.Add(inherit);
            return _slots++;
        }
    }

    internal object? Get(int slot)
    {
        var cells = _cells;
        return (uint)slot < (uint)cells.Length ? cells[slot] : null;
    }

    internal void Put(int slot, object cell)
    {
        if (slot >= _cells.Length) Array.Resize(ref _cells, Math.Max(slot + 1, _cells.Length * 2));
        _cells[slot] = cell;
    }
}
