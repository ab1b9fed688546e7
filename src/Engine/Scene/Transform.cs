using System.Numerics;

namespace WaypointRush.Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object relative to its parent. World values are cached: a write marks the object and
/// everything below it stale, and a read brings a stale pose up to date in one walk down from the highest stale
/// ancestor (a stale object's descendants are always stale too, so marking stops at the first stale one).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose cache, valid while _stale is false.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _stale;
    private long _worldVersion;

    /// <summary>Scratch of the tween engine's pass: which pass last found a running turn of this transform.</summary>
    internal int TweenCover;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Bumped on every write to this transform; lets the physics layer notice teleports.</summary>
    public int Version { get; private set; }


    /// <summary>Static colliders in a physics simulation placed from this transform.</summary>
    internal int StaticColliders;


    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Marks the placement as changed (also when only the parent changed).</summary>
    internal void Touch()
    {
        Version++;
        if (SceneObject.World is { } world) world.TransformWrites++;
        MarkStale();
    }

    private void MarkStale()
    {
        if (_stale) return;
        _stale = true;
        if (StaticColliders > 0 && SceneObject.World is { } world) world.StaticColliderWrites++;
        var children = SceneObject.ChildrenList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkStale();
    }

    /// <summary>
    /// Changes whenever the world pose may have changed: a write to this transform or an ancestor, or a new parent.
    /// Reading it brings the pose up to date, so a later change is sure to move it on.
    /// </summary>
    internal long WorldVersion
    {
        get
        {
            if (_stale) Refresh();
            return _worldVersion;
        }
    }

    private void Refresh()
    {
        // One walk up the stale parents; each pose is computed once.
        if (Parent is { _stale: true } p) p.Refresh();
        Recompute();
    }

    private void Recompute()
    {
        var p = Parent;
        if (p is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // Same arithmetic as deriving through the parent's public values, so results match bit for bit.
            _worldScale = p._worldScale * _localScale;
            _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._worldScale, p._worldRotation);
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
        }
        _worldVersion++;
        _stale = false;
    }

    public Vector3 Position
    {
        get
        {
            if (_stale) Refresh();
            return _worldPosition;
        }
        set
        {
            var p = Parent;
            LocalPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_stale) Refresh();
            return _worldRotation;
        }
        set
        {
            var p = Parent;
            LocalRotation = p is null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    /// <summary>Product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_stale) Refresh();
            return _worldScale;
        }
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Vector3 Forward
    {
        get => Vector3.Transform(MathUtil.Forward, Rotation);
        set => Rotation = MathUtil.LookRotation(value, MathUtil.Up);
    }
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);
    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathUtil.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, MathUtil.Up);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Row-vector world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation);
            m.Translation = Position;
            return m;
        }
    }

    public int ChildCount => SceneObject.Children.Count;
    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    public Transform? Find(string childName)
    {
        var children = SceneObject.ChildrenList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == childName) return children[i].Transform;
        return null;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
