using WaypointRush.Engine;

/// <summary>Raises the owner's speed cap for a few seconds: a quick ramp up, a hold, a slow ramp down.</summary>
public class Sprint : Ability
{
    private const string animationName = "Sprint";
    private const float HoldSeconds = 2f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitHoldSeconds = new(HoldSeconds);
    // Declared, so the shared wait is made with the first Sprint (the scene's load), not at its first use in a process.
    static Sprint() { }

    private float _multiplierSpeed = 1.5f;

    /// <summary>Factor applied to the speed cap at the top of the sprint.</summary>
    public float MultiplierSpeed
    {
        get => _multiplierSpeed;
        internal set => _multiplierSpeed = value;
    }

    public override bool ICanUseThisAbility() => _racer is { IsFell: false };

    protected override void ActionCast() => StartRoutine(IncreaseMovementSpeed());

    // Sprints overlap: a second press starts a new one while the first runs out.
    private readonly RoutinePool<SprintRoutine> _sprints = new();

    protected override void Init() => _sprints.Reserve(2);

    private SprintRoutine IncreaseMovementSpeed()
    {
        var sprint = _sprints.Take();
        sprint.Sprint = this;
        return sprint;
    }

    /// <summary>A quick ramp up over a quarter second of steps, a 2 s hold, a 2 s ramp down, each step by step.</summary>
    private sealed class SprintRoutine : RoutineBody
    {
        private const int RampUp = 1, Hold = 2, RampDown = 3;

        public Sprint? Sprint;
        private int _sprint;
        private float _baseSpeed, _top, _t;

        protected override object? Resume()
        {
            var owner = Sprint;
            var racer = owner?._racer;
            if (owner is null || racer is null) return Finished;
            var movement = racer.Movement;
            switch (Step)
            {
                case 0:
                    racer.Animator?.SetBool(animationName, true);
                    racer.EffectSpeed?.EnableEffectSpeed();
                    movement.BeginTemporaryCap();
                    _sprint = movement.BeginSprint();
                    // Not on an earlier sprint or a jump still under way: the sprint raises the racer's running cap.
                    _baseSpeed = movement.CapToBuildOn;
                    _top = _baseSpeed * owner._multiplierSpeed;
                    _t = 0f;
                    movement.BeginHoldingTop(_baseSpeed);
                    Step = RampUp;
                    goto case RampUp;
                case RampUp:
                    if (_t <= 1f)
                    {
                        float cap = MathUtil.Lerp(_baseSpeed, _top, _t);
                        movement.MaxMovementSpeed = cap;
                        movement.HoldTopAt(cap);
                        Step = -RampUp;
                        return WaitForPhysicsStep.Instance;
                    }
                    Step = Hold;
                    return WaitHoldSeconds;
                case -RampUp:
                    _t += owner.World.Clock.FixedDeltaTime * 4f;
                    Step = RampUp;
                    goto case RampUp;
                case Hold:
                    movement.EndHoldingTop();
                    // A newer sprint owns the cap, the effect and the animation from its cast on: this one's falling
                    // values written over it, and its end, took most of the second press away.
                    if (!movement.IsNewestSprint(_sprint))
                    {
                        movement.LeaveTemporaryCap();
                        return Finished;
                    }
                    racer.EffectSpeed?.DisableEffectSpeed();
                    _t = 0f;
                    Step = RampDown;
                    goto case RampDown;
                case RampDown:
                    if (_t <= 1f)
                    {
                        if (!movement.IsNewestSprint(_sprint))
                        {
                            movement.LeaveTemporaryCap();
                            return Finished;
                        }
                        movement.MaxMovementSpeed = MathUtil.Lerp(_top, _baseSpeed, _t);
                        Step = -RampDown;
                        return WaitForPhysicsStep.Instance;
                    }
                    movement.EndTemporaryCap(_baseSpeed);
                    racer.Animator?.SetBool(animationName, false);
                    return Finished;
                case -RampDown:
                    _t += owner.World.Clock.FixedDeltaTime * 0.5f;
                    Step = RampDown;
                    goto case RampDown;
                default:
                    return Finished;
            }
        }

        protected override void OnEnded() => Sprint = null;
    }
}
