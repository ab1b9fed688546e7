using System.Globalization;
using System.Numerics;
using Brevan;
using Raylib_cs;
using WaypointRush.Desktop.UI;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Content;
using Color = Raylib_cs.Color;
using UIButton = WaypointRush.Engine.UI.Button;

// Draws the game's screens (menu, settings window, HUD, HUD with the tutorial hand, result, new-ability panel) from the canvas file
// into PNGs, over a plain stand-in for the race view, so a designer can check a layout edit on several window shapes.
// Needs a display (run it under xvfb-run on a machine without one).
// Usage: dotnet run --project tools/ScreenPreview -- [--size WxH]... [--out DIR] [--content DIR]

var declared = new CommandLineOptions()
    .Value("--size", "WxH", "a window size to draw the screens at (may be repeated; default 1280x720 and 540x1170)")
    .Value("--out", "DIR", "where the PNGs go (default screen-previews)")
    .Value("--content", "DIR", "the content folder to read the canvas from (default the game's)");
string usage = CommandLineOptions.Help("ScreenPreview", "Draws the game's screens from the canvas file into PNGs; needs a display.", declared);
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(usage);
    return 0;
}
var read = declared.Read(args);
if (read.Remaining.Count > 0)
{
    Console.Error.WriteLine($"Unknown option '{read.Remaining[0]}'.");
    Console.Error.WriteLine(usage);
    return 2;
}
var sizes = new List<(int W, int H)>();
foreach (var size in read.Values("--size"))
{
    var parts = size.Split('x');
    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64)
    {
        Console.Error.WriteLine($"'{size}' is not a window size such as 1280x720.");
        return 2;
    }
    sizes.Add((w, h));
}
string outDir = read.Value("--out") is { Length: > 0 } o ? o : "screen-previews";
string? content = read.Value("--content") is { Length: > 0 } c ? c : null;
if (sizes.Count == 0) sizes.AddRange([(1280, 720), (540, 1170)]);
Directory.CreateDirectory(outDir);

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(sizes[0].W, sizes[0].H, "Screen preview");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("No window could be opened; run under xvfb-run on a machine without a display.");
    return 1;
}

int status = 0;
using (var stage = new UiStage())
{
    foreach (var (w, h) in sizes)
    {
        Raylib.SetWindowSize(w, h);
        try { Preview(w, h, stage); }
        catch (SceneFileException e)
        {
            Console.Error.WriteLine(e.Message);
            status = 1;
            break;
        }
    }
}
Raylib.CloseWindow();
return status;

