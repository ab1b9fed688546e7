using WaypointRush.Engine;

/// <summary>Throws a banana at the rival chosen by the target rule, 0.7 s after the throwing animation starts.</summary>
public class Bomb : Ability
{
    private const string animationName = "ThrowBanana";
    private const float delayThrow = 0.7f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitDelayThrow = new(delayThrow);
    // Declared, so the shared wait is made with the first Bomb (the scene's load), not at its first use in a process.
    static Bomb() { }

    private BananaThrowComponent? _bananaThrow;
    private RaceSystem? _raceSystem;
    private RacerComponent? _racerTarget;

    /// <summary>The thrower on the owner.</summary>
    public BananaThrowComponent? BananaThrow
    {
        get => _bananaThrow;
        internal set => _bananaThrow = value;
    }

    /// <summary>The target chosen by the last precondition check.</summary>
    public RacerComponent? RacerTarget => _racerTarget;

    // A computer racer may cast again before its last throw has left the hand.
    private readonly RoutinePool<ThrowDelayRoutine> _throws = new();

    protected override void Init()
    {
        _raceSystem = RaceSystem.Find();
        _throws.Reserve(1);
        // Bananas for this race's throws, made now rather than mid-race; a missed one lies as a trap, so a few.
        if (IsOpenAbility) _bananaThrow?.Prepare(IsUseUIThisAbility ? 8 : 3);
    }

    public override bool ICanUseThisAbility()
    {
        if (_racer is null || _raceSystem is null) return false;
        _racerTarget = _raceSystem.GetClosestRacerTo(_racer);
        return _racerTarget is not null && !_racer.IsFell;
    }

    protected override void ActionCast() => StartRoutine(ThrowDelay());

    private ThrowDelayRoutine ThrowDelay()
    {
        var routine = _throws.Take();
        routine.Bomb = this;
        return routine;
    }

    /// <summary>The throwing animation, 0.7 s, then the banana.</summary>
    private sealed class ThrowDelayRoutine : RoutineBody
    {
        public Bomb? Bomb;

        protected override object? Resume()
        {
            var bomb = Bomb;
            if (bomb is null) return Finished;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    bomb._racer?.Animator?.SetTrigger(animationName);
                    return WaitDelayThrow;
                default:
                    // The target as chosen now: a computer racer's abilities re-choose every frame, the player's not while cooling.
                    bomb._bananaThrow?.Throw(bomb._racerTarget);
                    return Finished;
            }
        }

        protected override void OnEnded() => Bomb = null;
    }
}
