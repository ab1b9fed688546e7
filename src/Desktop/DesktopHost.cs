using Raylib_cs;
using WaypointRush.Desktop.Audio;
using WaypointRush.Engine.Audio;
using WaypointRush.Desktop.Rendering;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Desktop;

/// <summary>
/// The window and its frame loop. Each frame: host keys (F11 full screen, F12 screenshot), every stage's
/// <see cref="IDesktopStage.Poll"/>, then the world's frame; when the world's frame ends, the scene is drawn
/// (stages' <see cref="IDesktopStage.Draw3D"/> inside the 3D pass, <see cref="IDesktopStage.DrawOverlay"/>
/// after it). Closing the window runs the application-quit callbacks. One window per process at a time.
/// </summary>
public sealed class DesktopHost : IDisposable, IHostWindow
{
    private static bool _windowOpen;

    private readonly float? _fixedFrameTime;
    private string? _pendingScreenshot;
    private bool _inHostFrame;
    private long _frameStart;
    private bool _quitRequested;
    private bool _disposed;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        if (_windowOpen) throw new InvalidOperationException("A window is already open; close it before opening another.");
        if (DisplayProbe.WhyNoDisplay() is { } why) throw new DesktopUnavailableException(why);

        World = world;
        _fixedFrameTime = options.FixedFrameTime;

        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // A display without direct rendering draws in software: open without multisampling at once.
        bool msaa = options.Msaa && !DisplayProbe.LacksDirectRendering();
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(RaylibLog.Level);
        OpenWindow(options, flags);
        RendererName = SoftwareGl.RendererName();
        Multisampling = msaa;
        if (options.Msaa && !msaa) Log.Info($"OpenGL is drawn in software ({RendererName ?? "no direct rendering"}); multisampling is off.");
        if (msaa && SoftwareGl.IsSoftware(RendererName))
        {
            // Multisampling roughly doubles a frame's cost on a CPU rasteriser; a steady frame rate matters more.
            Log.Info($"OpenGL is drawn in software ({RendererName}); multisampling is off.");
            Raylib.CloseWindow();
            _windowOpen = false;
            OpenWindow(options, flags & ~ConfigFlags.Msaa4xHint);
            Multisampling = false;
        }

