using Brevan;
using WaypointRush.Desktop;
using WaypointRush.Desktop.Demo;
using WaypointRush.Desktop.Input;
using WaypointRush.Desktop.UI;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Storage;

// The game: in a window by default, without one with --headless; --autoplay lets a bot play.
// --characters (chase view) or --characters-lineup (every colour scheme) opens the racer character preview instead;
// --items opens the items demo (gather stone and wood, craft a pickaxe; kept in the store under "items.demo");
// --dev-keys turns on the development keys; --demo opens the renderer's demo circuit with the demo HUD (the scene the window benchmark measures).
// The engine's own options (--data-dir) come out first; the rest is the program's.
// The sounds are made while the window opens and the scene is built.
SoundBank.Prepare();
EngineOptions engine;
try
{
    engine = EngineOptions.Parse(args);
}
catch (EngineOptionsException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage());
    return 2;
}
var views = GameViews.Read(engine.Remaining);
bool lineUp = views.Has("--characters-lineup");
bool characters = lineUp || views.Has("--characters");
bool demo = views.Has("--demo");
bool items = views.Has("--items");
// Development keys (W knocks the player's racer over) only when asked for: W is a steering key too.
RagdollCharacterControllerComponent.DevelopmentKeys = views.Has("--dev-keys");
args = views.Remaining.ToArray();
if (!AutoplayOptions.TryParse(args, out var autoplay, out var autoplayError))
{
    Console.Error.WriteLine(autoplayError);
    Console.Error.WriteLine(Usage());
    return 2;
}
if (!LaunchOptions.TryParse(autoplay.Remaining, out var launch, out var launchError))
{
    Console.Error.WriteLine(launchError);
    Console.Error.WriteLine(Usage());
    return 2;
}
if (launch.Help)
{
    Console.Out.WriteLine(Usage());
    return 0;
}
engine.Apply();
QuitSignals.Listen();
if (autoplay.Seed is { } seed) Rng.Seed(seed);

// A quit signal ends either run after the quit save, with the signal's conventional exit code.
if (launch.Headless && autoplay.Autoplay)
{
    int headlessCode = RunHeadlessAutoplay(autoplay);
    return QuitSignals.ExitCode ?? headlessCode;
}

AutoplayBot? bot = null;
DesktopHost? window = null;
int code = DesktopProgram.Run(autoplay.Remaining,
    (world, _) =>
    {
        if (demo)
        {
            DemoScene.Register(world, withHud: true);
            world.LoadScene(0);
            return;
        }
        if (characters)
        {
            CharacterShowcase.Register(world, lineUp);
            world.LoadScene(0);
            return;
        }
        if (items)
        {
            if (world.Store.FilePath is null) world.Store = KeyValueStore.OpenDefault();
            ItemsDemoScene.Register(world);
            world.LoadScene(0);
            return;
        }
        if (!TryStartGame(world)) throw new InvalidOperationException("The game scene could not be built; see the log.");
        if (!autoplay.Autoplay) return;
        bot = AutoplayBot.AddTo(world, autoplay.Races);
        bot.Profile = autoplay.Player;
        bot.Report = Console.Out.WriteLine;
        // Time for a person watching to see the menu and read the result.
        bot.MenuPause = 1.5f;
        bot.ResultPause = 3f;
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
return QuitSignals.ExitCode ?? code;

static int RunHeadlessAutoplay(AutoplayOptions options)
{
    // Standard output carries the race lines only; the log still gets everything.
    Log.ConsoleLevel = LogLevel.Warning;
    using var world = new World { Store = KeyValueStore.OpenDefault() };
    if (!TryStartGame(world)) return 1;
    var bot = HeadlessAutoplay.Run(world, options.Races, Console.Out.WriteLine, profile: options.Player);
    world.Quit();
    if (QuitSignals.Requested) return 1;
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

static string Usage() => CommandLineOptions.Help("WaypointRush", "Waypoint Rush: a racing game, in a window unless --headless.",
    EngineOptions.Declared, GameViews, AutoplayOptions.Declared, LaunchOptions.Declared);

/// <summary>The program's own options: what to open instead of the game, and the development keys.</summary>
partial class Program
{
    private static readonly CommandLineOptions GameViews = new CommandLineOptions()
        .Flag("--demo", "open the renderer's demo circuit with the demo HUD (the scene the window benchmark measures)")
        .Flag("--characters", "open the racer character preview: the chase view")
        .Flag("--characters-lineup", "open the racer character preview: every colour scheme in a row")
        .Flag("--items", "open the items demo: gather stone and wood, craft a pickaxe (kept in the store under \"items.demo\")")
        .Flag("--dev-keys", "development keys: W knocks the player's racer over and back up");
}
