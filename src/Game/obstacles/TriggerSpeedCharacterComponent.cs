using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A speed zone: announces each racer entering it with the zone's kind; the standings react.</summary>
public class TriggerSpeedCharacterComponent : Component
{
    private TriggerType _triggerType;

    public TriggerType TriggerType
    {
        get => _triggerType;
        set => _triggerType = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null) return;
        Signals.Get<TriggerSpeedCharacterEvent>().Dispatch(racer, _triggerType);
    }
}
