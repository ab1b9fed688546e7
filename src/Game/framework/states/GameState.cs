using System.Reflection;
using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// One game state: its own systems, the states it dispatches (its beginning substates, itself, its end substates),
/// and the hook lists. The per-frame dispatch visits fixed arrays and allocates nothing.
/// </summary>
// The hook lists are the member `data` of the nested class `Data`.
#pragma warning disable CA1708
public sealed class GameState
#pragma warning restore CA1708
{
    public readonly Data data;

    public GameState(GameStateID id, IEnumerable<IGameSystem> systems)
    {
        ID = id;
        Systems = systems.ToArray();
        StatesIncludingSubstates = [this];
        data = new Data(Systems);
    }

    public GameStateID ID { get; }

    /// <summary>The states whose systems this state dispatches, in dispatch order.</summary>
    public GameState[] StatesIncludingSubstates { get; private set; }

    /// <summary>The state's own systems, in hierarchy order.</summary>
    public IGameSystem[] Systems { get; }

    public void JoinStates(IEnumerable<GameState> statesInTheBegining, IEnumerable<GameState> statesInTheEnd) =>
        StatesIncludingSubstates = statesInTheBegining.Concat(StatesIncludingSubstates).Concat(statesInTheEnd).ToArray();

    /// <summary>The one-time start hooks of this state's systems and its substates' that have not run yet.</summary>
    public void GameStart() => RunOnce(static d => ref d.GameStartingSystems, static s => s.OnGameStart());

    /// <summary>The first-entry hooks of this state's systems and its substates' that have not run yet.</summary>
    public void Init() => RunOnce(static d => ref d.InitingSystems, static s => s.OnInit());

    /// <summary>The one-time end hooks of this state's systems and its substates' that have not run yet.</summary>
    public void GameEnd() => RunOnce(static d => ref d.GameEndingSystems, static s => s.OnGameEnd());

    private delegate ref IGameSystem[] HookList(Data data);

    private void RunOnce(HookList listOf, Action<IGameSystem> hook)
    {
        foreach (var state in StatesIncludingSubstates)
        {
            // Emptied before the hooks run, so a state change made from a hook cannot run them a second time.
            ref var pending = ref listOf(state.data);
            var list = pending;
            pending = [];
            for (int i = 0; i < list.Length; i++) hook(list[i]);
        }
    }

    /// <summary>Listener of the machine's enter notification: the pending first-entry hooks, then this state's own enter hooks.</summary>
    public void EnterState(GameStateID id)
    {
        if (id != ID) return;
        Init();
        var list = data.StateEnteringSystems;
        for (int i = 0; i < list.Length; i++) list[i].OnStateEnter();
    }

    /// <summary>Listener of the machine's exit notification: this state's own exit hooks.</summary>
    public void ExitState(GameStateID id)
    {
        if (id != ID) return;
        var list = data.StateExitingSystems;
        for (int i = 0; i < list.Length; i++) list[i].OnStateExit();
    }

    // The three per-frame dispatches are written out rather than shared through a delegate: they run for every
    // system on every frame or step.
    public void Update()
    {
        var states = StatesIncludingSubstates;
        for (int s = 0; s < states.Length; s++)
        {
            var list = states[s].data.UpdatingSystems;
            for (int i = 0; i < list.Length; i++) list[i].OnUpdate();
        }
    }

    public void LateUpdate()
    {
        var states = StatesIncludingSubstates;
        for (int s = 0; s < states.Length; s++)
        {
            var list = states[s].data.LateUpdatingSystems;
            for (int i = 0; i < list.Length; i++) list[i].OnLateUpdate();
        }
    }

    public void FixedUpdate()
    {
        var states = StatesIncludingSubstates;
        for (int s = 0; s < states.Length; s++)
        {
            var list = states[s].data.FixedUpdatingSystems;
            for (int i = 0; i < list.Length; i++) list[i].OnFixedUpdate();
        }
    }

    public override string ToString() => ID.ToString();

    /// <summary>
    /// The hook lists of one state's own systems. A system is in a hook's list only when it overrides the hook.
    /// The one-time, enter and exit lists are ready at construction; the per-frame lists are filled one pass of the
    /// main loop later, so the first frame after start-up dispatches no per-frame hook.
    /// </summary>
    public sealed class Data
    {
        public IGameSystem[] GameStartingSystems = [];
        public IGameSystem[] StateEnteringSystems = [];
        public IGameSystem[] InitingSystems = [];
        public IGameSystem[] UpdatingSystems = [];
        public IGameSystem[] LateUpdatingSystems = [];
        public IGameSystem[] FixedUpdatingSystems = [];
        public IGameSystem[] TickingSystems = [];
        public IGameSystem[] StateExitingSystems = [];
        public IGameSystem[] GameEndingSystems = [];

        public Data(IGameSystem[] systems)
        {
            // The yield below must come back on the main loop. Inside a frame the loop's context is current; built
            // outside one (tests, tools), the continuation is posted to the running world's loop all the same.
            var previous = SynchronizationContext.Current;
            bool swap = previous is not MainLoopSynchronizationContext && World.HasCurrent;
            if (swap) SynchronizationContext.SetSynchronizationContext(World.Current.SynchronizationContext);
            try { Prepared = PrepareCollections(systems); }
            finally { if (swap) SynchronizationContext.SetSynchronizationContext(previous); }
        }

        /// <summary>Completes when the per-frame lists are filled.</summary>
        internal Task Prepared { get; }

        public static bool IsOverride(IGameSystem system, string methodName) => HookOverrides.Of(system.GetType()).Overrides(methodName);

        private async Task PrepareCollections(IGameSystem[] systems)
        {
            GameStartingSystems = Select(systems, Hook.GameStart);
            StateEnteringSystems = Select(systems, Hook.StateEnter);
            InitingSystems = Select(systems, Hook.Init);
            StateExitingSystems = Select(systems, Hook.StateExit);
            GameEndingSystems = Select(systems, Hook.GameEnd);
            UpdatingSystems = [];
            LateUpdatingSystems = [];
            FixedUpdatingSystems = [];
            TickingSystems = [];

            await Task.Yield();

            UpdatingSystems = Select(systems, Hook.Update);
            LateUpdatingSystems = Select(systems, Hook.LateUpdate);
            FixedUpdatingSystems = Select(systems, Hook.FixedUpdate);
            TickingSystems = Select(systems, Hook.CustomTick);
        }

        private static IGameSystem[] Select(IGameSystem[] systems, Hook hook)
        {
            var selected = new List<IGameSystem>(systems.Length);
            foreach (var s in systems)
                if (HookOverrides.Of(s.GetType()).Has(hook)) selected.Add(s);
            return selected.ToArray();
        }
    }
}

