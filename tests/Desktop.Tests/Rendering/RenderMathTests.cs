/*
 * Pins down the conventions of the camera matrices: which way the axes point on screen, what the
 * field of view measures, and the depth range of -1 to 1. Ndc is the shared path for the screen
 * tests: it multiplies view by perspective, takes a world point to clip space and divides by W.
 * The other tests use the same matrices directly, for depth, for the frustum that culls spheres
 * and for the packed per-instance matrix. A changed sign or multiplication order in RenderMath
 * should fail here before it shows as a mirrored or missing picture.
 */
using System.Numerics;
using WaypointRush.Desktop.Rendering;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Tests.Rendering;

public sealed class RenderMathTests
{
    /// <summary>
    /// Returns normalized device coordinates, where the visible range is -1 to 1 on each axis. W is
    /// checked first because dividing by a negative W would mirror a point behind the camera back
    /// onto the screen.
    /// </summary>
    private static Vector3 Ndc(Vector3 cameraPos, Vector3 cameraEuler, Vector3 world, float fov = 60f, float aspect = 16f / 9f)
    {
        var vp = RenderMath.View(cameraPos, MathUtil.Euler(cameraEuler)) * RenderMath.Perspective(fov, aspect, 0.1f, 500f);
        var clip = RenderMath.ToClip(world, vp);
        Assert.True(clip.W > 0, $"{world} should be in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // Camera position, camera Euler angles, a world point, and where it must show: sign of screen x and y (0: centre).
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 2, 0, 10, 1, 0)]      // +X is on the right of a camera looking along +Z
    [InlineData(0, 0, 0, 0, 0, 0, -2, 0, 10, -1, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 2, 10, 0, 1)]      // +Y is up
    [InlineData(0, 0, 0, 0, 0, 0, 0, -2, 10, 0, -1)]
    [InlineData(5, 3, -7, 0, 0, 0, 6, 3, 0, 1, 0)]      // the camera's position counts
    [InlineData(0, 0, 0, 0, 90, 0, 10, 0, -2, 1, 0)]    // turned to look along +X, its right is −Z
    [InlineData(0, 0, 0, 0, 90, 0, 10, 1, 2, -1, 1)]
    [InlineData(0, 0, 0, 0, 180, 0, 2, 0, -10, -1, 0)]  // looking back along −Z, +X is on the left
    [InlineData(0, 10, 0, 90, 0, 0, 2, 0, 0, 1, 0)]     // looking straight down: right stays +X
    [InlineData(0, 10, 0, 90, 0, 0, 0, 0, 2, 0, 1)]     // and the top of the screen is +Z
    [InlineData(0, 0, 0, 0, 0, 90, 0, 2, 10, 1, 0)]     // rolled 90°: world up shows on the right
    public void World_points_land_on_the_expected_side_of_the_screen(
        float cx, float cy, float cz, float ex, float ey, float ez, float wx, float wy, float wz, int signX, int signY)
    {
        // For the first case, x = 2 at depth 10 gives 2 / (10 · tan 30° · 16/9), about 0.195, and
        // y = 0: right of centre, level with it.
        var ndc = Ndc(new Vector3(cx, cy, cz), new Vector3(ex, ey, ez), new Vector3(wx, wy, wz));
        AssertSide(signX, ndc.X, "x");
        AssertSide(signY, ndc.Y, "y");
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    /// <summary>
    /// The two limits leave a gap: a value between 1e-4 and 1e-3 passes neither as centred nor as
    /// off to a side, so rounding noise cannot count as a direction.
    /// </summary>
    private static void AssertSide(int sign, float value, string axis)
    {
        if (sign == 0) Assert.True(MathF.Abs(value) < 1e-4f, $"{axis} = {value}, expected the centre");
        else Assert.True(MathF.Sign(value) == sign && MathF.Abs(value) > 1e-3f, $"{axis} = {value}, expected sign {sign}");
    }

    [Theory]
    [InlineData(60f, 16f / 9f, 7f)]
    [InlineData(90f, 1f, 3f)]
    [InlineData(30f, 0.5f, 40f)]
    public void The_field_of_view_spans_the_screen_height_and_the_aspect_its_width(float fov, float aspect, float distance)
    {
        // Half the height seen at this distance, as the angle is the full vertical one. At 90° and
        // distance 3 it is 3 · tan 45° = 3, so with aspect 1 the point (3, 3, 3) must land exactly
        // on the corner (1, 1).
        float halfHeight = distance * MathF.Tan(fov * MathUtil.Deg2Rad / 2);
        var corner = Ndc(Vector3.Zero, Vector3.Zero, new Vector3(halfHeight * aspect, halfHeight, distance), fov, aspect);
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var vp = RenderMath.View(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60, 1, 0.5f, 200f);
        var near = RenderMath.ToClip(new Vector3(0, 0, 0.5f), vp);
        var far = RenderMath.ToClip(new Vector3(0, 0, 200f), vp);
        var behind = RenderMath.ToClip(new Vector3(0, 0, -5f), vp);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
        Assert.True(behind.W < 0, "a point behind the camera must be clipped");

        // The first argument is half the view's height and the second the aspect, so the view
        // reaches 5 up and 5 · 2 = 10 sideways, between depths 1 and 101.
        var ortho = RenderMath.View(Vector3.Zero, Quaternion.Identity) * RenderMath.Orthographic(5f, 2f, 1f, 101f);
        var corner = RenderMath.ToClip(new Vector3(10f, 5f, 1f), ortho);
        var farCorner = RenderMath.ToClip(new Vector3(-10f, -5f, 101f), ortho);
        // W is compared too: it stays 1 without perspective, which is why the far corner below is
        // read without a division.
        Assert.Equal(new Vector4(1, 1, -1, 1), corner);
        Assert.Equal(-1f, farCorner.X, 5);
        Assert.Equal(-1f, farCorner.Y, 5);
        Assert.Equal(1f, farCorner.Z, 5);
    }

    /// <summary>
    /// The camera sits at the origin looking along +Z, with near plane 0.1 and far plane 100. The
    /// sphere at (50, 0, 10) is about 27.7 units outside the right-hand plane, so radius 1 misses
    /// the view and radius 45 reaches in.
    /// </summary>
    public static TheoryData<Vector3, float, bool> FrustumCases => new()
    {
        { new Vector3(0, 0, 10), 1f, true },
        { new Vector3(0, 0, -10), 1f, false },    // behind
        { new Vector3(0, 0, -0.5f), 1f, true },   // straddles the near plane
        { new Vector3(0, 0, 150), 1f, false },    // beyond the far plane
        { new Vector3(0, 0, 100.5f), 1f, true },  // straddles the far plane
        { new Vector3(50, 0, 10), 1f, false },    // off to the right
        { new Vector3(-50, 0, 10), 1f, false },
        { new Vector3(50, 0, 10), 45f, true },    // big enough to reach in
        { new Vector3(0, 30, 10), 1f, false },    // above
        { new Vector3(0, -30, 10), 1f, false },
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void Spheres_outside_the_view_are_skipped(Vector3 center, float radius, bool visible)
    {
        var vp = RenderMath.View(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60, 16f / 9f, 0.1f, 100f);
        Assert.Equal(visible, Frustum.FromViewProjection(vp).Intersects(center, radius));
    }

    [Fact]
    public void A_packed_instance_moves_vertices_like_the_transform_and_carries_the_colour()
    {
        using var world = new World { RethrowExceptions = true };
        // Both objects are moved, turned and scaled, the child by a different factor on each axis,
        // so a swapped multiplication order or a transposed rotation would move the test points.
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(3, -1, 8);
        parent.Transform.LocalRotation = MathUtil.Euler(10, 70, -20);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(0.5f, 1, -2);
        child.Transform.LocalRotation = MathUtil.Euler(-35, 15, 5);
        child.Transform.LocalScale = new Vector3(1, 3, 0.5f);
        child.SetParent(parent, worldPositionStays: false);
        world.Add(parent);

        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // A transform's constant fourth row (0, 0, 0, 1) carries no information, so the colour can
        // take its place. The translation ends up in M14, M24 and M34.
        var m = RenderMath.PackInstance(child.Transform.LocalToWorldMatrix, colour);
        // What the vertex shader reads: the bottom row is the colour, the rest a column-vector matrix.
        Assert.Equal(new Vector4(colour.R, colour.G, colour.B, colour.A), new Vector4(m.M41, m.M42, m.M43, m.M44));
        // The zero vector tests the translation alone and UnitX adds a single column; the last two
        // mix all the columns.
        foreach (var v in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(1, 2, 3) })
        {
            // The matrix product written out by hand with the point's w taken as 1, since the
            // fourth row is no longer available for it.
            var shader = new Vector3(
                m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14,
                m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24,
                m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34);
            var expected = child.Transform.TransformPoint(v);
            Assert.True(Vector3.Distance(expected, shader) < 1e-3f, $"{v}: shader {shader}, transform {expected}");
        }
    }
}
