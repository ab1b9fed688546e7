/*
 * Tests the desktop program's command line at two levels: LaunchOptions.TryParse alone, which
 * gives options or an error text, and DesktopProgram.Run called in-process with string writers and
 * judged by its exit code. The codes checked are 0 for a finished run, 1 for a window that cannot
 * open and 2 for bad arguments. Run changes process-wide state (log path, data folder), so Dispose
 * puts it back after each test case.
 */
using WaypointRush.Desktop;
using WaypointRush.Engine;

namespace WaypointRush.Desktop.Tests;

public sealed class LaunchOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the Guid gives each case its own folder.
    /// Nothing here creates it, and the parsing cases leave none behind, hence the tolerated
    /// missing directory in Dispose.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "waypoint-rush-launch-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, before the test body can call Run, so it holds the value to
    /// restore.
    /// </summary>
    private readonly string _oldDataFolder = WaypointRush.Engine.Storage.DataFolder.Path;

    public void Dispose()
    {
        // The program points the log and the data folder at the run's folder; put them back.
        Log.FilePath = null;
        WaypointRush.Engine.Storage.DataFolder.Path = _oldDataFolder;
        // A missing folder is the one failure swallowed; a file still held open in it would
        // surface as a test failure.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Options_are_read_in_any_order()
    {
        Assert.True(LaunchOptions.TryParse(["--frames", "12", "--screenshot", "out/shot.PNG"], out var o, out _));
        // One comparison by value covers all the options, so those absent from the command line
        // must keep their defaults. The path stays as typed, and the upper-case extension still
        // counts as .png.
        Assert.Equal(new LaunchOptions { Frames = 12, ScreenshotPath = "out/shot.PNG" }, o);
        Assert.True(LaunchOptions.TryParse([], out var none, out _));
        Assert.Equal(new LaunchOptions(), none);
        Assert.True(LaunchOptions.TryParse(["--headless"], out var headless, out _));
        Assert.True(headless.Headless);
    }

    /// <summary>
    /// An option name is not accepted as another option's value, so "--screenshot --frames 3" is a
    /// missing path. Frame counts must be plain positive integers: 99999999999 is past the 32-bit
    /// limit of 2147483647. In the last case both options are valid alone and refused together.
    /// </summary>
    [Theory]
    [InlineData("--screenshot", new[] { "--screenshot" })]
    [InlineData("--screenshot", new[] { "--screenshot", "--frames", "3" })]
    [InlineData(".png", new[] { "--screenshot", "shot.jpg" })]
    [InlineData("--frames", new[] { "--frames", "0" })]
    [InlineData("--frames", new[] { "--frames", "-3" })]
    [InlineData("--frames", new[] { "--frames", "ten" })]
    [InlineData("--frames", new[] { "--frames", "1e3" })]
    [InlineData("--frames", new[] { "--frames", "99999999999" })]
    [InlineData("--primitives", new[] { "--primitives", "10" })]
    [InlineData("--frames", new[] { "--frames", "--headless" })]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("--headless", new[] { "--headless", "--screenshot", "a.png" })]
    public void Mistakes_are_refused_with_a_message_naming_them(string named, string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(named, error);
    }

    [Theory]
    [InlineData("--frames", new[] { "--frames", "none" })]
    [InlineData("--data-dir", new[] { "--data-dir" })]
    [InlineData("--data-dir", new[] { "--data-dir", "--headless" })]
    public void A_bad_command_line_exits_with_code_2_and_the_usage(string named, string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The set-up callback throws, so a run that got past the bad arguments could not look like
        // a clean refusal.
        int code = DesktopProgram.Run(args, (_, _) => throw new InvalidOperationException("must not start"), null, output, errors);
        Assert.Equal(2, code);
        Assert.Contains(named, errors.ToString());
        Assert.Contains("Usage:", errors.ToString());
    }

    [Fact]
    public void Headless_runs_the_world_for_the_frames_asked_without_a_window()
    {
        var output = new StringWriter();
        // Starts at -1 so that a FrameEnded handler that is not called cannot be mistaken for a
        // count.
        long frames = -1;
        var quits = new List<string>();
        int code = DesktopProgram.Run(["--headless", "--frames", "30", "--data-dir", _dataDir], (world, _) =>
        {
            var o = new SceneObject("probe");
            o.AddComponent<QuitProbe>(p => p.Quits = quits);
            world.Add(o);
            world.FrameEnded += w => frames = w.Clock.FrameCount;
        }, null, output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Equal(30, frames);
        // The list is shared with the probe, so this demands exactly one quit call: none and two
        // both fail.
        Assert.Equal(["quit"], quits);
        Assert.Contains("30 frames", output.ToString());
        Assert.Equal(Path.GetFullPath(_dataDir), WaypointRush.Engine.Storage.DataFolder.Path);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4242")] // named, but no server answers there
    public void Without_a_display_the_window_run_fails_with_advice_instead_of_crashing(string? unusableDisplay)
    {
        // Environment variables belong to the whole process, so they are saved here and restored
        // in the finally block. A null saved value is fine, as setting null removes the variable
        // again.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", unusableDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var errors = new StringWriter();
            int code = DesktopProgram.Run(["--frames", "1", "--data-dir", _dataDir], (_, _) => { }, null, new StringWriter(), errors);
            Assert.Equal(1, code);
            Assert.Contains("--headless", errors.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    private sealed class QuitProbe : Component
    {
        public List<string> Quits = new();
        protected override void OnApplicationQuit() => Quits.Add("quit");
    }
}
