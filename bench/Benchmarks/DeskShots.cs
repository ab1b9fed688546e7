/*
 * Opens the real game window with a throwaway in-memory save and writes PNG pictures of chosen
 * moments. Run reads the options and then plays three separate sessions: Scripted, driven by key
 * and button taps, and Result twice, driven by the bot at a raised and a lowered player speed.
 * Each session gets its own world and host from Open and disposes them before the next begins.
 * Waiting is counted in frames of fixed length, through Frames for a set number and Until for a
 * condition, so the script depends on the order and spacing of its steps.
 */
using System.Globalization;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.UI;

namespace WaypointRush.Benchmarks;

/// <summary>
/// Pictures of the desktop controls in the window, played by a script of keys and gamepad buttons: the tap
/// lesson's hint and the first-ability lesson's caption with the keyboard and with a gamepad as the last input,
/// every countdown step, the pause menu, the settings window and the controls page; then two races by the bot to
/// the result screen with its standings, one won and one lost.
/// </summary>
/// <remarks><c>xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- desk-shots --out DIR [--size WxH] [--seed S]</c></remarks>
public static class DeskShots
{
    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--out", "DIR", "where the pictures go (default desk-shots)")
        .Value("--size", "WxH", "the window's size (default 1280x720)")
        .Value("--seed", "S", "the seed (default 3)");

    public static int Run(string[] args)
    {
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        string dir = given.Text("--out") ?? "desk-shots";
        int width = 1280, height = 720, seed = 3;
        given.Int("--seed", ref seed);
        if (given.Text("--size") is { } size)
        {
            // "1280x720" splits into exactly two parts. NumberStyles.None accepts digits only, so
            // signs and spaces are refused, as is a capital X, which does not split at all.
            var wh = size.Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
            {
                Console.Error.WriteLine($"--size takes WxH, e.g. 1280x720 (got '{size}')");
                return 2;
            }
        }
        Directory.CreateDirectory(dir);
        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-desk-shots-{Environment.ProcessId}");
        // The size goes into each file name, so pictures taken at several sizes can share one
        // folder.
        string suffix = $"-{width}x{height}";
        Scripted(dir, suffix, width, height, seed);
        Result(dir, suffix, width, height, seed, speed: 1.4f, "result-win");
        Result(dir, suffix, width, height, seed, speed: 0.8f, "result-loss");
        return 0;
    }