[Flags]
internal enum Hook
{
    None = 0,
    GameStart = 1 << 0,
    StateEnter = 1 << 1,
    Init = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    CustomTick = 1 << 6,
    StateExit = 1 << 7,
    GameEnd = 1 << 8,
    All = (1 << 9) - 1,
}

/// <summary>Which hooks a system class overrides; reflected once per class.</summary>
internal sealed class HookOverrides
{
    // Describes classes, so every world of the process (on any thread) shares it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookOverrides> Cache = new();

    private static readonly (string Name, Hook Hook)[] Hooks =
    [
        (nameof(IGameSystem.OnGameStart), Hook.GameStart),
        (nameof(IGameSystem.OnStateEnter), Hook.StateEnter),
        (nameof(IGameSystem.OnInit), Hook.Init),
        (nameof(IGameSystem.OnUpdate), Hook.Update),
        (nameof(IGameSystem.OnLateUpdate), Hook.LateUpdate),
        (nameof(IGameSystem.OnFixedUpdate), Hook.FixedUpdate),
        (nameof(IGameSystem.OnCustomTick), Hook.CustomTick),
        (nameof(IGameSystem.OnStateExit), Hook.StateExit),
        (nameof(IGameSystem.OnGameEnd), Hook.GameEnd),
    ];

    private readonly Type _type;
    private readonly Hook _hooks;

    private HookOverrides(Type type)
    {
        _type = type;
        // A system that is not a GameSystem has no empty defaults to fall back on: it takes every hook.
        if (!typeof(GameSystem).IsAssignableFrom(type)) { _hooks = Hook.All; return; }
        foreach (var (name, hook) in Hooks)
            if (DeclaredOutsideGameSystem(type, name)) _hooks |= hook;
    }

    public static HookOverrides Of(Type type)
    {
        return Cache.GetOrAdd(type, static t => new HookOverrides(t));
    }

    public bool Has(Hook hook) => (_hooks & hook) != 0;

    public bool Overrides(string methodName)
    {
        if (!typeof(GameSystem).IsAssignableFrom(_type)) return true;
        foreach (var (name, hook) in Hooks)
            if (name == methodName) return Has(hook);
        // Not one of the hooks: answer the question as asked.
        return DeclaredOutsideGameSystem(_type, methodName);
    }

    private static bool DeclaredOutsideGameSystem(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(GameSystem);
    }
}
