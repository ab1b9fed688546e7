using Brevan;

/// <summary>A computer racer has just chosen the payload racer as the target of an attack.</summary>
public sealed class SelectRacerForAbilityEvent : Signal<RacerComponent>;
