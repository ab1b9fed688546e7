using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// A thrown banana: flies and falls under physics; the first racer other than its thrower that enters it is
/// knocked over for 1.5 s. One that hits nobody lies where it lands, a trap for the next racer.
/// </summary>
public class BananaProjectile : Component
{
    /// <summary>Below this height a banana has left the world and is removed, so lost ones do not pile up.</summary>
    public const float LostHeight = -30f;

    private Rigidbody? _rigidbody;
    private Collider? _triggerCollider;
    private Collider? _collider;
    private Template? _fxExplosion;
    private RacerComponent? _currentRacer;
    private bool _spent;

    public Rigidbody? Rigidbody
    {
        get => _rigidbody;
        internal set => _rigidbody = value;
    }

    public Collider? TriggerCollider
    {
        get => _triggerCollider;
        internal set => _triggerCollider = value;
    }

    /// <summary>The solid collider the banana lands and lies on.</summary>
    public Collider? SolidCollider
    {
        get => _collider;
        internal set => _collider = value;
    }

    /// <summary>Played where the banana hits.</summary>
    public Template? FxExplosion
    {
        get => _fxExplosion;
        internal set => _fxExplosion = value;
    }

    /// <summary>The thrower, never hit by its own banana.</summary>
    public RacerComponent? CurrentRacer => _currentRacer;

    /// <summary>Sets the banana going with an immediate velocity change, whatever its mass, and remembers the thrower.</summary>
    public void Initialize(Vector3 moveDirection, float moveForce, RacerComponent currentRacer)
    {
        _currentRacer = currentRacer;
        // Thrown from the hand, inside the thrower's own capsule: without this the two bodies would push apart.
        if (_rigidbody is not null && currentRacer.Movement?.Rigidbody is { } throwerBody)
            World.Physics.IgnoreCollision(_rigidbody, throwerBody);
        _rigidbody?.AddForce(moveDirection * moveForce, ForceMode.VelocityChange);
    }

    /// <summary>The thrower that keeps this banana for its next throws; none for a banana made on its own.</summary>
    internal BananaThrowComponent? Keeper { get; set; }

    /// <summary>Flying or lying on the track; false once it has hit someone or left the world.</summary>
    public bool IsInPlay => !IsDestroyed && !_outOfPlay && SceneObject.ActiveInHierarchy;

    private bool _outOfPlay;
    private bool _leavePending;
    private LocalPoses _parts = LocalPoses.Empty;

    protected override void OnCreated()
    {
        // The parts' poses as made, for the next throw to start from (the fruit tumbles in flight).
        _parts = LocalPoses.Capture(SceneObject);
    }

    protected override void OnFrame()
    {
        if (!_spent && Transform.Position.Y < LostHeight) LeavePlay();
    }

    // At the frame's end, as a removal would be: the trigger and contact callbacks of this step are over.
    protected override void OnLateFrame()
    {
        if (!_leavePending) return;
        _leavePending = false;
        TakeOutOfPlay();
    }

    /// <summary>Out of play: kept by its thrower for a later throw, or removed when it has none.</summary>
    private void LeavePlay()
    {
        _outOfPlay = true;
        if (Keeper is null || Keeper.IsDestroyed) World.Destroy(SceneObject);
        else _leavePending = true;
    }

    internal void TakeOutOfPlay()
    {
        _outOfPlay = true;
        SceneObject.SetActive(false);
        // A banana made ahead has its shapes made with it, not at its first throw.
        if (_collider is not null) World.Physics.PrepareShape(_collider);
        if (_triggerCollider is not null) World.Physics.PrepareShape(_triggerCollider);
    }

    /// <summary>Puts a banana out of play back as a new one would be: at the hand, no thrower, not landed, not spent.</summary>
    internal void PrepareThrow(Vector3 at)
    {
        _currentRacer = null;
        _spent = false;
        _outOfPlay = false;
        _leavePending = false;
        HasLanded = false;
        _parts.Restore();
        var spin = SceneObject.GetComponentInChildren<ObjectRotateComponent>(includeInactive: true);
        if (spin is not null) spin.Enabled = true;
        Transform.SetPositionAndRotation(at, Quaternion.Identity);
        SceneObject.SetActive(true);
    }

    /// <summary>The banana has come down and lies still.</summary>
    public bool HasLanded { get; private set; }

    // Lands where it first touches the ground instead of sliding on at throwing speed.
    protected override void OnContactEnter(Contact contact)
    {
        if (HasLanded || _rigidbody is null || contact.Other.IsTrigger) return;
        if (contact.OtherObject.GetComponentInParent<RacerComponent>() is not null) return;
        HasLanded = true;
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.AngularVelocity = Vector3.Zero;
        var spin = SceneObject.GetComponentInChildren<ObjectRotateComponent>();
        if (spin is not null) spin.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null || racer == _currentRacer) return;
        _spent = true;
        racer.StartRoutine(StartActionHit(racer, Transform.Position, _fxExplosion));
        Feedback.PlayHit(World, _currentRacer, racer, Transform.Position);
        if (racer.SceneObject.CompareTag(CharacterTemplates.PlayerTag)) VibrateSystem.Instance?.StartVibrate();
        LeavePlay();
    }

    /// <summary>Runs on the hit racer, so it outlives the banana: fall, burst, lie 1.5 s, switch back.</summary>
    public static KnockDownRoutine StartActionHit(RacerComponent racer, Vector3 at, Template? fx)
    {
        var hit = racer.KnockDowns.Take();
        hit.Racer = racer;
        hit.At = at;
        hit.Fx = fx;
        hit.Lie = AttackLie.Wait;
        return hit;
    }
}
