/*
 * Checks the TestScene helper that other tests can build on: its ways of advancing time, its
 * limits against endless waiting, and what it captures and cleans up. Probes write their callbacks
 * to the scene's Journal as "name.event", which is how steps and frames are counted here.
 */
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Hosting;

public sealed class TestSceneTests
{
    /// <summary>
    /// The length of a frame has to follow both values: a 0.005 step lasts 0.01 s of unscaled time
    /// at scale 0.5, but only 0.0025 s at scale 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.005f, 7)]
    [InlineData(0.5f, 0.005f, 7)]
    [InlineData(2f, 0.005f, 7)]
    [InlineData(0.25f, 0.00125f, 40)] // the game's slow motion: step = scale × 0.005
    public void PhysicsStepsRunsExactlyThatManyStepsAtAnyTimeScale(float timeScale, float step, int count)
    {
        using var scene = new TestScene();
        var p = scene.AddProbe("p");
        // Running frames first means the count must hold from a clock already in use; the journal
        // is cleared so that only the requested steps are counted.
        scene.Frames(3);
        scene.Clock.TimeScale = timeScale;
        scene.Clock.FixedDeltaTime = step;
        scene.Journal.Clear();

        scene.PhysicsSteps(count);

        Assert.Equal(count, scene.Journal.Count(e => e == "p.step"));
        // One step per frame: every step is followed by its frame.
        Assert.Equal(count, scene.Journal.Count(e => e == "p.frame"));
    }

    /// <summary>
    /// At scale zero no physics time passes, so waiting for a step or for scaled seconds would
    /// never end.
    /// </summary>
    [Fact]
    public void PhysicsStepsAtTimeScaleZeroIsRefusedRatherThanSpinning()
    {
        using var scene = new TestScene();
        scene.Clock.TimeScale = 0;
        Assert.Throws<InvalidOperationException>(() => scene.PhysicsSteps(1));
        Assert.Throws<InvalidOperationException>(() => scene.Seconds(1));
    }

    [Fact]
    public void UntilFailsLoudlyWhenTheConditionNeverHolds()
    {
        using var scene = new TestScene();
        var e = Assert.Throws<TimeoutException>(() => scene.Until(() => false, 5, "the finish"));
        Assert.Contains("the finish", e.Message, StringComparison.Ordinal);
        // The limit is a number of frames, and all five were run before giving up.
        Assert.Equal(5, scene.Clock.FrameCount);
    }

    [Fact]
    public void TheSceneRethrowsCallbackFailuresAndCleansItsFolderUp()
    {
        // Kept outside the using block because the folder is checked again after the scene is
        // disposed.
        string folder;
        using (var scene = new TestScene())
        {
            var store = scene.UseFileStore();
            store.SetInt("a", 1);
            folder = scene.DataDirectory;
            scene.AddProbe("p", p => p.Frame = _ => throw new InvalidOperationException("broken"));
            Assert.Throws<InvalidOperationException>(() => scene.Frames(1));
            // The stored value is on disk even though the frame failed, and the folder lasts until
            // Dispose.
            Assert.True(File.Exists(Path.Combine(folder, "store.json")));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void TheSceneCapturesTheLog()
    {
        using var scene = new TestScene();
        // ConsoleEnabled is static, so it is put back in a finally block. The entry is captured
        // even with the console off, and PlainText drops the colour tags.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { Log.Warning("<color=orange>careful</color>"); }
        finally { Log.ConsoleEnabled = console; }
        var entry = Assert.Single(scene.Log.Entries);
        Assert.Equal("careful", entry.PlainText);
    }
}
