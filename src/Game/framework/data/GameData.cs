using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// The per-run record: new at every scene load, filled by the systems while the scene runs.
/// Construction leaves every field at zero, false or empty.
/// </summary>
[Serializable]
public class GameData
{
    /// <summary>The player finished first.</summary>
    public bool IsVictory;

    /// <summary>Experience awarded at this finish.</summary>
    public int IncreaseXPFinish;

    /// <summary>Count of racers that have crossed the finish; at the player's finish, the player's place.</summary>
    public int PlacePlayerFinish;

    /// <summary>Experience needed for the next player level.</summary>
    public float TargetXP;

    /// <summary>Haptics switched on.</summary>
    public bool IsVibrate;

    /// <summary>Steps of the level walk since the last reset; nothing reads it.</summary>
    public int IndexLevelEditSpeedEnemy;

    /// <summary>The objects tagged "Respawn".</summary>
    public List<SceneObject> RespawnPoints = new();
}
