/*
 * Steps small worlds frame by frame and checks what the main camera shows: which Camera is
 * Camera.Main, which VirtualCamera a CameraBrain picks, how it blends between two, and how a
 * virtual camera follows and watches a target. AddMainCamera puts Camera and CameraBrain on one
 * object, AddVirtual supplies the candidates and Run advances time. The brain's choice and pose
 * are read after a Run, so a change must be followed by at least one frame before it is asserted;
 * Camera.Main is read straight after a change.
 */
using System.Numerics;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Tweening;

namespace WaypointRush.Engine.Tests.Cameras;

[Collection(AloneCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Measures the distance between the two points, so the tolerance bounds the whole error and
    /// not each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both components share one object, so tests read the shown pose from the brain's transform
    /// and the lens from the camera.
    /// </summary>
    private (CameraBrain Brain, Camera Camera) AddMainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        var brain = o.AddComponent<CameraBrain>();
        _world.Add(o);
        return (brain, cam);
    }

    private VirtualCamera AddVirtual(string name, Vector3 position, int priority = 10, bool enabled = true, float? fov = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // Priority and Enabled are set before the object joins the world, so a camera asked for as
        // disabled joins that way. A null field of view means the main camera keeps its own.
        var v = o.AddComponent<VirtualCamera>(c =>
        {
            c.Priority = priority;
            c.Enabled = enabled;
            c.FieldOfView = fov;
        });
        _world.Add(o);
        return v;
    }

    /// <summary>
    /// At the default step, ten frames make the half second that a blend takes.
    /// </summary>
    private void Run(int frames, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++) _world.RunFrame(dt);
    }

    [Fact]
    public void MainPrefersTheTaggedCameraAndFollowsEnablingDisablingAndDestruction()
    {
        var plain = _world.Add(new SceneObject("plain")).AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);

        // Here the component is added before the object joins the world, while the plain camera
        // came after; both orders must register.
        var taggedObject = new SceneObject("tagged") { Tag = Camera.MainCameraTag };
        var tagged = taggedObject.AddComponent<Camera>();
        _world.Add(taggedObject);
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);

        taggedObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        taggedObject.SetActive(true);
        _world.DestroyNow(taggedObject);
        Assert.Same(plain, Camera.Main);
        _world.DestroyNow(plain.SceneObject);
        Assert.Null(Camera.Main);

        // With no camera left in the first world, one added to a newer world must still be found.
        using var other = new World();
        var elsewhere = other.Add(new SceneObject("elsewhere")).AddComponent<Camera>();
        Assert.Same(elsewhere, Camera.Main);
    }

    [Fact]
    public void ReadingMainRepeatedlyAllocatesNothing()
    {
        _world.Add(new SceneObject("a")).AddComponent<Camera>();
        // The first read comes before the measurement, so any one-time setup it causes is not
        // counted.
        var main = Camera.Main;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) main = Camera.Main;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(main);
    }

    [Fact]
    public void TheHighestPriorityEnabledCameraIsShownAndTheLatestEnabledWinsATie()
    {
        var (brain, _) = AddMainCamera();
        var a = AddVirtual("a", new Vector3(0, 0, 0));
        var b = AddVirtual("b", new Vector3(10, 0, 0), enabled: false);
        var high = AddVirtual("high", new Vector3(20, 0, 0), priority: 20, enabled: false);

        // The steps build on each other, so their order matters. At equal priority 10, switching a
        // off and on makes it the latest and it beats b; high wins at 20 but loses once lowered to
        // 5. Deactivating a's object counts like disabling the camera, which leaves b, then high,
        // then nothing.
        var steps = new (Action Change, VirtualCamera? Expected)[]
        {
            (() => { }, a),
            (() => b.Enabled = true, b),
            (() => a.Enabled = false, b),
            (() => a.Enabled = true, a),
            (() => high.Enabled = true, high),
            (() => high.Priority = 5, a),
            (() => a.SceneObject.SetActive(false), b),
            (() => b.Enabled = false, high),
            (() => high.Enabled = false, null),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            // The brain chooses during a frame, so the change is not visible before this.
            Run(1);
            Assert.True(ReferenceEquals(steps[i].Expected, brain.ActiveCamera), $"step {i}: shown {brain.ActiveCamera?.Name ?? "none"}");
        }
    }

    [Fact]
    public void ASwitchBlendsWithAnEaseInOutOverHalfASecond()
    {
        var (brain, camera) = AddMainCamera();
        var a = AddVirtual("a", new Vector3(0, 0, 0), fov: 40f);
        a.Transform.Rotation = MathUtil.Euler(0, 0, 0);
        // The first camera is shown at once, since there is nothing to blend from.
        Run(1);
        Near(Vector3.Zero, brain.Transform.Position);
        Assert.False(brain.IsBlending);

        var b = AddVirtual("b", new Vector3(10, 0, 0), fov: 60f);
        b.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // The frame that notices b only starts the blend, so progress is 0 and the picture is
        // still a's.
        Run(1);
        Assert.Same(b, brain.ActiveCamera);
        Assert.True(brain.IsBlending);
        Assert.Equal(0f, brain.BlendProgress, 4);
        Near(Vector3.Zero, brain.Transform.Position);

        Run(2);
        // Two frames of 0.05 s are 0.1 s of 0.5 s, so progress is 0.2. The ease gives 2 × 0.2² =
        // 0.08, which puts the camera at x = 0.8.
        Assert.Equal(0.2f, brain.BlendProgress, 3);
        float w = Easing.Evaluate(Ease.InOutQuad, 0.2f);
        Near(new Vector3(10 * w, 0, 0), brain.Transform.Position);
        Run(3);
        // After 0.25 s the ease is at its midpoint, so position, field of view (40 to 60) and turn
        // (0 to 90 degrees) are all halfway.
        Assert.Equal(0.5f, brain.BlendProgress, 3);
        Near(new Vector3(5, 0, 0), brain.Transform.Position);
        Assert.Equal(50f, camera.FieldOfView, 2);
        Assert.Equal(45f, MathUtil.Angle(MathUtil.Forward, brain.Transform.Forward), 1);

        Run(5);
        Assert.False(brain.IsBlending);
        Near(new Vector3(10, 0, 0), brain.Transform.Position);
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void SwitchingBackDuringABlendStartsFromWhatIsOnScreen()
    {
        var (brain, _) = AddMainCamera();
        var a = AddVirtual("a", new Vector3(0, 0, 0));
        Run(1);
        var b = AddVirtual("b", new Vector3(10, 0, 0));
        // One frame starts the blend and five more bring it to 0.25 s, so x is near 5.
        Run(6);
        var midway = brain.Transform.Position;
        Assert.InRange(midway.X, 4f, 6f);

        b.Enabled = false;
        Run(1);
        Assert.Same(a, brain.ActiveCamera);
        // The new blend starts from the pose on screen; starting from b's own place would jump to
        // x = 10.
        Near(midway, brain.Transform.Position);
        Run(5);
        Assert.InRange(brain.Transform.Position.X, 0.1f, midway.X - 0.1f);
        // Half of the way back is done by now, and ten frames more than cover the remaining
        // quarter second.
        Run(10);
        Near(Vector3.Zero, brain.Transform.Position);
    }

    [Fact]
    public void FollowOffsetCanBeReadAndWrittenAndTheCameraLooksAtItsTarget()
    {
        var (brain, _) = AddMainCamera();
        var racer = _world.Add(new SceneObject("racer")).Transform;
        var v = AddVirtual("follow", Vector3.Zero);
        v.Follow = racer;
        v.LookAt = racer;
        v.Body.Damping = Vector3.Zero;
        Run(1);
        // Nothing has set the offset yet, so this pins its default. Without damping, one frame
        // puts the camera there.
        Assert.Equal(new Vector3(0, 4, -8), v.Body.FollowOffset);
        Near(new Vector3(0, 4, -8), brain.Transform.Position);
        Near(Vector3.Normalize(new Vector3(0, -4, 8)), brain.Transform.Forward);

        v.Body.FollowOffset = new Vector3(2, 3, -5);
        racer.Position = new Vector3(0, 0, 50);
        Run(1);
        Assert.Equal(new Vector3(2, 3, -5), v.Body.FollowOffset);
        // The target at z = 50 plus the offset (2, 3, -5).
        Near(new Vector3(2, 3, 45), brain.Transform.Position);

        // Cleared follow target: the camera stays where it is and keeps watching the racer.
        v.Follow = null;
        racer.Position = new Vector3(0, 0, 60);
        Run(1);
        Near(new Vector3(2, 3, 45), brain.Transform.Position);
        // From (2, 3, 45) to the racer at (0, 0, 60) is (-2, -3, 15), so LookAt works on without a
        // Follow target.
        Near(Vector3.Normalize(new Vector3(-2, -3, 15)), brain.Transform.Forward);
    }

    [Fact]
    public void AYawBoundOffsetTurnsWithTheTargetsHeading()
    {
        AddMainCamera();
        var racer = _world.Add(new SceneObject("racer")).Transform;
        racer.Rotation = MathUtil.Euler(20, 90, 0);
        var v = AddVirtual("follow", Vector3.Zero);
        v.Follow = racer;
        v.Body.Binding = FollowBinding.TargetYaw;
        v.Body.FollowOffset = new Vector3(0, 4, -8);
        Run(1);
        // A yaw of 90 degrees turns forward onto right, so 8 behind becomes x = -8. The 20 degrees
        // of pitch must not show: the height stays exactly 4.
        Near(new Vector3(-8, 4, 0), v.Transform.Position);
    }

    [Fact]
    public void DampingLagsBehindAMovingTargetTheSameWayAtAnyFrameRate()
    {
        // Each run gets a world of its own, so that the two frame rates start from the same state.
        Vector3 After(float dt, int frames)
        {
            using var world = new World { RethrowExceptions = true };
            var cam = new SceneObject("cam");
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>();
            world.Add(cam);
            var racer = world.Add(new SceneObject("racer")).Transform;
            var v = world.Add(new SceneObject("v")).AddComponent<VirtualCamera>();
            v.Follow = racer;
            v.Body.FollowOffset = Vector3.Zero;
            v.Body.Damping = new Vector3(0.2f, 0f, 0.2f);
            // One frame with the racer still at the origin settles the camera there; the jump to
            // (10, 10, 10) is then all that damping has to catch up with.
            world.RunFrame(dt);
            racer.Position = new Vector3(10, 10, 10);
            for (int i = 0; i < frames; i++) world.RunFrame(dt);
            return cam.Transform.Position;
        }

        // Both runs cover 0.1 s after the jump, as one step or as four.
        var coarse = After(0.1f, 1);
        var fine = After(0.025f, 4);
        Near(coarse, fine, 1e-3f);
        // Damping works as an exponential time constant: 10 × (1 - e^-0.5) is about 3.93. The y
        // axis has zero damping and arrives at 10 in the same frame.
        float expected = 10f * (1f - MathF.Exp(-0.1f / 0.2f));
        Assert.Equal(expected, coarse.X, 3);
        Assert.Equal(10f, coarse.Y, 3);
    }

    [Fact]
    public void AVirtualCameraWithoutAFieldOfViewLeavesTheMainCamerasOwn()
    {
        var (_, camera) = AddMainCamera();
        camera.FieldOfView = 70.3f;
        var plain = AddVirtual("plain", Vector3.Zero);
        Run(1);
        Assert.Equal(70.3f, camera.FieldOfView);

        var wide = AddVirtual("wide", Vector3.One, fov: 90f);
        // The first frame starts the blend and eleven more make 0.55 s, just past its end, so the
        // value can be compared exactly.
        Run(12);
        Assert.Equal(90f, camera.FieldOfView);

        camera.FieldOfView = 65f; // fitted again while the wide camera shows
        Run(1);
        Assert.Equal(90f, camera.FieldOfView);
        wide.Enabled = false;
        Run(12);
        Assert.Same(plain, _world.FindFirst<CameraBrain>()!.ActiveCamera);
        // What comes back is the 65 written while the wide camera was showing, not the 70.3 from
        // before it, so the brain must tell the camera's own value from the one it applied.
        Assert.Equal(65f, camera.FieldOfView);
    }
}
