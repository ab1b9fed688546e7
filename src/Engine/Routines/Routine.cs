using System.Collections;

namespace WaypointRush.Engine;

/// <summary>Something a routine can yield to wait on. <c>yield return null</c> waits one frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called once when the routine yields this; lets a reused instance start its count.</summary>
    internal virtual void Begin(Clock clock) { }
    /// <summary>Checked each frame after the per-frame callbacks.</summary>
    internal abstract bool IsDone(Clock clock);
    internal virtual bool WaitsForPhysicsStep => false;
}

/// <summary>Waits a number of seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(Clock clock) => _until = clock.Time + Seconds;
    internal override bool IsDone(Clock clock) => clock.Time + 1e-7 >= _until;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(Clock clock) => _until = clock.UnscaledTime + Seconds;
    internal override bool IsDone(Clock clock) => clock.UnscaledTime + 1e-7 >= _until;
}

/// <summary>Resumes right after the next physics step (and its trigger callbacks).</summary>
public sealed class WaitForPhysicsStep : RoutineWait
{
    public static readonly WaitForPhysicsStep Instance = new();
    internal override bool IsDone(Clock clock) => false;
    internal override bool WaitsForPhysicsStep => true;
}

/// <summary>Resumes once a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    internal override bool IsDone(Clock clock) => condition();
}

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWait? Wait;
    internal Routine? WaitingOn;
    internal long StartedOnFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}
