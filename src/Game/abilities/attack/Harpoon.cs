using System.Collections;
using System.Numerics;
using WaypointRush.Engine;

/// <summary>Fires a homing harpoon at the rival chosen by the target rule; its hit pulls the owner towards the target.</summary>
public class Harpoon : Ability
{
    private const string animationName = "Harpoon";

    /// <summary>Game seconds the pull lasts.</summary>
    public const float PullTime = 1f;

    /// <summary>Units the owner is pulled per second, at most.</summary>
    public const float PullSpeed = 10f;

    private BulletHarpoonThrowComponent? _harpoonBullet;
    private SceneObject? _fxMagnite;
    private RaceSystem? _raceSystem;
    private RacerComponent? _thisRacer;
    private RacerComponent? _racerTarget;

    /// <summary>The launcher on the owner.</summary>
    public BulletHarpoonThrowComponent? HarpoonBullet
    {
        get => _harpoonBullet;
        internal set => _harpoonBullet = value;
    }

    /// <summary>Shown while the owner is pulled.</summary>
    public SceneObject? FxMagnite
    {
        get => _fxMagnite;
        internal set => _fxMagnite = value;
    }

    /// <summary>The target chosen by the last precondition check.</summary>
    public RacerComponent? RacerTarget => _racerTarget;

    protected override void Init()
    {
        _raceSystem = RaceSystem.Find();
        _thisRacer = _racer;
        _fxMagnite?.SetActive(false);
    }

    public override bool ICanUseThisAbility()
    {
        if (_thisRacer is null || _raceSystem is null) return false;
        _racerTarget = _raceSystem.GetClosestRacerTo(_thisRacer);
        return _racerTarget is not null && !_thisRacer.IsFell;
    }

    protected override void ActionCast()
    {
        _thisRacer?.Animator?.SetTrigger(animationName);
        _harpoonBullet?.Throw(_racerTarget);
        if (IsUseUIThisAbility) VibrateSystem.Instance?.StartVibrate();
    }

    /// <summary>
    /// The pull, run on the owner: each physics step the owner's body moves towards the current target's body by at
    /// most <see cref="PullSpeed"/> × step, never past it, for <see cref="PullTime"/> seconds.
    /// </summary>
    public IEnumerator AttractTarget()
    {
        var owner = _thisRacer;
        var targetBody = _racerTarget?.Movement?.Rigidbody;
        if (owner is null || targetBody is null) yield break;
        owner.Animator?.SetTrigger(animationName);
        _fxMagnite?.SetActive(true);
        targetBody.AngularVelocity = Vector3.Zero;
        var body = owner.Movement.Rigidbody;
        var kept = body.Velocity;
        float t = 0f;
        while (t < PullTime)
        {
            float step = World.Clock.FixedDeltaTime;
            // A racer that has finished stays frozen at the line.
            if (owner.IsFinish) break;
            // The pull decides where the body goes and the body gets its velocity back after each step: what it
            // gathered on top (gravity over a gap, pushes) piled up for the whole pull and flung it when the pull let
            // go, once over the finish line and out of the race. It keeps the velocity it had when the pull began.
            body.Velocity = kept;
            body.MovePosition(MoveTowards(body.Position, targetBody.Position, PullSpeed * step));
            yield return WaitForPhysicsStep.Instance;
            t += step;
        }
        _fxMagnite?.SetActive(false);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxDistance || distance < 1e-6f ? to : from + delta * (maxDistance / distance);
    }
}
