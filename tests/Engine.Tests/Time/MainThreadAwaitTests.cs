/*
 * Checks where and when code after an await resumes: on the thread that runs the frames, inside a
 * frame, with the loop's synchronization context current. A continuation calls Here to take a
 * snapshot of its surroundings, and AssertOnTheLoop compares that with the thread recorded when
 * the test object was built. Waits come in two kinds: Task.Delay runs on wall time, so those tests
 * use RunUntil with a time limit, while EngineTasks.DelayRealtime runs on the engine's unscaled
 * clock and can be tested frame by frame. The remaining tests cover exceptions and cancellation.
 */
using System.Diagnostics;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Time;

/// <summary>Game code awaits in real time and comes back on the main thread, inside the frame loop.</summary>
public sealed class MainThreadAwaitTests : IDisposable
{
    private readonly TestScene _scene = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Being a record, it compares by value. The delay test relies on this to compare two whole
    /// runs, thread and times included.
    /// </summary>
    private sealed record Resumed(int Thread, bool InFrame, bool OnLoopContext, long Frame, double GameTime, double RealTime);

    /// <summary>
    /// Reads the thread and context of its caller, so it must be called directly in the
    /// continuation under test.
    /// </summary>
    private Resumed Here() => new(
        Environment.CurrentManagedThreadId,
        _scene.World.IsInFrame,
        SynchronizationContext.Current == _scene.World.SynchronizationContext,
        _scene.Clock.FrameCount,
        _scene.Clock.Time,
        _scene.Clock.UnscaledTime);

    private void AssertOnTheLoop(Resumed? r)
    {
        Assert.NotNull(r);
        Assert.Equal(_mainThread, r.Thread);
        Assert.True(r.InFrame, "resumed outside the frame loop");
        Assert.True(r.OnLoopContext);
    }

    [Fact]
    public void AwaitingTaskDelayResumesOnTheMainThreadAfterRealTimeWhateverTheTimeScale()
    {
        var p = _scene.AddProbe("p");
        _scene.Clock.TimeScale = 0.01f;
        Resumed? after = null;
        var watch = new Stopwatch();
        p.Frame = _ =>
        {
            // The stopwatch doubles as the flag that lets only the first frame start the wait.
            if (watch.IsRunning) return;
            watch.Start();
            Wait();
        };

        // Frames of 1/60 s of engine time run far faster than that here; the delay still takes 60 ms of wall time.
        Assert.True(_scene.Host.RunUntil(() => after is not null, TimeSpan.FromSeconds(10)));

        AssertOnTheLoop(after);
        // Asks for 55 ms instead of 60 to leave room for timer and stopwatch granularity.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(55), $"resumed after {watch.Elapsed.TotalMilliseconds} ms");
        // At time scale 0.01, game time is a hundredth of engine real time: the wait did not count game time.
        Assert.True(after!.GameTime < after.RealTime / 50);

        async void Wait()
        {
            await Task.Delay(60);
            after = Here();
        }
    }

    [Fact]
    public void AwaitStartedOutsideAFrameComesBackInsideTheNextFrame()
    {
        Resumed? after = null;
        // Starts at -1 so that the later comparison also proves that Go ran during the scene load.
        int threadBeforeAwait = -1;
        // The scene is built outside any frame, as at start-up and after a scene load.
        _scene.LoadScene(0, w => w.Add(_scene.ProbeObject("starter", p => p.WhenCreated = _ => Go())));

        Assert.Null(after);
        _scene.Frames(1);
        AssertOnTheLoop(after);
        Assert.Equal(_mainThread, threadBeforeAwait);
        // The count is already 1 when the continuation runs, so the first frame is counted before
        // posted work is handled.
        Assert.Equal(1, after!.Frame);

        async void Go()
        {
            threadBeforeAwait = Environment.CurrentManagedThreadId;
            await Task.Yield();
            after = Here();
        }
    }

    /// <summary>
    /// Mixes two ways back to the loop: Task.Delay completes off the main thread and has to post
    /// across, while Task.Yield posts from the main thread itself. Ten rounds of two awaits give
    /// the 20 snapshots.
    /// </summary>
    [Fact]
    public void ManyAwaitsInARowAllStayOnTheMainThread()
    {
        var seen = new List<Resumed>();
        bool done = false;
        var p = _scene.AddProbe("p");
        p.WhenStarted = _ => Chain();
        Assert.True(_scene.Host.RunUntil(() => done, TimeSpan.FromSeconds(10)));
        Assert.Equal(20, seen.Count);
        foreach (var r in seen) AssertOnTheLoop(r);

        async void Chain()
        {
            for (int i = 0; i < 10; i++)
            {
                await Task.Delay(1);
                seen.Add(Here());
                await Task.Yield();
                seen.Add(Here());
            }
            done = true;
        }
    }

