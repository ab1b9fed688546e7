/*
 * Builds a target, a main camera carrying CameraBrain and KeepInView, and a virtual camera that
 * hangs 4 above and 10 behind the target, then steps frames of a sixtieth of a second. Objects
 * made by Add carry a ViewBlocker, which the world's ViewRegistry can search along a line, and
 * KeepInView shortens the brain's camera position accordingly. ViewFader is tested on an object
 * between camera and target. The last test checks the registry's search against a plain loop over
 * its blockers.
 */
using System.Numerics;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Engine.Tests.Cameras;

/// <summary>The camera pulled in past a wall behind the followed target, and what stands in the line of sight faded.</summary>
public sealed class KeepInViewTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly SceneObject _target = new("Target");
    private readonly VirtualCamera _virtual;
    private readonly KeepInView _keeper;

    public KeepInViewTests()
    {
        _world.Add(_target);
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        // No blend here and no damping below: the camera takes its place at once, so later shifts
        // come from KeepInView and not from easing elsewhere.
        main.AddComponent<CameraBrain>(b => b.BlendTime = 0f);
        _keeper = main.AddComponent<KeepInView>();
        _world.Add(main);
        var v = new SceneObject("Follow");
        _virtual = v.AddComponent<VirtualCamera>(c =>
        {
            c.Follow = _target.Transform;
            c.LookAt = _target.Transform;
            c.Body.FollowOffset = new Vector3(0f, 4f, -10f);
            c.Body.Damping = Vector3.Zero;
        });
        _world.Add(v);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The object's scale serves as the blocker's size, so a wall is a wide, thin scale and a crown
    /// an even one.
    /// </summary>
    private SceneObject Add(string name, Vector3 at, Vector3 size, bool sphere = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<ViewBlocker>(b => b.Ellipsoid = sphere);
        _world.Add(o);
        return o;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) _world.RunFrame(1f / 60f);
    }

    [Theory]
    [InlineData(false, -5f)]   // a wall across the line, halfway back
    [InlineData(false, -9.5f)] // the camera's own spot inside a wall
    [InlineData(true, -6f)]    // a tree crown
    public void A_blocker_behind_the_target_pulls_the_camera_in_along_the_line_and_leaves_its_turn(bool sphere, float z)
    {
        Run(2);
        // Place and turn are recorded before any blocker exists, as the reference for what the
        // pull may and may not change.
        var free = _keeper.Transform.Position;
        var turn = _keeper.Transform.Rotation;
        Add("Blocker", new Vector3(0f, 2.5f, z), sphere ? new Vector3(3f, 3f, 3f) : new Vector3(8f, 6f, 1f), sphere);
        // A single frame has to be enough: pulling in is immediate, while going back out is eased.
        Run(1);

        var head = _keeper.Head!.Value;
        var camera = _keeper.Transform.Position;
        Assert.True(_keeper.PulledIn);
        Assert.Null(ViewRegistry.Of(_world).FirstEntry(head, camera, out _));
        Assert.True(Vector3.Distance(camera, head) < Vector3.Distance(free, head) - 1f);
        // Still on the line from the head to where the camera was, and turned as the brain turned it.
        var along = Vector3.Normalize(free - head);
        Assert.True(Vector3.Distance(head + along * Vector3.Distance(camera, head), camera) < 1e-3f);
        // A quaternion and its negative are the same turn, hence the absolute value; 0.9999 allows
        // a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, _keeper.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void The_camera_eases_back_out_once_the_blocker_is_gone()
    {
        Run(2);
        var free = _keeper.Transform.Position;
        var wall = Add("Wall", new Vector3(0f, 2.5f, -5f), new Vector3(8f, 6f, 1f));
        Run(1);
        // Deactivating the object is enough to take its blocker out of the search.
        wall.SetActive(false);
        Run(1);
        Assert.True(Vector3.Distance(_keeper.Transform.Position, free) > 0.5f, "back out in one frame");
        // A second of frames, after which the camera must be back to within a thousandth and no
        // longer report being pulled in.
        Run(60);
        Assert.False(_keeper.PulledIn);
        Assert.True(Vector3.Distance(_keeper.Transform.Position, free) < 1e-3f);
    }

    [Fact]
    public void Something_in_the_line_of_sight_fades_and_comes_back_when_it_leaves()
    {
        var rival = new SceneObject("Rival");
        rival.Transform.Position = new Vector3(0f, 0f, -2f);
        var fader = rival.AddComponent<ViewFader>();
        // The renderer sits on a child, so the fader has to reach renderers below its own object.
        var body = new SceneObject("Body");
        body.SetParent(rival, worldPositionStays: false);
        var renderer = body.AddComponent<MeshRenderer>();
        _world.Add(rival);
        // The target's own fader never fades.
        var own = _target.AddComponent<ViewFader>();

        // A third of a second, time enough for the fade to settle at FadedOpacity.
        Run(20);
        Assert.True(fader.InTheWay);
        Assert.Equal(fader.FadedOpacity, renderer.Fade, 3);
        Assert.False(own.InTheWay);
        Assert.Equal(1f, own.Fade);

        rival.Transform.Position = new Vector3(6f, 0f, -3f);
        Run(20);
        Assert.False(fader.InTheWay);
        // Compared exactly: the opacity must come all the way back to 1 and not merely approach
        // it.
        Assert.Equal(1f, renderer.Fade);
    }

    [Fact]
    public void The_first_blocker_found_is_the_one_a_walk_over_every_blocker_finds()
    {
        // Blockers are bucketed over the ground once; the answer must not depend on that: lines long and short,
        // inside the scenery and far outside it, and blockers added after the first look.
        var rng = new Random(5);
        // The generator has a fixed seed, so each run sees the same blockers and lines and a
        // failure can be repeated.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var registry = ViewRegistry.Of(_world);
        void AddSome(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var o = Add("B" + i, new Vector3(R(-60f, 60f), R(0f, 4f), R(-60f, 60f)),
                    new Vector3(R(0.2f, 9f), R(0.5f, 5f), R(0.2f, 9f)), sphere: i % 4 == 0);
                // Turned only after joining the world, yet before this round's first search. The
                // range of 6.3 covers a full turn in radians.
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6.3f), 0f, 0f);
            }
        }
        // The reference answer: the smallest entry value over all blockers, or null when the line
        // meets none.
        float? Walk(Vector3 from, Vector3 to)
        {
            float? best = null;
            foreach (var b in registry.Blockers)
                if (b.Entry(from, to) is { } t && (best is not { } x || t < x)) best = t;
            return best;
        }
        int hits = 0;
        // The second round adds blockers after the registry has already been searched, so a
        // bucketing kept from the first round must take them in.
        for (int round = 0; round < 2; round++)
        {
            AddSome(150);
            for (int i = 0; i < 2000; i++)
            {
                // One line in ten may reach 150 along x and z, the others 12. Starts lie up to 80
                // out, past the blockers' centres at 60.
                float reach = i % 10 == 0 ? 150f : 12f;
                var from = new Vector3(R(-80f, 80f), R(0f, 5f), R(-80f, 80f));
                var to = from + new Vector3(R(-reach, reach), R(-2f, 4f), R(-reach, reach));
                var grid = registry.FirstEntry(from, to, out var hit);
                // No tolerance: the bucketed search must return the very same float, and null for
                // the same lines.
                Assert.Equal(Walk(from, to), grid);
                Assert.Equal(grid is null, hit is null);
                if (grid is not null) hits++;
            }
        }
        // Without this, the comparison could pass on 4000 lines that all miss.
        Assert.True(hits > 200, $"only {hits} lines met a blocker");
    }
}
