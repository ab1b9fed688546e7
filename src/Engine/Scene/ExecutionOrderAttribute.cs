namespace WaypointRush.Engine;

/// <summary>
/// Places every callback of a component class relative to other classes: lower runs first,
/// the default is 0. Holds in every phase (creation, first activation, frame, late frame, physics step).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
