using System.Collections;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// Moves every racer: the forward push and the horizontal speed cap each physics step, the computer racers'
/// higher start and their per-second slow-down, short speed boosts, the stop after the finish, and the
/// player's speed read-out.
/// </summary>
public class MovementSystem : GameSystemWithScreen<GameUI>
{
    /// <summary>Margin added to the player's cap for the full scale of the speed bar.</summary>
    private const float maxSpeedIncrease = 55f;

    /// <summary>The speed read-out shows speeds five times larger than world units per second.</summary>
    private const float SpeedDisplayScale = 5f;

    private const float BoostDuration = 1.5f;
    private const float StopDuration = 1.5f;
    private const float StopDrag = 3f;

    private static readonly GameConfig BuiltInBalance = new();

    private float _maxSpeedPlayer;
    private float _decreaseSpeedEnemyTime = 1.0f;
    private float _currentTime;

    public override void OnInit()
    {
        var movements = game.MovementComponents;
        float spread = config.SpeedSpreadEnemy;
        // A track may set its own raise, so the tracks can grow harder one after another.
        float baseRaise = game.Level?.ProcentIncreaseSpeedEnemy is { } own ? own / 100f : config.ProcentIncreaseSpeedEnemy;
        // The player level's own share: the abilities it opens make the player faster, and the pack keeps pace.
        baseRaise += config.ProcentIncreaseSpeedEnemyAt(this.player.LevelPlayer);
        // A run of lost races eases the pack a little, until the player wins again.
        baseRaise += config.ProcentIncreaseSpeedEnemyAfterLosses(this.player.LossStreak);
        // Entry 0 is the player's (the level lists the player's racer first); the rest start faster, each by its
        // own seeded amount when a spread is set, so the pack does not keep its grid order all race.
        for (int i = 1; i < movements.Count; i++)
        {
            var m = movements[i];
            float raise = baseRaise;
            if (spread > 0f) raise += Rng.Range(-spread, spread);
            m.MaxMovementSpeed += m.MaxMovementSpeed * raise;
            m.DefaultSpeed = m.MaxMovementSpeed;
        }
        _currentTime = _decreaseSpeedEnemyTime;
        var player = movements[0];
        _maxSpeedPlayer = player.MaxMovementSpeed + maxSpeedIncrease;
        player.DefaultSpeed = player.MaxMovementSpeed;

        StartRoutine(UpdateUISpeedPlayer());
        // Pickups in a row each boost the player for 1.5 s on top of the jump pads' boosts: eight at once were seen.
        _boosts.Reserve(movements.Count + BoostsReservedForPickups);
        _stops.Reserve(movements.Count);

        Signals.Get<global::TriggerWaypointEvent>().AddListener(TriggerWaypointEvent, 10);
        Signals.Get<CollectEnergyEvent>().AddListener(OnCollectEnergy, 0);
    }

    public override void OnUpdate()
    {
        if (!(_currentTime > 0f)) return;
        _currentTime -= World.Clock.DeltaTime;
        if (_currentTime > 0f) return;

        var movements = game.MovementComponents;
        float decrease = config.SpeedDecreaseEnemyOneSecond;
        for (int i = 1; i < movements.Count; i++)
        {
            var m = movements[i];
            m.DefaultSpeed -= decrease;
            m.LowerRunningCap(decrease);
        }
        // The rest of the frame that ended the interval is dropped: an interval lasts at least its length.
        _currentTime = _decreaseSpeedEnemyTime;
    }

    public override void OnFixedUpdate()
    {
        var movements = game.MovementComponents;
        for (int i = 0; i < movements.Count; i++) Move(movements[i]);
    }

    /// <summary>
    /// The movement law for one racer: the pushes act in the coming step, the cap applies at once to the
    /// velocity before it; the vertical speed is never capped.
    /// </summary>
    internal static void Move(MovementComponent m)
    {
        var body = m.Rigidbody;
        body.AddForce(m.Transform.Forward * m.MovementForce, ForceMode.Acceleration);
        body.AddForce(m.MoveSideSpeed * m.MoveDirection, ForceMode.Acceleration);

        var v = body.Velocity;
        var horizontal = new Vector2(v.X, v.Z);
        float cap = m.Cap;
        // Compared by squares, so a negative cap (a slow-down with no floor) reverses the run instead of
        // being ignored.
        if (horizontal.LengthSquared() > cap * cap) horizontal = Vector2.Normalize(horizontal) * cap;
        body.Velocity = new Vector3(horizontal.X, v.Y, horizontal.Y);
    }

