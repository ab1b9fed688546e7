using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A racer entering the pit falls, lies for 1.5 seconds and stands up at the nearest respawn point.</summary>
public class PitComponent : Component
{
    public const float LieTime = 1.5f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitLieTime = new(LieTime);
    // Declared, so the shared wait is made with the first PitComponent (the scene's load), not at its first use in a process.
    static PitComponent() { }

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null) return;
        StartRoutine(StartActionObstacle(racer));
        if (racer.SceneObject.CompareTag(Levels.LevelTemplates.PlayerTag)) VibrateSystem.Instance?.StartVibrate();
    }

    // Every racer that drops in has its own fall and way back.
    private readonly RoutinePool<KnockDownRoutine> _falls = new();

    // A pack can drop in together: room for a whole field's falls at once.
    protected override void OnStart() => _falls.Reserve(6);

    public KnockDownRoutine StartActionObstacle(RacerComponent racer)
    {
        var fall = _falls.Take();
        fall.Racer = racer;
        fall.Lie = WaitLieTime;
        fall.Respawn = true;
        return fall;
    }
}
