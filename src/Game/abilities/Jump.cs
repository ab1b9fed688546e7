using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>Throws the owner up and forward, with a short burst of allowed speed.</summary>
public class Jump : Ability
{
    private const string animationName = "Jump";
    private const float JumpCap = 70f;
    private const float HalfSeconds = 0.15f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitHalfSeconds = new(HalfSeconds);
    // Declared, so the shared wait is made with the first Jump (the scene's load), not at its first use in a process.
    static Jump() { }

    private float _forceJump = 15f;

    /// <summary>The upward push (an acceleration over one physics step); the forward push is twice it, as a force.</summary>
    public float ForceJump
    {
        get => _forceJump;
        internal set => _forceJump = value;
    }

    public override bool ICanUseThisAbility() => _racer is { IsFell: false };

    protected override void ActionCast()
    {
        _racer!.Animator?.SetTrigger(animationName);
        StartRoutine(JumpAction());
    }

    // A computer racer may jump again before its last jump is over.
    private readonly RoutinePool<JumpRoutine> _jumps = new();

    protected override void Init() => _jumps.Reserve(2);

    private JumpRoutine JumpAction()
    {
        var jump = _jumps.Take();
        jump.Jump = this;
        return jump;
    }

    private sealed class JumpRoutine : RoutineBody
    {
        public Jump? Jump;
        private float _remembered;

        protected override object? Resume()
        {
            var jump = Jump;
            var movement = jump?._racer?.Movement;
            if (jump is null || movement is null) return Finished;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    _remembered = movement.BeginTemporaryCap();
                    movement.MaxMovementSpeed = JumpCap;
                    return WaitHalfSeconds;
                case 1:
                    Step = 2;
                    var body = movement.Rigidbody;
                    // Along the world's forward axis, not the racer's heading.
                    body.AddForce(Vector3.UnitZ * (2f * jump._forceJump), ForceMode.Force);
                    body.AddForce(Vector3.UnitY * jump._forceJump, ForceMode.Acceleration);
                    return WaitHalfSeconds;
                default:
                    movement.EndTemporaryCap(_remembered);
                    return Finished;
            }
        }

        protected override void OnEnded() => Jump = null;
    }
}
