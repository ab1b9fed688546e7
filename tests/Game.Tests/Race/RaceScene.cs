using System.Numerics;
using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Race;

/// <summary>Hands a prepared player record to the start-up, as the store would.</summary>
internal sealed class GivenPlayerDataInstaller : Installer
{
    public PlayerData data = new();

    public override int Order => 2;

    public override void Process() => Bootstrap.Instance.itemsToInject.Add(data);
}

/// <summary>Records what the per-run record holds when the result state is first entered.</summary>
internal sealed class ResultProbeSystem : GameSystem
{
    public int? PlaceAtResult;
    public bool PlayerFinishedAtResult;

    public override void OnInit()
    {
        PlaceAtResult = game.PlacePlayerFinish;
        PlayerFinishedAtResult = game.PlayerRacer.IsFinish;
    }
}

/// <summary>
/// A whole game scene around the race systems: the entry component with its installers, a Game state with the
/// race systems in order and a Result state that keeps dispatching them, the tutorial, the HUD, a joystick and
/// a main camera behind the start. The given levels are the only templates under "Levels/".
/// </summary>
internal sealed class RaceScene : IDisposable
{
    private readonly ResourceRegistry _previousResources;
    private readonly RecordingAnalytics _analytics = new();

    public RaceScene(TestLevel level, PlayerData? player = null, string? config = null, int seed = 7, float frameTime = 1f / 60f,
        TutorialNode[]? lessons = null, Action<Bootstrap>? beforeStart = null)
        : this([level.Template()], player, config, seed, frameTime, lessons, beforeStart) { }

    public RaceScene(Template[] levels, PlayerData? player = null, string? config = null, int seed = 7, float frameTime = 1f / 60f,
        TutorialNode[]? lessons = null, Action<Bootstrap>? beforeStart = null)
    {
        Signals.Clear();
        PelloraHelper.ForgetInstance();
        Rng.Seed(seed);
        _previousResources = Resources.Registry;
        var registry = new ResourceRegistry();
        foreach (var t in levels) registry.Add(LevelSystem.LevelsPath + t.Name, t);
        Resources.Registry = registry;

        World = new World { RethrowExceptions = true };
        Host = new HeadlessHost(World, frameTime);
        Player = player ?? new PlayerData();

        // The HUD the systems write.
        var canvas = UIBuild.Canvas("Canvas");
        var hud = canvas.Child("GameUI");
        var place = hud.Child("Place").AddText("", 60, UIColor.White);
        var speed = hud.Child("Speed").AddText("", 60, UIColor.White);
        var bar = hud.Child("Speed bar").AddImage(UIColor.White);
        bar.FillMethod = FillMethod.Horizontal;
        var hand = hud.Child("Hand");
        Ui = hud.AddComponent<GameUI>(ui =>
        {
            ui.CurrentPlacePlayer = place;
            ui.SpeedPlayer = speed;
            ui.SliderSpeedPlayer = bar;
            ui.TutorHand = hand;
        });
        Joystick = canvas.Child("Joystick").AddComponent<Joystick>();
        World.Add(canvas);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 6, -14);
        camera.AddComponent<Camera>();
        World.Add(camera);

        var tutorial = new SceneObject("Tutorial");
        Tutorial = tutorial.AddComponent<TutorialSystem>(t => t.Nodes = lessons ?? []);
        World.Add(tutorial);

        var states = new SceneObject("States");
        var gameState = new SceneObject("Game");
        gameState.AddComponent<GameStateComponent>(s => s.id = GameStateID.Game);
        AddSystem<LevelSystem>(gameState);
        AddSystem<InitializeSystem>(gameState);
        AddSystem<MovementSystem>(gameState);
        AddSystem<InputSystem>(gameState);
        AddSystem<RotationSystem>(gameState);
        AddSystem<RaceSystem>(gameState);
        AddSystem<AbilityUseAutoAISystem>(gameState);
        AddSystem<FinishMoveCharacterSystem>(gameState);
        AddSystem<CameraFollowSystem>(gameState);
        AddSystem<ObstacleSystem>(gameState);
        AddSystem<RespawnCharacterSystem>(gameState);
        AddSystem<VibrateSystem>(gameState);
        gameState.SetParent(states, false);
        var resultState = new SceneObject("Result");
        resultState.AddComponent<GameStateComponent>(s =>
        {
            s.id = GameStateID.Result;
            // The race goes on behind the result: later finishers are still counted.
            s.useAdditionalStates = true;
            s.additionalStatesInTheBegining = [GameStateID.Game];
        });
        Probe = AddSystem<ResultProbeSystem>(resultState);
        resultState.SetParent(states, false);
        World.Add(states);

        var entry = new SceneObject("Bootstrap");
        entry.AddComponent<GameStateInstaller>(i => i.firstGameState = GameStateID.Game);
        entry.AddComponent<GivenPlayerDataInstaller>(i => i.data = Player);
        entry.AddComponent<InjectionsInstaller>(i => i.additionalInjections = [Ui]);
        Bootstrap = entry.AddComponent<Bootstrap>(b => b.config = config is null ? new GameConfig() : Config(config));
        beforeStart?.Invoke(Bootstrap);
        World.Add(entry);

        // Start-up runs in the first frame; the per-frame hooks are dispatched from the next one.
        try
        {
            Host.RunFrame();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Bootstrap Bootstrap { get; }
    public GameUI Ui { get; }
    public Joystick Joystick { get; }
    public TutorialSystem Tutorial { get; }
    public PlayerData Player { get; }
    public ResultProbeSystem Probe { get; }
    public IReadOnlyList<RecordingAnalytics.Sent> Analytics => _analytics.Events;

    public GameData Game => Bootstrap.GameData;
    public RacerComponent PlayerRacer => Game.PlayerRacer;
    public IReadOnlyList<RacerComponent> Racers => Game.Racers;
    public T System<T>() where T : GameSystem => Bootstrap.GetSystem<T>();

    /// <summary>A configuration read the way the designers' file is read: private field names as keys.</summary>
    public static GameConfig Config(string json) => SceneDocument.ReadRecord<GameConfig>(json, "test config", new ContentTypes());

    /// <summary>Sends the signal a waypoint sends when the racer enters it.</summary>
    public void Enter(RacerComponent racer, int waypoint) =>
        Signals.Get<TriggerWaypointEvent>().Dispatch(racer, Game.Waypoints[waypoint]);

    public void Dispose()
    {
        World.Dispose();
        Signals.Clear();
        PelloraHelper.ForgetInstance();
        _analytics.Dispose();
        Resources.Registry = _previousResources;
        Rng.Unseed();
    }

    private static T AddSystem<T>(SceneObject state) where T : GameSystem, new()
    {
        var o = new SceneObject(typeof(T).Name);
        var system = o.AddComponent<T>();
        o.SetParent(state, false);
        return system;
    }
}
