namespace WaypointRush.Engine;

/// <summary>The clock of the world currently running; for code that has no component at hand.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static double TimeSinceStart => C.Time;
    public static double RealTimeSinceStart => C.UnscaledTime;
    public static long FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
}