    /// <summary>
    /// The caller owns both returned objects. The seed, the save and the lesson record are set
    /// before LoadScene, so the scene starts with them in place.
    /// </summary>
    private static (World World, WaypointRush.Desktop.DesktopHost Host) Open(int width, int height, int seed, bool lessons)
    {
        Rng.Seed(seed);
        var world = new World { Store = KeyValueStore.InMemory() };
        Brevan.Extensions.SaveExtension.Save(new PlayerData { LevelPlayer = 2, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        if (!lessons)
            world.Store.SetString(Snippets.Tutorial.TutorialDataController.StoreKey, """{"CompletedNodes":["TutorialTap","TutorialFirstAbility","TutorialBatKick"]}""");
        // With a fixed frame time each frame advances 1/60 s however long it takes to draw, so
        // frame counts in the script mean the same on a slow machine: 60 frames are one second.
        var options = new WaypointRush.Desktop.DesktopOptions { Width = width, Height = height, Msaa = false, TargetFps = 0, VSync = false, FixedFrameTime = 1f / 60f };
        var host = new WaypointRush.Desktop.DesktopHost(world, options);
        host.Stages.Add(new WaypointRush.Desktop.Input.InputStage());
        host.Stages.Add(new WaypointRush.Desktop.UI.UiStage());
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        return (world, host);
    }

    /// <summary>
    /// The request is only noted until a frame is drawn, so a frame is run at once; each picture
    /// therefore moves the session on by one frame.
    /// </summary>
    private static void Shot(WaypointRush.Desktop.DesktopHost host, string dir, string name, string suffix)
    {
        host.RequestScreenshot(Path.Combine(dir, name + suffix + ".png"));
        host.RunFrame();
        Console.WriteLine($"{name}{suffix}.png");
    }

    private static void Frames(WaypointRush.Desktop.DesktopHost host, int n)
    {
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    /// <summary>
    /// Checks before each frame and once more after the last, so a condition met by the final frame
    /// still counts. The default of 7200 frames is two minutes of fixed frame time.
    /// </summary>
    private static bool Until(WaypointRush.Desktop.DesktopHost host, Func<bool> done, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            host.RunFrame();
        }
        return done();
    }

    private static void Scripted(string dir, string suffix, int width, int height, int seed)
    {
        var (world, host) = Open(width, height, seed, lessons: true);
        // Disposal runs in reverse order of declaration: the host goes first, while the world it
        // was built on still exists.
        using var _ = world;
        using var __ = host;
        var input = new ScriptedInput();
        // The scripted source has to be in place before the first frame, since the taps below are
        // delivered through it.
        InputState.Of(world).Source = input;
        Frames(host, 60);
        input.TapKey(Key.Enter);
        Frames(host, 20);
        Shot(host, dir, "lesson-tap-keyboard", suffix);
        // Makes the gamepad the last device used, so the hint is pictured in its gamepad form; the
        // frames that follow give the screen time to change.
        input.TapButton(GamepadButton.DPadDown);
        Frames(host, 5);
        Shot(host, dir, "lesson-tap-gamepad", suffix);
        input.TapButton(GamepadButton.FaceDown);
        // Inactive objects are included because the countdown may not be showing yet when it is
        // looked up.
        var countdown = world.FindFirst<RaceCountdownComponent>(includeInactive: true)!;
        foreach (var step in new[] { "3", "2", "1", "GO!" })
        {
            Until(host, () => countdown.Shown == step);
            Frames(host, 8);
            // "GO!" is written as "go" to keep the exclamation mark out of the file name.
            Shot(host, dir, "countdown-" + (step == "GO!" ? "go" : step), suffix);
        }
        var captions = world.FindFirst<LessonCaptionUIComponent>()!;
        Until(host, () => captions.Shown.Length > 0);
        Frames(host, 10);
        Shot(host, dir, "lesson-ability-gamepad", suffix);
        // A key press switches the last device back to the keyboard while the same caption is
        // still up.
        input.TapKey(Key.Left);
        Frames(host, 5);
        Shot(host, dir, "lesson-ability-keyboard", suffix);
        input.TapKey(Key.Digit1);
        Frames(host, 120);
        input.TapKey(Key.Escape);
        Frames(host, 10);
        input.TapKey(Key.Down);
        Frames(host, 5);
        Shot(host, dir, "pause-menu", suffix);
        var pause = UIManager.GetUIScreen<PauseUI>();
        pause.Settings.Click();
        Frames(host, 10);
        Shot(host, dir, "settings", suffix);
        // Settings must be closed before the controls page is opened from the same pause menu; two
        // more Escapes later lead from that page back to the race.
        input.TapKey(Key.Escape);
        Frames(host, 5);
        pause.ControlsButton.Click();
        Frames(host, 10);
        Shot(host, dir, "controls", suffix);
        input.TapKey(Key.Escape);
        Frames(host, 5);
        input.TapKey(Key.Escape);
        Frames(host, 30);
        Shot(host, dir, "racing-keys", suffix);
    }

    private static void Result(string dir, string suffix, int width, int height, int seed, float speed, string name)
    {
        var (world, host) = Open(width, height, seed, lessons: false);
        using var _ = world;
        using var __ = host;
        var bot = AutoplayBot.AddTo(world, 1);
        bot.Report = Console.WriteLine;
        // The wait before the picture is 160 frames, about 2.7 s, well inside this 30 s pause on
        // the result screen.
        bot.ResultPause = 30f;
        bool scaled = false;
        // This condition also does work: it runs before each frame and scales the player's speeds
        // once the race is on. The flag is essential, as a second pass would turn 1.4 into 1.96.
        Until(host, () =>
        {
            if (!scaled && bot.IsRacing && Bootstrap.HasInstance && Bootstrap.Instance.GameData.PlayerRacer is { } p)
            {
                p.Movement.DefaultSpeed *= speed;
                p.Movement.MaxMovementSpeed *= speed;
                scaled = true;
            }
            return Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Result;
        }, 60 * 150);
        Frames(host, 160);
        Shot(host, dir, name, suffix);
    }
}
