using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// The one entry component of the game scene. At start-up it gathers the shared records and the systems, runs the
/// installers, raises the start events and enters the launch states; from then on it forwards the engine's frame,
/// late-frame and physics-step calls to the systems of the current state and its substates.
/// Order 500: after every ordinary component in each phase, so screens are registered before start-up and
/// ordinary per-frame code runs before the systems' hooks of the same frame.
/// </summary>
[ExecutionOrder(500)]
public class Bootstrap : Singleton<Bootstrap>
{
    private static readonly WorldLocal<GameConfig?> PickedUpConfig = new();

    /// <summary>The designer's balance configuration.</summary>
    public GameConfig config = null!;

    /// <summary>The persistent player record, picked up at start-up.</summary>
    public PlayerData PlayerData { get; private set; } = null!;

    /// <summary>The per-run record, new at every start-up.</summary>
    public GameData GameData { get; private set; } = null!;

    /// <summary>The configuration picked up at the current world's latest start-up; it outlives a scene reload until the next one.</summary>
    public static GameConfig GameConfig
    {
        get => PickedUpConfig.Value ?? throw new InvalidOperationException("No game configuration has been picked up yet.");
        private set => PickedUpConfig.Value = value;
    }

    /// <summary>The configuration picked up at the latest start-up, or null before the first.</summary>
    public static GameConfig? GameConfigIfAny => PickedUpConfig.Value;

    internal GameStateID[] launchStates = [];
    internal Dictionary<Type, GameSystem> systems = new();
    internal readonly List<object> itemsToInject = new();

    /// <summary>Raised at start-up before the game starts; the injection fills the systems' fields here.</summary>
    public event Action? GamePreStartEvent;

    /// <summary>Raised right after <see cref="GamePreStartEvent"/>: every system's one-time start hook.</summary>
    public event Action? GameStartEvent;

    /// <summary>Raised first by <see cref="GameRestart"/>: every system's one-time end hook.</summary>
    public event Action? GameEndEvent;

    /// <summary>Raised when the player record is to be written.</summary>
    public event Action? SaveEvent;

    /// <summary>Raised with the new state's id after its first-entry and enter hooks have run.</summary>
    public event Action<GameStateID>? StateEnterEvent;

    /// <summary>Raised with the old state's id before its exit hooks run.</summary>
    public event Action<GameStateID>? StateExitEvent;

    internal FSMProcessor<GameStateID, GameState> fsm = new();
    internal GameState? currentState;
    internal GameState? lastState;
    private bool _started;

    protected override void OnStart() => StartUp();

    private void StartUp()
    {
        itemsToInject.Add(config);
        itemsToInject.Add(new GameData());

        systems = new Dictionary<Type, GameSystem>();
        foreach (var system in World.FindAll<GameSystem>())
        {
            if (systems.TryGetValue(system.GetType(), out var first))
                throw new InvalidOperationException(
                    $"Two systems of type {system.GetType().Name} are in the scene ('{first.Name}' and '{system.Name}'); there must be one per type.");
            systems.Add(system.GetType(), system);
        }

        ProcessInstallers();

        GameData = FirstOfExactType<GameData>()!;
        PlayerData = FirstOfExactType<PlayerData>()!;
        GameConfig = FirstOfExactType<GameConfig>()!;

        _started = true;
        GamePreStartEvent?.Invoke();
        GameStartEvent?.Invoke();
        LaunchStates();
    }

    private void ProcessInstallers()
    {
        // OrderBy is stable: equal orders keep the order in which the scene yielded them.
        foreach (var installer in World.FindAll<Installer>().OrderBy(i => i.Order))
            installer.Process();
    }

    private void LaunchStates()
    {
        foreach (var id in launchStates) ChangeGameState(id);
    }

    private T? FirstOfExactType<T>() where T : class
    {
        foreach (var item in itemsToInject)
            if (item is not null && item.GetType() == typeof(T)) return (T)item;
        return null;
    }

    protected override void OnFrame() => currentState?.Update();

    protected override void OnLateFrame() => currentState?.LateUpdate();

    protected override void OnPhysicsStep() => currentState?.FixedUpdate();

    /// <summary>Leaves the current state (if any) and enters <paramref name="id"/>; entering the current state again is allowed.</summary>
    public void ChangeGameState(GameStateID id)
    {
        if (currentState is not null)
        {
            StateExitEvent?.Invoke(currentState.ID);
            lastState = currentState;
        }
        fsm.ChangeState(id);
        StateEnterEvent?.Invoke(id);
        currentState = fsm.CurrentState;
    }

    /// <summary>Ends the game, saves, clears the signal bus and loads the scene with build index <paramref name="sceneIndex"/>.</summary>
    public void GameRestart(int sceneIndex)
    {
        GameEndEvent?.Invoke();
        SaveEvent?.Invoke();
        Signals.Clear();
        // Inside a frame the engine loads the scene when the frame ends, and the old scene's code runs until then:
        // whatever it subscribes meanwhile is dropped again once its objects are gone, before the new scene starts.
        var world = World;
        world.SceneUnloaded -= ClearSignalsOfOldScene;
        world.SceneUnloaded += ClearSignalsOfOldScene;
        world.LoadScene(sceneIndex);
    }

    private static void ClearSignalsOfOldScene(World world)
    {
        world.SceneUnloaded -= ClearSignalsOfOldScene;
        Signals.Clear();
    }

    public void SaveGame() => SaveEvent?.Invoke();

    /// <summary>The registered system whose exact runtime type is <typeparamref name="T"/>.</summary>
    public T GetSystem<T>() where T : GameSystem =>
        systems.TryGetValue(typeof(T), out var system)
            ? (T)system
            : throw new KeyNotFoundException($"No system of exact type {typeof(T).Name} is registered in the scene.");

    public GameStateID GetCurrentGamestateID() =>
        currentState?.ID ?? throw new InvalidOperationException("No game state has been entered yet.");

    public GameStateID GetLastGamestateID() =>
        lastState?.ID ?? throw new InvalidOperationException("There is no previous game state before the second state change.");

    protected override void OnApplicationQuit()
    {
        // Closing the window is the last chance to write what changed since the latest save (a finished race's
        // experience, for one); without this it would be lost.
        if (_started) SaveEvent?.Invoke();
        base.OnApplicationQuit();
    }
}
