using System.Numerics;

namespace WaypointRush.Engine.Tweening;

/// <summary>
/// The tweens of one world. The world advances it once per frame, after the routines and before the
/// late-frame callbacks (see <see cref="World.Tweens"/>). Tweens are pooled: once warm, starting and
/// finishing them allocates nothing, so thousands of short ones (one per racer per physics step) are fine.
/// Overlapping tweens on the same target all run; each writes in the order it was started, so the newest wins.
/// </summary>
public sealed class TweenEngine : IFrameService
{
    private static readonly Func<object, float> GetFill = static o => ((IFillTarget)o).FillAmount;
    private static readonly Action<object, float> SetFill = static (o, v) => ((IFillTarget)o).FillAmount = v;
    private static readonly Func<object, float> GetAlpha = static o => ((IAlphaTarget)o).Alpha;
    private static readonly Action<object, float> SetAlpha = static (o, v) => ((IAlphaTarget)o).Alpha = v;

    private readonly World? _world;
    private readonly TweenPool<TransformTween> _transforms = new();
    private readonly TweenPool<RotationTween> _rotations = new();
    private readonly TweenPool<ValueTween<float, FloatLerp>> _floats = new();
    private readonly TweenPool<ValueTween<Vector3, Vector3Lerp>> _vectors = new();
    private readonly TweenPool<ValueTween<Vector4, Vector4Lerp>> _colors = new();
    private readonly List<RotationTween> _joined = new();
    private Tween[] _active = new Tween[256];
    // Bumped by every tween added other than a joined turn: a turn joins only a running one started since.
    private int _epoch;
    private int _count;
    private int _live;
    private bool _updating;
    private int _pass;
    // Tweens stopped from outside the pass while it runs (by a callback or a value tween's code).
    private int _stopsInPass;

    /// <summary>An engine driven by hand through <see cref="Update"/> (tests, tools).</summary>
    public TweenEngine() { }

    internal TweenEngine(World world) => _world = world;

    /// <summary>Tweens running or waiting out a delay.</summary>
    public int ActiveCount => _live;

    /// <summary>Pooled tweens ready for reuse.</summary>
    public int PooledCount => _transforms.Count + _rotations.Count + _floats.Count + _vectors.Count + _colors.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> turns running at once (pooled turns and room in the running list),
    /// so that a game starting many of them at once allocates while it loads rather than while it plays.
    /// </summary>
    public void ReserveTurns(int count)
    {
        if (count <= 0) return;
        _rotations.Reserve(count);
        _joined.EnsureCapacity(count);
        int slots = _count + count;
        if (_active.Length < slots) Array.Resize(ref _active, (int)BitOperations.RoundUpToPowerOf2((uint)slots));
    }

    /// <summary>
    /// Keeps at least <paramref name="count"/> float and vector tweens pooled (a HUD's fills and flights, each killed
    /// and started again at every pickup: the killed one goes back to the pool only at the next update), with room
    /// for them in the running list, so that they allocate while the game loads rather than while it plays.
    /// </summary>
    public void ReserveValues(int count)
    {
        if (count <= 0) return;
        _floats.Reserve(count);
        _vectors.Reserve(count);
        int slots = _count + 2 * count;
        if (_active.Length < slots) Array.Resize(ref _active, (int)BitOperations.RoundUpToPowerOf2((uint)slots));
    }

    /// <summary>
    /// Keeps at least <paramref name="count"/> moves pooled (a homing harpoon starts one every frame), with room in
    /// the running list, so that they allocate while the game loads rather than while it plays. A total, not an
    /// increment: each race start asks again, and the pool must not grow over a session.
    /// </summary>
    public void ReserveMoves(int count)
    {
        if (count <= 0) return;
        _transforms.Reserve(count);
        int slots = _count + _transforms.Count;
        if (_active.Length < slots) Array.Resize(ref _active, (int)BitOperations.RoundUpToPowerOf2((uint)slots));
    }

    // ---------------------------------------------------------------- transforms

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public TweenHandle Move(Transform transform, Vector3 to, float duration) =>
        StartTransform(transform, TransformChannel.Position, to, duration);

    public TweenHandle MoveLocal(Transform transform, Vector3 to, float duration) =>
        StartTransform(transform, TransformChannel.LocalPosition, to, duration);

