using System.Collections;

namespace WaypointRush.Engine;

/// <summary>Something a routine can yield to wait on. <c>yield return null</c> waits one frame.</summary>
public abstract class RoutineWait
{
    /// <summary>
    /// Called once when <paramref name="routine"/> yields this. What a wait counts lives in the routine, so one
    /// instance (a cached <see cref="WaitForSeconds"/>, say) can be yielded by any number of routines at once.
    /// </summary>
    internal virtual void Begin(Clock clock, Routine routine) { }
    /// <summary>Checked each frame after the per-frame callbacks.</summary>
    internal abstract bool IsDone(Clock clock, Routine routine);
    internal virtual bool WaitsForPhysicsStep => false;
}

/// <summary>
/// Waits a number of seconds of game time (scaled by the time scale). Holds no state of its own: keep one in a
/// static field and yield it from every routine that waits that long, so a wait allocates nothing.
/// </summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override void Begin(Clock clock, Routine routine) => routine.WaitEnds = clock.Time + Seconds;
    internal override bool IsDone(Clock clock, Routine routine) => clock.Time + 1e-7 >= routine.WaitEnds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override void Begin(Clock clock, Routine routine) => routine.WaitEnds = clock.RunningRealTime + Seconds;
    internal override bool IsDone(Clock clock, Routine routine) => clock.RunningRealTime + 1e-7 >= routine.WaitEnds;
}

/// <summary>Resumes right after the next physics step (and its trigger callbacks).</summary>
public sealed class WaitForPhysicsStep : RoutineWait
{
    public static readonly WaitForPhysicsStep Instance = new();
    internal override bool IsDone(Clock clock, Routine routine) => false;
    internal override bool WaitsForPhysicsStep => true;
}

/// <summary>Resumes once a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    internal override bool IsDone(Clock clock, Routine routine) => condition();
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWait? Wait;
    internal Routine? WaitingOn;
    internal long StartedOnFrame;
    // When the timed wait the routine is in ends (game or real time, as the wait counts).
    internal double WaitEnds;

    // Set while the runner's list holds the record; a reused record is listed once.
    internal bool Listed;
    internal long StartedInPass;
    internal RoutineBody? Reusable;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
        Reusable = body as RoutineBody;
    }

    // A record made ahead of its first run, for a pool sized up front.
    internal Routine(RoutineBody body)
    {
        Owner = null!;
        Reusable = body;
        IsRunning = false;
    }

    internal void Restart(Component owner, RoutineBody body)
    {
        Owner = owner;
        Stack.Clear();
        Stack.Push(body);
        Reusable = body;
        Wait = null;
        WaitingOn = null;
        IsRunning = true;
    }

    public Component Owner { get; private set; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// A routine body written as a small state machine instead of an iterator method, so that it can be run again
/// and again without allocating: keep it (or a few, in a pool) in a field, set its inputs and start it. Each run
/// begins at step 0; <see cref="Resume"/> does the work up to the next wait and returns what to wait on
/// (null: one frame), or <see cref="Finished"/>.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    /// <summary>Returned by <see cref="Resume"/> to end the run.</summary>
    protected static readonly object Finished = new();

    private object? _current;
    internal Routine? Record;

    // The record (and its stack's room) is made with the body, so even a body's first start allocates nothing.
    protected RoutineBody()
    {
        Record = new Routine(this);
        Record.Stack.Push(this);
        Record.Stack.Clear();
    }

    /// <summary>Where the next <see cref="Resume"/> carries on; 0 at the start of every run.</summary>
    protected int Step { get; set; }

    /// <summary>True from its start until it finishes or is stopped (by its owner, or with its owner's object).</summary>
    public bool IsRunning => Record is { IsRunning: true };

    /// <summary>The work up to the next wait; what to wait on, or <see cref="Finished"/>.</summary>
    protected abstract object? Resume();

    /// <summary>The run is over, finished or stopped: let go of what it was given, so a pooled body holds nothing.</summary>
    protected virtual void OnEnded() { }

    internal void BeginRun()
    {
        Step = 0;
        _current = null;
    }

    internal void EndRun()
    {
        _current = null;
        OnEnded();
    }

    object? IEnumerator.Current => _current;

    bool IEnumerator.MoveNext()
    {
        var next = Resume();
        if (ReferenceEquals(next, Finished))
        {
            _current = null;
            return false;
        }
        _current = next;
        return true;
    }

    void IEnumerator.Reset() => BeginRun();
}

/// <summary>
/// Reusable routine bodies of one kind: <see cref="Take"/> hands out one that is not running, making one only
/// when all are busy. Sized up front with <see cref="Reserve"/> for the most that run at once.
/// </summary>
public sealed class RoutinePool<T> where T : RoutineBody, new()
{
    private readonly List<T> _bodies = new();

    public int Count => _bodies.Count;

    /// <summary>Makes bodies (with their routine records) up to <paramref name="count"/>, so their first runs allocate nothing.</summary>
    public void Reserve(int count)
    {
        while (_bodies.Count < count)
        {
            _bodies.Add(new T());
        }
    }

    public T Take()
    {
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsRunning) return _bodies[i];
        var body = new T();
        _bodies.Add(body);
        return body;
    }
}