        try
        {
            // Escape belongs to the game (pause, back), not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
            // Flushing the opaque scene in parts measured slower on the software rasteriser on a quiet machine
            // (1920x1080 p99 9.2-9.4 ms against 8.8-9.2 in one piece), so the scene goes in one piece.
            Renderer = new SceneRenderer();
        }
        catch
        {
            Raylib.CloseWindow();
            _windowOpen = false;
            throw;
        }
        UpdateScreen();
        world.FrameEnded += OnFrameEnded;
        world.IsDrawn = true;
        Audio = AudioService.Install(world, options.Audio ? new RaylibAudioDevice() : null);
        world.Services.Set<IHostWindow>(this);
    }

    /// <summary>Borderless full screen keeps the desktop's video mode, so switching is instant and safe.</summary>
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    void IHostWindow.Rumble(float low, float high, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0) || seconds <= 0) return;
        Raylib.SetGamepadVibration(0, Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), seconds);
    }

    /// <summary>The world's sounds; silent when the machine has no sound output.</summary>
    public AudioService Audio { get; }

    public World World { get; }
    public SceneRenderer Renderer { get; }

    /// <summary>The OpenGL renderer's name, when the platform tells it.</summary>
    public string? RendererName { get; }

    /// <summary>Whether the window draws with 4× multisampling (asked for, and not turned off for software OpenGL).</summary>
    public bool Multisampling { get; }

    /// <summary>The parts plugged into the frame (input, UI...), called in list order; disposed with the host.</summary>
    public List<IDesktopStage> Stages { get; } = new();

    public long FramesRun { get; private set; }

    public bool QuitRequested => _quitRequested;

    /// <summary>Where the last screenshot went, and whether saving it failed.</summary>
    public string? LastScreenshotPath { get; private set; }
    public string? LastScreenshotError { get; private set; }
    public event Action<string>? ScreenshotSaved;

    /// <summary>Raised after F11 switched full screen, with the new state.</summary>
    public event Action<bool>? FullScreenToggled;

    /// <summary>Ends the loop after the current frame (the window closes on dispose).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Saves the next drawn frame, overlay included, as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = Path.GetFullPath(path);

    /// <summary>Where the last frame's time went; for measuring, costs two clock reads per phase.</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>Runs one frame; false once the window should close.</summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Raylib.WindowShouldClose() || QuitSignals.ShouldStop()) _quitRequested = true;
        if (_quitRequested) return false;

        UpdateScreen();
        HandleHostKeys();
        for (int i = 0; i < Stages.Count; i++)
        {
            try { Stages[i].Poll(World); }
            catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, $"In stage {Stages[i].GetType().Name}"); }
        }

        float dt = _fixedFrameTime ?? Raylib.GetFrameTime();
        _inHostFrame = true;
        try { World.RunFrame(dt); }
        finally { _inHostFrame = false; }
        FramesRun++;
        return !_quitRequested;
    }

    /// <summary>Runs frames until the window closes, a quit is requested or <paramref name="maxFrames"/> have run.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        long end = maxFrames == long.MaxValue ? long.MaxValue : FramesRun + maxFrames;
        while (FramesRun < end && RunFrame()) { }
    }

    // raylib saves its own capture on F12 into the folder that was current when the window opened; it cannot be
    // switched off. Opened from a throwaway folder, those copies land there and go with it, so an F12 press leaves
    // exactly one picture: the host's, in the data folder.
    private static string? _captureFolder;

    private static void OpenWindow(DesktopOptions options, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        string previous = Directory.GetCurrentDirectory();
        try
        {
            _captureFolder ??= Directory.CreateTempSubdirectory("waypoint-rush-capture-").FullName;
            Directory.SetCurrentDirectory(_captureFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _captureFolder = null; }
        try { Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title); }
        finally { Directory.SetCurrentDirectory(previous); }
        if (!Raylib.IsWindowReady())
            throw new DesktopUnavailableException("The window could not be opened (no usable display or OpenGL 3.3).");
        _windowOpen = true;
    }

    private void UpdateScreen()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    private void HandleHostKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            FullScreen = !FullScreen;
            FullScreenToggled?.Invoke(FullScreen);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) RequestScreenshot(NextScreenshotPath(DataFolder.Path));
    }

    /// <summary>The first free "screenshot-NNNN.png" in the folder.</summary>
    internal static string NextScreenshotPath(string folder)
    {
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, $"screenshot-{n:0000}.png");
            if (!File.Exists(path)) return path;
        }
    }

    private void OnFrameEnded(World world)
    {
        if (!_inHostFrame || world != World) return;
        long updated = System.Diagnostics.Stopwatch.GetTimestamp(), scene = updated, overlay = updated;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        try
        {
            Renderer.Begin(world, width, height);
            try
            {
                for (int i = 0; i < Stages.Count; i++)
                {
                    try { Stages[i].Draw3D(world); }
                    catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, $"In stage {Stages[i].GetType().Name}"); }
                }
            }
            finally { Renderer.End(); }
            scene = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < Stages.Count; i++)
            {
                try { Stages[i].DrawOverlay(world); }
                catch (Exception e) when (!World.RethrowExceptions) { Log.Exception(e, $"In stage {Stages[i].GetType().Name}"); }
            }
            overlay = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                SaveScreenshot(path);
            }
        }
        finally { Raylib.EndDrawing(); }
        long presented = System.Diagnostics.Stopwatch.GetTimestamp();
        Launch.ReportFirstFrame("frame drawn");
        LastPhases = new FramePhases(
            Ms(updated - _frameStart), Ms(scene - updated), Ms(overlay - scene), Ms(presented - overlay));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void SaveScreenshot(string path)
    {
        // Read the back buffer before it is presented; raylib's own screenshot call drops the folder.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) throw new IOException("the image could not be written");
            LastScreenshotPath = path;
            LastScreenshotError = null;
            Log.Info($"Screenshot saved to {path}");
            ScreenshotSaved?.Invoke(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastScreenshotError = $"Could not save the screenshot to {path}: {e.Message}";
            Log.Warning(LastScreenshotError);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Runs the application-quit callbacks, disposes the stages that hold resources (the host owns its stages),
    /// frees the GPU resources and closes the window.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.FrameEnded -= OnFrameEnded;
        World.IsDrawn = false;
        if (World.Services.TryGet<IHostWindow>() == this) World.Services.Remove<IHostWindow>();
        try { World.Quit(); }
        finally
        {
            // Stages free their GPU resources while the context still exists.
            foreach (var stage in Stages)
            {
                if (stage is not IDisposable disposable) continue;
                try { disposable.Dispose(); }
                catch (Exception e) { Log.Exception(e, $"Closing stage {stage.GetType().Name}"); }
            }
            Audio.Dispose();
            Renderer.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
            if (_captureFolder is { } capture)
            {
                try { Directory.Delete(capture, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                _captureFolder = null;
            }
        }
    }
}

/// <summary>
/// One frame's wall time in milliseconds: the game's update (input, systems, physics), the 3D scene's
/// submission, the 2D overlay's submission, and the present, which on a software rasteriser is where the
/// submitted pixels are filled.
/// </summary>
public readonly record struct FramePhases(double Update, double Scene, double Overlay, double Present);
