/*
 * Checks the built-in meshes as plain geometry, without opening a window. AllMeshes feeds each
 * shape, in each detail level it has, to the theories on winding and culling radius, and Triangles
 * turns an index list into corner positions for the tests that look at faces. The cross product of
 * two edges serves throughout as the direction a face points in. The last theory carries the same
 * triangles through the RenderMath camera matrices, to tie the winding of the meshes to the
 * winding the renderer's culling keeps.
 */
using System.Numerics;
using WaypointRush.Desktop.Rendering;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Tests.Rendering;

public sealed class MeshGeometryTests
{
    /// <summary>
    /// Takes the kinds from the enum, so a new shape is tested without being listed here. A kind
    /// without a coarse form gets one row, the others three.
    /// </summary>
    public static TheoryData<PrimitiveMesh, MeshDetail> AllMeshes()
    {
        var data = new TheoryData<PrimitiveMesh, MeshDetail>();
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
        {
            data.Add(kind, MeshDetail.Full);
            if (!MeshGeometry.HasCoarse(kind)) continue;
            data.Add(kind, MeshDetail.Coarse);
            data.Add(kind, MeshDetail.Tiny);
        }
        return data;
    }

    /// <summary>
    /// Indices are read in threes with no check: a count that is not a multiple of 3 throws on the
    /// last group. The corner order is kept, because the winding tests depend on it.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int Ia, int Ib, int Ic)> Triangles(MeshGeometry g)
    {
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            int a = g.Indices[i], b = g.Indices[i + 1], c = g.Indices[i + 2];
            yield return (g.Positions[a], g.Positions[b], g.Positions[c], a, b, c);
        }
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Triangles_wind_outward_and_agree_with_their_normals(PrimitiveMesh kind, MeshDetail detail)
    {
        var g = MeshGeometry.Build(kind, detail);
        Assert.True(g.TriangleCount > 0);
        Assert.Equal(0, g.Indices.Count % 3);
        // Checked before Triangles looks the positions up, so a stray index fails here with its
        // value instead of throwing there.
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.VertexCount - 1));
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(g.TexCoords, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        foreach (var (a, b, c, ia, ib, ic) in Triangles(g))
        {
            // The length is twice the triangle's area, so the limit below rejects triangles with
            // collapsed corners; the direction follows from the corner order.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"degenerate triangle {a} {b} {c}");
            // Vertex normals on a round shape differ from the flat face's own, so the sum must
            // merely lie on the same side. It needs no normalizing, as the sign is all that is
            // used.
            var smooth = g.Normals[ia] + g.Normals[ib] + g.Normals[ic];
            Assert.True(Vector3.Dot(face, smooth) > 0, $"triangle {a} {b} {c} winds against its normals");
            var centroid = (a + b + c) / 3;
            // The closed shapes are convex and centred on the origin, so outward means away from
            // it: on the box side at x = 0.5 the dot product is 0.5 times the face length. The
            // plane passes through the origin, where that product is 0, so it is checked for
            // facing up instead.
            if (kind == PrimitiveMesh.Plane) Assert.True(face.Y > 0, "the plane faces up");
            else Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle at {centroid} faces inward");
        }
    }

    // Kind, detail, smallest corner, largest corner, enclosed volume (0 for the open plane), volume tolerance.
    [Theory]
    [InlineData(PrimitiveMesh.Box, MeshDetail.Full, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 1f, 1e-4f)]
    [InlineData(PrimitiveMesh.Sphere, MeshDetail.Full, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 0.5236f, 0.03f)]
    [InlineData(PrimitiveMesh.Sphere, MeshDetail.Coarse, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 0.5236f, 0.12f)]
    [InlineData(PrimitiveMesh.Sphere, MeshDetail.Tiny, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 0.5236f, 0.3f)]
    [InlineData(PrimitiveMesh.Capsule, MeshDetail.Full, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f, 1.3090f, 0.03f)]
    [InlineData(PrimitiveMesh.Capsule, MeshDetail.Coarse, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f, 1.3090f, 0.1f)]
    [InlineData(PrimitiveMesh.Capsule, MeshDetail.Tiny, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f, 1.3090f, 0.2f)]
    [InlineData(PrimitiveMesh.Cylinder, MeshDetail.Full, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f, 1.5708f, 0.03f)]
    [InlineData(PrimitiveMesh.Cylinder, MeshDetail.Coarse, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f, 1.5708f, 0.1f)]
    [InlineData(PrimitiveMesh.Cylinder, MeshDetail.Tiny, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f, 1.5708f, 0.15f)]
    [InlineData(PrimitiveMesh.Plane, MeshDetail.Full, -5f, 0f, -5f, 5f, 0f, 5f, 0f, 1e-4f)]
    public void Meshes_have_their_documented_size_and_are_closed(PrimitiveMesh kind, MeshDetail detail,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ, float volume, float relativeTolerance)
    {
        // The expected volumes are those of the ideal shapes: π/6 = 0.5236 for a sphere of radius
        // 0.5, π/2 = 1.5708 for a cylinder of that radius and height 2, and π/4 + π/6 = 1.3090 for
        // a capsule.
        var g = MeshGeometry.Build(kind, detail);
        var min = g.Positions.Aggregate(Vector3.Min);
        var max = g.Positions.Aggregate(Vector3.Max);
        // Coarse and tiny meshes must reach the same corners as the full one, so a change of
        // detail does not change an object's extent.
        Assert.True(Vector3.Distance(new Vector3(minX, minY, minZ), min) < 1e-4f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(maxX, maxY, maxZ), max) < 1e-4f, $"max {max}");
        // Divergence theorem: a closed, outward-wound surface encloses a positive volume; a hole or a
        // flipped patch shows up as a wrong one.
        float enclosed = Triangles(g).Sum(t => Vector3.Dot(t.A, Vector3.Cross(t.B, t.C))) / 6f;
        // Flat facets between points on a convex surface cut inside it, so the volume may fall
        // short by the tolerance but hardly exceed the ideal: the tiny sphere may enclose from
        // 0.3665 to 0.5237. For volume 0 that range would shrink to exactly 0, so the plane gets
        // an absolute check.
        if (volume == 0) Assert.Equal(0f, enclosed, 4);
        else Assert.InRange(enclosed, volume * (1 - relativeTolerance), volume * (1 + 1e-4f));
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void The_culling_radius_holds_the_whole_mesh(PrimitiveMesh kind, MeshDetail detail)
    {
        float farthest = MeshGeometry.Build(kind, detail).Positions.Max(p => p.Length());
        float radius = PrimitiveMeshInfo.BoundingRadius(kind);
        // A radius below the farthest vertex would cull objects still partly in view; one far
        // above it would draw objects that are out of view. The radius is looked up by kind alone,
        // so it has to fit all the detail levels within 1%.
        Assert.InRange(radius, farthest, farthest * 1.01f);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void Each_level_of_detail_costs_fewer_triangles_than_the_one_above(PrimitiveMesh kind)
    {
        int full = MeshGeometry.Build(kind, MeshDetail.Full).TriangleCount;
        int coarse = MeshGeometry.Build(kind, MeshDetail.Coarse).TriangleCount;
        int tiny = MeshGeometry.Build(kind, MeshDetail.Tiny).TriangleCount;
        Assert.True(full > coarse && coarse > tiny, $"full {full}, coarse {coarse}, tiny {tiny}");
        // The old two-argument form still names the first two levels.
        Assert.Equal(coarse, MeshGeometry.Build(kind, coarse: true).TriangleCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(-60f, 200f, 0f)]
    [InlineData(80f, -30f, 25f)]
    public void Faces_toward_the_camera_reach_the_screen_with_the_winding_the_renderer_keeps(float pitch, float yaw, float roll)
    {
        var rotation = MathUtil.Euler(pitch, yaw, roll);
        // Steps back 6 units from the origin against the view direction, so the camera looks at
        // the mesh's centre whatever the rotation.
        var camPos = -Vector3.Transform(MathUtil.Forward, rotation) * 6f;
        var vp = RenderMath.View(camPos, rotation) * RenderMath.Perspective(50, 1.5f, 0.1f, 100f);
        int checkedFaces = 0;
        foreach (var kind in Enum.GetValues<PrimitiveMesh>())
        {
            foreach (var (a, b, c, _, _, _) in Triangles(MeshGeometry.Build(kind)))
            {
                var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                var centroid = (a + b + c) / 3;
                // Cosine of the angle between the face's normal and the direction to the camera: 1
                // is head-on, negative is turned away. The 0.05 limit below drops faces within
                // about 3° of edge-on.
                float facing = Vector3.Dot(face, Vector3.Normalize(camPos - centroid));
                if (MathF.Abs(facing) < 0.05f) continue; // edge-on: winding is numerically unreliable
                // Triangles reaching behind the camera are clipped before culling; only whole ones count here.
                if (new[] { a, b, c }.Any(p => RenderMath.ToClip(p, vp).W < 0.1f)) continue;
                var pa = Project(a, vp); var pb = Project(b, vp); var pc = Project(c, vp);
                // Twice the signed area with y up, positive for counter-clockwise corners: (0,0),
                // (1,0), (0,1) gives 1 · 1 - 0 · 0 = 1.
                float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
                bool kept = RenderMath.CullCounterClockwise ? signedArea < 0 : signedArea > 0;
                // Tests both directions at once: faces toward the camera must be kept, and faces
                // turned away must be dropped.
                Assert.True(kept == facing > 0, $"{kind} triangle at {centroid}: facing {facing:0.00}, screen area {signedArea}");
                checkedFaces++;
            }
        }
        // Guards against the two skips above leaving so few triangles that the loop proves
        // nothing.
        Assert.True(checkedFaces > 100);
    }

    /// <summary>
    /// Divides by W without a check; the caller has already skipped triangles with a corner whose W
    /// is below 0.1.
    /// </summary>
    private static Vector2 Project(Vector3 p, in Matrix4x4 vp)
    {
        var clip = RenderMath.ToClip(p, vp);
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }
}
