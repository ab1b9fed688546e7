using WaypointRush.Engine;
using WaypointRush.Engine.Animation;

/// <summary>Feeds the racer's sideways input to the animation's "MoveX" parameter, so the body leans into it.</summary>
public class AnimationMoveComponent : Component
{
    private const string MoveX = "MoveX";

    private MovementComponent? _movement;
    private AnimationController? _animator;

    public MovementComponent? Movement
    {
        get => _movement;
        internal set => _movement = value;
    }

    public AnimationController? Animator
    {
        get => _animator;
        internal set => _animator = value;
    }

    protected override void OnFrame()
    {
        if (_movement is null || _animator is null) return;
        var direction = _movement.MoveDirection;
        _animator.SetFloat(MoveX, direction.X - direction.Z);
    }
}
