using System.Collections.Concurrent;

namespace WaypointRush.Engine;

/// <summary>
/// Runs posted continuations on the main thread, once per frame, after the routines.
/// Timers complete on pool threads; their continuations are queued here, so game code never leaves the main thread.
/// </summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly World _world;

    internal MainLoopSynchronizationContext(World world) => _world = world;

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state);
        else throw new InvalidOperationException("Send from another thread is not supported; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { _world.ReportException(e, null); }
        }
    }
}
