using Brevan;

/// <summary>A racer entered a waypoint's trigger volume.</summary>
public sealed class TriggerWaypointEvent : Signal<RacerComponent, WaypointComponent>;

/// <summary>A racer entered a speed zone of the given kind.</summary>
public sealed class TriggerSpeedCharacterEvent : Signal<RacerComponent, TriggerType>;

/// <summary>The player collected energy; the payload is the seconds taken off running ability cooldowns.</summary>
public sealed class CollectEnergyEvent : Signal<float>;
