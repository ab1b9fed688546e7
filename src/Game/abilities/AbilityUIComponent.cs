using WaypointRush.Engine;

/// <summary>One ability slot of the in-race HUD: button, icon, cooldown fill, grey look, pulse and tutorial hand.</summary>
public class AbilityUIComponent : Component
{
}
