using System.Numerics;
using Brevan;
using WaypointRush.Engine;

/// <summary>
/// A hit that lies a racer down and later switches it back (a banana, a pit): knock over, an optional burst where
/// it struck, lie for the given time, stand up, and for a pit the way back to the nearest respawn point.
/// </summary>
public sealed class KnockDownRoutine : RoutineBody
{
    private const float FxLifetime = 3f;

    public RacerComponent? Racer { get; set; }
    public WaitForSeconds? Lie { get; set; }
    public Template? Fx { get; set; }
    public Vector3 At { get; set; }
    public bool Respawn { get; set; }

    protected override object? Resume()
    {
        var racer = Racer;
        if (racer is null) return Finished;
        switch (Step)
        {
            case 0:
                Step = 1;
                racer.RagdollControll?.KnockOver();
                if (Fx is not null) FeedbackEffects.Play(racer.World, Fx, At, FxLifetime);
                return Lie;
            default:
                racer.RagdollControll?.StandUp();
                if (Respawn) Bootstrap.Instance.GetSystem<RespawnCharacterSystem>().RespawnCharacter(racer);
                return Finished;
        }
    }

    protected override void OnEnded()
    {
        Racer = null;
        Fx = null;
        Respawn = false;
    }
}
