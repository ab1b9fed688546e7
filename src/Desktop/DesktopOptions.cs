namespace WaypointRush.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Waypoint Rush";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap; 0 runs as fast as the machine allows (vsync alone does not throttle everywhere).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>4× multisampling; screen read-backs do not show it, so image checks turn it off.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Open the sound device; without one the world's audio stays silent.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Game time per frame; null takes the measured frame time. Fixed steps make recorded runs repeat.</summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>No window could be opened (no display, or no OpenGL 3.3).</summary>
public sealed class DesktopUnavailableException(string message) : Exception(message);
