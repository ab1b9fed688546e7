namespace WaypointRush.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override only the callbacks you need:
/// the world dispatches a phase only to classes that override it.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCallbackDone;
    internal bool Destroyed;
    internal long Sequence;
    internal long ActivationPass;
    internal ComponentTypeInfo TypeInfo = null!;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a world.");
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed => Destroyed;

    /// <summary>Disabled components get no frame, physics or trigger callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject is { ActiveInHierarchy: true, IsLive: true };

    public int ExecutionOrder => TypeInfo.Order;

    // Lifecycle callbacks, in the order a component meets them.
    /// <summary>Once, when the component first becomes live on an active object.</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    /// <summary>
    /// Whether <see cref="OnFrame"/> and <see cref="OnLateFrame"/> still run while the world is paused: true only for
    /// what the pause itself needs (its menu, a countdown), so the rest of the game stands exactly where it stopped.
    /// </summary>
    protected internal virtual bool RunsWhilePaused => false;
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    // (the trigger and contact callbacks come here, from Physics/Component.Physics.cs)
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationQuit() { }

    // Shortcuts to the owning object.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // Routines run on this component and stop when its object is deactivated or destroyed.
    public Routine StartRoutine(System.Collections.IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) World.Routines.Stop(routine); }
    public void StopRoutine(RoutineBody? body) { if (body?.Record is { } routine) World.Routines.Stop(routine); }
    public void StopAllRoutines() => SceneObject.World?.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} ({SceneObject?.Name})";
}
