using System.Numerics;
using Levels;
using static WaypointRush.Game.Tests.Levels.LevelFixtures;

namespace WaypointRush.Game.Tests.Levels;

/// <summary>The tracks the game ships with: they load clean, and they keep to the rules a race needs to be fair.</summary>
public class ShippedLevelTests
{
    private const float RacerRadius = 0.5f;

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelLoader.DefaultFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    private static LevelDefinition Level(string file) => LevelLoader.LoadFile(Path.Combine(LevelLoader.DefaultFolder, file), $"Levels/{file}");

    [Fact]
    public void The_shipped_folder_loads_every_level_without_errors_or_warnings_easiest_first()
    {
        var result = LevelLoader.LoadFolder(LevelLoader.DefaultFolder);

        Assert.True(result.Errors.Count == 0, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        Assert.True(!result.Warnings.Any(), string.Join(Environment.NewLine, result.Warnings));
        Assert.True(result.Levels.Count >= 3, $"only {result.Levels.Count} levels shipped");
        Assert.Equal(result.Levels.Count, result.Levels.Select(l => l.Name).Distinct().Count());
        // Later tracks are no wider and hold no fewer pits than earlier ones.
        for (int i = 1; i < result.Levels.Count; i++)
        {
            Assert.True(result.Levels[i].TrackWidth <= result.Levels[i - 1].TrackWidth, $"{result.Levels[i].SourceFile} is wider than the level before it");
            Assert.True(Pits(result.Levels[i]).Count() >= Pits(result.Levels[i - 1]).Count(), $"{result.Levels[i].SourceFile} has fewer pits than the level before it");
        }
    }

    private static IEnumerable<ObstacleDefinition> Pits(LevelDefinition l) => l.Obstacles.Where(o => o.Type == ObstacleType.Pit);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_track_has_the_shape_of_a_race_of_about_a_minute(string file)
    {
        var level = Level(file);
        var w = level.Waypoints;

        Assert.InRange(w.Count, 20, 40);
        Assert.InRange(level.TrackWidth, 10f, 14f);
        float length = 0;
        for (int k = 1; k < w.Count; k++)
        {
            float gap = Vector3.Distance(w[k].Position, w[k - 1].Position);
            Assert.True(gap is >= 10f and <= 20f, $"waypoints {k - 1} and {k} are {gap:0.#} apart");
            length += gap;
        }
        // Racers run at about 8 to 9 units a second.
        Assert.InRange(length, 300f, 500f);
        for (int k = 1; k < w.Count - 1; k++)
        {
            var a = Vector3.Normalize(w[k].Position - w[k - 1].Position);
            var b = Vector3.Normalize(w[k + 1].Position - w[k].Position);
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1)) * 180 / MathF.PI;
            Assert.True(turn <= 35.01f, $"waypoint {k} turns {turn:0.#} degrees; a racer turning in half a second needs gentler corners");
        }
        // Near the finish the player's racer is no longer turned (within 13 units of its target): the last stretch runs straight.
        var finishDir = Vector3.Normalize(w[^1].Position - w[^2].Position);
        float straight = 0;
        for (int k = w.Count - 1; k > 0 && Vector3.Dot(Vector3.Normalize(w[k].Position - w[k - 1].Position), finishDir) > 0.9999f; k--)
            straight += Vector3.Distance(w[k].Position, w[k - 1].Position);
        Assert.True(straight >= 20f, $"the last straight is only {straight:0.#} long");

        Assert.True(w[^1].IsPlayerUsePoint);
        Assert.InRange(w.Count(p => p.IsPlayerUsePoint), 4, w.Count - 4);
        Assert.InRange(level.ComputerRacers.Count(), 4, 5);
        Assert.InRange(level.RespawnPoints.Count, 4, 6);
        // Many small areas beside the line rather than a few on it: energy rewards steering for it.
        Assert.InRange(level.EnergyAreas.Count, 3, 12);
        Assert.InRange(level.CameraPoints.Count, 2, 6);
        foreach (var type in Enum.GetValues<ObstacleType>())
            Assert.Contains(level.Obstacles, o => o.Type == type);
        Assert.Contains(level.Obstacles, o => o.TriggerType == SpeedZoneTrigger.Forward);
        Assert.Contains(level.Obstacles, o => o.TriggerType == SpeedZoneTrigger.Back);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Pits_stay_off_the_racing_lines_and_put_racers_back_just_past_them(string file)
    {
        var level = Level(file);
        var path = TrackPath.Of(level);
        var centre = level.Waypoints.Select(p => p.Position).ToList();
        // The player's racer heads straight from waypoint 0 to each flagged waypoint in turn.
        var playerLine = level.Waypoints.Where((p, k) => k == 0 || p.IsPlayerUsePoint).Select(p => p.Position).ToList();

        foreach (var pit in Pits(level))
        {
            var corners = Footprint(pit.Position, pit.YawDegrees, pit.Size);
            var rim = Sample([.. corners, corners[0]], 0.1f).ToList();
            Assert.True(rim.Min(p => PointPolyline(p, centre)) >= RacerRadius, $"the pit at {pit.Position} is on the computer racers' line");
            Assert.True(rim.Min(p => PointPolyline(p, playerLine)) >= RacerRadius, $"the pit at {pit.Position} is on the player's line");

            // The nearest respawn point wins: it must lie past the pit, yet short of the next waypoint's trigger,
            // or a racer put back there would turn round for a waypoint it never reached.
            var nearest = level.RespawnPoints.MinBy(r => Vector3.Distance(r.Position, pit.Position)).Position;
            float pitFar = path.Project(pit.Position).Station + pit.Size.Z / 2;
            float at = path.Project(nearest).Station;
            int next = Enumerable.Range(0, level.Waypoints.Count).First(k => path.StationOfWaypoint(k) > pitFar);
            Assert.True(at > pitFar + RacerRadius, $"the respawn point at {nearest} for the pit at {pit.Position} is not past the pit");
            Assert.True(at < path.StationOfWaypoint(next) - TrackGeometry.WaypointTriggerDepth / 2 - RacerRadius,
                $"the respawn point at {nearest} for the pit at {pit.Position} lies at or past waypoint {next}");
        }
    }
}
