using Brevan;
using WaypointRush.Desktop;
using WaypointRush.Desktop.Demo;
using WaypointRush.Desktop.Input;
using WaypointRush.Desktop.UI;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Storage;

// The game: in a window by default, without one with --headless; --autoplay lets a bot play.
// "--characters" (or "--characters-lineup") opens the racer character preview instead of the game.
bool characters = args.Contains("--characters");
bool lineUp = args.Contains("--characters-lineup");
if (characters || lineUp)
{
    var rest = args.Where(a => a is not "--characters" and not "--characters-lineup").ToArray();
    return DesktopProgram.Run(rest, (world, _) =>
    {
        CharacterShowcase.Register(world, lineUp);
        world.LoadScene(0);
    });
}

if (!AutoplayOptions.TryParse(args, out var autoplay, out var autoplayError))
{
    Console.Error.WriteLine(autoplayError);
    Console.Error.WriteLine(LaunchOptions.Usage + AutoplayOptions.Usage);
    return 2;
}
if (!LaunchOptions.TryParse(autoplay.Remaining, out var launch, out var launchError))
{
    Console.Error.WriteLine(launchError);
    Console.Error.WriteLine(LaunchOptions.Usage + AutoplayOptions.Usage);
    return 2;
}
if (launch.Help)
{
    Console.Out.WriteLine(LaunchOptions.Usage + AutoplayOptions.Usage);
    return 0;
}
if (launch.DataDir is not null) DataFolder.Path = launch.DataDir;
Log.UseDataFolder();
if (autoplay.Seed is { } seed) Rng.Seed(seed);

if (launch.Headless && autoplay.Autoplay) return RunHeadlessAutoplay(autoplay);

AutoplayBot? bot = null;
DesktopHost? window = null;
int code = DesktopProgram.Run(autoplay.Remaining,
    (world, _) =>
    {
        if (!TryStartGame(world)) throw new InvalidOperationException("The game scene could not be built; see the log.");
        if (!autoplay.Autoplay) return;
        bot = AutoplayBot.AddTo(world, autoplay.Races);
        bot.Report = Console.Out.WriteLine;
        // A person watching sees the bot finish its races; then the window closes.
        world.FrameEnded += _ => { if (bot.IsDone) window?.RequestQuit(); };
    },
    host =>
    {
        window = host;
        host.Stages.Add(new InputStage());
        host.Stages.Add(new UiStage());
    });
if (code == 0 && bot is { Succeeded: false }) code = 1;
return code;

static int RunHeadlessAutoplay(AutoplayOptions options)
{
    // Standard output carries the race lines only; the log still gets everything.
    Log.ConsoleLevel = LogLevel.Warning;
    using var world = new World { Store = KeyValueStore.OpenDefault() };
    if (!TryStartGame(world)) return 1;
    var bot = HeadlessAutoplay.Run(world, options.Races, Console.Out.WriteLine);
    world.Quit();
    if (!bot.IsDone)
    {
        Console.Error.WriteLine($"The autoplay stopped after {bot.RacesDone} of {options.Races} races without finishing.");
        return 1;
    }
    return bot.Succeeded ? 0 : 1;
}

static bool TryStartGame(World world)
{
    if (world.Store.FilePath is null) world.Store = KeyValueStore.OpenDefault();
    try
    {
        GameScene.Register(world);
    }
    catch (SceneFileException e)
    {
        Log.Error(e.Message);
        return false;
    }
    world.LoadScene(GameScene.BuildIndex);
    return true;
}
