/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter2, and
 * offers the exact comparisons and finiteness checks that go with them.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace WaypointRush.Engine.Physics;

/// <summary>Both libraries rotate with the same quaternion convention, so values map component by component.</summary>
internal static class Conversions
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>
    /// Exact test with no tolerance: -0 counts as zero, 1e-20 does not, and NaN gives false.
    /// </summary>
    public static bool IsZero(this JVector v) => v.X == 0 && v.Y == 0 && v.Z == 0;
    public static bool SameAs(this JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    /// <summary>
    /// Compares components, not rotations: q and -q turn a body alike but are not the same here.
    /// </summary>
    public static bool SameAs(this JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// The squared length must exceed 1e-12, a length of about 1e-6, so an all-zero quaternion
    /// fails although its components are finite.
    /// </summary>
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
