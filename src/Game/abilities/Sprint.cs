using System.Collections;
using WaypointRush.Engine;

/// <summary>Raises the owner's speed cap for a few seconds: a quick ramp up, a hold, a slow ramp down.</summary>
public class Sprint : Ability
{
    private const string animationName = "Sprint";
    private const float HoldSeconds = 2f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitHoldSeconds = new(HoldSeconds);

    private float _multiplierSpeed = 1.5f;

    /// <summary>Factor applied to the speed cap at the top of the sprint.</summary>
    public float MultiplierSpeed
    {
        get => _multiplierSpeed;
        internal set => _multiplierSpeed = value;
    }

    public override bool ICanUseThisAbility() => _racer is { IsFell: false };

    protected override void ActionCast() => StartRoutine(IncreaseMovementSpeed());

    private IEnumerator IncreaseMovementSpeed()
    {
        var racer = _racer!;
        var movement = racer.Movement;
        racer.Animator?.SetBool(animationName, true);
        racer.EffectSpeed?.EnableEffectSpeed();

        movement.BeginTemporaryCap();
        int sprint = movement.BeginSprint();
        // Not on an earlier sprint or a jump still under way: the sprint raises the racer's running cap.
        float baseSpeed = movement.CapToBuildOn;
        float top = baseSpeed * _multiplierSpeed;
        float t = 0f;
        movement.BeginHoldingTop(baseSpeed);
        while (t <= 1f)
        {
            float cap = MathUtil.Lerp(baseSpeed, top, t);
            movement.MaxMovementSpeed = cap;
            movement.HoldTopAt(cap);
            yield return WaitForPhysicsStep.Instance;
            t += World.Clock.FixedDeltaTime * 4f;
        }

        yield return WaitHoldSeconds;
        movement.EndHoldingTop();
        // A newer sprint owns the cap, the effect and the animation from its cast on: this one's falling values
        // written over it, and its end, took most of the second press away.
        if (!movement.IsNewestSprint(sprint))
        {
            movement.LeaveTemporaryCap();
            yield break;
        }

        racer.EffectSpeed?.DisableEffectSpeed();

        t = 0f;
        while (t <= 1f)
        {
            if (!movement.IsNewestSprint(sprint))
            {
                movement.LeaveTemporaryCap();
                yield break;
            }

            movement.MaxMovementSpeed = MathUtil.Lerp(top, baseSpeed, t);
            yield return WaitForPhysicsStep.Instance;
            t += World.Clock.FixedDeltaTime * 0.5f;
        }
        movement.EndTemporaryCap(baseSpeed);
        racer.Animator?.SetBool(animationName, false);
    }
}
