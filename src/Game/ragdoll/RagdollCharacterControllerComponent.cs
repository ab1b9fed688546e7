using System.Collections;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.Physics;

/// <summary>
/// Switches a racer's character between the animated body (bones kinematic, colliders off, the main body carrying
/// it) and the ragdoll (animation off, bones falling with their colliders on, the main body frozen). Every toggle
/// flips the mode; a fall is applied at the next frame, a stand-up plays "StandUp" for 1.5 seconds first. Hits that
/// lie a racer down and switch it back later say which way they mean (<see cref="KnockOver"/>, <see cref="StandUp"/>),
/// so hits overlapping from different sources can never leave it down.
/// </summary>
public class RagdollCharacterControllerComponent : Component
{
    /// <summary>How long the stand-up animation plays before the racer's own physics is back.</summary>
    public const float StandUpTime = 1.5f;

    /// <summary>
    /// The W key knocks the player's racer over: a development shortcut, off unless the program is started with
    /// its development option, since W is also a steering key on a desktop keyboard. A setting of the current world
    /// (and of the worlds created after it on the thread).
    /// </summary>
    public static bool DevelopmentKeys { get => DevelopmentKeysSetting.Value; set => DevelopmentKeysSetting.Value = value; }

    private static readonly WorldLocal<bool> DevelopmentKeysSetting = new(inherited: true);

    private RacerComponent? _racer;
    private Rigidbody[] _rigidbodies = [];
    private Collider[] _colliders = [];
    private AnimationController? _animator;
    private bool _isLastStatusKinematic;
    private bool _isFirstRagdollEnable;
    // A stand-up started and not yet applied (the racer is still down in the mode last applied).
    private bool _standUpPending;

    /// <summary>The ragdoll bones' bodies.</summary>
    public IReadOnlyList<Rigidbody> Rigidbodies => _rigidbodies;

    /// <summary>The ragdoll bones' colliders.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The mode last applied: true animated, false ragdoll (or none applied yet).</summary>
    public bool IsLastStatusKinematic => _isLastStatusKinematic;

    protected override void OnCreated()
    {
        _racer = GetComponentInParent<RacerComponent>();
        _rigidbodies = SceneObject.GetComponentsInChildren<Rigidbody>().ToArray();
        _colliders = SceneObject.GetComponentsInChildren<Collider>().ToArray();
        _animator = GetComponent<AnimationController>();
        // A fall and a stand-up, and a second hit while one waits.
        _modes.Reserve(3);
        StartRoutine(UpdateStatusRigidbodyKinematic(true, 0f));
    }

    // The bones' colliders are off until the first fall: their shapes are made with the scene, not mid-race.
    protected override void OnStart()
    {
        foreach (var collider in _colliders) World.Physics.PrepareShape(collider);
        // The waits of a fall, a stand-up and a hit's lie (a balance value) are made before the race, not at the
        // first hit of a process.
        WaitOf(0f);
        WaitOf(StandUpTime);
        WaitOf(AttackLie.Seconds);
        // And the banana hit's (its table is made at the first hit of a process).
        _ = AttackLie.Wait;
    }

    protected override void OnFrame()
    {
        if (!DevelopmentKeys || _racer is null || !_racer.SceneObject.CompareTag(Levels.LevelTemplates.PlayerTag)) return;
        if (InputState.Of(World).IsKeyPressed(Key.W)) Ragdoll();
    }

    /// <summary>One toggle: falls when standing, stands up when down.</summary>
    public void UpdateStatusRagdoll() => Ragdoll();

    /// <summary>
    /// A hit that lies the racer down and later calls <see cref="StandUp"/> (a banana, a pit): falls when standing
    /// or standing up, and does nothing to a racer already down. Two such hits as plain toggles went wrong when the
    /// second landed during a stand-up: its fall stood the racer up and its switch back knocked it down for good.
    /// </summary>
    public void KnockOver()
    {
        if (_standUpPending)
        {
            // The stand-up under way is cancelled; the racer falls from where it is.
            StopAllRoutines();
            _standUpPending = false;
            Switch(standing: false);
        }
        else if (_isLastStatusKinematic)
        {
            Switch(standing: false);
        }
    }

    /// <summary>The switch back after a hit: a stand-up when the racer is down and none is under way, else nothing.</summary>
    public void StandUp()
    {
        if (!_isLastStatusKinematic && !_standUpPending) Switch(standing: true);
    }

    /// <summary>
    /// A timed hit: every waiting routine of this component is cancelled, then the racer falls, lies for
    /// <paramref name="delayAutoUpdateStatus"/> seconds and stands up.
    /// </summary>
    public void UpdateStatusRagdoll(float delayAutoUpdateStatus)
    {
        StopAllRoutines();
        _standUpPending = false;
        StartRoutine(UpdateStatusRagdollDelay(delayAutoUpdateStatus));
    }

    /// <summary>The toggle.</summary>
    public void Ragdoll() => Switch(standing: !_isLastStatusKinematic);

