/*
 * Checks how the render queue turns a world's renderers and particles into batches of instances,
 * without opening a window. A test adds objects to the shared world, calls Build to collect one
 * frame from the fixed camera, and then reads the batches and the drawn and culled counts. Changes
 * to the world show up in the queue only after the next Build. The same queue serves each Build
 * within a test, which is how leftovers from an earlier frame are caught.
 */
using System.Numerics;
using WaypointRush.Desktop.Rendering;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Tests.Rendering;

/// <summary>
/// xUnit creates a new instance for each test case, so the world, camera and queue start fresh
/// every time and Dispose ends that world.
/// </summary>
public sealed class RenderQueueTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly Camera _camera;
    private readonly RenderQueue _queue = new();

    public RenderQueueTests()
    {
        var cam = new SceneObject("camera");
        // The camera keeps its default position and rotation and looks along positive z, so test
        // objects with a positive z are in front of it. Objects past 400 units are beyond the far
        // clip.
        _camera = cam.AddComponent<Camera>(c => { c.FieldOfView = 60; c.FarClip = 400; });
        _world.Add(cam);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns the renderer so that a test can disable it or change its limits between builds. With
    /// no material given, the renderer keeps the one it starts with.
    /// </summary>
    private MeshRenderer Add(PrimitiveMesh mesh, Vector3 pos, Material? material = null, float scale = 1f)
    {
        var o = new SceneObject(mesh.ToString());
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>(x => { x.Mesh = mesh; if (material is not null) x.Material = material; });
        _world.Add(o);
        return r;
    }

    private void Build()
    {
        var t = _camera.Transform;
        // The view comes first in the product because System.Numerics multiplies row vectors from
        // the left. The 720 passed below is the view height in pixels, on which the mesh detail
        // tests depend.
        var vp = RenderMath.View(t.Position, t.Rotation) * RenderMath.Perspective(_camera.FieldOfView, 16f / 9f, _camera.NearClip, _camera.FarClip);
        _queue.Build(RenderScene.Of(_world), RenderView.For(vp, t.Position, _camera, 720));
    }

    /// <summary>
    /// Batches with no instances are left out, so a batch emptied by a later Build does not count
    /// as drawn. It is evaluated anew at each use and so shows the latest Build.
    /// </summary>
    private IEnumerable<RenderBatch> All => _queue.Opaque.Concat(_queue.Transparent).Where(b => b.Count > 0);

    /// <summary>
    /// An instance matrix carries two things: the fourth row is the colour, with alpha in M44, and
    /// the first three rows are the transform, with the position in their fourth column.
    /// </summary>
    private static Color ColourOf(in Matrix4x4 m) => new(m.M41, m.M42, m.M43, m.M44);

    [Fact]
    public void A_batch_knows_its_largest_instance_so_the_ground_is_fogged_per_pixel_and_small_props_from_their_corners()
    {
        var ground = new Material(Color.Green, "ground.png");
        Add(PrimitiveMesh.Box, new Vector3(0, 0, 20), ground, scale: 2f);
        Add(PrimitiveMesh.Box, new Vector3(0, -30, 60), ground, scale: 60f);
        Add(PrimitiveMesh.Box, new Vector3(3, 0, 20), new Material(Color.Red), scale: 3f);
        Build();

        // Texture 0 means no texture. The two ground boxes share a material and so fall into one
        // batch, whose radius must come from the box scaled by 60 and not from the one scaled by
        // 2, which was added first.
        var wide = Assert.Single(All, b => b.Key.Texture != 0);
        Assert.Equal(60f * PrimitiveMeshInfo.BoundingRadius(PrimitiveMesh.Box), wide.MaxRadius, 3);
        var small = Assert.Single(All, b => b.Key.Texture == 0);
        Assert.Equal(3f * PrimitiveMeshInfo.BoundingRadius(PrimitiveMesh.Box), small.MaxRadius, 3);
        Assert.Equal(3, SceneRenderer.LitVariant(textured: true, wide.MaxRadius));
        Assert.Equal(0, SceneRenderer.LitVariant(textured: false, small.MaxRadius));

        // Next frame without the wide one: the batch forgets it.
        _world.FindAll<MeshRenderer>().Single(r => r.Transform.LocalScale.X == 60f).Enabled = false;
        // Only the box scaled by 2 is left in the textured batch, so a maximum carried over from
        // the last frame would still give 60 times the radius.
        Build();
        Assert.Equal(2f * PrimitiveMeshInfo.BoundingRadius(PrimitiveMesh.Box), Assert.Single(All, b => b.Key.Texture != 0).MaxRadius, 3);
    }

    [Fact]
    public void Instances_are_grouped_by_mesh_and_keep_their_own_colours()
    {
        Add(PrimitiveMesh.Box, new Vector3(0, 0, 10), new Material(Color.Red));
        Add(PrimitiveMesh.Box, new Vector3(2, 0, 10), new Material(Color.Blue));
        Add(PrimitiveMesh.Cylinder, new Vector3(-2, 0, 10), new Material(Color.Green));
        Build();

        // Colour is not part of the batch key: the red and the blue box share one batch, and each
        // colour travels with its instance.
        var boxes = Assert.Single(All, b => b.Key.Mesh == PrimitiveMesh.Box);
        Assert.Equal(2, boxes.Count);
        // Only the first Count entries of Instances belong to this frame, hence Take. Both sides
        // are sorted by blue because the order within a batch is not being tested.
        Assert.Equal(new[] { Color.Red, Color.Blue }.OrderBy(c => c.B), boxes.Instances.Take(2).Select(m => ColourOf(m)).OrderBy(c => c.B));
        var cylinders = Assert.Single(All, b => b.Key.Mesh == PrimitiveMesh.Cylinder);
        Assert.Equal(Color.Green, ColourOf(cylinders.Instances[0]));
        Assert.Equal(3, _queue.DrawnInstances);
    }

    [Fact]
    public void Hidden_objects_and_disabled_renderers_draw_nothing()
    {
        var hidden = Add(PrimitiveMesh.Box, new Vector3(0, 0, 10));
        var disabled = Add(PrimitiveMesh.Box, new Vector3(1, 0, 10));
        // The sphere is the control: it shows that the build did draw something while both boxes
        // stayed out.
        Add(PrimitiveMesh.Sphere, new Vector3(2, 0, 10));
        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        Build();
        Assert.DoesNotContain(All, b => b.Key.Mesh == PrimitiveMesh.Box);
        Assert.Equal(1, _queue.DrawnInstances);
    }

    [Fact]
    public void Building_again_replaces_the_last_frame()
    {
        var r = Add(PrimitiveMesh.Box, new Vector3(0, 0, 10));
        Build();
        // The second build of an unchanged world must give one instance, not two.
        Build();
        Assert.Equal(1, All.Sum(b => b.Count));
        _world.DestroyNow(r.SceneObject);
        Build();
        Assert.Empty(All);
    }

    [Fact]
    public void See_through_unlit_and_textured_materials_get_their_own_batches()
    {
        Add(PrimitiveMesh.Box, new Vector3(0, 0, 10), new Material(Color.White.WithAlpha(0.5f)));
        Add(PrimitiveMesh.Box, new Vector3(1, 0, 10), new Material(Color.White) { Unlit = true });
        var grass = new Material(Color.White, "textures/grass.png");
        Add(PrimitiveMesh.Box, new Vector3(2, 0, 10), grass);
        // A clone is a different material object with the same texture path, so a count of 2 for
        // grass shows that batches are shared by path and not by material instance.
        Add(PrimitiveMesh.Box, new Vector3(3, 0, 10), grass.Clone());
        Add(PrimitiveMesh.Box, new Vector3(4, 0, 10), new Material(Color.White, "textures/rock.png"));
        Build();

        Assert.Equal(1, Assert.Single(_queue.Transparent, b => b.Count > 0).Count);
        Assert.Equal(1, Assert.Single(All, b => b.Key.Unlit).Count);
        // The key holds an index into TexturePaths. ToDictionary throws on a repeated path, so
        // this also fails if one texture were split over two batches.
        var textured = All.Where(b => b.Key.Texture != 0).ToDictionary(b => _queue.TexturePaths[b.Key.Texture], b => b.Count);
        Assert.Equal(new Dictionary<string, int> { ["textures/grass.png"] = 2, ["textures/rock.png"] = 1 }, textured);
    }

    [Theory]
    [InlineData(0, 0, -20, false)] // behind the camera
    [InlineData(0, 0, 600, false)] // beyond the far clip
    [InlineData(300, 0, 20, false)] // far off to the side
    [InlineData(0, 0, 20, true)]
    [InlineData(0, 0, -0.2f, true)] // around the camera, reaching past the near plane
    public void Objects_out_of_view_are_culled(float x, float y, float z, bool drawn)
    {
        // For the case far to the side: at 20 units the view is 20 × tan 30° × 16/9, about 20.5
        // units, to each side, so x = 300 is well outside.
        Add(PrimitiveMesh.Sphere, new Vector3(x, y, z));
        Build();
        Assert.Equal(drawn ? 1 : 0, _queue.DrawnInstances);
        // An object out of view must be counted as culled, not just be absent from the batches.
        Assert.Equal(drawn ? 0 : 1, _queue.CulledInstances);
    }

    [Fact]
    public void A_big_object_whose_centre_is_off_screen_is_still_drawn()
    {
        // The centre is behind the camera, but the ground spans z from -80 to 20. A test of the
        // centre alone would drop it.
        Add(PrimitiveMesh.Plane, new Vector3(0, -1, -30), scale: 10f); // 100 × 100 ground reaching under the camera
        Build();
        Assert.Equal(1, _queue.DrawnInstances);
    }

    // A 720-pixel-high view at 60°: one unit at distance d spans about 623 / d pixels.
    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 5f, 1f, MeshDetail.Full)]       // 62 px radius
    [InlineData(PrimitiveMesh.Sphere, 20f, 1f, MeshDetail.Coarse)]    // 16 px
    [InlineData(PrimitiveMesh.Sphere, 150f, 1f, MeshDetail.Tiny)]     // 2 px
    [InlineData(PrimitiveMesh.Sphere, 150f, 40f, MeshDetail.Full)]    // far but huge: a hill on the horizon
    [InlineData(PrimitiveMesh.Capsule, 200f, 1f, MeshDetail.Tiny)]
    [InlineData(PrimitiveMesh.Cylinder, 40f, 1f, MeshDetail.Coarse)]  // 17 px
    [InlineData(PrimitiveMesh.Cylinder, 200f, 1f, MeshDetail.Tiny)]
    [InlineData(PrimitiveMesh.Box, 200f, 1f, MeshDetail.Full)]        // a box has nothing to simplify
    public void Small_far_round_objects_get_the_coarse_or_tiny_mesh(PrimitiveMesh mesh, float distance, float scale, MeshDetail detail)
    {
        // Size on screen decides, not distance alone: at 150 units one unit is about 4 pixels, so
        // a sphere of scale 1 has a radius of 2 pixels and takes the tiny mesh, while at scale 40
        // it has about 83 and keeps the full one.
        Add(mesh, new Vector3(0, 0, distance), scale: scale);
        Build();
        var key = Assert.Single(All).Key;
        Assert.Equal(detail, key.Detail);
        // Coarse is true for the tiny mesh as well: it means anything below full detail.
        Assert.Equal(detail != MeshDetail.Full, key.Coarse);
    }

    [Fact]
    public void Sparks_are_drawn_as_blended_cubes_with_their_fade()
    {
        var o = new SceneObject("burst");
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        // No variation, so the six particles share one lifetime and one fade, and a single
        // expected alpha fits them all.
        var burst = o.AddComponent<ParticleBurst>(b => { b.Count = 6; b.Color = new Color(1, 0.5f, 0, 0.8f); b.Lifetime = 1; b.Variation = 0; b.Unlit = true; });
        _world.Add(o);
        var host = new HeadlessHost(_world, 0.1f);
        // The first frame does not age the particles; the other five add 0.1 s each, which makes
        // 0.5 s of a 1 s lifetime. The alpha is then 0.8 × 0.5 = 0.4.
        host.RunFrames(6); // half the lifetime after the first frame
        Build();

        var batch = Assert.Single(_queue.Transparent, b => b.Count > 0);
        Assert.Equal(new BatchKey(PrimitiveMesh.Box, 0, Unlit: true, Transparent: true), batch.Key);
        Assert.Equal(6, batch.Count);
        Assert.All(batch.Instances.Take(6), m => Assert.Equal(0.8f * 0.5f, m.M44, 3));
        var positions = burst.Particles.ToArray().Select(p => p.Position).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        var drawn = batch.Instances.Take(6).Select(m => new Vector3(m.M14, m.M24, m.M34)).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        // Compared exactly, after sorting both sides: each cube sits at its particle's own
        // position.
        Assert.Equal(positions, drawn);
    }

    [Fact]
    public void Surfaces_drawn_later_come_after_every_other_opaque_batch_whenever_they_appear()
    {
        // Added first on purpose: in order of appearance the ground would be drawn first, so only
        // its DrawOrder can put it last.
        var ground = new Material(Color.Green, "generated:ground") { DrawOrder = 10 };
        Add(PrimitiveMesh.Box, new Vector3(0, -1, 20), ground, scale: 5f);
        Add(PrimitiveMesh.Box, new Vector3(1, 0, 10), new Material(Color.Red, "road.png"));
        Add(PrimitiveMesh.Box, new Vector3(-1, 0, 10), new Material(Color.Blue));
        Build();

        var drawn = _queue.Opaque.Where(b => b.Count > 0).ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Equal(10, drawn[^1].Key.Order);
        // The ground must be last in the whole list, empty batches included, not just among those
        // with instances.
        Assert.Equal(_queue.Opaque[^1], drawn[^1]);
        // A transparent surface ignores the order: blending keeps its own pass.
        Add(PrimitiveMesh.Box, new Vector3(0, 0, 12), new Material(new Color(1, 1, 1, 0.5f)) { DrawOrder = 10 });
        Build();
        Assert.All(_queue.Transparent, b => Assert.Equal(0, b.Key.Order));
    }

    [Fact]
    public void A_renderer_beyond_its_draw_distance_is_culled_and_an_always_coarse_one_takes_the_coarse_mesh_up_close()
    {
        // At 60 units this sphere is inside the far clip of 400, so only its own limit of 50 can
        // cull it.
        var far = Add(PrimitiveMesh.Sphere, new Vector3(0, 0, 60));
        var near = Add(PrimitiveMesh.Sphere, new Vector3(0, 0, 4));
        far.MaxDrawDistance = 50f;
        near.AlwaysCoarse = true;
        Build();

        Assert.Equal(1, _queue.DrawnInstances);
        Assert.Equal(1, _queue.CulledInstances);
        // At 4 units the sphere has a radius of about 78 pixels, enough for the full mesh, so the
        // coarse one comes from the flag alone.
        Assert.True(Assert.Single(All).Key.Coarse);

        far.MaxDrawDistance = 70f;
        far.AlwaysCoarse = true;
        near.AlwaysCoarse = false;
        Build();
        Assert.Equal(2, _queue.DrawnInstances);
        // This is the near sphere, back at full detail once its flag is cleared. The far one, at
        // 60 units, has a radius of about 5 pixels.
        Assert.Contains(All, b => !b.Key.Coarse);
        // Always coarse is a floor, not a ceiling: a far prop a few pixels across still drops to the tiny mesh.
        Assert.Contains(All, b => b.Key.Detail == MeshDetail.Tiny);
    }
}
