namespace WaypointRush.Engine;

/// <summary>
/// Awaitable waits completed by the main loop on the engine's clock rather than by a wall-clock timer, so a headless
/// run that advances time by a fixed amount per frame resumes them at the same frame every time.
/// </summary>
public static class EngineTasks
{
    /// <summary>
    /// Completes once <paramref name="milliseconds"/> of unscaled (real) engine time have passed, whatever the time
    /// scale; the continuation runs on the main thread at the frame's continuation point.
    /// </summary>
    public static Task DelayRealtime(World world, int milliseconds, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        if (milliseconds == 0) return Task.CompletedTask;
        return world.RealtimeTimers.Add(world.Clock.UnscaledTime + milliseconds / 1000.0, cancellation);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="state"/> once <paramref name="milliseconds"/> of unscaled
    /// engine time have passed, at the same point of the frame as an awaited <see cref="DelayRealtime(World, int, CancellationToken)"/>
    /// would resume. With a callback kept in a static field it allocates nothing, unlike a task and its continuation;
    /// there is no cancelling: the callback checks whether its state still wants it.
    /// </summary>
    public static void AfterRealtime(World world, int milliseconds, Action<object> callback, object state)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        world.RealtimeTimers.Add(world.Clock.UnscaledTime + milliseconds / 1000.0, callback, state);
    }

    /// <summary><see cref="DelayRealtime(World, int, CancellationToken)"/> on the current world.</summary>
    public static Task DelayRealtime(int milliseconds, CancellationToken cancellation = default) =>
        DelayRealtime(World.Current, milliseconds, cancellation);
}

/// <summary>Pending <see cref="EngineTasks.DelayRealtime(World, int, CancellationToken)"/> waits, kept in due order.</summary>
internal sealed class RealtimeTimers
{
    private readonly List<(double Due, TaskCompletionSource Source)> _pending = new();
    private readonly List<(double Due, Action<object> Callback, object State)> _calls = new();
    private readonly List<(double Due, Action<object> Callback, object State)> _dueCalls = new();

    public void Add(double due, Action<object> callback, object state)
    {
        int i = _calls.Count;
        while (i > 0 && _calls[i - 1].Due > due) i--;
        _calls.Insert(i, (due, callback, state));
    }

    public Task Add(double due, CancellationToken cancellation)
    {
        // Continuations are posted to the main-loop context, never run inside the loop's own bookkeeping.
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int i = _pending.Count;
        while (i > 0 && _pending[i - 1].Due > due) i--;
        _pending.Insert(i, (due, source));
        if (cancellation.CanBeCanceled)
            cancellation.Register(static s => ((TaskCompletionSource)s!).TrySetCanceled(), source);
        return source.Task;
    }

    /// <summary>Completes every wait due at <paramref name="now"/>, earliest first.</summary>
    public void CompleteDue(double now)
    {
        CallDue(now);
        int n = 0;
        while (n < _pending.Count && _pending[n].Due <= now + 1e-9) n++;
        if (n == 0) return;
        for (int i = 0; i < n; i++) _pending[i].Source.TrySetResult();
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
