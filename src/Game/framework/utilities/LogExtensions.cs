namespace Brevan.Extensions;

/// <summary>The framework's debug log entry point: lines are formatted by the caller and dropped here.</summary>
public static class LogExtensions
{
    // Lets tests see where a debug line would have gone; the game never listens. Heard in the flow of work that
    // listens, like the log's lines, so tests side by side do not hear each other's.
    private static readonly AsyncLocal<Action<string>?> Listeners = new();

    internal static event Action<string>? Discarded
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    public static void Log(string message) => Listeners.Value?.Invoke(message);
}
