using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A kicker's trigger volume: a standing racer entering it swings the kicking leg out for 3 seconds and pulses the device.</summary>
public class KickCharacterComponent : Component
{
    public const float KickTime = 3f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitKickTime = new(KickTime);
    // Declared, so the shared wait is made with the first KickCharacterComponent (the scene's load), not at its first use in a process.
    static KickCharacterComponent() { }

    private RacerComponent? _racerThis;
    private SceneObject? _colliderKickLeg;
    // Every entry has its own 3 s, so several may run at once.
    private readonly RoutinePool<ShowForRoutine> _kicks = new();

    public RacerComponent? RacerThis
    {
        get => _racerThis;
        set => _racerThis = value;
    }

    /// <summary>The kicking leg: an object with a <see cref="KickLegComponent"/> and its trigger, normally inactive.</summary>
    public SceneObject? ColliderKickLeg
    {
        get => _colliderKickLeg;
        set => _colliderKickLeg = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null || racer.IsFell) return;
        StartRoutine(EnableKickLegCollider());
        // Every swing of a kicker is felt, whoever set it off: the kickers are the track's own beat.
        VibrateSystem.Instance?.StartVibrate();
    }

    /// <summary>The leg is out for 3 seconds; a later entry does not postpone an earlier one's return.</summary>
    public ShowForRoutine EnableKickLegCollider()
    {
        var kick = _kicks.Take();
        kick.Target = _colliderKickLeg;
        kick.Wait = WaitKickTime;
        return kick;
    }

    protected override void OnStart()
    {
        // A pack passing within the leg's 3 s: room for a whole field's kicks at once.
        _kicks.Reserve(6);
        ShowForRoutine.PrepareHidden(_colliderKickLeg);
    }
}