    private void Switch(bool standing)
    {
        if (_animator is not null)
        {
            // No trigger queued before the hit may fire once the racer is back on its feet.
            var parameters = _animator.Parameters;
            for (int i = 0; i < parameters.Count; i++) _animator.ResetTrigger(parameters[i].Name);
            _animator.Enabled = standing;
        }
        if (standing) _standUpPending = true;
        StartRoutine(UpdateStatusRigidbodyKinematic(standing, standing ? StandUpTime : 0f));
        _isFirstRagdollEnable = true;
    }

    // Waits keep no count of their own: one per length in use (a fall's 0, the stand-up's and a hit's 1.5) is
    // shared by every racer and every race, so a racer's first fall of a race makes none. Lengths come from the
    // balance; past a few dozen (never in a game) a wait is made for the one use.
    private const int SharedWaitLengths = 64;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> SharedWaits = new();

    private static WaitForSeconds WaitOf(float delay)
    {
        if (SharedWaits.TryGetValue(delay, out var wait)) return wait;
        if (SharedWaits.Count >= SharedWaitLengths) return new WaitForSeconds(delay);
        return SharedWaits.GetOrAdd(delay, static d => new WaitForSeconds(d));
    }

    // One timed fall at a time (a new one cancels every routine here); mode switches may wait several at once.
    private readonly TimedFallRoutine _timedFall = new();
    private readonly RoutinePool<ModeRoutine> _modes = new();

    public IEnumerator UpdateStatusRagdollDelay(float delay)
    {
        _timedFall.Ragdoll = this;
        _timedFall.Delay = delay;
        return _timedFall;
    }

    public IEnumerator UpdateStatusRigidbodyKinematic(bool isStatus, float delay)
    {
        var mode = _modes.Take();
        mode.Ragdoll = this;
        mode.IsStatus = isStatus;
        mode.Delay = delay;
        return mode;
    }

    private sealed class TimedFallRoutine : RoutineBody
    {
        public RagdollCharacterControllerComponent? Ragdoll;
        public float Delay;

        protected override object? Resume()
        {
            var ragdoll = Ragdoll;
            if (ragdoll is null) return Finished;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    ragdoll.Ragdoll();
                    return WaitOf(Delay);
                case 1 when ragdoll._isLastStatusKinematic && !ragdoll._standUpPending:
                    // A lie shorter than a frame ends before the fall itself is applied (later in that frame): once
                    // the racer is down, one frame on, it stands up. Stood up there, it would stay down for good.
                    Step = 2;
                    return WaitOf(0f);
                default:
                    // Not a second toggle: on a racer that was already down, the first toggle's stand-up is applied in
                    // this same frame, and a toggle would start a second one that outlives it and stands up a racer a
                    // banana has knocked over meanwhile, leaving it running on with its animation off.
                    ragdoll.StandUp();
                    return Finished;
            }
        }

        protected override void OnEnded() => Ragdoll = null;
    }

    private sealed class ModeRoutine : RoutineBody
    {
        public RagdollCharacterControllerComponent? Ragdoll;
        public bool IsStatus;
        public float Delay;

        protected override object? Resume()
        {
            var ragdoll = Ragdoll;
            if (ragdoll is null) return Finished;
            switch (Step)
            {
                case 0:
                    Step = 1;
                    ragdoll.BeginMode(IsStatus);
                    // A wait of 0 seconds still resumes at the next frame.
                    return WaitOf(Delay);
                default:
                    ragdoll.ApplyMode(IsStatus);
                    return Finished;
            }
        }

        protected override void OnEnded() => Ragdoll = null;
    }

    private void BeginMode(bool isStatus)
    {
        if (isStatus && !_isLastStatusKinematic && _isFirstRagdollEnable)
        {
            if (_racer is not null)
            {
                var p = _racer.Transform.Position;
                _racer.Transform.Position = p with { Y = 0f };
            }
            if (_animator is not null)
            {
                // Getting up from the side the racer lies on, so the bones ease in without turning over.
                _animator.SetBool(RacerAnimator.FaceDown, LiesFaceDown());
                _animator.SetTrigger(RacerAnimator.StandUp);
            }
            // The animation poses the bones from here on; bones left physical would fight it and shake.
            SetBones(kinematic: true);
        }
    }

    private void ApplyMode(bool isStatus)
    {
        SetBones(kinematic: isStatus);
        if (_racer is not null)
        {
            var movement = _racer.Movement;
            // A finished racer may be knocked over and stand up again, but it stays frozen at the line.
            bool free = isStatus && !_racer.IsFinish;
            if (movement is not null)
            {
                if (movement.Rigidbody is { } body) body.IsKinematic = !free;
                if (movement.Collider is { } collider) collider.Enabled = free;
            }
            _racer.IsFell = !isStatus;
            // Back on its feet at the line it stands as the finish left it, not in a stride that has no speed.
            if (isStatus && _racer.IsFinish) _animator?.SetTrigger(RacerAnimator.Idle);
        }
        _isLastStatusKinematic = isStatus;
        if (isStatus) _standUpPending = false;
    }

    private bool LiesFaceDown()
    {
        var hips = _animator?.Bones.Count > 0 ? _animator.Bones[0] : null;
        return hips is not null && hips.Forward.Y < 0f;
    }

    private void SetBones(bool kinematic)
    {
        foreach (var body in _rigidbodies) body.IsKinematic = kinematic;
        foreach (var collider in _colliders) collider.Enabled = !kinematic;
    }
}
