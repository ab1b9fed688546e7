using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Rendering;

/// <summary>
/// Camera matrices for OpenGL, in System.Numerics' row-vector form (v' = v · M).
/// The engine's frame is left-handed with the camera looking along +Z; OpenGL's view space is right-handed
/// with the camera looking along −Z. The view matrix therefore mirrors Z, which turns every triangle's
/// winding around on screen: outward faces reach OpenGL clockwise, so the renderer culls the
/// counter-clockwise ones (<see cref="CullCounterClockwise"/>).
/// </summary>
public static class RenderMath
{
    /// <summary>With the mirrored view, front faces arrive clockwise; cull the counter-clockwise (GL "front") ones.</summary>
    public const bool CullCounterClockwise = true;

    /// <summary>World to OpenGL view space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var toCamera = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Quaternion.Normalize(rotation)));
        return toCamera * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective projection (clip depth −w..w) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        fovYDegrees = Math.Clamp(fovYDegrees, 0.01f, 179f);
        if (aspect <= 0) aspect = 1;
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection; <paramref name="halfHeight"/> is half the visible height.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        if (halfHeight <= 0) halfHeight = 1e-3f;
        if (aspect <= 0) aspect = 1;
        if (far <= near) far = near + 1f;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Matrix4x4 Projection(Camera camera, float aspect) => camera.Orthographic
        ? Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
        : Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>Clip-space position of a world point (x, y, z, w); divide by w for normalised device coordinates.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1), viewProjection);

    /// <summary>
    /// The matrix one instance hands to the lit shader: its world matrix transposed for OpenGL's column-vector
    /// order, with the colour in the bottom row (the shader reads it there and puts back 0, 0, 0, 1).
    /// </summary>
    public static Matrix4x4 PackInstance(in Matrix4x4 world, Color color)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.R;
        m.M42 = color.G;
        m.M43 = color.B;
        m.M44 = color.A;
        return m;
    }
}

/// <summary>The six planes of a view volume, for skipping objects the camera cannot see.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Rows of the column-vector form are the columns of System.Numerics' row-vector matrix.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 1e-12f ? plane / len : plane;
    }
}
