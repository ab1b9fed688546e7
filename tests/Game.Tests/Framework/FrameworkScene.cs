using Brevan;
using Brevan.Extensions;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Framework;

/// <summary>
/// A world with one registered scene (build index 0) made of a <see cref="Bootstrap"/>, its installers and
/// game-state objects with recording systems. What the systems and events do lands in <see cref="Journal"/>.
/// </summary>
internal sealed class FrameworkScene : IDisposable
{
    // Per thread: tests run in parallel, each scene's systems on its own test's thread.
    [ThreadStatic] private static List<string>? _journal;
    public static List<string> Journal => _journal ??= new();

    public FrameworkScene()
    {
        Journal.Clear();
        Signals.Clear();
        World = new World { RethrowExceptions = true };
        Host = new HeadlessHost(World);
        LogExtensions.Discarded += OnDebugLine;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public GameConfig Config { get; set; } = new();
    public static Bootstrap Entry => Bootstrap.Instance;

    /// <summary>Whether the framework's debug lines go to the journal (as "log:...").</summary>
    public bool JournalDebugLines { get; set; } = true;

    /// <summary>Registers the scene as build index 0 and loads it; <paramref name="build"/> runs at every load.</summary>
    public void Load(Action<World> build)
    {
        World.RegisterScene(0, "framework test", build);
        World.LoadScene(0);
    }

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>
    /// The Bootstrap object with the state installer, the injection installer and a save installer: the test one
    /// (plain text, journals its saves) or, with <paramref name="realSave"/>, the game's player-record installer.
    /// </summary>
    public SceneObject BootstrapObject(GameStateID[] launch, Action<InjectionsInstaller>? injections = null, bool realSave = false)
    {
        var root = new SceneObject("Bootstrap");
        root.AddComponent<Bootstrap>(b => b.config = Config);
        var states = new SceneObject("GameStateInstaller");
        states.AddComponent<GameStateInstaller>(i =>
        {
            i.useArray = launch.Length != 1;
            i.firstGameState = launch.Length == 1 ? launch[0] : default;
            i.gameStatesOrder = launch;
        });
        states.SetParent(root);
        var inject = new SceneObject("InjectionsInstaller");
        inject.AddComponent<InjectionsInstaller>(i => injections?.Invoke(i));
        inject.SetParent(root);
        var save = new SceneObject("SaveInstaller");
        if (realSave) save.AddComponent<PlayerDataInstaller>();
        else save.AddComponent<TestSaveInstaller>();
        save.SetParent(root);
        return root;
    }

    public static SceneObject State(GameStateID id, params SceneObject[] children) => State(id, [], [], children);

    public static SceneObject State(GameStateID id, GameStateID[] begin, GameStateID[] end, params SceneObject[] children)
    {
        var obj = new SceneObject(id.ToString());
        obj.AddComponent<GameStateComponent>(c =>
        {
            c.id = id;
            c.useAdditionalStates = begin.Length > 0 || end.Length > 0;
            c.additionalStatesInTheBegining = begin;
            c.additionalStatesInTheEnd = end;
        });
        foreach (var child in children) child.SetParent(obj);
        return obj;
    }

    public static SceneObject Object<T>(string name, params SceneObject[] children) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<T>();
        foreach (var child in children) child.SetParent(obj);
        return obj;
    }

    public static SceneObject Object<T>(string name, Action<T> configure) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent(configure);
        return obj;
    }

    /// <summary>Journals every Bootstrap event of the running scene from now on.</summary>
    public static void JournalEvents()
    {
        var b = Bootstrap.Instance;
        b.StateExitEvent += id => Journal.Add($"StateExitEvent({id})");
        b.StateEnterEvent += id => Journal.Add($"StateEnterEvent({id})");
        b.GameEndEvent += () => Journal.Add("GameEndEvent");
        b.SaveEvent += () => Journal.Add("SaveEvent");
    }

    private void OnDebugLine(string line)
    {
        if (JournalDebugLines) Journal.Add("log:" + line);
    }

    public void Dispose()
    {
        LogExtensions.Discarded -= OnDebugLine;
        World.Dispose();
        Signals.Clear();
    }
}

// Marker types: each closes a generic system into a type of its own (one system per type in a scene).
internal sealed class A;
internal sealed class B;
internal sealed class C;
internal sealed class D;
internal sealed class E;

/// <summary>Overrides every hook and notes each call as "object.Hook".</summary>
internal class RecordingSystem<TTag> : GameSystem
{
    private void Note(string hook) => FrameworkScene.Journal.Add($"{Name}.{hook}");
    public override void OnGameStart() => Note(nameof(OnGameStart));
    public override void OnStateEnter() => Note(nameof(OnStateEnter));
    public override void OnInit() => Note(nameof(OnInit));
    public override void OnUpdate() => Note(nameof(OnUpdate));
    public override void OnLateUpdate() => Note(nameof(OnLateUpdate));
    public override void OnFixedUpdate() => Note(nameof(OnFixedUpdate));
    public override void OnCustomTick() => Note(nameof(OnCustomTick));
    public override void OnStateExit() => Note(nameof(OnStateExit));
    public override void OnGameEnd() => Note(nameof(OnGameEnd));

    public PlayerData Player => player;
    public GameConfig Config => config;
    public GameData Game => game;
}

/// <summary>Overrides only <see cref="OnUpdate"/>.</summary>
internal class UpdateOnlySystem<TTag> : GameSystem
{
    public override void OnUpdate() => FrameworkScene.Journal.Add($"{Name}.{nameof(OnUpdate)}");
}

/// <summary>
/// Stands in for the player-record installer (order 2): keeps the record's numbers as plain text in the world's
/// in-memory store, offers the record for injection and writes it on <see cref="Bootstrap.SaveEvent"/>.
/// </summary>
internal sealed class TestSaveInstaller : Installer
{
    public const string Key = "test.player";
    public PlayerData data = new();

    public override int Order => 2;

    public override void Process()
    {
        FrameworkScene.Journal.Add($"{Name}.Process");
        data = Read(World.Store.GetString(Key, ""));
        Bootstrap.Instance.itemsToInject.Add(data);
        Bootstrap.Instance.SaveEvent += Save;
    }

    private void Save()
    {
        World.Store.SetString(Key, $"{data.XP};{data.Level};{data.LevelPlayer}");
        FrameworkScene.Journal.Add($"saved XP={data.XP}");
    }

    private static PlayerData Read(string text)
    {
        var parts = text.Split(';');
        if (parts.Length != 3) return new PlayerData();
        return new PlayerData { XP = int.Parse(parts[0]), Level = int.Parse(parts[1]), LevelPlayer = int.Parse(parts[2]) };
    }
}

/// <summary>An installer of a chosen order that notes its run and how many states were built by then.</summary>
internal sealed class RecordingInstaller : Installer
{
    public int order;
    public override int Order => order;
    public override void Process() => FrameworkScene.Journal.Add($"{Name}.Process states={Bootstrap.Instance.fsm.states.Count}");
}

/// <summary>Order 1000: subscribes the journal to the Bootstrap events before the launch states are entered.</summary>
internal sealed class EventJournalInstaller : Installer
{
    public override int Order => 1000;
    public override void Process()
    {
        FrameworkScene.JournalEvents();
        Bootstrap.Instance.GamePreStartEvent += () => FrameworkScene.Journal.Add("GamePreStartEvent");
        Bootstrap.Instance.GameStartEvent += () => FrameworkScene.Journal.Add("GameStartEvent");
    }
}
