using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>Shows an object, waits, hides it again: the bat's swing, the warning mark, a kicker's leg.</summary>
public sealed class ShowForRoutine : RoutineBody
{
    /// <summary>The object shown for the run.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>How long it stays shown (a wait kept in a static field by the caller).</summary>
    public WaitForSeconds? Wait { get; set; }

    protected override object? Resume()
    {
        switch (Step)
        {
            case 0:
                Step = 1;
                Target?.SetActive(true);
                return Wait;
            default:
                Target?.SetActive(false);
                return Finished;
        }
    }

    protected override void OnEnded() => Target = null;

    /// <summary>
    /// Hides <paramref name="target"/> after switching it on once, so that its parts are made now, while the scene
    /// starts, rather than at its first showing mid-race.
    /// </summary>
    public static void PrepareHidden(SceneObject? target)
    {
        if (target is null) return;
        if (!target.ActiveSelf) target.SetActive(true);
        target.SetActive(false);
        // Its colliders (a bat's reach) get their shapes now too, not at the first showing.
        foreach (var collider in target.GetComponentsInChildren<Collider>(includeInactive: true))
            target.World?.Physics.PrepareShape(collider);
    }
}
