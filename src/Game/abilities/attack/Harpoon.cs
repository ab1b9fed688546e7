using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>Fires a homing harpoon at the rival chosen by the target rule; its hit pulls the owner towards the target.</summary>
public class Harpoon : Ability
{
    private const string animationName = "Harpoon";

    private const int TurnsPerRacerWithHarpoons = 64;

    // A harpoon lingering on a struck racer is entered again each time the racer comes back into it, every step or
    // two, and each entry pulls for a second of its own: a few dozen at once.
    private const int PullsReserved = 128;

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
            // frame while a harpoon flies: room for half a second of them, for every racer that may throw one.
            int racers = Bootstrap.HasInstance ? Math.Max(1, Bootstrap.Instance.GameData.Racers.Count) : 1;
            World.Tweens.ReserveMoves(racers * 2 * 16);
            if (Bootstrap.HasInstance) RotationSystem.ReserveTurns(World, Bootstrap.Instance.GameData.Racers.Count, TurnsPerRacerWithHarpoons);
        }
        _active.EnsureCapacity(PullsReserved);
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
    /// A pull, run on the owner: each physics step the owner's body moves towards the current target's body by at
    /// most <see cref="PullSpeed"/> × step, never past it, for <see cref="PullTime"/> seconds. Every entry into the
    /// harpoon starts one; those running at once are stepped in the order they began, by one routine of the owner's.
    /// </summary>
    public void AttractTarget(Component runOn)
    {
        var owner = _thisRacer;
        var target = _racerTarget?.Movement?.Rigidbody;
        if (owner is null || target is null) return;
        owner.Animator?.SetTrigger(animationName);
        _fxMagnite?.SetActive(true);
        target.AngularVelocity = Vector3.Zero;
        var pull = new Pull { Target = target, Kept = owner.Movement.Rigidbody.Velocity };
        if (!Advance(ref pull, first: true)) return;
        _active.Add(pull);
        if (!_pullsRoutine.IsRunning)
        {
            _pullsRoutine.Harpoon = this;
            runOn.StartRoutine(_pullsRoutine);
        }
    }

    // What one pull keeps: the body it heads for, the owner's velocity when it began, its time so far.
    private struct Pull
    {
        public Rigidbody Target;
        public Vector3 Kept;
        public float T;
        public float LastStep;
    }

    // A lingering harpoon is entered again every step or two, so dozens of pulls run at once (58 seen); room for
    // more than that is made at race start, and a list of them, not a routine each, keeps a new one from allocating.
    private readonly List<Pull> _active = new();
    private readonly PullsRoutine _pullsRoutine = new();

    /// <summary>Pulls running now.</summary>
    internal int ActivePulls => _active.Count;

    // One step of one pull; false when it is over. A later pull's writes land after an earlier one's, as when
    // each ran as a routine of its own in the order they began.
    private bool Advance(ref Pull pull, bool first)
    {
        var owner = _thisRacer!;
        if (!first) pull.T += pull.LastStep;
        // A racer that has finished stays frozen at the line.
        if (pull.T < PullTime && !owner.IsFinish)
        {
            float step = World.Clock.FixedDeltaTime;
            var body = owner.Movement.Rigidbody;
            // The pull decides where the body goes and the body gets its velocity back after each step: what it
            // gathered on top (gravity over a gap, pushes) piled up for the whole pull and flung it when the pull let
            // go, once over the finish line and out of the race. It keeps the velocity it had when the pull began.
            body.Velocity = pull.Kept;
            body.MovePosition(MoveTowards(body.Position, pull.Target.Position, PullSpeed * step));
            pull.LastStep = step;
            return true;
        }
        _fxMagnite?.SetActive(false);
        return false;
    }

    private sealed class PullsRoutine : RoutineBody
    {
        public Harpoon? Harpoon;

        protected override object? Resume()
        {
            var harpoon = Harpoon;
            if (harpoon is null) return Finished;
            // The first step of the pull that started this was taken as it began.
            if (Step == 0)
            {
                Step = 1;
                return WaitForPhysicsStep.Instance;
            }
            var active = harpoon._active;
            for (int i = 0; i < active.Count; i++)
            {
                var pull = active[i];
                if (harpoon.Advance(ref pull, first: false)) active[i] = pull;
                else active.RemoveAt(i--);
            }
            return active.Count > 0 ? WaitForPhysicsStep.Instance : Finished;
        }

        // Stopped with its owner's object: the pulls go with it.
        protected override void OnEnded()
        {
            Harpoon?._active.Clear();
            Harpoon = null;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var delta = to - from;
        float distance = delta.Length();
        return distance <= maxDistance || distance < 1e-6f ? to : from + delta * (maxDistance / distance);
    }
}
