namespace WaypointRush.Engine.Storage;

/// <summary>Where the game keeps its save, log, analytics and screenshots.</summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>The data folder; set from <c>--data-dir</c> or derived from the user's data home.</summary>
    public static string Path
    {
        get => _path ??= DefaultPath();
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "waypoint-rush");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
