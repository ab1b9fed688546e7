using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Tweening;

/// <summary>
/// The flying harpoon: homes on its target every frame; each racer but its owner that enters it starts the
/// owner's pull. It is removed 1.5 s after its first hit, or when it has found nobody for <see cref="MaxFlightTime"/>.
/// </summary>
public class BulletHarpponComponent : Component
{
    /// <summary>Seconds the harpoon lingers after its first hit.</summary>
    public const float LingerTime = 1.5f;

    /// <summary>
    /// Seconds a harpoon may fly without a hit: a target that has finished or fallen has no body to enter, and the
    /// harpoon would otherwise hang over it for the rest of the race.
    /// </summary>
    public const float MaxFlightTime = 2.5f;

    private const float MoveTime = 0.2f;

    private RacerComponent? _currentRacer;
    private Transform? _target;
    private Transform? _rope;
    private float _flying;
    private bool _hit;

    /// <summary>The owner, never hit by its own harpoon.</summary>
    public RacerComponent? CurrentRacer => _currentRacer;

    /// <summary>The placement of the target racer's object, followed every frame.</summary>
    public Transform? Target => _target;

    /// <summary>A line from the owner's hands to the harpoon, stretched every frame (optional).</summary>
    public Transform? Rope
    {
        get => _rope;
        internal set => _rope = value;
    }

    /// <summary>The harpoon has hit a racer and is on its way out.</summary>
    public bool HasHit => _hit;

    public void Initialize(Transform target, RacerComponent currentRacer)
    {
        _target = target;
        _currentRacer = currentRacer;
    }

    /// <summary>The launcher that keeps this harpoon for its next shots; none for a harpoon made on its own.</summary>
    internal BulletHarpoonThrowComponent? Keeper { get; set; }

    /// <summary>Flying, or lingering after a hit; false once it is gone.</summary>
    public bool IsInPlay => !IsDestroyed && !_outOfPlay && SceneObject.ActiveInHierarchy;

    private bool _outOfPlay;
    private bool _leavePending;
    private double _leaveAt = double.PositiveInfinity;
    private LocalPoses _parts = LocalPoses.Empty;
    private readonly List<Collider> _colliders = new();

    protected override void OnCreated()
    {
        SceneObject.GetComponentsInChildren(_colliders);
        // The parts' poses as made, for the next shot to start from (the rope is stretched in flight).
        _parts = LocalPoses.Capture(SceneObject);
    }

    /// <summary>Out of play: kept by its launcher for a later shot, or removed when it has none.</summary>
    private void LeavePlay()
    {
        if (_outOfPlay) return;
        _outOfPlay = true;
        if (Keeper is null || Keeper.IsDestroyed) World.Destroy(SceneObject);
        else _leavePending = true;
    }

    internal void TakeOutOfPlay()
    {
        _outOfPlay = true;
        World.Tweens.Kill(Transform);
        SceneObject.SetActive(false);
        // A harpoon made ahead has its shape made with it, not at its first shot.
        foreach (var collider in _colliders) World.Physics.PrepareShape(collider);
    }

    /// <summary>Puts a harpoon out of play back as a new one would be: at the launch point, no owner or target, no hit.</summary>
    internal void PrepareShot(Vector3 at)
    {
        _target = null;
        _currentRacer = null;
        _flying = 0f;
        _hit = false;
        _outOfPlay = false;
        _leavePending = false;
        _leaveAt = double.PositiveInfinity;
        _parts.Restore();
        Transform.SetPositionAndRotation(at, Quaternion.Identity);
        SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_outOfPlay) return;
        if (World.Clock.Time + 1e-9 >= _leaveAt)
        {
            LeavePlay();
            return;
        }
        if (_target is null || _target.SceneObject.IsDestroyed)
        {
            LeavePlay();
            return;
        }
        if (!_hit)
        {
            _flying += World.Clock.DeltaTime;
            if (_flying >= MaxFlightTime)
            {
                LeavePlay();
                return;
            }
        }
        var aim = _target.Position + Vector3.UnitY;
        Transform.TweenMove(aim, MoveTime);
        if (Vector3.DistanceSquared(aim, Transform.Position) > 1e-6f) Transform.LookAt(aim);
    }

    protected override void OnLateFrame()
    {
        if (_leavePending)
        {
            // At the frame's end, as a removal would be: the trigger callbacks of this frame's steps are over.
            _leavePending = false;
            TakeOutOfPlay();
            return;
        }
        StretchRope();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null || racer == _currentRacer || _currentRacer is null) return;
        var harpoon = _currentRacer.GetComponentInChildren<Harpoon>();
        harpoon?.AttractTarget(_currentRacer);
        if (racer.SceneObject.CompareTag(CharacterTemplates.PlayerTag)) VibrateSystem.Instance?.StartVibrate();
        if (_hit) return;
        Feedback.PlayHit(World, _currentRacer, racer, Transform.Position);
        _hit = true;
        if (Keeper is null) World.Destroy(SceneObject, LingerTime);
        else _leaveAt = World.Clock.Time + LingerTime;
    }

    // The rope is a unit cylinder along its local Y, scaled to span from the owner's chest to the harpoon.
    private void StretchRope()
    {
        if (_rope is null || _currentRacer is null || _currentRacer.IsDestroyed) return;
        var from = _currentRacer.Transform.Position + Vector3.UnitY * 1.2f;
        var to = Transform.Position;
        var span = to - from;
        float length = span.Length();
        if (length < 1e-3f) return;
        var dir = span / length;
        _rope.Position = (from + to) * 0.5f;
        _rope.Rotation = FromUp(dir);
        _rope.LocalScale = new Vector3(0.06f, length * 0.5f, 0.06f);
    }

    private static Quaternion FromUp(Vector3 dir)
    {
        var up = Vector3.UnitY;
        float d = Vector3.Dot(up, dir);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
