using System.Numerics;

namespace WaypointRush.Engine.Tweening;

internal enum TransformChannel { Position, LocalPosition, LocalScale }

/// <summary>Moves a transform's world or local position, or its local scale.</summary>
internal sealed class TransformTween : PooledTween<TransformTween>
{
    internal Transform Transform = null!;
    internal TransformChannel Channel;
    internal Vector3 From;
    internal Vector3 To;

    internal override void Capture() => From = Read();

    internal override void Apply(float t)
    {
        var v = t == 1f ? To : From + (To - From) * t;
        switch (Channel)
        {
            case TransformChannel.Position: Transform.Position = v; break;
            case TransformChannel.LocalPosition: Transform.LocalPosition = v; break;
            default: Transform.LocalScale = v; break;
        }
    }

    private Vector3 Read() => Channel switch
    {
        TransformChannel.Position => Transform.Position,
        TransformChannel.LocalPosition => Transform.LocalPosition,
        _ => Transform.LocalScale,
    };

    protected override void ClearKind() => Transform = null!;
}

/// <summary>Turns a transform's world rotation, either to a given rotation or to face a point.</summary>
internal sealed class RotationTween : PooledTween<RotationTween>
{
    internal Transform Transform = null!;
    internal bool FacePoint;
    internal Vector3 Point;
    internal Vector3 Up;
    internal Quaternion From;
    internal Quaternion To;

    // A joined look-at (see TweenEngine.TurnToward): the later turns of the same transform started since the
    // last pass, each to start in turn after this one's write, as separate turns would.
    internal bool Joined;
    internal bool Sealed;
    internal int JoinEpoch;
    internal int PendingCount;
    // Room for a frame's steps (four at 200 steps a second and 50 frames), so joining allocates nothing.
    internal (Vector3 Point, Vector3 Up)[] Pending = new (Vector3, Vector3)[8];

    internal override void Capture()
    {
        From = Transform.Rotation;
        if (!FacePoint) return;
        // The end rotation is fixed when the turn starts, from where the object stands then.
        var dir = Point - Transform.Position;
        To = dir.LengthSquared() < 1e-12f ? From : MathUtil.LookRotation(dir, Up);
    }

    internal override void Apply(float t) =>
        Transform.Rotation = t == 1f ? To : Quaternion.Slerp(From, To, t);

    /// <summary>Queues the next turn of this transform.</summary>
    internal void Join(Vector3 point, Vector3 up)
    {
        if (PendingCount == Pending.Length) Array.Resize(ref Pending, Math.Max(8, Pending.Length * 2));
        Pending[PendingCount++] = (point, up);
    }

    /// <summary>Makes queued turn <paramref name="i"/> the running one and reads its start, as a fresh turn would.</summary>
    internal void StartPending(int i)
    {
        (Point, Up) = Pending[i];
        Capture();
        Started = true;
        Elapsed = 0f;
    }

    protected override void ClearKind()
    {
        Transform = null!;
        Joined = false;
        Sealed = false;
        PendingCount = 0;
    }
}

internal interface ILerp<TValue>
{
    TValue Lerp(TValue a, TValue b, float t);
}

internal struct FloatLerp : ILerp<float>
{
    public readonly float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal struct Vector3Lerp : ILerp<Vector3>
{
    public readonly Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal struct Vector4Lerp : ILerp<Vector4>
{
    public readonly Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
}

/// <summary>
/// Drives a value through a getter and setter: either plain delegates, or delegates that take the target
/// as their argument (static lambdas, so starting one allocates nothing).
/// </summary>
internal sealed class ValueTween<TValue, TLerp> : PooledTween<ValueTween<TValue, TLerp>>
    where TValue : struct
    where TLerp : struct, ILerp<TValue>
{
    internal Func<TValue>? Get;
    internal Action<TValue>? Set;
    internal Func<object, TValue>? GetOf;
    internal Action<object, TValue>? SetOf;
    internal object? Subject;
    internal TValue From;
    internal TValue To;

    internal override void Capture() => From = Subject is not null ? GetOf!(Subject) : Get!();

    internal override void Apply(float t)
    {
        var v = t == 1f ? To : default(TLerp).Lerp(From, To, t);
        if (Subject is not null) SetOf!(Subject, v);
        else Set!(v);
    }

    protected override void ClearKind()
    {
        Get = null;
        Set = null;
        GetOf = null;
        SetOf = null;
        Subject = null;
    }
}
