/*
 * Runs routines on components of a test scene and checks when they resume, stop and end, and how
 * much they allocate. A test starts an enumerator or a RoutineBody, then moves time on with
 * Frames, PhysicsSteps or Until. Results come back through the scene's journal, where At stamps a
 * note with the frame number, or through locals that the routine writes once it resumes. Countdown
 * is the hand-written body behind the pooling and allocation tests: Resume moves its state on and
 * OnEnded readies it for another run.
 */
using System.Collections;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestScene _scene = new();
    private Clock Clock => _scene.Clock;

    public void Dispose() => _scene.Dispose();

    private void At(string what) => _scene.Note($"{what}@{Clock.FrameCount}");

    private IEnumerator Outer()
    {
        At("o1");
        yield return Inner();
        At("o2");
        yield return null;
        At("o3");
    }

    private IEnumerator Inner()
    {
        At("i1");
        yield return null;
        At("i2");
        yield return Innermost();
        At("i3");
    }

    private IEnumerator Innermost()
    {
        yield return null;
        At("x");
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerWithoutLosingAFrame()
    {
        var p = _scene.AddProbe("p");
        // One frame is run first, so the routine starts in frame 1 and the expected stamps count
        // from there.
        _scene.Frames(1);
        var r = p.StartRoutine(Outer());
        _scene.Frames(5);

        // Started in frame 1: runs at once to its first wait; each yield null waits one frame; returns from a
        // nested routine carry on in the same frame.
        Assert.Equal(new[] { "o1@1", "i1@1", "i2@2", "x@3", "i3@3", "o2@3", "o3@4" }, _scene.Journal.Where(e => e.Contains('@', StringComparison.Ordinal)));
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void WaitingForAPhysicsStepResumesOnceAfterEveryStep()
    {
        var p = _scene.AddProbe("p");
        var resumedAtStep = new List<long>();
        p.StartRoutine(EveryStep());
        p.Step = _ => _scene.Note($"step {Clock.PhysicsStepCount}");

        // Ten frames of 1/60 s make about 0.167 s, in which at least 30 steps are asked for. That
        // is about three a frame, so a wait that resumed once a frame would fail here.
        _scene.Host.FrameTime = 1f / 60f;
        _scene.Frames(10);

        long steps = Clock.PhysicsStepCount;
        Assert.True(steps >= 30);
        // The run 1, 2, 3 up to the last step rules out both a missed step and a double resume.
        Assert.Equal(Enumerable.Range(1, (int)steps).Select(i => (long)i), resumedAtStep);
        // Each resume comes after that step's callbacks, before the next step's.
        var j = _scene.Journal.Where(e => e.StartsWith("step ", StringComparison.Ordinal) || e.StartsWith("resumed ", StringComparison.Ordinal)).Take(6);
        Assert.Equal(new[] { "step 1", "resumed 1", "step 2", "resumed 2", "step 3", "resumed 3" }, j);

        IEnumerator EveryStep()
        {
            while (true)
            {
                yield return WaitForPhysicsStep.Instance;
                resumedAtStep.Add(Clock.PhysicsStepCount);
                _scene.Note($"resumed {Clock.PhysicsStepCount}");
            }
        }
    }

    [Fact]
    public void AWaitForAPhysicsStepHoldsWhileTimeIsFrozen()
    {
        var p = _scene.AddProbe("p");
        bool resumed = false;
        Clock.TimeScale = 0;
        p.StartRoutine(Once());
        _scene.Frames(20);
        Assert.False(resumed);
        // The wait is still pending and one step completes it: frozen time holds a routine back
        // without ending it.
        Clock.TimeScale = 1;
        _scene.PhysicsSteps(1);
        Assert.True(resumed);

        IEnumerator Once()
        {
            yield return WaitForPhysicsStep.Instance;
            resumed = true;
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnotherToEnd()
    {
        var p = _scene.AddProbe("p");
        _scene.Frames(1);
        // The worker starts in frame 1 and yields three times, so it resumes in frames 2, 3 and 4
        // and ends in 4. The waiter goes on in that same frame, not one later.
        var worker = p.StartRoutine(Work());
        p.StartRoutine(Waiter(worker));
        _scene.Frames(6);
        Assert.Equal(new[] { "work done@4", "waiter on@4" }, _scene.Journal.Where(e => e.Contains('@', StringComparison.Ordinal)));

        IEnumerator Work()
        {
            for (int i = 0; i < 3; i++) yield return null;
            At("work done");
        }

        IEnumerator Waiter(Routine other)
        {
            yield return other;
            At("waiter on");
        }
    }

    [Fact]
    public void StoppingAllRoutinesOfAComponentLeavesOthersRunning()
    {
        var a = _scene.AddProbe("a");
        var b = _scene.AddProbe("b");
        var ra1 = a.StartRoutine(Forever());
        var ra2 = a.StartRoutine(Forever());
        var rb = b.StartRoutine(Forever());
        _scene.Frames(1);
        a.StopAllRoutines();
        _scene.Frames(1);
        Assert.False(ra1.IsRunning);
        Assert.False(ra2.IsRunning);
        Assert.True(rb.IsRunning);

        // Destroying the object that carries b ends its routine at once; no frame runs before the
        // check.
        _scene.World.DestroyNow(b.SceneObject);
        Assert.False(rb.IsRunning);

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Theory]
    [InlineData(1f, false, 0.5)]
    [InlineData(0.5f, false, 1.0)]  // 0.5 s of game time at half speed: a second of real time
    [InlineData(0.5f, true, 0.5)]
    [InlineData(4f, true, 0.5)]
    [InlineData(0.1f, false, 5.0)]  // at a tenth of the speed game time takes ten times as long
    [InlineData(0.1f, true, 0.5)]
    public void SecondWaitsCountGameOrRealTime(float timeScale, bool realtime, double realSeconds)
    {
        var p = _scene.AddProbe("p");
        double resumedAt = -1;
        Clock.TimeScale = timeScale;
        // A wait can end only on a frame, so small frames keep the error small. The slowest case
        // takes 5 s, or 500 of these frames, within the limit of 1000.
        _scene.Host.FrameTime = 0.01f;
        double start = Clock.UnscaledTime;
        p.StartRoutine(Wait());
        _scene.Until(() => resumedAt >= 0, 1000);
        // Not early beyond rounding, and at most one 0.01 s frame late, with a little room for
        // float error.
        Assert.InRange(resumedAt - start, realSeconds - 1e-6, realSeconds + 0.0101);

        IEnumerator Wait()
        {
            yield return realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
            resumedAt = Clock.UnscaledTime;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_wait_instance_yielded_by_routines_started_apart_times_each_from_its_own_yield(bool realtime)
    {
        RoutineWait shared = realtime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
        var p = _scene.AddProbe("p");
        _scene.Host.FrameTime = 0.01f;
        var waited = new List<double>();
        p.StartRoutine(Wait());
        // After 20 frames of 0.01 s the first routine has waited 0.2 s of its 0.5 s. If the end
        // time were kept in the shared instance, the second yield would push it back and the first
        // would measure about 0.7 s.
        _scene.Frames(20);
        p.StartRoutine(Wait());
        // The second yield must not move the first routine's end, nor the first's end the second's.
        _scene.Until(() => waited.Count == 2, 1000);
        Assert.All(waited, w => Assert.InRange(w, 0.5 - 1e-6, 0.5101));

        IEnumerator Wait()
        {
            double start = Clock.UnscaledTime;
            yield return shared;
            waited.Add(Clock.UnscaledTime - start);
        }
    }

    private sealed class Owner : Component;

    // Notes its start, waits the given frames, notes its end (unlabelled runs note nothing); drops its label when it ends.
    private sealed class Countdown : RoutineBody
    {
        public TestScene Scene = null!;
        /// <summary>
        /// Null means a silent run that builds no strings, which the allocation tests depend on.
        /// </summary>
        public string? Label;
        public int Frames;
        public int Ended;
        /// <summary>
        /// Waits still to be returned; reloaded from Frames in step 0, so a reused body does not go
        /// on from an old count.
        /// </summary>
        private int _left;

        protected override object? Resume()
        {
            switch (Step)
            {
                // Step 0 runs on into step 1 within the same call, so a body with Frames = 0 ends
                // on its first Resume without waiting.
                case 0:
                    if (Label is not null) Scene.Note(Label + " start");
                    _left = Frames;
                    Step = 1;
                    goto case 1;
                case 1:
                    // Compares before it decrements: with Frames = 2 the checks see 2, 1 and 0,
                    // giving two waits and then the end.
                    if (_left-- > 0) return null;
                    if (Label is not null) Scene.Note(Label + " end");
                    return Finished;
                default:
                    return Finished;
            }
        }

        protected override void OnEnded()
        {
            Ended++;
            // Keeps a pooled body from repeating its last user's notes; a caller that wants notes
            // sets the label after Take.
            Label = null;
        }
    }

    [Fact]
    public void A_reusable_body_runs_again_from_its_first_step_and_allocates_nothing_once_made()
    {
        var owner = _scene.Add<Owner>("owner");
        var pool = new RoutinePool<Countdown>();
        pool.Reserve(2);
        void Run(string label, int frames)
        {
            var body = pool.Take();
            body.Scene = _scene;
            body.Label = label;
            body.Frames = frames;
            owner.StartRoutine(body);
        }

        Run("a", 2);
        Run("b", 1);
        _scene.Frames(4);
        // Both are free again; the next runs reuse them from step 0.
        _scene.Note("|");
        // The counter covers this thread alone. The two runs above have already started and ended
        // both pooled bodies, so one-time costs fall before this reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            var body = pool.Take();
            // Label is still null from OnEnded, so these runs add nothing to the journal. Two
            // frames finish a one-frame body before the next Take, and the pool never needs a
            // third.
            body.Scene = _scene;
            body.Frames = 1;
            owner.StartRoutine(body);
            _scene.Frames(2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, pool.Count);
        Assert.Equal("a start, b start, b end, a end, |", string.Join(", ", _scene.Journal));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_body_kept_in_a_field_allocates_nothing_at_its_first_start()
    {
        var owner = _scene.Add<Owner>("owner");
        // The runner's own list gets its room from a first routine.
        owner.StartRoutine(new Countdown { Scene = _scene, Frames = 1 });
        _scene.Frames(3);
        var body = new Countdown { Scene = _scene, Frames = 1 };

        long before = GC.GetAllocatedBytesForCurrentThread();
        owner.StartRoutine(body);
        _scene.Frames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(body.IsRunning);
        Assert.Equal(1, body.Ended);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Stopping_a_reusable_body_ends_it_and_frees_it_for_the_pool()
    {
        var owner = _scene.Add<Owner>("owner");
        var pool = new RoutinePool<Countdown>();
        var body = pool.Take();
        body.Scene = _scene;
        body.Label = "long";
        body.Frames = 100;
        owner.StartRoutine(body);
        _scene.Frames(2);
        Assert.True(body.IsRunning);

        owner.StopAllRoutines();

        Assert.False(body.IsRunning);
        // OnEnded runs for a stop as it does for a natural end: it has counted once and cleared
        // the label.
        Assert.Equal(1, body.Ended);
        Assert.Null(body.Label);
        Assert.Same(body, pool.Take());
        // Frames is still 100, so the first start leaves the body waiting and the second meets one
        // that is already running.
        Assert.Throws<InvalidOperationException>(() =>
        {
            owner.StartRoutine(body);
            owner.StartRoutine(body);
        });
    }
}