void Preview(int w, int h, UiStage stage)
{
    Screen.Width = w;
    Screen.Height = h;
    using var world = new World { RethrowExceptions = true };
    var canvas = Screens.Build(new ContentTypes(), content);
    world.RegisterScene(0, "screen preview", wd =>
    {
        wd.Add(canvas);
        var boot = new SceneObject("Bootstrap");
        boot.AddComponent<Bootstrap>(b => b.config = new GameConfig());
        Under(boot, "States").AddComponent<GameStateInstaller>(i => i.firstGameState = GameStateID.Menu);
        Under(boot, "Injections").AddComponent<InjectionsInstaller>();
        Under(boot, "Player").AddComponent<PlayerDataInstaller>();
        wd.Add(boot);
        var menu = new SceneObject("Menu");
        menu.AddComponent<GameStateComponent>(c => c.id = GameStateID.Menu);
        Under(menu, "Sample").AddComponent<SampleProgressSystem>();
        Under(menu, "Menu UI").AddComponent<UIMenuStateSystem>();
        wd.Add(menu);
        foreach (var id in new[] { GameStateID.Game, GameStateID.Result })
        {
            var state = new SceneObject(id.ToString());
            state.AddComponent<GameStateComponent>(c => c.id = id);
            // The result screen's own system sets its band and title (a lost race here) and fades it in.
            if (id == GameStateID.Result) Under(state, "Result UI").AddComponent<ResultUISystem>();
            wd.Add(state);
        }
    });
    world.LoadScene(0);

    Shoot(world, stage, $"{w}x{h}-menu");
    // The settings window as the gear button opens it, then with vibration switched off.
    var gear = world.Find("SettingsButton")!.GetComponent<UIButton>()!;
    gear.Click();
    Shoot(world, stage, $"{w}x{h}-settings");
    world.Find("Haptic")!.GetComponentInChildren<UIButton>()!.Click();
    Shoot(world, stage, $"{w}x{h}-settings-vibration-off");
    world.Find("Haptic")!.GetComponentInChildren<UIButton>()!.Click();
    gear.Click();
    Bootstrap.Instance.ChangeGameState(GameStateID.Game);
    var hud = UIManager.GetUIScreen<GameUI>();
    hud.CurrentPlacePlayer.Value = "2";
    hud.SpeedPlayer.Value = "34";
    hud.SliderSpeedPlayer.FillAmount = 0.55f;
    Shoot(world, stage, $"{w}x{h}-hud");
    hud.TutorHand.SetActive(true);
    Shoot(world, stage, $"{w}x{h}-hud-tutorial");
    hud.TutorHand.SetActive(false);
    Bootstrap.Instance.GameData.PlacePlayerFinish = 2;
    Bootstrap.Instance.PlayerData.XP = 66;
    Bootstrap.Instance.ChangeGameState(GameStateID.Result);
    // Past the two-second fade.
    for (int i = 0; i < 130; i++) world.RunFrame(1f / 60f);
    Shoot(world, stage, $"{w}x{h}-result");
    UIManager.GetUIScreen<FinishUI>().AbilityOpenScreen.SetActive(true);
    Shoot(world, stage, $"{w}x{h}-new-ability");
    world.Quit();
}

static SceneObject Under(SceneObject parent, string name)
{
    var o = new SceneObject(name);
    o.SetParent(parent);
    return o;
}

void Shoot(World world, UiStage stage, string name)
{
    // A few frames so the screens are laid out and the buttons' looks have settled.
    for (int i = 0; i < 4; i++)
    {
        world.RunFrame(1f / 60f);
        Raylib.BeginDrawing();
        RaceStandIn(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        stage.DrawOverlay(world);
        if (i == 3)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var path = Path.Combine(outDir, name + ".png");
            if (Raylib.ExportImage(image, path)) Console.WriteLine(path);
            else Console.Error.WriteLine($"Could not write {path}.");
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }
}

// Sky, grass and a road to the horizon with a few racers, so the screens are judged over something busy.
static void RaceStandIn(int w, int h)
{
    int horizon = (int)(h * 0.42f);
    Raylib.DrawRectangleGradientV(0, 0, w, horizon, new Color(110, 180, 240, 255), new Color(200, 230, 250, 255));
    Raylib.DrawRectangleGradientV(0, horizon, w, h - horizon, new Color(120, 190, 100, 255), new Color(70, 140, 60, 255));
    var top = new Vector2(w / 2f, horizon);
    var road = new Color(150, 150, 160, 255);
    Raylib.DrawTriangle(top + new Vector2(-20, 0), new Vector2(w * 0.1f, h), new Vector2(w * 0.9f, h), road);
    Raylib.DrawTriangle(top + new Vector2(-20, 0), new Vector2(w * 0.9f, h), top + new Vector2(20, 0), road);
    for (int i = 0; i < 5; i++)
    {
        float x = w * (0.2f + 0.15f * i), y = horizon + (h - horizon) * (0.35f + 0.1f * (i % 3));
        Raylib.DrawRectangle((int)x, (int)y, (int)(w * 0.03f), (int)(h * 0.08f), new Color(230, 90 + 30 * i, 60, 255));
    }
}

/// <summary>A sample progress (level 4, 62 of 100 experience) set when the menu is first entered, before the menu draws its bar.</summary>
internal sealed class SampleProgressSystem : GameSystem
{
    public override void OnInit()
    {
        player.XP = 62;
        player.LevelPlayer = 4;
        game.TargetXP = 100f;
    }
}
