namespace WaypointRush.Engine.Tweening;

/// <summary>
/// One running tween. Instances are pooled by their <see cref="TweenEngine"/> and reused once finished,
/// so game code holds a <see cref="TweenHandle"/> rather than the tween itself.
/// </summary>
internal abstract class Tween
{
    internal TweenEngine Owner = null!;
    internal int Version;
    internal object? Target;
    internal float Duration;
    internal float DelayLeft;
    internal float Elapsed;
    internal Ease Ease;
    internal bool RealTime;
    internal bool Started;
    internal bool Done;
    // Set for one pass: a later turn of the same transform overwrites this one's write unread.
    internal bool Covered;
    internal Action? CompleteAction;
    internal Action<object?>? CompleteWithState;
    internal object? CompleteState;

    internal void Init(object? target, float duration)
    {
        Target = target;
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        DelayLeft = 0f;
        Elapsed = 0f;
        Ease = Easing.Default;
        RealTime = false;
        Started = false;
        Done = false;
    }

    /// <summary>Reads the start value; called when the tween starts running (after any delay).</summary>
    internal abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="t"/>; exactly 1 writes the end value.</summary>
    internal abstract void Apply(float t);

    /// <summary>Drops every reference and goes back to the pool.</summary>
    internal abstract void Recycle();

    protected void ClearCommon()
    {
        Target = null;
        CompleteAction = null;
        CompleteWithState = null;
        CompleteState = null;
        Version++;
    }

    /// <summary>True when the target is a scene thing that has been destroyed: its tweens end without completing.</summary>
    internal bool TargetGone => Target switch
    {
        null => false,
        Transform t => t.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}

/// <summary>A tween kind that returns itself to its own pool.</summary>
internal abstract class PooledTween<TSelf> : Tween where TSelf : PooledTween<TSelf>, new()
{
    internal TweenPool<TSelf>? Pool;

    protected abstract void ClearKind();

    internal sealed override void Recycle()
    {
        ClearKind();
        ClearCommon();
        Pool?.Return((TSelf)this);
    }
}

internal sealed class TweenPool<T> where T : PooledTween<T>, new()
{
    private T[] _items = new T[32];
    private int _count;

    public int Count => _count;

    public T Rent()
    {
        if (_count > 0)
        {
            var t = _items[--_count];
            _items[_count] = null!;
            return t;
        }
        return new T { Pool = this };
    }

    public void Return(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    /// <summary>Fills the pool up to <paramref name="count"/> ready items.</summary>
    public void Reserve(int count)
    {
        if (_items.Length < count) Array.Resize(ref _items, count);
        while (_count < count) _items[_count++] = new T { Pool = this };
    }
}

/// <summary>
/// Refers to one started tween. A handle to a tween that has finished or been killed does nothing,
/// even after the pooled tween has been reused for another target.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _version = tween.Version;
    }

    private Tween? Live => _tween is { Done: false } t && t.Version == _version ? t : null;

    /// <summary>Still running (or waiting out its delay).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Linear progress from 0 to 1 (0 for a handle that no longer refers to a running tween).</summary>
    public float Progress => Live is { } t ? (t.Duration <= 0f ? 0f : MathF.Min(1f, t.Elapsed / t.Duration)) : 0f;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t) t.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is read when it starts.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { Started: false } t) t.DelayLeft = seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (game time is the default).</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        if (Live is { } t) t.RealTime = realTime;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (Live is { } t) t.CompleteAction = callback;
        return this;
    }

    /// <summary>Completion callback with a state argument: pass a static lambda and the state to avoid a closure.</summary>
    public TweenHandle OnComplete(Action<object?> callback, object? state)
    {
        if (Live is { } t)
        {
            t.CompleteWithState = callback;
            t.CompleteState = state;
        }
        return this;
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t) t.Owner.KillOne(t, complete);
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_tween, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
