using System.Numerics;
using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;

/// <summary>
/// Chooses the level from the player's progress, places a copy of it and fills the race lists of the per-run
/// record from it, then reports the level start and begins the tutorial.
/// </summary>
public class LevelSystem : GameSystem
{
    /// <summary>The resource path the level templates are loaded from.</summary>
    public const string LevelsPath = "Levels/";

    private const string RespawnTag = "Respawn";

    public override void OnInit()
    {
        SpawnLevel();
        InitializeLevel();
        var tutorial = World.FindFirst<TutorialSystem>();
        if (tutorial is null) Log.Warning("No TutorialSystem in the scene; the race starts without the tutorial.");
        else tutorial.Begin();
    }

    /// <summary>Places the level for the player's progress and reports its start to analytics.</summary>
    public void SpawnLevel()
    {
        var levels = Resources.LoadAll<Template>(LevelsPath);
        if (levels.Count == 0)
            throw new InvalidOperationException($"No level templates were found under the resource path \"{LevelsPath}\".");

        var template = levels[ChooseLevelIndex(player.Level, levels.Count)];
        var root = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        game.Level = root.GetComponent<LevelComponent>()
            ?? throw new InvalidOperationException($"The level template '{template.Name}' has no LevelComponent on its root object.");
        game.Waypoints = root.GetComponentsInChildren<WaypointComponent>();

        PelloraHelper.Instance.LevelStart(player.Level + 1);
    }

    /// <summary>
    /// The walk over the templates: levels 0 to n − 1 play them in order; every step that reaches the end of the
    /// array jumps to a random template instead. Replayed from 0 with fresh draws on every call.
    /// </summary>
    internal int ChooseLevelIndex(int playerLevel, int templateCount)
    {
        int index = 0;
        for (int step = 0; step < playerLevel; step++)
        {
            index++;
            if (index >= templateCount) index = Rng.Range(0, templateCount);

            // A counter the designers keep beside the walk; nothing reads it yet.
            game.IndexLevelEditSpeedEnemy++;
            if (game.IndexLevelEditSpeedEnemy > config.LevelEditSpeedEnemy) game.IndexLevelEditSpeedEnemy = 0;
        }
        return index;
    }

    /// <summary>Indexes the waypoints and fills the other race lists from the placed level.</summary>
    public void InitializeLevel()
    {
        SetIndexWaypoints();
        var root = game.Level.SceneObject;
        game.InputHandler = root.GetComponentInChildren<InputHandlerComponent>()
            ?? throw new InvalidOperationException($"The level '{root.Name}' has no active InputHandlerComponent for the player's racer.");
        game.PlayerRacer = game.InputHandler.GetComponentInChildren<RacerComponent>()
            ?? throw new InvalidOperationException($"The level '{root.Name}' has no active RacerComponent at or below the player's input handler.");
        game.MovementComponents = root.GetComponentsInChildren<MovementComponent>();
        game.Racers = root.GetComponentsInChildren<RacerComponent>();
        game.RespawnPoints = World.FindAllWithTag(RespawnTag);
    }

    /// <summary>Writes each waypoint's list position into it, whatever the designer had set.</summary>
    public void SetIndexWaypoints()
    {
        var waypoints = game.Waypoints;
        for (int k = 0; k < waypoints.Count; k++) waypoints[k].IndexPoint = k;
    }
}
