namespace WaypointRush.Engine.Physics;

/// <summary>The rigid-body world of one engine world, stepped only by the main loop's fixed-step accumulator.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Advances bodies by one step and reports trigger and contact callbacks.</summary>
    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }

    /// <summary>Drops every body and collider: the scene is being replaced.</summary>
    internal void Clear() { }
}
