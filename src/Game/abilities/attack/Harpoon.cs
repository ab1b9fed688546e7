using System.Collections;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>Fires a homing harpoon at the rival chosen by the target rule; its hit pulls the owner towards the target.</summary>
public class Harpoon : Ability
{
    private const string animationName = "Harpoon";

    private const int TurnsPerRacerWithHarpoons = 64;

    // A harpoon lingering on a struck racer is entered again each time one of the racer's parts comes back into it,
    // every step or two, and each entry pulls for a second of its own: a few dozen at once.
    private const int PullsReserved = 32;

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
        // Harpoons and pulls for this race's shots, made now rather than mid-race.
        if (IsOpenAbility)
        {
            _harpoonBullet?.Prepare(2);
            // Each harpoon in flight starts a 0.2 s move every frame: about a dozen at once. And a start between
            // the steering's turns keeps them from joining the running ones, so every racer has a fresh turn each
            // frame while a harpoon flies: room for half a second of them.
            World.Tweens.ReserveMoves(2 * 16);
            if (Bootstrap.HasInstance) RotationSystem.ReserveTurns(World, Bootstrap.Instance.GameData.Racers.Count, TurnsPerRacerWithHarpoons);
        }
        _pulls.Reserve(PullsReserved);
        ShowForRoutine.PrepareHidden(_fxMagnite);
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
        var pull = _pulls.Take();
        pull.Harpoon = this;
        return pull;
    }

    // Every racer entering the harpoon starts a pull of its own.
    private readonly RoutinePool<PullRoutine> _pulls = new();

    private sealed class PullRoutine : RoutineBody
    {
        public Harpoon? Harpoon;
        private RacerComponent? _owner;
        private Rigidbody? _targetBody;
        private Vector3 _kept;
        private float _t;
        private float _lastStep;

        protected override object? Resume()
        {
            var harpoon = Harpoon;
            if (harpoon is null) return Finished;
            if (Step == 0)
            {
                _owner = harpoon._thisRacer;
                _targetBody = harpoon._racerTarget?.Movement?.Rigidbody;
                if (_owner is null || _targetBody is null) return Finished;
                _owner.Animator?.SetTrigger(animationName);
                harpoon._fxMagnite?.SetActive(true);
                _targetBody.AngularVelocity = Vector3.Zero;
                _kept = _owner.Movement.Rigidbody.Velocity;
                _t = 0f;
                Step = 1;
            }
            else
            {
                _t += _lastStep;
            }
            var owner = _owner!;
            // A racer that has finished stays frozen at the line.
            if (_t < PullTime && !owner.IsFinish)
            {
                float step = harpoon.World.Clock.FixedDeltaTime;
                var body = owner.Movement.Rigidbody;
                // The pull decides where the body goes and the body gets its velocity back after each step: what it
                // gathered on top (gravity over a gap, pushes) piled up for the whole pull and flung it when the pull let
                // go, once over the finish line and out of the race. It keeps the velocity it had when the pull began.
                body.Velocity = _kept;
                body.MovePosition(MoveTowards(body.Position, _targetBody!.Position, PullSpeed * step));
                _lastStep = step;
                return WaitForPhysicsStep.Instance;
            }
            harpoon._fxMagnite?.SetActive(false);
            return Finished;
        }

        protected override void OnEnded()
        {
            Harpoon = null;
            _owner = null;
            _targetBody = null;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxDistance || distance < 1e-6f ? to : from + delta * (maxDistance / distance);
    }
}
