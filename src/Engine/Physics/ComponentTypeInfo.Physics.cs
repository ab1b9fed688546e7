/*
 * Sets a component type's trigger and contact flags in Phases according to which physics callbacks
 * it overrides.
 */
namespace WaypointRush.Engine;

internal sealed partial class ComponentTypeInfo
{
    partial void ReadPhysicsCallbacks(Type type)
    {
        // Any one of the three suffices, and OR keeps flags already set.
        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay)) || Overrides(type, nameof(Component.OnTriggerExit)))
            Phases |= Phases.Triggers;
        if (Overrides(type, nameof(Component.OnContactEnter)) || Overrides(type, nameof(Component.OnContactExit)))
            Phases |= Phases.Contacts;
    }
}
