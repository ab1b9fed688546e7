using WaypointRush.Engine;

/// <summary>Game-wide helpers.</summary>
public static class HelpMethods
{
    /// <summary>Length of a physics step at time scale 1.</summary>
    private const float StepAtNormalSpeed = 0.005f;

    /// <summary>
    /// Sets the game's time scale and scales the physics step with it, so there are still 200 steps per real
    /// second: slow motion stays as smooth as normal play.
    /// </summary>
    public static void UpdateSpeedGame(float speed)
    {
        var clock = World.Current.Clock;
        clock.TimeScale = speed;
        clock.FixedDeltaTime = clock.TimeScale * StepAtNormalSpeed;
    }
}