    public TweenHandle Scale(Transform transform, Vector3 to, float duration) =>
        StartTransform(transform, TransformChannel.LocalScale, to, duration);

    /// <summary>Turns the world rotation to <paramref name="to"/>.</summary>
    public TweenHandle Rotate(Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = _rotations.Rent();
        t.Init(transform, duration);
        t.Transform = transform;
        t.FacePoint = false;
        t.To = Quaternion.Normalize(to);
        return Add(t);
    }

    /// <summary>
    /// Turns the transform to face <paramref name="point"/> with its up leaning toward <paramref name="up"/>.
    /// The facing is worked out when the turn starts, from where the object is then.
    /// </summary>
    public TweenHandle LookAt(Transform transform, Vector3 point, float duration, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = _rotations.Rent();
        t.Init(transform, duration);
        t.Transform = transform;
        t.FacePoint = true;
        t.Point = point;
        t.Up = up.LengthSquared() < 1e-12f ? MathUtil.Up : up;
        return Add(t);
    }

    public TweenHandle LookAt(Transform transform, Vector3 point, float duration) => LookAt(transform, point, duration, MathUtil.Up);

    /// <summary>
    /// A <see cref="LookAt"/> for callers that start one per transform every physics step and let it run: it joins
    /// the running turn of the same transform started this way (same duration, nothing else started since)
    /// instead of adding a tween, and writes bit for bit what the separate turns would write — the newest turn
    /// always outlives and overwrites the older ones, so only it and the starts still to come need keeping.
    /// There is no handle: ease, delay and callbacks stay the defaults; <see cref="Kill"/> stops all of them.
    /// </summary>
    public void TurnToward(Transform transform, Vector3 point, float duration, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (up.LengthSquared() < 1e-12f) up = MathUtil.Up;
        float d = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        if (!_updating)
        {
            for (int i = 0; i < _joined.Count; i++)
            {
                var c = _joined[i];
                if (!ReferenceEquals(c.Transform, transform) || c.Sealed || c.JoinEpoch != _epoch || c.Duration != d || c.Done) continue;
                c.Join(point, up);
                return;
            }
        }
        // A fresh turn goes last: a joined turn of this transform, a parent or a child would now run out of order.
        for (int i = 0; i < _joined.Count; i++)
            if (Related(_joined[i].Transform, transform)) _joined[i].Sealed = true;
        var t = _rotations.Rent();
        t.Init(transform, duration);
        t.Transform = transform;
        t.FacePoint = true;
        t.Point = point;
        t.Up = up;
        t.Joined = true;
        t.JoinEpoch = _epoch;
        _joined.Add(t);
        Append(t);
    }

    private static bool Related(Transform a, Transform b)
    {
        for (var x = a; x is not null; x = x.Parent) if (ReferenceEquals(x, b)) return true;
        for (var x = b.Parent; x is not null; x = x.Parent) if (ReferenceEquals(x, a)) return true;
        return false;
    }

    private TweenHandle StartTransform(Transform transform, TransformChannel channel, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = _transforms.Rent();
        t.Init(transform, duration);
        t.Transform = transform;
        t.Channel = channel;
        t.To = to;
        return Add(t);
    }

    // ---------------------------------------------------------------- images and texts

    /// <summary>Drives a fill amount to <paramref name="to"/>; the target is what <see cref="Kill"/> takes.</summary>
    public TweenHandle Fill(IFillTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return StartValue(_floats, target, GetFill, SetFill, to, duration);
    }

    /// <summary>Drives an opacity to <paramref name="to"/>.</summary>
    public TweenHandle Fade(IAlphaTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return StartValue(_floats, target, GetAlpha, SetAlpha, to, duration);
    }

    // ---------------------------------------------------------------- any value

