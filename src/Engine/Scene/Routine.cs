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
    internal override void Begin(Clock clock, Routine routine) => routine.WaitEnds = clock.UnscaledTime + Seconds;
    internal override bool IsDone(Clock clock, Routine routine) => clock.UnscaledTime + 1e-7 >= routine.WaitEnds;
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

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}
