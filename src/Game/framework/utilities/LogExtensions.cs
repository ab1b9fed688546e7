using WaypointRush.Engine;

namespace Brevan.Extensions;

/// <summary>The framework's debug log entry point: lines are formatted by the caller and dropped here.</summary>
public static class LogExtensions
{
    // Lets tests see where a debug line would have gone; the game never listens. Heard per world, like the log.
    private static readonly WorldLocal<Action<string>?> Listeners = new(inherited: true);

    internal static event Action<string>? Discarded
    {
        add => Listeners.Update(static (list, h) => list + h, value);
        remove => Listeners.Update(static (list, h) => list - h, value);
    }

    public static void Log(string message) => Listeners.Value?.Invoke(message);
}
