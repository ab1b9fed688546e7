using System.Numerics;

namespace WaypointRush.Engine;

/// <summary>
/// The local poses of every part under a root as made, to put back when a pooled object is used again (a thrown
/// fruit tumbles, a rope stretches in flight). Captured once; putting them back allocates nothing.
/// </summary>
public sealed class LocalPoses
{
    private readonly (Transform Part, Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _parts;

    private LocalPoses((Transform, Vector3, Quaternion, Vector3)[] parts) => _parts = parts;

    public static LocalPoses Empty { get; } = new([]);

    /// <summary>The poses of every descendant of <paramref name="root"/>, the root itself left out.</summary>
    public static LocalPoses Capture(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var parts = new List<(Transform, Vector3, Quaternion, Vector3)>();
        void Gather(SceneObject o)
        {
            foreach (var child in o.Children)
            {
                var t = child.Transform;
                parts.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale));
                Gather(child);
            }
        }
        Gather(root);
        return new LocalPoses(parts.ToArray());
    }

    public void Restore()
    {
        foreach (var (part, position, rotation, scale) in _parts)
        {
            part.LocalPosition = position;
            part.LocalRotation = rotation;
            part.LocalScale = scale;
        }
    }
}
