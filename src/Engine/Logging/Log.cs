namespace WaypointRush.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine log.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine($"[{level}] {message}");
    }
}
