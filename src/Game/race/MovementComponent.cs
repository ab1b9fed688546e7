using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// The movement parameters of one racer, on the object whose facing is steered and whose forward drives the run.
/// <see cref="MaxMovementSpeed"/> is shared by several writers; <see cref="DefaultSpeed"/> is the base they return to.
/// </summary>
public class MovementComponent : Component
{
    private Rigidbody _rigidbody = null!;
    private Collider _collider = null!;
    private float _moveSideSpeed = 20f;

    /// <summary>Forward acceleration, units per second squared.</summary>
    public float MovementForce = 50f;

    /// <summary>The live cap on horizontal speed, units per second.</summary>
    public float MaxMovementSpeed = 8f;

    /// <summary>The racer's main physics body (not the ragdoll bones).</summary>
    public Rigidbody Rigidbody
    {
        get => _rigidbody;
        internal set => _rigidbody = value;
    }

    /// <summary>The main body's collider.</summary>
    public Collider Collider
    {
        get => _collider;
        internal set => _collider = value;
    }

    /// <summary>Sideways acceleration per unit of <see cref="MoveDirection"/>.</summary>
    public float MoveSideSpeed
    {
        get => _moveSideSpeed;
        internal set => _moveSideSpeed = value;
    }

    /// <summary>World-space sideways input; only the player's racer gets one.</summary>
    public Vector3 MoveDirection { get; set; }

    /// <summary>World-space point the racer turns toward; zero means none yet.</summary>
    public Vector3 TargetRot { get; set; }

    /// <summary>The base speed cap to which temporary effects return.</summary>
    public float DefaultSpeed { get; set; }

    private int _capHolds;
    private float _capBeforeHolds;
    private int _burstHolds;
    private float _capBeforeBursts;

    /// <summary>
    /// The cap a new raise should build on: the cap from before the jumps' bursts under way, else the live cap. A
    /// sprint that took a jump's burst as its base would hold 1.5 times it for seconds, and the racer would run away
    /// from the camera at many times its speed.
    /// </summary>
    internal float CapToBuildOn => _burstHolds > 0 ? _capBeforeBursts : MaxMovementSpeed;

    /// <summary>Starts a short burst of allowed speed (a jump) over the given cap, the one it will restore.</summary>
    internal void BeginBurst(float capBefore)
    {
        if (_burstHolds++ == 0) _capBeforeBursts = capBefore;
    }

    internal void EndBurst()
    {
        if (_burstHolds > 0) _burstHolds--;
    }

    /// <summary>
    /// Starts a temporary raise of <see cref="MaxMovementSpeed"/> (a sprint, a jump or a speed boost) and returns the
    /// cap as it is now, the routine's own base. The cap before the first raise still under way is kept aside.
    /// </summary>
    internal float BeginTemporaryCap()
    {
        if (_capHolds++ == 0) _capBeforeHolds = MaxMovementSpeed;
        return MaxMovementSpeed;
    }

    private int _topHolds;
    private float _heldTop;

    /// <summary>
    /// A sprint climbing to its top and holding it, writing the cap only as it climbs: a raise that ends meanwhile (a
    /// jump cast just before the sprint) leaves at least the sprint's latest value instead of its own older base.
    /// </summary>
    internal void BeginHoldingTop(float cap)
    {
        _topHolds++;
        _heldTop = cap;
    }

    /// <summary>The value a holding sprint has just written.</summary>
    internal void HoldTopAt(float cap) => _heldTop = cap;

    internal void EndHoldingTop()
    {
        if (_topHolds > 0) _topHolds--;
    }

    /// <summary>
    /// Ends a raise and writes the cap it leaves: while other raises are under way, its own base (they write again
    /// and restore later) or a sprint's held top if that is higher; the cap from before all of them when it is the
    /// last, so overlapping routines never leave a raised value behind for good.
    /// </summary>
    internal void EndTemporaryCap(float ownBase)
    {
        if (_capHolds > 0) _capHolds--;
        if (_capHolds == 0) MaxMovementSpeed = _capBeforeHolds;
        else MaxMovementSpeed = _topHolds > 0 ? MathF.Max(ownBase, _heldTop) : ownBase;
    }
}
