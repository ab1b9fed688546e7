namespace WaypointRush.Engine.Physics;

/// <summary>How a push given to <see cref="Rigidbody.AddForce"/> or <see cref="Rigidbody.AddTorque"/> is read.</summary>
public enum ForceMode
{
    /// <summary>A force over the coming step: Δv = F·dt/m.</summary>
    Force,
    /// <summary>An acceleration over the coming step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = J/m.</summary>
    Impulse,
    /// <summary>An instant velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes along which a body may not move or turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
