namespace WaypointRush.Engine.Physics;

/// <summary>
/// A collider or joint: it takes part in the simulation while enabled, and the physics world rebuilds it
/// before the next step whenever it comes, goes or changes.
/// </summary>
public abstract class SimulatedPart : Component
{
    private protected SimulatedPart() { }

    // ---- state kept by the physics world
    internal bool WantsIn;
    internal bool Queued;

    /// <summary>Queues this part for the physics world's next rebuild pass.</summary>
    private protected abstract void QueueIn(PhysicsWorld physics);

    /// <summary>A setting changed: rebuild before the next step, if the part is in the simulation.</summary>
    private protected void Changed()
    {
        DropKept();
        if (SceneObject?.World is { } w && WantsIn) QueueIn(w.Physics);
    }

    /// <summary>A setting changed: whatever was kept of the part as it was built no longer stands for it.</summary>
    private protected virtual void DropKept() { }

    protected internal override void OnEnabled()
    {
        WantsIn = true;
        QueueIn(World.Physics);
    }

    protected internal override void OnDisabled()
    {
        WantsIn = false;
        if (SceneObject.World is { } w) QueueIn(w.Physics);
    }
}