    /// <summary>Starts one 1.5-second boost of the racer's cap; boosts are not merged.</summary>
    public void IncreaseSpeedArtificially(MovementComponent movement) => StartRoutine(StartIncreaseSpeed(movement));

    /// <summary>
    /// The boost climbs from nothing to the balance's boost (10 by default) over 1.5 seconds, then ends, on top of
    /// whatever the racer's cap is meanwhile (its base, a sprint, a speed zone's raise).
    /// </summary>
    public IEnumerator StartIncreaseSpeed(MovementComponent movement)
    {
        var boost = _boosts.Take();
        boost.System = this;
        boost.Movement = movement;
        return boost;
    }

    /// <summary>Brings a finished racer to rest: cap to zero, drag, then no force, no velocity, kinematic.</summary>
    public IEnumerator SmoothDecrease(RacerComponent racer)
    {
        var stop = _stops.Take();
        stop.System = this;
        stop.Movement = racer.Movement;
        return stop;
    }

    private const int BoostsReservedForPickups = 8;

    // Boosts (pickups, jump pads) overlap; every racer stops once.
    private readonly RoutinePool<BoostRoutine> _boosts = new();
    private readonly RoutinePool<FinishStopRoutine> _stops = new();

    private sealed class BoostRoutine : RoutineBody
    {
        public MovementSystem? System;
        public MovementComponent? Movement;
        private float _amount;
        private float _elapsed;

        protected override object? Resume()
        {
            var movement = Movement;
            if (System is null || movement is null) return Finished;
            if (Step == 0)
            {
                // A system used on its own, before any game set its balance, boosts by the built-in amount.
                _amount = (System.config ?? BuiltInBalance).SpeedBoostRacer;
                _elapsed = 0f;
                Step = 1;
            }
            else if (_elapsed >= BoostDuration)
            {
                movement.BoostSpeed = 0f;
                return Finished;
            }
            _elapsed += System.World.Clock.DeltaTime;
            movement.BoostSpeed = _amount * MathF.Min(_elapsed / BoostDuration, 1f);
            return null;
        }

        protected override void OnEnded()
        {
            System = null;
            Movement = null;
        }
    }

    private sealed class FinishStopRoutine : RoutineBody
    {
        public MovementSystem? System;
        public MovementComponent? Movement;
        private float _remaining;

        protected override object? Resume()
        {
            var m = Movement;
            if (System is null || m is null) return Finished;
            if (Step == 0)
            {
                m.Stopping = true;
                _remaining = StopDuration;
                m.MaxMovementSpeed = m.DefaultSpeed;
                m.Rigidbody.Drag = StopDrag;
                Step = 1;
            }
            if (_remaining > 0f)
            {
                _remaining -= System.World.Clock.DeltaTime;
                m.MaxMovementSpeed = MathUtil.Lerp(m.MaxMovementSpeed, 0f, _remaining);
                return null;
            }
            m.MovementForce = 0f;
            m.Rigidbody.Velocity = Vector3.Zero;
            m.Rigidbody.IsKinematic = true;
            return Finished;
        }

        protected override void OnEnded()
        {
            System = null;
            Movement = null;
        }
    }

    /// <summary>Every frame for the rest of the race: the player's speed as a number and as a bar.</summary>
    public IEnumerator UpdateUISpeedPlayer()
    {
        while (true)
        {
            float speed = game.MovementComponents[0].Rigidbody.Velocity.Length() * SpeedDisplayScale;
            screen.SliderSpeedPlayer.FillAmount = MathUtil.Clamp01(speed / _maxSpeedPlayer);
            screen.SpeedPlayer.Value = NumberText.Of((int)speed);
            yield return null;
        }
    }

    /// <summary>Stop after the finish; runs after steering has advanced the racer's waypoint index.</summary>
    public void TriggerWaypointEvent(RacerComponent racer, WaypointComponent waypoint)
    {
        int count = game.Waypoints.Count;
        if (waypoint.IndexPoint + 1 >= count && racer.CurrentWaypoint >= count - 1)
            StartRoutine(SmoothDecrease(racer));
    }

    /// <summary>Energy boosts the player's cap; the seconds of the signal are for the abilities.</summary>
    public void OnCollectEnergy(float time) => IncreaseSpeedArtificially(game.MovementComponents[0]);
}
