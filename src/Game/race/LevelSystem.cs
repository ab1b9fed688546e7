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

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceRegistry, object> NoLevelsReported = new();

    public override void OnInit()
    {
        SpawnLevel();
        InitializeLevel();
        RotationSystem.ReserveTurns(World, game.Racers.Count);
        var tutorial = World.FindFirst<TutorialSystem>();
        if (tutorial is null) Log.Warning("No TutorialSystem in the scene; the race starts without the tutorial.");
        else tutorial.Begin();
    }

    /// <summary>Places the level for the player's progress and reports its start to analytics.</summary>
    public void SpawnLevel()
    {
        // Only files directly in the folder are levels; a sub-folder can hold old or unfinished ones.
        var levels = Resources.LoadAll<Template>(LevelsPath, includeSubfolders: false);
        if (levels.Count == 0)
        {
            // Told once per resource store, as its broken files are, not at every race start.
            if (NoLevelsReported.TryAdd(Resources.Registry, new object()))
                Log.Error($"No level templates were found under the resource path \"{LevelsPath}\". The game uses its built-in levels instead.");
            levels = Levels.LevelTemplates.BuiltIn();
        }

        int index = ChooseLevelIndex(player.Level, levels.Count);
        // A restart plays the track it restarts, even where the walk would draw another.
        if (RaceLineup.ToReplay(World) is { LevelIndex: >= 0 } replay && replay.LevelIndex < levels.Count
            && levels[replay.LevelIndex].Name == replay.LevelName)
            index = replay.LevelIndex;
        var template = levels[index];
        game.Lineup.LevelIndex = index;
        game.Lineup.LevelName = template.Name;
        var root = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        game.Level = root.GetComponent<LevelComponent>()
            ?? throw new InvalidOperationException($"The level template '{template.Name}' has no LevelComponent on its root object.");
        game.Waypoints = root.GetComponentsInChildren<WaypointComponent>();

        PelloraHelper.Instance.LevelStart(player.Level + 1);
    }

    /// <summary>
    /// The walk over the templates: levels 0 to n − 1 play them in order; every step that reaches the end of the
    /// array jumps to a random template instead. Fresh draws on every call. The walk's outcome is computed, not
    /// stepped, so a huge stored level costs the same as a small one.
    /// </summary>
    internal int ChooseLevelIndex(int playerLevel, int templateCount)
    {
        AdvanceEditSpeedCounter(playerLevel);
        int n = templateCount;
        if (playerLevel <= 0 || n <= 1) return 0;
        if (playerLevel < n) return playerLevel;
        // The first n − 1 steps reach the last template; every step from there on either moves one ahead or, from
        // the last template, draws afresh. After exactly one such step the draw is all there is.
        long steps = (long)playerLevel - (n - 1);
        if (steps == 1) return Rng.Range(0, n);
        var chance = WalkDistribution(n, steps);
        double u = Rng.Range(0, int.MaxValue) / (double)int.MaxValue;
        double sum = 0;
        for (int k = 0; k < n - 1; k++)
        {
            sum += chance[k];
            if (u < sum) return k;
        }
        return n - 1;
    }

    /// <summary>
    /// Where the walk stands, as a chance per template, <paramref name="steps"/> steps after it reached the last one:
    /// the step's transition matrix raised to that power by squaring (n³ log steps work).
    /// </summary>
    internal static double[] WalkDistribution(int n, long steps)
    {
        var step = new double[n, n];
        for (int k = 0; k < n - 1; k++) step[k, k + 1] = 1;
        for (int j = 0; j < n; j++) step[n - 1, j] = 1.0 / n;

        var power = Identity(n);
        for (long e = steps; e > 0; e >>= 1)
        {
            if ((e & 1) != 0) power = Multiply(power, step);
            if (e > 1) step = Multiply(step, step);
        }
        var row = new double[n];
        for (int j = 0; j < n; j++) row[j] = power[n - 1, j];
        return row;

        static double[,] Identity(int n)
        {
            var m = new double[n, n];
            for (int i = 0; i < n; i++) m[i, i] = 1;
            return m;
        }

        static double[,] Multiply(double[,] a, double[,] b)
        {
            int n = a.GetLength(0);
            var m = new double[n, n];
            for (int i = 0; i < n; i++)
                for (int k = 0; k < n; k++)
                {
                    double x = a[i, k];
                    if (x == 0) continue;
                    for (int j = 0; j < n; j++) m[i, j] += x * b[k, j];
                }
            // Every row is a set of chances: keep each summing to 1, or rounding drifts over 31 squarings.
            for (int i = 0; i < n; i++)
            {
                double sum = 0;
                for (int j = 0; j < n; j++) sum += m[i, j];
                for (int j = 0; j < n; j++) m[i, j] /= sum;
            }
            return m;
        }
    }

    /// <summary>
    /// A counter the designers keep beside the walk (nothing reads it yet): each step adds 1 and it goes back to 0
    /// when it passes <see cref="GameConfig.LevelEditSpeedEnemy"/>.
    /// </summary>
    private void AdvanceEditSpeedCounter(int steps)
    {
        if (steps <= 0) return;
        long limit = config.LevelEditSpeedEnemy;
        long v = game.IndexLevelEditSpeedEnemy + 1L;
        if (v > limit) v = 0;
        if (limit < 0) { game.IndexLevelEditSpeedEnemy = 0; return; }
        game.IndexLevelEditSpeedEnemy = (int)((v + (steps - 1L)) % (limit + 1));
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
