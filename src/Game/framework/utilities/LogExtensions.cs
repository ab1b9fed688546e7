namespace Brevan.Extensions;

/// <summary>The framework's debug log entry point: lines are formatted by the caller and dropped here.</summary>
public static class LogExtensions
{
    // Lets tests see where a debug line would have gone; the game never listens.
    internal static event Action<string>? Discarded;

    public static void Log(string message) => Discarded?.Invoke(message);
}
