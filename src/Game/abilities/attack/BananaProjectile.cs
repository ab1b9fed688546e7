using System.Collections;
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// A thrown banana: flies and falls under physics; the first racer other than its thrower that enters it is
/// knocked over for 1.5 s. One that hits nobody lies where it lands, a trap for the next racer.
/// </summary>
public class BananaProjectile : Component
{
    /// <summary>How long a hit racer lies before it is switched back.</summary>
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.

    private const float FxLifetime = 3f;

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

    protected override void OnFrame()
    {
        if (!_spent && Transform.Position.Y < LostHeight) World.Destroy(SceneObject);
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
        World.Destroy(SceneObject);
    }

    /// <summary>Runs on the hit racer, so it outlives the banana: fall, burst, lie 1.5 s, switch back.</summary>
    public static IEnumerator StartActionHit(RacerComponent racer, Vector3 at, Template? fx)
    {
        racer.RagdollControll?.KnockOver();
        if (fx is not null) FeedbackEffects.Play(racer.World, fx, at, FxLifetime);
        yield return AttackLie.Wait;
        racer.RagdollControll?.StandUp();
    }
}
