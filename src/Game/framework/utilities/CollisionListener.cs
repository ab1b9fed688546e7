/*
 * Turns the engine's protected contact and trigger overrides into public events, so other classes
 * can react without deriving from Component; with no subscriber, a callback does nothing.
 */
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

namespace Brevan.Tools;

/// <summary>Relays this object's contact and trigger callbacks as events carrying the other object's transform.</summary>
public class CollisionListener : Component
{
    public event Action<Transform>? CollisionEnterEvent;
    public event Action<Transform>? CollisionExitEvent;
    public event Action<Transform>? TriggerEnterEvent;
    public event Action<Transform>? TriggetExitEvent;

    protected override void OnContactEnter(Contact contact) => CollisionEnterEvent?.Invoke(contact.OtherObject.Transform);
    protected override void OnContactExit(Contact contact) => CollisionExitEvent?.Invoke(contact.OtherObject.Transform);
    /// <summary>
    /// The engine passes the other collider itself here, so its own Transform is sent; contacts go
    /// through OtherObject.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => TriggerEnterEvent?.Invoke(other.Transform);
    protected override void OnTriggerExit(Collider other) => TriggetExitEvent?.Invoke(other.Transform);
}
