/*
 * Pins down what one call to RunFrame does: the order of its phases, how many physics steps it
 * runs, and how the clock reacts to time scale, slow frames and bad frame times. Tests step a
 * scene by hand with Frames or RunFrame and then read the clock or the scene's Journal, a list of
 * strings that probes, trigger callbacks and routines append to in the order they run. Several
 * tests run a first frame and clear the Journal, so that creation and start entries stay out of
 * the comparison.
 */
using System.Collections;
using System.Numerics;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Time;

public sealed class MainLoopTests : IDisposable
{
    private readonly TestScene _scene = new();
    private Clock Clock => _scene.Clock;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Yields before it notes, so an entry means that the wait has ended at least once. The same
    /// wait object is yielded again in every round and must therefore be reusable.
    /// </summary>
    private static IEnumerator Note(TestScene scene, string what, object wait)
    {
        while (true)
        {
            yield return wait;
            scene.Note(what);
        }
    }

    private sealed class Overlap : Component
    {
        /// <summary>
        /// Has to be set in the AddComponent callback, because the trigger callbacks use it without
        /// a null check.
        /// </summary>
        public TestScene Scene = null!;
        protected internal override void OnTriggerEnter(Collider other) => Scene.Note("trigger enter");
        protected internal override void OnTriggerStay(Collider other) => Scene.Note("trigger stay");
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        var p = _scene.AddProbe("p");
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
        zone.AddComponent<Overlap>(o => o.Scene = _scene);
        _scene.Add(zone);
        var visitor = new SceneObject("visitor");
        visitor.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // Zone and visitor both stand at the default position, so the small sphere lies inside the
        // 2-unit box from the start. The enter callback falls in the first frame, and the measured
        // frame sees only "trigger stay".
        visitor.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        _scene.Add(visitor);
        p.StartRoutine(Note(_scene, "after-step routine", WaitForPhysicsStep.Instance));
        p.StartRoutine(Note(_scene, "frame routine", null!));
        _scene.World.FrameEnded += _ => _scene.Note("drawn");
        _scene.Frames(1);
        _scene.Journal.Clear();
        bool awaited = false;
        p.Frame = _ =>
        {
            if (awaited) return;
            awaited = true;
            Continue();
        };

        // Two physics steps are due in this frame.
        _scene.World.RunFrame(0.01f);

        Assert.Equal(new[]
        {
            "p.step", "trigger stay", "after-step routine", "p.step", "trigger stay", "after-step routine",
            "p.frame", "frame routine", "continuation", "p.late", "drawn",
        }, _scene.Journal);

        // Task.Yield posts the rest of the method to the current synchronization context. The
        // "continuation" entry therefore shows where the loop runs posted work: after the frame
        // routines and before the late callbacks.
        async void Continue()
        {
            await Task.Yield();
            _scene.Note("continuation");
        }
    }

    [Fact]
    public void ACopyMadeDuringAFrameStartsBeforeItsFirstCallback()
    {
        var spawner = _scene.AddProbe("spawner");
        bool spawned = false;
        spawner.Frame = _ =>
        {
            if (spawned) return;
            spawned = true;
            // Adds an object while the loop is going through its frame callbacks, so the loop has
            // to cope with its set of components growing under it.
            _scene.Add(_scene.ProbeObject("copy"));
        };
        _scene.Frames(2);

        // Step entries are left out because their number depends on how much time is owed. Over
        // the two frames the copy gets one frame and one late callback, both after its start.
        var copy = _scene.Journal.Where(e => e.StartsWith("copy.", StringComparison.Ordinal) && !e.EndsWith(".step", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "copy.created", "copy.start", "copy.frame", "copy.late" }, copy);
    }

    /// <summary>
    /// The row with step length 0 matters on its own: a loop that pays off owed time by subtracting
    /// steps would never finish with a step of zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.005f)]
    public void AtTimeScaleZeroNoPhysicsStepRunsAndGameTimeStands(float stepLength)
    {
        var p = _scene.AddProbe("p");
        var w = p.StartRoutine(Note(_scene, "game-time wait", new WaitForSeconds(0.1f)));
        var r = p.StartRoutine(Note(_scene, "real-time wait", new WaitForSecondsRealtime(0.1f)));
        _scene.Frames(1);
        _scene.Journal.Clear();
        long steps = Clock.PhysicsStepCount;
        double time = Clock.Time;

        Clock.TimeScale = 0;
        Clock.FixedDeltaTime = stepLength; // the game sets the step to scale × 0.005, i.e. 0 here
        // 30 frames of 1/60 s make 0.5 s of real time, enough for the 0.1 s real-time wait to end,
        // while the game-time wait gets no time at all.
        _scene.Frames(30);

        Assert.Equal(steps, Clock.PhysicsStepCount);
        Assert.Equal(time, Clock.Time);
        Assert.Equal(0f, Clock.DeltaTime);
        Assert.Equal(1f / 60f, Clock.UnscaledDeltaTime);
        Assert.DoesNotContain("p.step", _scene.Journal);
        Assert.DoesNotContain("game-time wait", _scene.Journal);
        Assert.Contains("real-time wait", _scene.Journal);
        Assert.Equal(30, _scene.Journal.Count(e => e == "p.frame"));
        Assert.True(w.IsRunning && r.IsRunning);

        // Back to normal speed: no burst of steps saved up while frozen.
        Clock.TimeScale = 1;
        Clock.FixedDeltaTime = 0.005f;
        _scene.World.RunFrame(0.01f);
        // 0.01 s at 0.005 s a step is two steps, with one either way for time left over from
        // before the freeze. Had the frozen 0.5 s been saved up, about 100 steps would run here.
        Assert.InRange(Clock.PhysicsStepCount - steps, 1, 3);
    }

