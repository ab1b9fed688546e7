namespace WaypointRush.Engine.Animation;

/// <summary>
/// Code attached to a state of an animation graph. Each controller has its own instance per state.
/// A state is entered when a transition into it begins (or when the controller starts in it) and left when a
/// transition out of it begins; the state left hears its exit before the state entered hears its enter.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(AnimationController controller) { }
    public virtual void OnStateExit(AnimationController controller) { }
}

/// <summary>Writes an integer parameter when its state is entered, so the value that led there is used up once.</summary>
public sealed class SetIntegerOnEnter(string parameter, int value = 0) : StateBehaviour
{
    public string Parameter { get; } = parameter;
    public int Value { get; } = value;

    public override void OnStateEnter(AnimationController controller) => controller.SetInteger(Parameter, Value);
}
