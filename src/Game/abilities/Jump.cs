using System.Collections;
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

    private IEnumerator JumpAction()
    {
        var movement = _racer!.Movement;
        float remembered = movement.BeginTemporaryCap();
        movement.MaxMovementSpeed = JumpCap;
        yield return WaitHalfSeconds;
        var body = movement.Rigidbody;
        // Along the world's forward axis, not the racer's heading.
        body.AddForce(Vector3.UnitZ * (2f * _forceJump), ForceMode.Force);
        body.AddForce(Vector3.UnitY * _forceJump, ForceMode.Acceleration);
        yield return WaitHalfSeconds;
        movement.EndTemporaryCap(remembered);
    }
}
