using System.Numerics;

namespace WaypointRush.Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object relative to its parent. World values are derived from the parent chain
/// on every read, so there is no cache to fall out of date.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Bumped on every write to this transform; lets the physics layer notice teleports.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every write to any transform: lets queries skip re-reading poses when nothing moved.</summary>
    internal static long GlobalVersion;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Marks the placement as changed (also when only the parent changed).</summary>
    internal void Touch()
    {
        Version++;
        GlobalVersion++;
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p is null ? _localPosition : p.TransformPoint(_localPosition);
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
            var p = Parent;
            return p is null ? _localRotation : Quaternion.Normalize(p.Rotation * _localRotation);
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
            var p = Parent;
            return p is null ? _localScale : p.LossyScale * _localScale;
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