    /// <summary>
    /// An async void method has no task to hold its exception, so the runtime posts it to the
    /// context that was current when the method began. The loop rethrows it while handling posted
    /// work, and it comes out of Frames.
    /// </summary>
    [Fact]
    public void AnExceptionAfterAnAwaitSurfacesFromTheFrame()
    {
        var p = _scene.AddProbe("p");
        p.WhenStarted = _ => Fail();
        var e = Assert.Throws<InvalidOperationException>(() => _scene.Frames(2));
        Assert.Equal("after the await", e.Message);

        static async void Fail()
        {
            await Task.Yield();
            throw new InvalidOperationException("after the await");
        }
    }

    [Fact]
    public void AnExceptionAfterAnAwaitIsLoggedWhenNotRethrown()
    {
        _scene.World.RethrowExceptions = false;
        var p = _scene.AddProbe("p");
        p.WhenStarted = _ => Fail();
        var console = Log.ConsoleEnabled;
        // The console switch is static and shared with other tests, hence the restore in the
        // finally block. Turning it off keeps the expected error out of the test output.
        Log.ConsoleEnabled = false;
        try { _scene.Frames(2); }
        finally { Log.ConsoleEnabled = console; }
        Assert.True(_scene.Log.Contains(LogLevel.Error, "logged, not thrown"));

        static async void Fail()
        {
            await Task.Yield();
            throw new InvalidOperationException("logged, not thrown");
        }
    }

    // ---------------------------------------------------------------- engine-clock delays

    private List<(string What, Resumed At)> RunRealtimeDelays(float timeScale)
    {
        // Builds its own scene for each run, so that two runs start from the same clock and can be
        // compared exactly.
        using var scene = new TestScene(frameTime: 0.1f);
        var log = new List<(string, Resumed)>();
        var p = scene.AddProbe("p");
        scene.Clock.TimeScale = timeScale;
        p.WhenStarted = _ =>
        {
            // Started out of order on purpose. "long" is due at 0.4 s and "middle" at 0.35 s, so
            // both resume in frame 4, and "middle" must come first although it was started later.
            Wait("long", 300);
            Wait("short", 100);
            Wait("middle", 250);
        };
        scene.Frames(6);
        return log;

        async void Wait(string what, int ms)
        {
            await EngineTasks.DelayRealtime(scene.World, ms);
            log.Add((what, new Resumed(Environment.CurrentManagedThreadId, scene.World.IsInFrame,
                SynchronizationContext.Current == scene.World.SynchronizationContext, scene.Clock.FrameCount, scene.Clock.Time, scene.Clock.UnscaledTime)));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void RealtimeDelaysOnTheEngineClockResumeAtAFixedFrame(float timeScale)
    {
        var first = RunRealtimeDelays(timeScale);
        var again = RunRealtimeDelays(timeScale);

        // Started in frame 1 (real time 0.1 s); frames are 0.1 s apart, so 100 ms ends in frame 2, 250 ms in 4, 300 ms in 4.
        Assert.Equal(new[] { ("short", 2L), ("middle", 4L), ("long", 4L) }, first.Select(e => (e.What, e.At.Frame)));
        // Exact equality, including the times: a delay on the engine clock must not depend on how
        // fast the machine runs the frames.
        Assert.Equal(first, again);
        foreach (var (_, at) in first)
        {
            AssertOnTheLoop(at);
            Assert.Equal(at.RealTime * timeScale, at.GameTime, 4);
        }
    }

    [Fact]
    public void ACancelledRealtimeDelayNeverResumes()
    {
        var p = _scene.AddProbe("p");
        using var cancel = new CancellationTokenSource();
        string outcome = "";
        p.WhenStarted = _ => Wait();
        _scene.Frames(1);
        cancel.Cancel();
        // 60 frames of 1/60 s cover a full second, well past the 500 ms at which an uncancelled
        // delay would have set "resumed".
        _scene.Frames(60);
        Assert.Equal("cancelled", outcome);

        async void Wait()
        {
            try
            {
                await EngineTasks.DelayRealtime(_scene.World, 500, cancel.Token);
                outcome = "resumed";
            }
            catch (OperationCanceledException)
            {
                outcome = "cancelled";
            }
        }
    }

    [Fact]
    public void AZeroDelayIsAlreadyDoneAndANegativeOneIsRefused()
    {
        Assert.True(EngineTasks.DelayRealtime(_scene.World, 0).IsCompleted);
        // The refusal has to come from the call itself. The task is discarded, so an exception
        // stored in it would go unnoticed here.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = EngineTasks.DelayRealtime(_scene.World, -1); });
    }
}
