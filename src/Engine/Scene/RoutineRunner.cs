using System.Collections;

namespace WaypointRush.Engine;

/// <summary>
/// Runs routines once per frame after the per-frame callbacks, and routines waiting for a physics step
/// right after each step. A routine runs at once up to its first yield when started.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    // Room for every racer's routines of a race at once (falls, boosts, sprints, casts), so a busy moment does not
    // grow the lists mid-race; they keep their room across scenes.
    private readonly List<Routine> _running = new(RunningRoom);
    private readonly List<Routine> _scratch = new(RunningRoom);
    private const int RunningRoom = 256;
    private long _pass;

    internal RoutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckOwner(owner);
        if (body is RoutineBody reusable) return Start(owner, reusable);
        var r = new Routine(owner, body) { StartedOnFrame = _world.Clock.FrameCount, StartedInPass = _pass };
        _running.Add(r);
        r.Listed = true;
        Advance(r);
        return r;
    }

    /// <summary>
    /// Starts a reusable body, which must not be running: its routine record is made once and reused, so a start
    /// allocates nothing. The record returned is the body's own and stands for its latest run.
    /// </summary>
    public Routine Start(Component owner, RoutineBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckOwner(owner);
        if (body.IsRunning) throw new InvalidOperationException($"{body.GetType().Name} is already running; take another one from its pool.");
        var r = body.Record ??= new Routine(owner, body);
        r.Restart(owner, body);
        r.StartedOnFrame = _world.Clock.FrameCount;
        r.StartedInPass = _pass;
        body.BeginRun();
        if (!r.Listed)
        {
            _running.Add(r);
            r.Listed = true;
        }
        Advance(r);
        return r;
    }

    private static void CheckOwner(Component owner)
    {
        if (!owner.SceneObject.IsLive || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{owner.Name}': the object is not active.");
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        End(routine);
    }

    private static void End(Routine routine)
    {
        routine.IsRunning = false;
        routine.Stack.Clear();
        routine.Wait = null;
        routine.WaitingOn = null;
        routine.Reusable?.EndRun();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) Stop(r);
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _running)
            if (r.Owner.SceneObject == obj) Stop(r);
    }

    /// <summary>Frame pass: resumes every routine whose wait is over.</summary>
    internal void RunFrame() => Run(physics: false);

    /// <summary>Physics pass: resumes the routines waiting for the step that just ran.</summary>
    internal void RunAfterPhysicsStep() => Run(physics: true);

    private void Run(bool physics)
    {
        if (_running.Count == 0) return;
        var clock = _world.Clock;
        long pass = ++_pass;
        // Iterate over a snapshot so routines started during this pass wait for the next one.
        _scratch.Clear();
        _scratch.AddRange(_running);
        foreach (var r in _scratch)
        {
            if (!r.IsRunning) continue;
            // A reusable record that ended and started again during this pass is a new run: it waits too.
            if (r.StartedInPass == pass) continue;
            if (!r.Owner.SceneObject.IsLive || !r.Owner.SceneObject.ActiveInHierarchy) { Stop(r); continue; }
            if (physics)
            {
                if (r.Wait is not { WaitsForPhysicsStep: true }) continue;
            }
            else
            {
                if (r.Wait is { WaitsForPhysicsStep: true }) continue;
                // A routine started during this frame has already run up to its first wait.
                if (r.StartedOnFrame == clock.FrameCount) continue;
                if (r.WaitingOn is { IsRunning: true }) continue;
                if (r.Wait is not null && !r.Wait.IsDone(clock, r)) continue;
            }
            Advance(r);
        }
        _scratch.Clear();
        _running.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Listed = false;
            return true;
        });
    }

    private void Advance(Routine r)
    {
        r.Wait = null;
        r.WaitingOn = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop(r);
                _world.ReportException(e, r.Owner);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.WaitingOn = other;
                    return;
                case RoutineWait wait:
                    wait.Begin(_world.Clock, r);
                    r.Wait = wait;
                    return;
                default:
                    // Anything else waits one frame.
                    return;
            }
        }
        if (r.Stack.Count == 0 && r.IsRunning) End(r);
    }
}
