using System.Numerics;
using WaypointRush.Engine;

/// <summary>Marks the player's racer and passes the sideways input on to its movement.</summary>
public class InputHandlerComponent : Component
{
    /// <summary>The player's movement component.</summary>
    public MovementComponent movementComponent = null!;

    /// <summary>World-space sideways input, stored into the movement's <see cref="MovementComponent.MoveDirection"/>.</summary>
#pragma warning disable CA1044 // write-only by design: the handler only forwards
    public Vector3 InputDirection
    {
        set => movementComponent.MoveDirection = value;
    }
#pragma warning restore CA1044
}
