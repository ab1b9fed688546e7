/*
 * Drives a TestScene frame by frame and checks what a pause does to frame callbacks, physics
 * steps, routines, the clock and real-time waits. Counter records how often its callbacks and its
 * routine ran; the first test copies those counts, pauses the world, runs frames and compares. A
 * pause belongs to the object given to Pause, so Resume must get that same object. xUnit builds a
 * new instance for each test, so no pause or count carries over, and Dispose ends the scene.
 */
using System.Collections;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Time;

/// <summary>A paused world: only what runs while paused gets frames; the rest stands still and goes on exactly.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly TestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class Counter : Component
    {
        public int Frames, Steps, RoutineTicks;
        public bool RealWaitDone;
        public bool WhilePaused { get; set; }
        /// <summary>
        /// Backed by a settable property so that one class can play both the held component and the
        /// menu; the test sets it while adding the component.
        /// </summary>
        protected internal override bool RunsWhilePaused => WhilePaused;
        protected internal override void OnStart()
        {
            StartRoutine(Tick());
            // The task is discarded, so RealWaitDone is the only sign that the wait has ended.
            _ = Wait();
        }
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Steps++;
        private IEnumerator Tick()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }
        private async Task Wait()
        {
            await EngineTasks.DelayRealtime(World, 500);
            RealWaitDone = true;
        }
    }

    [Fact]
    public void A_paused_world_holds_time_physics_routines_and_real_time_waits_and_runs_only_what_runs_while_paused()
    {
        var held = _scene.Add<Counter>("held");
        var menu = _scene.Add<Counter>("menu", c => c.WhilePaused = true);
        _scene.Frames(2);
        // Copied after two running frames, so the comparisons below are against work already under
        // way and not against zeros.
        var (frames, steps, ticks) = (held.Frames, held.Steps, held.RoutineTicks);
        double time = _scene.Clock.Time, real = _scene.Clock.RunningRealTime;
        int menuFrames = menu.Frames;

        var holder = new object();
        _scene.World.Pause(holder);
        _scene.Frames(60);
        Assert.True(_scene.World.IsPaused);
        Assert.Equal((frames, steps, ticks), (held.Frames, held.Steps, held.RoutineTicks));
        Assert.Equal((time, real), (_scene.Clock.Time, _scene.Clock.RunningRealTime));
        Assert.False(held.RealWaitDone);
        Assert.Equal(menuFrames + 60, menu.Frames);

        // A second holder keeps it paused until both have let go.
        var other = new object();
        _scene.World.Pause(other);
        _scene.World.Resume(holder);
        _scene.Frames(1);
        Assert.Equal(frames, held.Frames);
        _scene.World.Resume(other);
        _scene.Frames(1);
        Assert.False(_scene.World.IsPaused);
        Assert.Equal(frames + 1, held.Frames);
        Assert.True(held.Steps > steps);
        // The half-second wait counts only the running time: it is not over yet after two running frames...
        Assert.False(held.RealWaitDone);
        _scene.Frames(30);
        Assert.True(held.RealWaitDone);
    }

    [Fact]
    public void A_timed_call_made_after_a_pause_waits_its_own_length_of_running_time()
    {
        var holder = new object();
        _scene.World.Pause(holder);
        _scene.Frames(60);
        _scene.World.Resume(holder);
        _scene.Frames(1);
        var calls = new int[1];
        // The array carries the count as the callback's state, so the static lambda captures
        // nothing. 25 frames must be too few for the 500 ms and 35 enough.
        EngineTasks.AfterRealtime(_scene.World, 500, static s => ((int[])s)[0]++, calls);
        _scene.Frames(25);
        Assert.Equal(0, calls[0]);
        _scene.Frames(10);
        // Called once the half second has run, not half a second after the time the world stood paused.
        Assert.Equal(1, calls[0]);
    }

    [Fact]
    public void A_scene_load_drops_the_pauses_of_the_old_scene()
    {
        _scene.World.RegisterScene(7, "next", _ => { });
        // Nothing keeps this holder, so no Resume can release it and only the scene load is left
        // to end the pause.
        _scene.World.Pause(new object());
        _scene.Frames(1);
        Assert.True(_scene.World.IsPaused);
        _scene.World.LoadScene(7);
        _scene.Frames(1);
        Assert.False(_scene.World.IsPaused);
    }
}
