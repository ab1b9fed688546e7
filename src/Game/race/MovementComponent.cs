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

    /// <summary>
    /// What an energy pickup's or a jump pad's boost adds to <see cref="MaxMovementSpeed"/> right now, units per
    /// second. Kept apart from the cap, so a sprint multiplies the running cap and the boost comes on top: built on a
    /// boosted cap, a sprint held several times the base speed for seconds, and one lucky sprint decided a race.
    /// </summary>
    public float BoostSpeed { get; internal set; }

    /// <summary>The racer is being brought to rest after the finish: boosts no longer count.</summary>
    internal bool Stopping { get; set; }

    /// <summary>The cap the movement law applies: the live cap plus a boost under way.</summary>
    public float Cap => Stopping ? MaxMovementSpeed : MaxMovementSpeed + BoostSpeed;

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

    /// <summary>
    /// The cap a new raise should build on: the cap from before the raises under way (sprints, jumps), else the live
    /// cap. A sprint that took a jump's burst as its base would hold 1.5 times it for seconds; one cast while an earlier
    /// sprint still ramps down (energy shortens the cooldown) would multiply that sprint's cap, and sprint on sprint the
    /// racer ran five times its speed.
    /// </summary>
    internal float CapToBuildOn => _capHolds > 0 ? _capBeforeHolds : MaxMovementSpeed;

    /// <summary>
    /// Sets the running cap (a speed zone's): at once, and as the cap the raises under way give back when they end.
    /// Written only to the live cap, a sprint or a jump under way would restore the cap from before the zone, and a
    /// computer racer sprinting through a zone kept or lost its raise for the rest of the race.
    /// </summary>
    public void SetRunningCap(float cap)
    {
        if (_capHolds > 0) _capBeforeHolds = cap;
        MaxMovementSpeed = cap;
    }

    /// <summary>
    /// Lowers the running cap (a computer racer's slow-down): at once, and in the cap the raises under way give back.
    /// Taken off the live cap only, every interval a sprint or a jump lasted was given back when it ended, so the
    /// computer racers that sprinted most kept the most of their start raise.
    /// </summary>
    public void LowerRunningCap(float by)
    {
        if (_capHolds > 0) _capBeforeHolds -= by;
        MaxMovementSpeed -= by;
    }

    /// <summary>
    /// Starts a temporary raise of <see cref="MaxMovementSpeed"/> (a sprint or a jump) and returns the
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

    private int _sprintsBegun;

    /// <summary>Numbers a sprint as the newest; an older one still ramping down stops writing once a newer has begun.</summary>
    internal int BeginSprint() => ++_sprintsBegun;

    /// <summary>Whether the sprint numbered <paramref name="sprint"/> is still the newest one cast.</summary>
    internal bool IsNewestSprint(int sprint) => sprint == _sprintsBegun;

    /// <summary>
    /// Ends a raise that a newer one has taken over without writing the cap, unless it is the last under way: its own
    /// base written over a newer sprint would cut that sprint short.
    /// </summary>
    internal void LeaveTemporaryCap()
    {
        if (_capHolds > 0) _capHolds--;
        if (_capHolds == 0) MaxMovementSpeed = _capBeforeHolds;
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
