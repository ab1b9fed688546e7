using System.Diagnostics;

namespace WaypointRush.Engine;

/// <summary>
/// Runs a world without a window. Time advances by a fixed amount per frame rather than with the wall clock,
/// so frames run as fast as the machine allows and a seeded run repeats exactly.
/// </summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f)
{
    public World World { get; } = world;
    public float FrameTime { get; set; } = frameTime;

    public void RunFrame() => World.RunFrame(FrameTime);

    /// <summary>Runs <paramref name="count"/> frames, or fewer when a quit signal arrives (<see cref="QuitSignals"/>).</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !QuitSignals.ShouldStop(); i++) World.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; returns whether it did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.RunFrame(FrameTime);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="wallClockLimit"/> passes on the wall clock; for waits
    /// that complete off the loop (an <c>await Task.Delay</c>). Returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallClockLimit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > wallClockLimit) return false;
            World.RunFrame(FrameTime);
            // Frames take microseconds here; leave the timer threads some room.
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Runs frames for a span of game time at the current time scale.</summary>
    public void RunSeconds(float gameSeconds)
    {
        if (gameSeconds <= 0) return;
        if (World.Clock.TimeScale <= 0) throw new InvalidOperationException("Game time does not advance at time scale 0.");
        double end = World.Clock.Time + gameSeconds;
        int guard = 0;
        while (World.Clock.Time + 1e-9 < end && guard++ < 10_000_000)
        {
            if (World.Clock.TimeScale <= 0) throw new InvalidOperationException("Game time does not advance at time scale 0.");
            World.RunFrame(FrameTime);
        }
    }

    /// <summary>Ends the run: every component on an active object hears the application quit.</summary>
    public void Quit() => World.Quit();
}
