using WaypointRush.Engine;
using WaypointRush.Engine.Animation;

/// <summary>The race state of one racer, on the racer's root object. Everything starts at zero: heading for waypoint 0, no place.</summary>
public class RacerComponent : Component
{
    /// <summary>The name shown above the head and in the standings: "You" for the player, a drawn name for a rival.</summary>
    public string RacerName { get; set; } = "";

    private MovementComponent _movement = null!;
    private AnimationController? _animator;
    private EffectSpeedComponent? _effectSpeed;
    private RagdollCharacterControllerComponent? _ragdollControll;

    /// <summary>The racer's movement parameters and body.</summary>
    public MovementComponent Movement
    {
        get => _movement;
        internal set => _movement = value;
    }

    /// <summary>The racer's animation controller.</summary>
    public AnimationController? Animator
    {
        get => _animator;
        internal set => _animator = value;
    }

    /// <summary>The switch between the animated body and the ragdoll.</summary>
    public RagdollCharacterControllerComponent? RagdollControll
    {
        get => _ragdollControll;
        internal set => _ragdollControll = value;
    }

    /// <summary>The racer's speed-camera effect; racers without one never switch the cameras.</summary>
    public EffectSpeedComponent? EffectSpeed
    {
        get => _effectSpeed;
        internal set => _effectSpeed = value;
    }

    /// <summary>Place in the race, 1 = leading; 0 until the standings have been computed once.</summary>
    public int CurrentPlace { get; set; }

    /// <summary>Index of the waypoint the racer heads for; may reach the waypoint count. Only grows.</summary>
    public int CurrentWaypoint { get; set; }

    /// <summary>Distance left along the track to the finish; 0 once finished.</summary>
    public float DistanceToFinish { get; set; }

    /// <summary>How many waypoints the racer has reached: one past the highest index it has entered. Only grows.</summary>
    public int WaypointsReached { get; set; }

    /// <summary>1 for the first racer counted at the finish, 2 for the second, ...; 0 until then.</summary>
    public int FinishOrder { get; set; }

    /// <summary>The racer has crossed the finish.</summary>
    public bool IsFinish { get; set; }

    /// <summary>The racer lies fallen as a ragdoll.</summary>
    public bool IsFell { get; set; }

    /// <summary>The banana hits running on this racer (they outlive the banana); overlapping hits each have one.</summary>
    public RoutinePool<KnockDownRoutine> KnockDowns { get; } = new();

    // Bananas from several rivals, a pit and a kicker can each knock a racer down while the last still runs out.
    protected override void OnStart() => KnockDowns.Reserve(8);
}
