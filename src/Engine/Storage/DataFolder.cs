namespace WaypointRush.Engine.Storage;

/// <summary>
/// Where the current world keeps its save, log, analytics and screenshots. A setting of the world: one chosen
/// before a world exists holds for the worlds created after it on the thread.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "waypoint-rush";

    private static readonly WorldLocal<string?> Chosen = new(inherited: true);

    /// <summary>The data folder; set from <c>--data-dir</c> or derived from the user's data home.</summary>
    public static string Path
    {
        get => Chosen.Value ?? DefaultPath();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            Chosen.Value = System.IO.Path.GetFullPath(value);
        }
    }

    /// <summary>Forgets an explicit folder, so the default applies again.</summary>
    public static void ResetToDefault() => Chosen.Value = null;

    /// <summary>
    /// The XDG data home (<c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>) on Linux and other Unix systems,
    /// the local application data folder on Windows.
    /// </summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultPath(string? xdgDataHome, string? home)
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        if (!string.IsNullOrWhiteSpace(home))
            return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
        // No home at all (a bare service account): keep the data beside the program rather than in the working folder.
        return System.IO.Path.Combine(AppContext.BaseDirectory, "data");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
