using WaypointRush.Engine;

/// <summary>Knocks over at once the rival chosen by the target rule, when it is within reach.</summary>
public class BatKick : Ability
{
    private const string animationName = "BatKick";

    /// <summary>Game seconds the hit racer lies before it stands up.</summary>

    private const float BatShownTime = 0.6f;

    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.

    private static readonly WaitForSeconds WaitBatShownTime = new(BatShownTime);
    // Declared, so the shared wait is made with the first BatKick (the scene's load), not at its first use in a process.
    static BatKick() { }

    private float _distanceTarget = 13f;
    private RaceSystem? _raceSystem;
    private RacerComponent? _racerTarget;
    private SceneObject? _bat;
    private readonly ShowForRoutine _batShown = new();

    /// <summary>Reach of the kick: a target at this distance or nearer is hit.</summary>
    public float DistanceTarget
    {
        get => _distanceTarget;
        internal set => _distanceTarget = value;
    }

    /// <summary>The bat in the owner's hands, shown while it swings (optional).</summary>
    public SceneObject? Bat
    {
        get => _bat;
        internal set => _bat = value;
    }

    /// <summary>The target chosen by the last precondition check.</summary>
    public RacerComponent? RacerTarget => _racerTarget;

    protected override void Init()
    {
        _raceSystem = RaceSystem.Find();
        ShowForRoutine.PrepareHidden(_bat);
    }

    public override bool ICanUseThisAbility()
    {
        if (_racer is null || _raceSystem is null) return false;
        _racerTarget = _raceSystem.GetClosestRacerTo(_racer);
        if (_racerTarget is null) return false;
        return System.Numerics.Vector3.Distance(_racerTarget.Transform.Position, _racer.Transform.Position) <= _distanceTarget && !_racer.IsFell;
    }

    protected override void ActionCast()
    {
        _racer?.Animator?.SetTrigger(animationName);
        if (_racerTarget is { } target)
        {
            target.RagdollControll?.UpdateStatusRagdoll(AttackLie.Seconds);
            Feedback.PlayHit(World, _racer, target, target.Transform.Position + System.Numerics.Vector3.UnitY);
        }
        if (IsUseUIThisAbility) VibrateSystem.Instance?.StartVibrate();
        if (_bat is not null)
        {
            StopRoutine(_batShown);
            _batShown.Target = _bat;
            _batShown.Wait = WaitBatShownTime;
            StartRoutine(_batShown);
        }
    }
}
