using Brevan;
using WaypointRush.Engine;

/// <summary>
/// How long a racer hit by a banana or a bat lies before it stands up: the balance's value, or the built-in 1.5 s
/// outside a game (a test bench, a showcase).
/// </summary>
public static class AttackLie
{
    public const float Default = 1.5f;

    private static WaitForSeconds _wait = new(Default);

    public static float Seconds
    {
        get
        {
            try { return Bootstrap.GameConfig.AttackLieTime; }
            catch (InvalidOperationException) { return Default; }
        }
    }

    /// <summary>The wait for <see cref="Seconds"/>, made again only when the value changes.</summary>
    public static WaitForSeconds Wait
    {
        get
        {
            float seconds = Seconds;
            if (_wait.Seconds != seconds) _wait = new WaitForSeconds(seconds);
            return _wait;
        }
    }
}
