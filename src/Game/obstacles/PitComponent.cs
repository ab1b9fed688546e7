using System.Collections;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A racer entering the pit falls, lies for 1.5 seconds and stands up at the nearest respawn point.</summary>
public class PitComponent : Component
{
    public const float LieTime = 1.5f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitLieTime = new(LieTime);

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null) return;
        StartRoutine(StartActionObstacle(racer));
        if (racer.SceneObject.CompareTag(Levels.LevelTemplates.PlayerTag)) VibrateSystem.Instance?.StartVibrate();
    }

    public IEnumerator StartActionObstacle(RacerComponent racer)
    {
        racer.RagdollControll?.KnockOver();
        yield return WaitLieTime;
        racer.RagdollControll?.StandUp();
        Bootstrap.Instance.GetSystem<RespawnCharacterSystem>().RespawnCharacter(racer);
    }
}
