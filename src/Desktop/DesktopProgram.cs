using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Desktop;

/// <summary>
/// The program's start-up: reads the command line, then runs the world in the window or headless.
/// The caller supplies the scenes (and, for the window, the stages) so this stays free of game knowledge.
/// </summary>
public static class DesktopProgram
{
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultHeadlessFrames = 600;

    /// <param name="setUpWorld">Registers and loads the scenes; runs after the window opens.</param>
    /// <param name="setUpHost">Adds stages to the window host.</param>
    /// <returns>The process exit code: 0 on success, 1 when running failed, 2 for a bad command line.</returns>
    public static int Run(IReadOnlyList<string> args, Action<World, LaunchOptions> setUpWorld, Action<DesktopHost>? setUpHost = null,
        TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        EngineOptions engine;
        try { engine = EngineOptions.Parse(args); }
        catch (EngineOptionsException e)
        {
            errors.WriteLine(e.Message);
            errors.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (!LaunchOptions.TryParse(engine.Remaining, out var options, out var error))
        {
            errors.WriteLine(error);
            errors.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        engine.Apply();

        using var world = new World { Store = KeyValueStore.OpenDefault() };
        if (options.Headless)
        {
            setUpWorld(world, options);
            var headless = new HeadlessHost(world);
            headless.RunFrame();
            Launch.ReportFirstFrame("frame headless");
            headless.RunFrames((options.Frames ?? DefaultHeadlessFrames) - 1);
            headless.Quit();
            output.WriteLine($"Ran {world.Clock.FrameCount} frames ({world.Clock.Time:0.##} s of game time, {world.Clock.PhysicsStepCount} physics steps) headless.");
            return 0;
        }

        // In a window the terminal carries only what the user asked for (a screenshot's path, the bot's race lines);
        // information lines (the log, the analytics) go to the log file, warnings and errors still to standard error.
        if (Log.ConsoleLevel < LogLevel.Warning) Log.ConsoleLevel = LogLevel.Warning;
        bool screenshot = options.ScreenshotPath is not null;
        var desktop = screenshot
            // Recorded runs: fixed frame time so the picture repeats, no multisampling (read-back misses it), no frame cap.
            ? new DesktopOptions { Msaa = false, FixedFrameTime = 1f / 60f, TargetFps = 0 }
            : new DesktopOptions();
        DesktopHost host;
        try { host = new DesktopHost(world, desktop); }
        catch (DesktopUnavailableException e)
        {
            errors.WriteLine($"{e.Message} Use --headless to run without a window.");
            return 1;
        }

        using (host)
        {
            setUpHost?.Invoke(host);
            setUpWorld(world, options);
            if (!screenshot)
            {
                host.Run(options.Frames is { } n ? n : long.MaxValue);
                return 0;
            }
            int frames = options.Frames ?? DefaultScreenshotFrames;
            host.Run(frames - 1);
            if (host.QuitRequested)
            {
                errors.WriteLine("The window was closed before the screenshot was taken.");
                return 1;
            }
            host.RequestScreenshot(options.ScreenshotPath!);
            host.RunFrame();
            if (host.LastScreenshotPath is null)
            {
                errors.WriteLine(host.LastScreenshotError ?? "The screenshot was not taken.");
                return 1;
            }
            output.WriteLine($"Saved frame {host.FramesRun} to {host.LastScreenshotPath}");
            return 0;
        }
    }
}
