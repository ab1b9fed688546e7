using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// The signal bus of the current world: one signal per signal type, reached by its type. Events between game
/// components go through it. <see cref="Bootstrap.GameRestart"/> clears it, so nothing of the old scene is called
/// by the next one. Each world has its own, so a race in one world is never heard in another.
/// </summary>
public static class Signals
{
    // Main thread only, like everything that sends or hears signals.
    private static readonly WorldLocal<Dictionary<Type, SignalBase>> Bus = new(static () => new Dictionary<Type, SignalBase>());

    private static Dictionary<Type, SignalBase> All => Bus.Value;

    /// <summary>The signal of type <typeparamref name="T"/>, created on first use.</summary>
    public static T Get<T>() where T : SignalBase, new()
    {
        var all = All;
        if (all.TryGetValue(typeof(T), out var signal)) return (T)signal;
        var created = new T();
        all.Add(typeof(T), created);
        return created;
    }

    /// <summary>Drops every signal and all of its listeners.</summary>
    public static void Clear()
    {
        var all = All;
        foreach (var signal in all.Values) signal.RemoveAllListeners();
        all.Clear();
    }
}

/// <summary>
/// Listeners with an order index. A dispatch calls them synchronously in ascending order index, and among equal
/// indices the one added last first. Listeners added during a dispatch are first called by the next one; a listener
/// removed during a dispatch is not called again, not even later in that dispatch.
/// </summary>
public abstract class SignalBase
{
    private protected sealed class Entry(Delegate handler, int order)
    {
        public readonly Delegate Handler = handler;
        public readonly int Order = order;
        public bool Removed;
    }

    // Replaced, never changed in place, so a dispatch walks a stable array and allocates nothing.
    private protected Entry[] Entries = [];

    public int ListenerCount => Entries.Length;

    private protected void Add(Delegate handler, int order)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var old = Entries;
        // In front of every listener of the same index: the newest of equal indices runs first.
        int at = 0;
        while (at < old.Length && old[at].Order < order) at++;
        var next = new Entry[old.Length + 1];
        Array.Copy(old, 0, next, 0, at);
        next[at] = new Entry(handler, order);
        Array.Copy(old, at, next, at + 1, old.Length - at);
        Entries = next;
    }

    private protected bool Remove(Delegate handler)
    {
        var old = Entries;
        for (int i = 0; i < old.Length; i++)
        {
            if (!old[i].Handler.Equals(handler)) continue;
            old[i].Removed = true;
            var next = new Entry[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            Entries = next;
            return true;
        }
        return false;
    }

    public void RemoveAllListeners()
    {
        foreach (var e in Entries) e.Removed = true;
        Entries = [];
    }
}

/// <summary>A signal without payload.</summary>
public abstract class Signal : SignalBase
{
    public void AddListener(Action handler, int order = 0) => Add(handler, order);
    public bool RemoveListener(Action handler) => Remove(handler);

    public void Dispatch()
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
            if (!entries[i].Removed) ((Action)entries[i].Handler)();
    }
}

/// <summary>A signal with one payload value.</summary>
public abstract class Signal<T> : SignalBase
{
    public void AddListener(Action<T> handler, int order = 0) => Add(handler, order);
    public bool RemoveListener(Action<T> handler) => Remove(handler);

    public void Dispatch(T arg)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
            if (!entries[i].Removed) ((Action<T>)entries[i].Handler)(arg);
    }
}

/// <summary>A signal with two payload values.</summary>
public abstract class Signal<T1, T2> : SignalBase
{
    public void AddListener(Action<T1, T2> handler, int order = 0) => Add(handler, order);
    public bool RemoveListener(Action<T1, T2> handler) => Remove(handler);

    public void Dispatch(T1 arg1, T2 arg2)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
            if (!entries[i].Removed) ((Action<T1, T2>)entries[i].Handler)(arg1, arg2);
    }
}

/// <summary>A signal with three payload values.</summary>
public abstract class Signal<T1, T2, T3> : SignalBase
{
    public void AddListener(Action<T1, T2, T3> handler, int order = 0) => Add(handler, order);
    public bool RemoveListener(Action<T1, T2, T3> handler) => Remove(handler);

    public void Dispatch(T1 arg1, T2 arg2, T3 arg3)
    {
        var entries = Entries;
        for (int i = 0; i < entries.Length; i++)
            if (!entries[i].Removed) ((Action<T1, T2, T3>)entries[i].Handler)(arg1, arg2, arg3);
    }
}
