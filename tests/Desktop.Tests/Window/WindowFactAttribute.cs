namespace WaypointRush.Desktop.Tests.Window;

/// <summary>
/// A test that opens a real window. Without a display it is skipped, unless WAYPOINT_RUSH_REQUIRE_WINDOW=1
/// (set by .ci/run under Xvfb), where a missing display must fail rather than pass quietly.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string RequireVariable = "WAYPOINT_RUSH_REQUIRE_WINDOW";

    public WindowFactAttribute()
    {
        bool required = Environment.GetEnvironmentVariable(RequireVariable) == "1";
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display && !required)
            Skip = "No display (DISPLAY is unset): run under xvfb-run, as .ci/run does, to open the window.";
    }
}
