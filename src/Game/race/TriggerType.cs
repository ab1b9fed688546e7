/// <summary>The kind of a speed zone on the track.</summary>
public enum TriggerType
{
    /// <summary>A computer racer's cap returns to its base value.</summary>
    Forward = 0,

    /// <summary>A computer racer's cap is raised above its base value, to let it catch up.</summary>
    Back = 1,
}