    /// <summary>
    /// Each row exceeds the limit once scaled: 2, 0.5, 0.4 and 5 s all become 1/3 s. The third row
    /// shows that the limit applies to scaled time, since its 0.2 s of real time alone would pass.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.2f, 2f)]
    [InlineData(10f, 0.5f)]
    public void ASlowFrameAdvancesGameTimeAndPhysicsByAtMostAThirdOfASecond(float frameSeconds, float timeScale)
    {
        _scene.AddProbe("p");
        _scene.Frames(3);
        Clock.TimeScale = timeScale;
        double time = Clock.Time, fixedTime = Clock.FixedTime;
        long steps = Clock.PhysicsStepCount;

        _scene.World.RunFrame(frameSeconds);

        float expected = MathF.Min(frameSeconds * timeScale, 1f / 3f);
        Assert.Equal(expected, Clock.DeltaTime, 5);
        Assert.Equal(expected, Clock.Time - time, 5);
        Assert.Equal(frameSeconds, Clock.UnscaledDeltaTime);
        long ran = Clock.PhysicsStepCount - steps;
        // 1/3 s at 0.005 s a step is 66 whole steps, so 65 to 67 are accepted to allow for the
        // remainder carried between frames.
        Assert.InRange(ran, (long)(expected / 0.005f) - 1, (long)(expected / 0.005f) + 1);
        Assert.InRange(Clock.FixedTime - fixedTime, 0, expected + 0.005 + 1e-6);
        Assert.True(Clock.FixedTime <= Clock.Time + 1e-6, "physics ran ahead of game time");

        // The time cut off is dropped, not run later: a normal frame after it runs a normal number of steps.
        Clock.TimeScale = 1;
        long before = Clock.PhysicsStepCount;
        _scene.World.RunFrame(1f / 60f);
        // 1/60 s holds 3.33 steps, so a normal frame runs 3 or 4 depending on the remainder.
        Assert.InRange(Clock.PhysicsStepCount - before, 3, 4);
    }

    [Fact]
    public void TheTimeScaleRefusesNegativeAndNaN()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => Clock.FixedDeltaTime = -0.005f);
        // A refused value must leave the previous setting in place.
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void ABadFrameTimeIsTreatedAsNoTime()
    {
        _scene.AddProbe("p");
        _scene.World.RunFrame(float.NaN);
        _scene.World.RunFrame(-1);
        Assert.Equal(0, Clock.Time);
        Assert.Equal(0, Clock.PhysicsStepCount);
        // Both frames still count as frames, although neither moves game time nor runs a step.
        Assert.Equal(2, Clock.FrameCount);
    }

    [Fact]
    public void ApplicationQuitReachesEveryComponentOnActiveObjectsOnceInExecutionOrder()
    {
        var root = _scene.ProbeObject("root");
        var late = new SceneObject("late");
        late.AddComponent<LateProbe>(p => { p.Scene = _scene; p.Id = "late"; });
        // Attached before "child" and yet expected last: execution order ranks components across
        // the whole world, ahead of their place in the tree.
        late.SetParent(root);
        _scene.ProbeObject("child").SetParent(root);
        var off = _scene.ProbeObject("off");
        off.SetActive(false);
        off.SetParent(root);
        _scene.Add(root);
        _scene.Add(_scene.ProbeObject("second"));
        _scene.Frames(1);
        _scene.Journal.Clear();

        _scene.Host.Quit();
        // Quit is requested from the host and from the world, yet the Journal may hold only one
        // entry per component. The inactive "off" gets none.
        _scene.World.Quit();

        Assert.Equal(new[] { "root.quit", "child.quit", "second.quit", "late.quit" }, _scene.Journal);
    }
}
