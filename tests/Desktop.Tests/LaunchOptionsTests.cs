using WaypointRush.Desktop;
using WaypointRush.Engine;

namespace WaypointRush.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Options_are_read_in_any_order()
    {
        Assert.True(LaunchOptions.TryParse(["--frames", "12", "--screenshot", "out/shot.PNG", "--data-dir", "/tmp/x", "--primitives", "2000"], out var o, out _));
        Assert.Equal(new LaunchOptions { Frames = 12, ScreenshotPath = "out/shot.PNG", DataDir = "/tmp/x", Primitives = 2000 }, o);
        Assert.True(LaunchOptions.TryParse([], out var none, out _));
        Assert.Equal(new LaunchOptions(), none);
        Assert.True(LaunchOptions.TryParse(["--headless"], out var headless, out _));
        Assert.True(headless.Headless);
    }

    [Theory]
    [InlineData("--screenshot", new[] { "--screenshot" })]
    [InlineData("--screenshot", new[] { "--screenshot", "--frames", "3" })]
    [InlineData(".png", new[] { "--screenshot", "shot.jpg" })]
    [InlineData("--frames", new[] { "--frames", "0" })]
    [InlineData("--frames", new[] { "--frames", "-3" })]
    [InlineData("--frames", new[] { "--frames", "ten" })]
    [InlineData("--frames", new[] { "--frames", "1e3" })]
    [InlineData("--frames", new[] { "--frames", "99999999999" })]
    [InlineData("--primitives", new[] { "--primitives" })]
    [InlineData("--data-dir", new[] { "--data-dir", "--headless" })]
    [InlineData("--bogus", new[] { "--bogus" })]
    [InlineData("--headless", new[] { "--headless", "--screenshot", "a.png" })]
    public void Mistakes_are_refused_with_a_message_naming_them(string named, string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(named, error);
    }

    [Fact]
    public void A_bad_command_line_exits_with_code_2_and_the_usage()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = DesktopProgram.Run(["--frames", "none"], (_, _) => throw new InvalidOperationException("must not start"), null, output, errors);
        Assert.Equal(2, code);
        Assert.Contains("--frames", errors.ToString());
        Assert.Contains("Usage:", errors.ToString());
    }

    [Fact]
    public void Headless_runs_the_world_for_the_frames_asked_without_a_window()
    {
        var output = new StringWriter();
        long frames = -1;
        var quits = new List<string>();
        int code = DesktopProgram.Run(["--headless", "--frames", "30"], (world, _) =>
        {
            var o = new SceneObject("probe");
            o.AddComponent<QuitProbe>(p => p.Quits = quits);
            world.Add(o);
            world.FrameEnded += w => frames = w.Clock.FrameCount;
        }, null, output, new StringWriter());
        Assert.Equal(0, code);
        Assert.Equal(30, frames);
        Assert.Equal(["quit"], quits);
        Assert.Contains("30 frames", output.ToString());
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_with_advice_instead_of_crashing()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var errors = new StringWriter();
            int code = DesktopProgram.Run(["--frames", "1"], (_, _) => { }, null, new StringWriter(), errors);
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
