using System.Numerics;

namespace WaypointRush.Engine;

/// <summary>
/// One running engine: the scene's objects and their lifecycle, the clock and main loop, routines,
/// physics and services. Everything runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    // Per thread: worlds on parallel threads (tests, a lab worker's races) each see their own.
    [ThreadStatic] private static World? _currentWorld;

    private static World? Active
    {
        get => _currentWorld;
        set
        {
            _currentWorld = value;
            WorldLocals.MakeCurrent(value?.Locals);
        }
    }

    private readonly List<SceneObject> _roots = new();
    private readonly PhaseList _frame = new();
    private readonly PhaseList _lateFrame = new();
    private readonly PhaseList _physicsStep = new();
    // Room for what a busy moment of a race switches on, starts or removes at once, so none of these grows mid-race.
    private const int PendingRoom = 64;
    private readonly List<Component> _pendingStarts = new(PendingRoom);
    private readonly List<Component> _startBatch = new(PendingRoom);
    private readonly List<SceneObject> _destroyAtFrameEnd = new(PendingRoom);
    private readonly List<(double At, SceneObject Target)> _delayedDestroys = new(PendingRoom);
    private readonly List<Component> _activationScratch = new(PendingRoom);
    private readonly List<SceneObject> _batchRoots = new();
    private readonly Dictionary<int, SceneDefinition> _scenes = new();
    private int _batchDepth;
    private long _sequence;
    private int? _requestedScene;
    private bool _inFrame;
    private bool _quitDone;

    public World()
    {
        // First, and current at once, so everything the world builds below already reads its own settings and state.
        Locals = WorldLocals.ForNewWorld();
        Active = this;
        Clock = new Clock();
        Routines = new RoutineRunner(this);
        SynchronizationContext = new MainLoopSynchronizationContext(this);
        RealtimeTimers = new RealtimeTimers(SynchronizationContext);
        StartPhysics();
        Services = new ServiceRegistry();
        // Lists of components, objects and routines remove by reference with the type's default comparer, which
        // the runtime makes at its first use in a process (the first removal of a race): made with the world.
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<Component?>.Default;
        _ = EqualityComparer<SceneObject>.Default;
        _ = EqualityComparer<Routine>.Default;
    }

    /// <summary>The world that is running on this thread (the last one created or stepped on it).</summary>
    public static World Current => Active ?? throw new InvalidOperationException("No engine world exists yet.");
    public static bool HasCurrent => Active is not null;
    internal static World? CurrentOrNull => Active;

    /// <summary>What the static names of engine and game (signals, registries, singletons, settings) resolve to in this world.</summary>
    public WorldLocals Locals { get; }

    public Clock Clock { get; }
    public RoutineRunner Routines { get; }
    public MainLoopSynchronizationContext SynchronizationContext { get; }
    internal RealtimeTimers RealtimeTimers { get; }
    public ServiceRegistry Services { get; }

    /// <summary>Bumped on every write to a transform of this world: lets queries skip re-reading poses when nothing moved.</summary>
    internal long TransformWrites;

    /// <summary>
    /// Bumped whenever a transform that places a static collider turns stale (it or one above it was written, or it
    /// was re-parented): while it stands still, no static collider needs its pose read again.
    /// </summary>
    internal long StaticColliderWrites;

    /// <summary>The persistent key-value store; in memory until the host opens the file one.</summary>
    public Storage.KeyValueStore Store { get; set; } = Storage.KeyValueStore.InMemory();

    /// <summary>Top-level objects in hierarchy order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int CurrentSceneIndex { get; private set; } = -1;

    /// <summary>True while <see cref="RunFrame"/> runs; a scene load asked for now waits for the frame's end.</summary>
    public bool IsInFrame => _inFrame;
    public string CurrentSceneName => _scenes.TryGetValue(CurrentSceneIndex, out var d) ? d.Name : "";

    /// <summary>
    /// Whether a host draws this world's frames (the window sets it). Work whose only result is the picture (an
    /// ornament spinning) may skip itself while nothing draws, as in a headless run.
    /// </summary>
    public bool IsDrawn { get; set; }

    /// <summary>Throw callback exceptions instead of logging them (tests want to see them fail).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Raised after the late-frame callbacks of every frame; the renderer draws here.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>
    /// Raised by a scene load once the old scene's objects are gone and before the new scene is built: the last
    /// moment to drop what the old scene left in static places (a load asked for inside a frame waits for its end,
    /// and the old scene keeps running until then).
    /// </summary>
    public event Action<World>? SceneUnloaded;

    /// <summary>
    /// Raised once per frame after the clock has advanced and pending starts have run, before physics and frame
    /// callbacks: input is sampled and the screen UI routes the pointer here, so every callback sees one state.
    /// </summary>
    public event Action<World>? FrameStarted;

    public void MakeCurrent() => Active = this;

    // Work that runs game code outside a frame (a scene build, a callback) does so in this world, and the world
    // that was current before is current again afterwards.
    private CurrentScope Enter()
    {
        var previous = Active;
        Active = this;
        return new CurrentScope(previous);
    }

    private readonly struct CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => Active = previous;
    }

    // ---------------------------------------------------------------- pause

    private readonly List<object> _pauseHolders = new();

    /// <summary>
    /// Whether the current frame runs paused: no game time, physics, routines, tweens, real-time waits or posted
    /// continuations, and frame callbacks only for components that run while paused. Input, the screen UI's routing,
    /// destructions and drawing go on.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Some holder wants the world paused (from the next frame start, if not already).</summary>
    public bool IsPauseHeld => _pauseHolders.Count > 0;

    /// <summary>
    /// Pauses the world for <paramref name="holder"/> until it resumes; the world runs again once every holder has
    /// resumed. Decided at each frame start, right after <see cref="FrameStarted"/>: a pause asked for then (a click)
    /// takes that whole frame, one asked for later in a frame begins with the next. Either way every frame runs
    /// whole or not at all, so a race paused and resumed goes on exactly as it would have.
    /// </summary>
    public void Pause(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_pauseHolders.Contains(holder)) _pauseHolders.Add(holder);
    }

    public void Resume(object holder) => _pauseHolders.Remove(holder);

    public bool IsPausedBy(object holder) => _pauseHolders.Contains(holder);

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(int buildIndex, string name, Action<World> build) =>
        _scenes[buildIndex] = new SceneDefinition(name, build);

    public bool HasScene(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>
    /// Destroys every object (except those that survive scene loads) and builds the scene anew.
    /// Inside a frame the load happens when the frame ends; otherwise at once.
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene is registered under this build index.");
        if (_inFrame) _requestedScene = buildIndex;
        else LoadSceneNow(buildIndex);
    }

    private void LoadSceneNow(int buildIndex)
    {
        using var current = Enter();
        var def = _scenes[buildIndex];
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count && !_roots[i].SurvivesSceneLoad) DestroyNow(_roots[i]);
        // Pending destructions of objects that survived the load still happen.
        _destroyAtFrameEnd.RemoveAll(static o => o.IsDestroyed);
        _delayedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        // A fresh simulation per scene keeps a reloaded scene stepping identically to the first load.
        ClearPhysics();
        // A pause belongs to the scene that asked for it.
        _pauseHolders.Clear();
        SceneUnloaded?.Invoke(this);
        CurrentSceneIndex = buildIndex;
        using (BeginBatch()) def.Build(this);
    }

    private sealed record SceneDefinition(string Name, Action<World> Build);

    // The world's physics (Physics/World.Physics.cs) fills these in: made with the world, stepped at each fixed
    // step between the step callbacks and the routines waiting for the step, started afresh with each scene.
    partial void StartPhysics();
    partial void StepPhysics(float dt);
    partial void ClearPhysics();
    partial void ShutdownPhysics();

    // ---------------------------------------------------------------- adding objects

    /// <summary>Adds a detached object tree at the top level; its components are created now.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.World is not null) throw new InvalidOperationException($"'{obj.Name}' is already in a world.");
        if (obj.IsDestroyed) throw new InvalidOperationException($"'{obj.Name}' is destroyed.");
        if (obj.Parent is not null) throw new InvalidOperationException($"'{obj.Name}' has a parent; add its root instead.");
        AddRootInternal(obj);
        OnSubtreeJoined(obj);
        return obj;
    }

    /// <summary>Builds a fresh copy of a template at a position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var obj = template.Build();
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        if (parent is null) return Add(obj);
        // Place in world space under the parent.
        obj.SetParent(parent, worldPositionStays: true);
        return obj;
    }

    public SceneObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Creates every component added while the scope is open in one pass ordered by execution order.</summary>
    public BatchScope BeginBatch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(World world) : IDisposable
    {
        public void Dispose() => world.EndBatch();
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_batchRoots.Count == 0) return;
        var roots = _batchRoots.ToArray();
        _batchRoots.Clear();
        _activationScratch.Clear();
        foreach (var r in roots)
            if (r.IsLive && r.ActiveInHierarchy) CollectForActivation(r, _activationScratch);
        ActivateCollected();
    }

    internal void AddRootInternal(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    // ---------------------------------------------------------------- lifecycle

    internal void OnSubtreeJoined(SceneObject obj)
    {
        obj.SetWorldRecursive(this);
        if (obj.ActiveInHierarchy) OnSubtreeActivated(obj);
    }

    internal void OnSubtreeActivated(SceneObject obj)
    {
        if (_batchDepth > 0) { _batchRoots.Add(obj); return; }
        var list = RentList();
        CollectForActivation(obj, list);
        ActivateList(list);
        ReturnList(list);
    }

    // Lists lent to one activation or teardown pass at a time (passes nest when a callback activates another
    // object, and a removal nests as deep as the object's parts): some are made with the world, so switching an
    // object on or off, or removing one (a pickup) mid-race, makes none.
    private readonly Stack<List<Component>> _componentLists = Lent<Component>();
    private readonly Stack<List<SceneObject>> _objectLists = Lent<SceneObject>();

    private static Stack<List<T>> Lent<T>()
    {
        var lists = new Stack<List<T>>(LentLists);
        for (int i = 0; i < LentLists; i++) lists.Push(new List<T>(LentRoom));
        return lists;
    }

    private const int LentLists = 16, LentRoom = 32;
    private long _activationPass;

    private List<Component> RentList() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    private List<SceneObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();

    private void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.IsLive || !c.SceneObject.ActiveInHierarchy) return;
        if (_batchDepth > 0) { _batchRoots.Add(c.SceneObject); return; }
        ActivateOne(c);
    }

    private static void CollectForActivation(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.ComponentList)
            if (!c.Destroyed && (!c.Created || (c.Enabled && !c.EnabledCallbackDone))) into.Add(c);
        foreach (var child in obj.ChildrenList) CollectForActivation(child, into);
    }

    private void ActivateCollected()
    {
        var list = RentList();
        list.AddRange(_activationScratch);
        _activationScratch.Clear();
        ActivateList(list);
        ReturnList(list);
    }

    private void ActivateList(List<Component> list)
    {
        // Stable sort by execution order; hierarchy order holds within one order. An object switched on mid-race
        // has a handful of components: sorted in place. A scene's worth goes through the general sort.
        if (list.Count > 64)
        {
            var sorted = list.Select((c, i) => (c, i)).OrderBy(p => p.c.TypeInfo.Order).ThenBy(p => p.i).Select(p => p.c).ToArray();
            list.Clear();
            list.AddRange(sorted);
        }
        else
        {
            for (int i = 1; i < list.Count; i++)
            {
                var x = list[i];
                int j = i - 1;
                while (j >= 0 && list[j].TypeInfo.Order > x.TypeInfo.Order) { list[j + 1] = list[j]; j--; }
                list[j + 1] = x;
            }
        }
        // A component listed twice is activated once.
        long pass = ++_activationPass;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.ActivationPass == pass) continue;
            c.ActivationPass = pass;
            ActivateOne(c);
        }
    }

    private void ActivateOne(Component c)
    {
        if (c.Destroyed || !c.SceneObject.IsLive || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            c.Sequence = ++_sequence;
            Invoke(c, Calls.Created);
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCallbackDone) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCallbackDone = true;
        var info = c.TypeInfo;
        if (info.Has(Phases.Frame)) _frame.Add(c);
        if (info.Has(Phases.LateFrame)) _lateFrame.Add(c);
        if (info.Has(Phases.PhysicsStep)) _physicsStep.Add(c);
        Invoke(c, Calls.Enabled);
        if (!c.Started && !c.Destroyed) _pendingStarts.Add(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCallbackDone) return;
        c.EnabledCallbackDone = false;
        var info = c.TypeInfo;
        if (info.Has(Phases.Frame)) _frame.Remove(c);
        if (info.Has(Phases.LateFrame)) _lateFrame.Remove(c);
        if (info.Has(Phases.PhysicsStep)) _physicsStep.Remove(c);
        Invoke(c, Calls.Disabled);
    }

    internal void OnSubtreeDeactivated(SceneObject obj)
    {
        if (_batchDepth > 0) _batchRoots.Remove(obj);
        DeactivateRecursive(obj);
    }

    private void DeactivateRecursive(SceneObject obj)
    {
        Routines.StopAllOn(obj);
        // Copies: a callback may add or remove components and children.
        var components = RentList();
        components.AddRange(obj.ComponentList);
        foreach (var c in components) Disable(c);
        ReturnList(components);
        var children = RentObjects();
        children.AddRange(obj.ChildrenList);
        foreach (var child in children) DeactivateRecursive(child);
        ReturnObjects(children);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.IsLive || !c.SceneObject.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            // Insertion sort keeps arrival order within one execution order and allocates nothing.
            for (int i = 1; i < _startBatch.Count; i++)
            {
                var x = _startBatch[i];
                int j = i - 1;
                while (j >= 0 && _startBatch[j].TypeInfo.Order > x.TypeInfo.Order) { _startBatch[j + 1] = _startBatch[j]; j--; }
                _startBatch[j + 1] = x;
            }
            foreach (var c in _startBatch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, Calls.Start);
            }
        }
        _startBatch.Clear();
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object when the current frame ends (at once outside a frame).</summary>
    public void Destroy(SceneObject obj)
    {
        if (!_inFrame) { DestroyNow(obj); return; }
        if (!_destroyAtFrameEnd.Contains(obj)) _destroyAtFrameEnd.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject obj, float delaySeconds)
    {
        if (delaySeconds <= 0) { Destroy(obj); return; }
        _delayedDestroys.Add((Clock.Time + delaySeconds, obj));
    }

    /// <summary>Destroys the object and everything below it at once.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.IsLive && obj.ActiveInHierarchy) DeactivateRecursive(obj);
        DestroyRecursive(obj);
        if (obj.Parent is null) _roots.Remove(obj);
        obj.DetachForDestroy();
    }

    private void DestroyRecursive(SceneObject obj)
    {
        var children = RentObjects();
        children.AddRange(obj.ChildrenList);
        foreach (var child in children) DestroyRecursive(child);
        ReturnObjects(children);
        Routines.StopAllOn(obj);
        var components = RentList();
        components.AddRange(obj.ComponentList);
        foreach (var c in components)
        {
            if (c.Destroyed) continue;
            if (c.Created) Invoke(c, Calls.Destroyed);
            c.Destroyed = true;
        }
        ReturnList(components);
        obj.IsDestroyed = true;
    }

    /// <summary>Removes one component at once.</summary>
    public void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        Disable(c);
        StopRoutinesOf(c);
        if (c.Created) Invoke(c, Calls.Destroyed);
        c.Destroyed = true;
        c.SceneObject.RemoveComponentInternal(c);
    }

    private void StopRoutinesOf(Component c) => Routines.StopAll(c);

    private void RunDestructions()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Clock.Time;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                var (at, target) = _delayedDestroys[i];
                if (at > now + 1e-9) continue;
                _delayedDestroys.RemoveAt(i--);
                DestroyNow(target);
            }
        }
        if (_destroyAtFrameEnd.Count > 0)
        {
            for (int i = 0; i < _destroyAtFrameEnd.Count; i++) DestroyNow(_destroyAtFrameEnd[i]);
            _destroyAtFrameEnd.Clear();
        }
    }

    // ---------------------------------------------------------------- main loop

    /// <summary>
    /// One frame: first activations; <see cref="FrameStarted"/> (input and UI routing); the due physics steps (step callbacks, world step, trigger and contact
    /// callbacks, routines waiting for the step); frame callbacks; routines; main-thread continuations;
    /// frame services (tweens); late-frame callbacks; destructions; then <see cref="FrameEnded"/> (drawing) and any requested scene load.
    /// </summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        Active = this;
        var previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        _inFrame = true;
        try
        {
            Clock.BeginFrame(unscaledDeltaSeconds);
            RunPendingStarts();
            FrameStarted?.Invoke(this);
            IsPaused = _pauseHolders.Count > 0;
            Clock.AdvanceFrame(IsPaused);
            if (IsPaused) RunPausedFrame();
            else
            {
                while (Clock.TryConsumeStep())
                {
                    Clock.InPhysicsStep = true;
                    try
                    {
                        Dispatch(_physicsStep, Phases.PhysicsStep);
                        StepPhysics(Clock.FixedDeltaTime);
                        Routines.RunAfterPhysicsStep();
                    }
                    finally { Clock.InPhysicsStep = false; }
                    RunPendingStarts();
                }

                Dispatch(_frame, Phases.Frame);
                Routines.RunFrame();
                RealtimeTimers.CompleteDue(Clock.RunningRealTime);
                SynchronizationContext.Drain();
                RunFrameServices();
                Dispatch(_lateFrame, Phases.LateFrame);
                RunDestructions();
                FrameEnded?.Invoke(this);
            }
        }
        finally
        {
            // Written even when a callback threw out of the frame: what the game stored is not lost.
            Store.SaveIfChanged();
            _inFrame = false;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        if (_requestedScene is { } scene)
        {
            _requestedScene = null;
            LoadSceneNow(scene);
        }
    }

    // Only what the pause needs runs; the destructions and the drawing still happen.
    private void RunPausedFrame()
    {
        DispatchWhilePaused(_frame, Phases.Frame);
        DispatchWhilePaused(_lateFrame, Phases.LateFrame);
        RunDestructions();
        FrameEnded?.Invoke(this);
    }

    private void DispatchWhilePaused(PhaseList list, Phases phase)
    {
        var items = list.BeginIteration();
        try
        {
            for (int i = 0; i < items.Length; i++)
            {
                var c = items[i];
                if (c is null || !c.EnabledCallbackDone || c.Destroyed || !c.Started || !c.RunsWhilePaused) continue;
                try
                {
                    if (phase == Phases.Frame) c.OnFrame();
                    else c.OnLateFrame();
                }
                catch (Exception e) when (!RethrowExceptions)
                {
                    ReportException(e, c);
                }
            }
        }
        finally { list.EndIteration(); }
    }

    private void Dispatch(PhaseList list, Phases phase)
    {
        var items = list.BeginIteration();
        try
        {
            for (int i = 0; i < items.Length; i++)
            {
                var c = items[i];
                // A component enabled during this frame waits for its first activation (at the next frame start).
                if (c is null || !c.EnabledCallbackDone || c.Destroyed || !c.Started) continue;
                try
                {
                    switch (phase)
                    {
                        case Phases.Frame: c.OnFrame(); break;
                        case Phases.LateFrame: c.OnLateFrame(); break;
                        case Phases.PhysicsStep: c.OnPhysicsStep(); break;
                    }
                }
                catch (Exception e) when (!RethrowExceptions)
                {
                    ReportException(e, c);
                }
            }
        }
        finally { list.EndIteration(); }
    }

    // The lifecycle callbacks as delegates, all made together at the first one's use (a scene's load): a lambda at
    // each call site was made at that site's first use, the first removal of a race (a pickup) among them.
    private static class Calls
    {
        public static readonly Action<Component> Created = static x => x.OnCreated();
        public static readonly Action<Component> Enabled = static x => x.OnEnabled();
        public static readonly Action<Component> Disabled = static x => x.OnDisabled();
        public static readonly Action<Component> Start = static x => x.OnStart();
        public static readonly Action<Component> Destroyed = static x => x.OnDestroyed();
        public static readonly Action<Component> Quit = static x => x.OnApplicationQuit();
    }

    internal void Invoke(Component c, Action<Component> callback)
    {
        // Callbacks also run outside frames (scene loads, adds, quit); an await in them must still come back here.
        var previous = System.Threading.SynchronizationContext.Current;
        bool swap = previous != SynchronizationContext;
        if (swap) System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        var previousWorld = Active;
        Active = this;
        try { callback(c); }
        catch (Exception e) when (!RethrowExceptions) { ReportException(e, c); }
        finally
        {
            Active = previousWorld;
            if (swap) System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void ReportException(Exception e, Component? source)
    {
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Log.Exception(e, source is null ? "Unhandled exception" : $"In {source.GetType().Name} on '{source.SceneObject.Name}'");
    }

    /// <summary>Application quit: every component on an active object hears it, once.</summary>
    public void Quit()
    {
        if (_quitDone) return;
        using var current = Enter();
        _quitDone = true;
        var all = new List<Component>();
        foreach (var r in _roots.ToArray()) CollectCreated(r, all);
        foreach (var c in all.OrderBy(c => c.TypeInfo.Order)) Invoke(c, Calls.Quit);
        Store.SaveIfChanged();
    }

    private static void CollectCreated(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf) return;
        foreach (var c in obj.ComponentList) if (c.Created && !c.Destroyed) into.Add(c);
        foreach (var child in obj.ChildrenList) CollectCreated(child, into);
    }

    public void Dispose()
    {
        using (Enter())
        {
            for (int i = _roots.Count - 1; i >= 0; i--)
                if (i < _roots.Count) DestroyNow(_roots[i]);
            ShutdownPhysics();
            RealtimeTimers.Clear();
            Store.SaveIfChanged();
        }
        if (Active == this) Active = null;
    }
}