    /// <summary>
    /// Drives a float through plain delegates. Capturing lambdas allocate when they are made; on hot paths
    /// use the overload that passes the target to static delegates. <paramref name="killTarget"/> groups it for <see cref="Kill"/>.
    /// </summary>
    public TweenHandle To(Func<float> getter, Action<float> setter, float to, float duration, object? killTarget = null) =>
        StartPlain(_floats, getter, setter, to, duration, killTarget);

    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? killTarget = null) =>
        StartPlain(_vectors, getter, setter, to, duration, killTarget);

    /// <summary>Drives a colour (red, green, blue, alpha from 0 to 1).</summary>
    public TweenHandle To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration, object? killTarget = null) =>
        StartPlain(_colors, getter, setter, to, duration, killTarget);

    /// <summary>Drives a float of <paramref name="target"/>, handed to the delegates, so static lambdas need no closure.</summary>
    public TweenHandle To(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return StartValue(_floats, target, getter, setter, to, duration);
    }

    public TweenHandle To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return StartValue(_vectors, target, getter, setter, to, duration);
    }

    public TweenHandle To(object target, Func<object, Vector4> getter, Action<object, Vector4> setter, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return StartValue(_colors, target, getter, setter, to, duration);
    }

    private TweenHandle StartValue<TValue, TLerp>(TweenPool<ValueTween<TValue, TLerp>> pool, object target,
        Func<object, TValue> getter, Action<object, TValue> setter, TValue to, float duration)
        where TValue : struct where TLerp : struct, ILerp<TValue>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = pool.Rent();
        t.Init(target, duration);
        t.Subject = target;
        t.GetOf = getter;
        t.SetOf = setter;
        t.To = to;
        return Add(t);
    }

    private TweenHandle StartPlain<TValue, TLerp>(TweenPool<ValueTween<TValue, TLerp>> pool,
        Func<TValue> getter, Action<TValue> setter, TValue to, float duration, object? killTarget)
        where TValue : struct where TLerp : struct, ILerp<TValue>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = pool.Rent();
        t.Init(killTarget, duration);
        t.Get = getter;
        t.Set = setter;
        t.To = to;
        return Add(t);
    }

    private TweenHandle Add(Tween t)
    {
        if (++_epoch == 0) _epoch = 1;
        return Append(t);
    }

    private TweenHandle Append(Tween t)
    {
        t.Owner = this;
        if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_count++] = t;
        _live++;
        return new TweenHandle(t);
    }

    // ---------------------------------------------------------------- stopping

    /// <summary>
    /// Stops every tween of <paramref name="target"/> (a transform, or its scene object, or a fill, fade or value
    /// target). Without <paramref name="complete"/> they stay where they stand and no completion runs;
    /// with it they jump to their end and complete. Returns how many were stopped.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var alsoTransform = (target as SceneObject)?.Transform;
        int killed = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _active[i];
            if (t.Done) continue;
            if (!ReferenceEquals(t.Target, target) && (alsoTransform is null || !ReferenceEquals(t.Target, alsoTransform))) continue;
            KillOne(t, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Stops every tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _count; i++)
            if (!_active[i].Done) KillOne(_active[i], false);
        if (!_updating) Compact();
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++)
            if (!_active[i].Done && ReferenceEquals(_active[i].Target, target)) return true;
        return false;
    }

    internal void KillOne(Tween t, bool complete)
    {
        if (t.Done) return;
        if (_updating) _stopsInPass++;
        if (complete && !t.TargetGone)
        {
            // Joined turns end as the newest of them would: at its end rotation.
            if (t is RotationTween { PendingCount: > 0 } r)
            {
                r.StartPending(r.PendingCount - 1);
                r.PendingCount = 0;
            }
            else if (!t.Started) { t.Capture(); t.Started = true; }
            t.Apply(1f);
            Finish(t, runCallback: true);
        }
        else Finish(t, runCallback: false);
    }

    // ---------------------------------------------------------------- running

    void IFrameService.OnFrame(World world) => Update(world.Clock.FrameDeltaTime, world.Clock.UnscaledDeltaTime);

    /// <summary>Advances every tween: game-time tweens by <paramref name="gameDelta"/>, real-time ones by <paramref name="realDelta"/>.</summary>
    public void Update(float gameDelta, float realDelta)
    {
        if (_count == 0) return;
        _updating = true;
        try
        {
            // Tweens started during this pass wait for the next one.
            int n = _count;
            MarkCoveredTurns(n, gameDelta, realDelta);
            _stopsInPass = 0;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (t.Done) continue;
                if (t.TargetGone) { Finish(t, runCallback: false); continue; }
                float dt = t.RealTime ? realDelta : gameDelta;
                if (!(dt > 0f)) dt = 0f;
                if (t.DelayLeft > 0f)
                {
                    t.DelayLeft -= dt;
                    if (t.DelayLeft > 0f) continue;
                    dt = -t.DelayLeft;
                    t.DelayLeft = 0f;
                }
                if (!t.Started) { t.Capture(); t.Started = true; }
                t.Elapsed += dt;
                float p = t.Duration <= 0f ? 1f : MathF.Min(1f, t.Elapsed / t.Duration);
                // A tween stopped by code earlier in this pass may be the turn that covers this one.
                if (!t.Covered || _stopsInPass > 0) t.Apply(Easing.Evaluate(t.Ease, p));
                if (t is RotationTween { PendingCount: > 0 } r) p = RunJoined(r, dt);
                if (p >= 1f) Finish(t, runCallback: true);
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    /// <summary>
    /// Starts the turns joined since the last pass one after another, each from the rotation the one before wrote,
    /// as they would have started had they been separate turns; the last one keeps running. Returns its progress.
    /// </summary>
    private static float RunJoined(RotationTween r, float dt)
    {
        float p = 1f;
        for (int k = 0; k < r.PendingCount; k++)
        {
            r.StartPending(k);
            r.Elapsed += dt;
            p = r.Duration <= 0f ? 1f : MathF.Min(1f, r.Elapsed / r.Duration);
            r.Apply(Easing.Evaluate(r.Ease, p));
        }
        r.PendingCount = 0;
        return p;
    }

    /// <summary>
    /// Marks the running turns whose write this pass is overwritten, unread, by a later running turn of the same
    /// transform (the steering starts one per racer every physics step, and only the newest shows). Reads in
    /// between keep a write: a turn starting on that transform or below it, or code a tween runs (callbacks,
    /// value delegates), which also ends the marking for everything before it.
    /// </summary>
    private void MarkCoveredTurns(int n, float gameDelta, float realDelta)
    {
        if (++_pass == 0) _pass = 1;
        for (int i = n - 1; i >= 0; i--)
        {
            var t = _active[i];
            t.Covered = false;
            if (t.Done) continue;
            bool runsCode = t is not RotationTween and not TransformTween || CompletesThisPass(t, gameDelta, realDelta);
            if (runsCode)
            {
                // Anything might be read here: nothing before is covered.
                if (++_pass == 0) _pass = 1;
                continue;
            }
            if (t is not RotationTween r)
            {
                // A move reads and writes its own transform and, through the world setters, its parents.
                ClearCovers(((TransformTween)t).Transform, includeSelf: true);
                continue;
            }
            if (t.TargetGone) continue;
            var x = r.Transform;
            // Its write goes through the parents' poses, and a start reads this transform too.
            ClearCovers(x, includeSelf: false);
            // Joined turns still to start read what this one writes.
            if (!t.Started || t.DelayLeft > 0f || r.PendingCount > 0) { x.TweenCover = 0; continue; }
            if (x.TweenCover == _pass) t.Covered = true;
            else x.TweenCover = _pass;
        }
    }

    /// <summary>Whether a tween with a completion callback may run it in this pass (worked out as the pass does).</summary>
    private static bool CompletesThisPass(Tween t, float gameDelta, float realDelta)
    {
        if (t.CompleteAction is null && t.CompleteWithState is null) return false;
        if (!t.Started || t.Duration <= 0f) return true;
        float dt = t.RealTime ? realDelta : gameDelta;
        if (!(dt > 0f)) dt = 0f;
        return MathF.Min(1f, (t.Elapsed + dt) / t.Duration) >= 1f;
    }

    private static void ClearCovers(Transform t, bool includeSelf)
    {
        if (includeSelf) t.TweenCover = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) p.TweenCover = 0;
    }

    private void Finish(Tween t, bool runCallback)
    {
        t.Done = true;
        _live--;
        if (t is RotationTween { Joined: true } j) _joined.Remove(j);
        if (!runCallback) return;
        var plain = t.CompleteAction;
        var withState = t.CompleteWithState;
        var state = t.CompleteState;
        try
        {
            plain?.Invoke();
            withState?.Invoke(state);
        }
        catch (Exception e)
        {
            if (_world is null) throw;
            _world.ReportException(e, t.Target as Component);
        }
    }

    /// <summary>Returns finished tweens to their pools, keeping the running ones in start order.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _active[r];
            if (t.Done) { t.Recycle(); continue; }
            _active[w++] = t;
        }
        Array.Clear(_active, w, _count - w);
        _count = w;
    }
}
