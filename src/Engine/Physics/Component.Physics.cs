using WaypointRush.Engine.Physics;

namespace WaypointRush.Engine;

// The physics callbacks: the physics world calls them after each step, in the order of the colliders' ids.
public abstract partial class Component
{
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnContactEnter(Contact contact) { }
    protected internal virtual void OnContactExit(Contact contact) { }
}
