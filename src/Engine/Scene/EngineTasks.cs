namespace WaypointRush.Engine;

/// <summary>
/// Awaitable waits completed by the main loop on the engine's clock rather than by a wall-clock timer, so a headless
/// run that advances time by a fixed amount per frame resumes them at the same frame every time.
/// </summary>
public static class EngineTasks
{
    /// <summary>
    /// Completes once <paramref name="milliseconds"/> of unscaled (real) engine time have passed, whatever the time
    /// scale; the continuation runs on the main thread at the frame's continuation point. That holds whoever awaits
    /// it: code called from outside a frame (a test sending a signal) resumes in its world's loop too, not on
    /// whatever thread or context the caller had.
    /// </summary>
    public static RealtimeWait DelayRealtime(World world, int milliseconds, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        if (cancellation.IsCancellationRequested) return new RealtimeWait(Task.FromCanceled(cancellation), null, world.SynchronizationContext);
        if (milliseconds == 0) return new RealtimeWait(Task.CompletedTask, null, world.SynchronizationContext);
        var wait = world.RealtimeTimers.Add(world.Clock.RunningRealTime + milliseconds / 1000.0, cancellation);
        return new RealtimeWait(wait.Task, wait, world.SynchronizationContext);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="state"/> once <paramref name="milliseconds"/> of unscaled
    /// engine time have passed outside pauses, at the same point of the frame as the real-time waits end (which count
    /// the same time). With a callback kept in
    /// a static field it allocates nothing, unlike a task and its continuation; there is no cancelling: the callback
    /// checks whether its state still wants it.
    /// </summary>
    public static void AfterRealtime(World world, int milliseconds, Action<object> callback, object state)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        // On the clock the due calls are checked against: counted from the unscaled time, every pause before the call
        // (each race's countdown) pushed it later, and the calls of a run of races piled up unmade.
        world.RealtimeTimers.Add(world.Clock.RunningRealTime + milliseconds / 1000.0, callback, state);
    }

    /// <summary><see cref="DelayRealtime(World, int, CancellationToken)"/> on the current world.</summary>
    public static RealtimeWait DelayRealtime(int milliseconds, CancellationToken cancellation = default) =>
        DelayRealtime(World.Current, milliseconds, cancellation);
}

/// <summary>A wait of <see cref="EngineTasks.DelayRealtime(World, int, CancellationToken)"/>: awaited, it resumes in its world's main loop.</summary>
public readonly struct RealtimeWait
{
    private readonly RealtimeTimers.Wait? _wait;
    private readonly MainLoopSynchronizationContext _loop;

    internal RealtimeWait(Task task, RealtimeTimers.Wait? wait, MainLoopSynchronizationContext loop)
    {
        Task = task;
        _wait = wait;
        _loop = loop;
    }

    public Task Task { get; }
    public bool IsCompleted => Task.IsCompleted;

    public Awaiter GetAwaiter() => new(Task, _wait, _loop);

    public static implicit operator Task(RealtimeWait wait) => wait.Task;

    public readonly struct Awaiter : System.Runtime.CompilerServices.ICriticalNotifyCompletion
    {
        private readonly Task _task;
        private readonly RealtimeTimers.Wait? _wait;
        private readonly MainLoopSynchronizationContext _loop;

        internal Awaiter(Task task, RealtimeTimers.Wait? wait, MainLoopSynchronizationContext loop)
        {
            _task = task;
            _wait = wait;
            _loop = loop;
        }

        public bool IsCompleted => _task.IsCompleted;

        public void GetResult() => _task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            // Awaited in the loop (game code in a frame or callback): the usual way, resuming at the frame's
            // continuation point. Awaited elsewhere (code a test called outside a frame): handed to the loop the
            // moment the wait ends, so it resumes at that same point, not on a foreign thread or context.
            if (_wait is null || SynchronizationContext.Current == _loop) _task.GetAwaiter().UnsafeOnCompleted(continuation);
            else _wait.PostWhenDone(continuation);
        }
    }
}

/// <summary>Pending <see cref="EngineTasks.DelayRealtime(World, int, CancellationToken)"/> waits, kept in due order.</summary>
internal sealed class RealtimeTimers(MainLoopSynchronizationContext loop)
{
    private readonly List<(double Due, Wait Wait)> _pending = new();
    // Room for a burst of calls (five slots pulse after each pickup) made before the first is due.
    private readonly List<(double Due, Action<object> Callback, object State)> _calls = new(64);
    private readonly List<(double Due, Action<object> Callback, object State)> _dueCalls = new(64);

    public void Add(double due, Action<object> callback, object state)
    {
        int i = _calls.Count;
        while (i > 0 && _calls[i - 1].Due > due) i--;
        _calls.Insert(i, (due, callback, state));
    }

    /// <summary>
    /// One wait: its task, and continuations to hand to the loop when it ends. Continuations are posted to the
    /// main-loop context, never run inside the loop's own bookkeeping.
    /// </summary>
    internal sealed class Wait(MainLoopSynchronizationContext loop) : TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        private List<Action>? _posted;

        public void PostWhenDone(Action continuation)
        {
            lock (this)
            {
                if (!Task.IsCompleted)
                {
                    (_posted ??= new List<Action>()).Add(continuation);
                    return;
                }
            }
            loop.Post(static k => ((Action)k!)(), continuation);
        }

        public void Complete() => End(TrySetResult());

        public void Cancel() => End(TrySetCanceled());

        private void End(bool ended)
        {
            if (!ended) return;
            List<Action>? posted;
            lock (this)
            {
                posted = _posted;
                _posted = null;
            }
            if (posted is null) return;
            foreach (var k in posted) loop.Post(static c => ((Action)c!)(), k);
        }
    }

    public Wait Add(double due, CancellationToken cancellation)
    {
        var wait = new Wait(loop);
        int i = _pending.Count;
        while (i > 0 && _pending[i - 1].Due > due) i--;
        _pending.Insert(i, (due, wait));
        if (cancellation.CanBeCanceled)
            cancellation.Register(static s => ((Wait)s!).Cancel(), wait);
        return wait;
    }

    /// <summary>Completes every wait due at <paramref name="now"/>, earliest first.</summary>
    public void CompleteDue(double now)
    {
        CallDue(now);
        int n = 0;
        while (n < _pending.Count && _pending[n].Due <= now + 1e-9) n++;
        if (n == 0) return;
        for (int i = 0; i < n; i++) _pending[i].Wait.Complete();
        _pending.RemoveRange(0, n);
    }

    private void CallDue(double now)
    {
        int n = 0;
        while (n < _calls.Count && _calls[n].Due <= now + 1e-9) n++;
        if (n == 0) return;
        // Taken off first: a callback may schedule another.
        _dueCalls.Clear();
        for (int i = 0; i < n; i++) _dueCalls.Add(_calls[i]);
        _calls.RemoveRange(0, n);
        foreach (var (_, callback, state) in _dueCalls) callback(state);
        _dueCalls.Clear();
    }

    public void Clear()
    {
        _pending.Clear();
        _calls.Clear();
    }
}
