using Brevan;
using WaypointRush.Engine;

/// <summary>
/// How long a racer hit by a banana or a bat lies before it stands up: the balance's value, or the built-in 1.5 s
/// outside a game (a test bench, a showcase).
/// </summary>
public static class AttackLie
{
    public const float Default = 1.5f;

    // One shared wait per length: it keeps no count of its own, so yielding it allocates nothing. Worlds side by
    // side (tests) may run with different balances.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> Waits = new();

    public static float Seconds => Bootstrap.GameConfigIfAny?.AttackLieTime ?? Default;

    /// <summary>The wait for <see cref="Seconds"/>, made once per length.</summary>
    public static WaitForSeconds Wait => Waits.GetOrAdd(Seconds, static s => new WaitForSeconds(s));
}
