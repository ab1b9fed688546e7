/*
 * Checks the walls, ground, waypoint triggers and marking lines that TrackGeometry.Build derives
 * from a level, measuring them against the level's centre line. Tracks supplies names, Track turns
 * a name into a loaded level, and the theories build the geometry afresh from it, so they share no
 * state. The two wall rules live in private helpers that take a level, because the random-track
 * test runs them too. CentreLine holds one extra point before the first waypoint and one after the
 * last, so waypoint k sits at index k + 1.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Levels;
using static WaypointRush.Game.Tests.Levels.LevelFixtures;

namespace WaypointRush.Game.Tests.Levels;

public class TrackGeometryTests
{
    private const float RacerRadius = 0.5f;

    /// <summary>
    /// Names rather than levels are handed to the theories, and Track resolves them. The files are
    /// sorted ordinally because the order Directory.GetFiles returns is not guaranteed.
    /// </summary>
    public static TheoryData<string> Tracks()
    {
        // These two names must match the cases in Track; a name it does not know is taken for a
        // file in the shipped folder.
        var data = new TheoryData<string> { "fixture", "square zigzag" };
        foreach (var f in Directory.GetFiles(LevelLoader.DefaultFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    private static LevelDefinition Track(string name)
    {
        switch (name)
        {
            case "fixture":
                return Load(Valid());
            case "square zigzag":
                // Right-angle turns both ways, the sharpest the format allows.
                var json = new JsonObject
                {
                    ["name"] = "zigzag",
                    ["trackWidth"] = 12,
                    ["wallThickness"] = 1.5,
                    ["startGrid"] = new JsonObject(),
                    ["waypoints"] = new JsonArray(
                        new JsonObject { ["x"] = 0, ["z"] = 0 }, new JsonObject { ["x"] = 0, ["z"] = 30 }, new JsonObject { ["x"] = 30, ["z"] = 30 },
                        new JsonObject { ["x"] = 30, ["z"] = 60 }, new JsonObject { ["x"] = 0, ["z"] = 60 }, new JsonObject { ["x"] = 0, ["z"] = 90, ["player"] = true }),
                    ["respawnPoints"] = new JsonArray(new JsonObject { ["x"] = 25, ["z"] = 35 }, new JsonObject { ["x"] = 3, ["z"] = 57 }),
                };
                return Load(json);
            default:
                return LevelLoader.LoadFile(Path.Combine(LevelLoader.DefaultFolder, name), $"Levels/{name}");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void No_side_wall_comes_closer_to_the_centre_line_than_half_the_width(string track) => WallsKeepHalfTheWidth(Track(track), track);

    /// <summary>
    /// Walks the rim of each side wall and takes its smallest distance to the centre line. Only
    /// SideWalls count here: the end walls cross the line, so they would break the rule.
    /// </summary>
    private static void WallsKeepHalfTheWidth(LevelDefinition level, string track)
    {
        var geometry = TrackGeometry.Build(level);
        var line = CentreLine(level);
        float half = level.TrackWidth / 2;

        foreach (var wall in geometry.SideWalls)
        {
            var corners = Footprint(wall.Center, wall.YawDegrees, wall.Size);
            // The first corner is repeated to close the outline, otherwise the fourth edge would
            // go unmeasured.
            float closest = Sample([.. corners, corners[0]], 0.05f).Min(p => PointPolyline(p, line));
            // The 0.02 absorbs rounding: on a track 12 wide, a wall may come to 5.98 from the line
            // but no nearer.
            Assert.True(closest >= half - 0.02f, $"{track}: wall at {wall.Center} is {closest:0.###} from the centre line, half the width is {half}");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_walls_leave_no_gap_along_either_edge_or_at_the_ends(string track) => WallsLeaveNoGap(Track(track), track);

    private static void WallsLeaveNoGap(LevelDefinition level, string track)
    {
        var geometry = TrackGeometry.Build(level);
        var walls = geometry.Walls.ToList();
        var line = CentreLine(level);
        float half = level.TrackWidth / 2;
        float t = level.WallThickness;

        // One wall holding the point is enough, so neighbouring walls may overlap freely at a
        // corner.
        bool Covered(Vector3 p) => walls.Any(w => InsideBox(p, w.Center, w.YawDegrees, w.Size));

        // Just behind each inner face, and through the middle of the wall, every 0.2 units: a racer is about 1 wide.
        foreach (float by in new[] { half + 0.05f, half + t / 2, -(half + 0.05f), -(half + t / 2) })
            foreach (var p in Sample(Offset(line, by), 0.2f))
                Assert.True(Covered(p), $"{track}: no wall at {p} ({by} from the centre line)");

        // Across both ends, behind the start and past the run-out.
        foreach (var (end, outward) in new[] { (line[0], Vector3.Normalize(line[0] - line[1])), (line[^1], Vector3.Normalize(line[^1] - line[^2])) })
        {
            // Outward turned a quarter in the ground plane: (0, 0, -1) gives (-1, 0, 0), so s runs
            // from one side wall to the other.
            var across = new Vector3(outward.Z, 0, -outward.X);
            for (float s = -(half + t / 2); s <= half + t / 2; s += 0.2f)
            {
                // Probes the middle of the end wall's thickness. With width 12 and walls 1.5
                // thick, that is 0.75 beyond the end, with s starting at -6.75.
                var p = end + outward * (t / 2) + across * s;
                Assert.True(Covered(p), $"{track}: the end at {end} is open at {p}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_start_slot_and_respawn_point_stands_on_the_track_between_the_walls(string track)
    {
        var level = Track(track);
        var geometry = TrackGeometry.Build(level);
        var line = CentreLine(level);
        float half = level.TrackWidth / 2;

        foreach (var (p, what) in level.Racers.Select(r => (r.Position, "racer")).Concat(level.RespawnPoints.Select(r => (r.Position, "respawn point"))))
        {
            // The racer's whole body must fit, not just its centre. In the zigzag the limit is 6 -
            // 0.5 = 5.5, and the respawn point at (25, 35) is 5 from both nearby stretches.
            Assert.True(PointPolyline(p, line) <= half - RacerRadius, $"{track}: {what} at {p} is off the track");
            Assert.DoesNotContain(geometry.Walls, w => InsideBox(p, w.Center, w.YawDegrees, w.Size, grow: RacerRadius));
            Assert.True(InsideBox(p, geometry.Ground.Center, geometry.Ground.YawDegrees, geometry.Ground.Size), $"{track}: {what} at {p} has no ground");
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_ground_lies_under_everything_with_its_top_at_height_zero(string track)
    {
        var level = Track(track);
        var geometry = TrackGeometry.Build(level);
        var ground = geometry.Ground;

        Assert.Equal(0f, ground.Center.Y + ground.Size.Y / 2, 5);
        Assert.True(ground.IsSolid);
        foreach (var wall in geometry.Walls)
        {
            Assert.True(wall.IsSolid);
            // The foot of a wall meets the ground's top at zero, so nothing can slip beneath it.
            Assert.Equal(0f, wall.Center.Y - wall.Size.Y / 2, 4);
            Assert.All(Footprint(wall.Center, wall.YawDegrees, wall.Size), c => Assert.True(InsideBox(c, ground.Center, ground.YawDegrees, ground.Size), $"{track}: wall corner {c} is off the ground"));
        }
        Assert.All(geometry.Surfaces, s => Assert.False(s.IsSolid));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_waypoint_trigger_spans_the_track_and_the_lines_sit_at_the_start_and_the_finish(string track)
    {
        var level = Track(track);
        var geometry = TrackGeometry.Build(level);
        var line = CentreLine(level);
        float half = level.TrackWidth / 2;

        Assert.Equal(level.Waypoints.Count, geometry.WaypointTriggers.Count);
        for (int k = 0; k < level.Waypoints.Count; k++)
        {
            var trigger = geometry.WaypointTriggers[k];
            var at = line[k + 1];
            // The mitred edge points: the corners of the track at this waypoint.
            var edge = Offset(line, half - 0.1f)[k + 1];
            // At a right-angle turn on a track 12 wide, each edge point lies 5.9 x 1.414 = 8.34
            // from the waypoint, so the trigger must span more there than on a straight.
            var otherEdge = Offset(line, -(half - 0.1f))[k + 1];
            Assert.True(InsideBox(at, trigger.Center, trigger.YawDegrees, trigger.Size), $"{track}: waypoint {k} is not inside its trigger");
            Assert.True(InsideBox(edge, trigger.Center, trigger.YawDegrees, trigger.Size), $"{track}: waypoint {k}'s trigger stops short of the right wall");
            Assert.True(InsideBox(otherEdge, trigger.Center, trigger.YawDegrees, trigger.Size), $"{track}: waypoint {k}'s trigger stops short of the left wall");
            Assert.True(trigger.Center.Y - trigger.Size.Y / 2 <= 0f, "a trigger must reach down to the ground");
        }

        Assert.Equal(Flat(level.Waypoints[0].Position), Flat(geometry.StartLine.Center));
        Assert.Equal(Flat(level.Finish.Position), Flat(geometry.FinishLine.Center));
        Assert.Equal(level.TrackWidth, geometry.FinishLine.Size.X);
        // The last point of the line is the run-out past the finish, so the last stretch ends at
        // the one before it.
        var lastDir = Vector3.Normalize(line[^2] - line[^3]);
        // Directions are compared instead of yaw angles, since 359.99 and -0.01 degrees are nearly
        // the same heading but far apart as numbers.
        Assert.True(Vector3.Distance(lastDir, TrackPath.DirectionOfYaw(geometry.FinishLine.YawDegrees)) < 1e-4f, "the finish line must lie square to the last stretch");
    }

    /// <summary>
    /// The seed is fixed, so each run on the same runtime draws the same tracks and a failure can
    /// be repeated.
    /// </summary>
    [Fact]
    public void Every_random_track_the_loader_accepts_gets_sound_walls()
    {
        // Random polylines with turns up to 70 degrees and stretches of 1 to 26 units: many are refused (folding
        // inner walls, tracks running into themselves); every one accepted must keep the wall rules.
        var rng = new Random(20261223);
        int accepted = 0;
        for (int n = 0; n < 150; n++)
        {
            var waypoints = new JsonArray();
            float x = 0, z = 0, heading = 0;
            int count = rng.Next(2, 24);
            for (int i = 0; i < count; i++)
            {
                // Only the written coordinates are rounded; x and z keep full precision, so
                // rounding does not add up along the track. The last waypoint alone is flagged for
                // the player.
                waypoints.Add(new JsonObject { ["x"] = Math.Round(x, 2), ["z"] = Math.Round(z, 2), ["player"] = i == count - 1 });
                // A draw of 0 turns -70 degrees, 0.5 goes straight on. Heading 0 runs along +Z and
                // 90 along +X, hence the sine for x.
                heading += (float)(rng.NextDouble() * 140 - 70);
                float len = (float)(rng.NextDouble() * 25 + 1);
                x += len * MathF.Sin(heading * MathF.PI / 180);
                z += len * MathF.Cos(heading * MathF.PI / 180);
            }
            var json = new JsonObject
            {
                ["name"] = $"random {n}",
                ["trackWidth"] = rng.Next(4, 20),
                ["wallThickness"] = Math.Round(rng.NextDouble() * 2 + 0.2, 2),
                ["waypoints"] = waypoints,
                ["startGrid"] = new JsonObject { ["columns"] = 1, ["spacing"] = 1.5 },
            };
            LevelDefinition level;
            // Only a format refusal skips the track; any other exception fails the test.
            try { level = Load(json); }
            catch (LevelFormatException) { continue; }
            accepted++;
            // The whole JSON serves as the track's name, so a failure message holds all that is
            // needed to load it again.
            WallsKeepHalfTheWidth(level, json.ToJsonString());
            WallsLeaveNoGap(level, json.ToJsonString());
        }
        // Without this floor, a loader that refused all 150 tracks would let the test pass with no
        // wall checked.
        Assert.True(accepted >= 30, $"only {accepted} random tracks were accepted; the sample no longer tests much");
    }
}
