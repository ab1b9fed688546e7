using WaypointRush.Engine.Physics;

namespace WaypointRush.Engine;

public sealed partial class World
{
    private PhysicsWorld _physics = null!;

    /// <summary>This world's bodies, colliders and joints; made with the world, stepped at each fixed step.</summary>
    public PhysicsWorld Physics => _physics;

    partial void StartPhysics() => _physics = new PhysicsWorld(this);
    partial void StepPhysics(float dt) => _physics.Step(dt);
    partial void ClearPhysics() => _physics.Clear();
    partial void ShutdownPhysics() => _physics.Shutdown();
}
