using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A jump pad: any racer touching it gets the 1.5-second boost of its speed cap.</summary>
public class TramplineTriggerComponent : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var movement = other.SceneObject.GetComponent<MovementComponent>();
        if (movement is null) return;
        Bootstrap.Instance.GetSystem<MovementSystem>().IncreaseSpeedArtificially(movement);
    }
}
