using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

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

    /// <summary>Game time at which the race started (its "Go"); finish times count from it.</summary>
    public double RaceStartTime;

    /// <summary>Experience needed for the next player level.</summary>
    public float TargetXP;

    /// <summary>Haptics switched on.</summary>
    public bool IsVibrate;

    /// <summary>Steps of the level walk since the last reset; nothing reads it.</summary>
    public int IndexLevelEditSpeedEnemy;

    /// <summary>The track and the rivals' names and colours this race was dealt, for a restart of the same race.</summary>
    public RaceLineup Lineup = new();

    /// <summary>The spawned level; null until the level system has placed it.</summary>
    public LevelComponent Level = null!;

    /// <summary>The player's racer; null until the level is initialised.</summary>
    public RacerComponent PlayerRacer = null!;

    /// <summary>The on-screen joystick found when the scene initialises (null when the scene has none).</summary>
    public Joystick? Joystick;

    /// <summary>The player's input handler in the level; null until the level is initialised.</summary>
    public InputHandlerComponent InputHandler = null!;

    /// <summary>The track's waypoints in hierarchy order; the last one is the finish.</summary>
    public List<WaypointComponent> Waypoints = new();

    /// <summary>Every movement component of the level in hierarchy order; the first is the player's.</summary>
    public List<MovementComponent> MovementComponents = new();

    /// <summary>Every racer of the level in hierarchy order.</summary>
    public List<RacerComponent> Racers = new();

    /// <summary>The objects tagged "Respawn".</summary>
    public List<SceneObject> RespawnPoints = new();

    /// <summary>Each racer's abilities in hierarchy order; racers without abilities have no entry. Filled at race start.</summary>
    public Dictionary<RacerComponent, List<Ability>> AbilitysRacer = new();
}
