/*
 * Builds a level as an editable JSON tree and passes it through the real loader, so a test can
 * change one field and see how the loader answers. The rest is geometry seen from above, on X and
 * Z, against which the game's own results can be checked. PointPolyline, Offset and Sample take a
 * list of points such as CentreLine returns. The class keeps no state, and Valid builds a fresh
 * tree per call, so edits in one test cannot reach another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Levels;

namespace WaypointRush.Game.Tests.Levels;

/// <summary>A small valid level to break one field at a time, and plain geometry helpers written apart from the game's.</summary>
internal static class LevelFixtures
{
    public const string FileName = "Levels/broken.json";

    /// <summary>20 waypoints 10 apart with a gentle bend in the middle; loads without warnings.</summary>
    public static JsonObject Valid()
    {
        var waypoints = new JsonArray();
        float x = 0, z = 0, heading = 0;
        for (int i = 0; i < 20; i++)
        {
            // Rounding touches only the stored numbers; the walk itself goes on from the unrounded
            // x and z. Odd indexes get player true, which includes the last one, 19, while
            // waypoint 0 gets false.
            waypoints.Add(new JsonObject { ["x"] = Math.Round(x, 2), ["z"] = Math.Round(z, 2), ["player"] = i % 2 == 1 || i == 19 });
            // The heading changes after the waypoint is stored, so it bends the leg that leaves
            // it: legs from 6, 7 and 8 head 20, 40 and 60 degrees, and those from 11, 12 and 13
            // come back to 40, 20 and 0. Waypoints 0 to 6 therefore stay on x = 0, up to z = 60,
            // and the items below rely on that straight.
            if (i is >= 6 and <= 8) heading += 20;
            if (i is >= 11 and <= 13) heading -= 20;
            x += 10 * MathF.Sin(heading * MathF.PI / 180);
            z += 10 * MathF.Cos(heading * MathF.PI / 180);
        }
        return new JsonObject
        {
            ["name"] = "fixture",
            ["trackWidth"] = 12,
            ["waypoints"] = waypoints,
            ["startGrid"] = new JsonObject { ["computerRacers"] = 5 },
            ["respawnPoints"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 30 }, new JsonObject { ["x"] = 0, ["z"] = 50 }),
            ["energyAreas"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 20, ["size"] = new JsonObject { ["x"] = 4, ["z"] = 4 } }),
            ["cameraPoints"] = new JsonArray(new JsonObject { ["x"] = 0, ["z"] = 5, ["offset"] = new JsonObject { ["x"] = 0, ["y"] = 6, ["z"] = -9 } }),
            ["obstacles"] = new JsonArray(
                new JsonObject { ["type"] = "pit", ["x"] = 3.5, ["z"] = 45 },
                new JsonObject { ["type"] = "speedZone", ["x"] = 0, ["z"] = 35, ["triggerType"] = "back" },
                new JsonObject { ["type"] = "jumpPad", ["x"] = -3, ["z"] = 25 },
                new JsonObject { ["type"] = "kicker", ["x"] = -4.5, ["z"] = 15 },
                new JsonObject { ["type"] = "wall", ["x"] = 5.4, ["z"] = 60, ["forcePushAway"] = 12000 }),
        };
    }

    /// <summary>
    /// Returns the node inside the tree, not a copy, so setting a field on it changes the level.
    /// </summary>
    public static JsonObject Waypoint(JsonObject level, int index) => (JsonObject)level["waypoints"]![index]!;

    /// <summary>
    /// Goes through text, so later edits to the tree do not affect a level already loaded.
    /// </summary>
    public static LevelDefinition Load(JsonObject level) => LevelLoader.Parse(level.ToJsonString(), FileName);

    public static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Projects p on the segment and clamps to its ends. For a (0,0,0), b (0,0,10) and p (3,0,15),
    /// t is 1.5, clamped to 1, and the distance is about 5.83. The ends must differ on X or Z, or
    /// the division gives NaN.
    /// </summary>
    public static float PointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        p = Flat(p); a = Flat(a); b = Flat(b);
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>The centre line worked out from the level's own numbers: start behind the grid, waypoints, end of the run-out.</summary>
    public static List<Vector3> CentreLine(LevelDefinition level)
    {
        // Needs two waypoints or more, with the first two and the last two apart, since their
        // directions extend the line at each end.
        var w = level.Waypoints.Select(p => p.Position).ToList();
        var first = Vector3.Normalize(w[1] - w[0]);
        var last = Vector3.Normalize(w[^1] - w[^2]);
        return [w[0] - first * level.StartLength, .. w, w[^1] + last * level.FinishRunOut];
    }

    /// <summary>
    /// Fewer than two points leave the result at infinity.
    /// </summary>
    public static float PointPolyline(Vector3 p, IReadOnlyList<Vector3> line)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < line.Count; i++) best = MathF.Min(best, PointSegment(p, line[i], line[i + 1]));
        return best;
    }

    /// <summary>Footprint of an upright box from its centre, yaw and size, worked out here rather than taken from the game.</summary>
    public static Vector3[] Footprint(Vector3 centre, float yawDegrees, Vector3 size)
    {
        float r = yawDegrees * MathF.PI / 180;
        // Yaw 0 faces +Z with +X on the right; yaw 90 faces +X with -Z on the right.
        var forward = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
        var c = Flat(centre);
        var f = forward * size.Z / 2;
        var s = right * size.X / 2;
        // Corners run round the box: back left, front left, front right, back right.
        return [c - s - f, c - s + f, c + s + f, c + s - f];
    }

    /// <summary>
    /// Measures the offset from the centre along the box's own two axes, ignoring height. Edges
    /// count as inside, and grow is added on each side.
    /// </summary>
    public static bool InsideBox(Vector3 p, Vector3 centre, float yawDegrees, Vector3 size, float grow = 0)
    {
        float r = yawDegrees * MathF.PI / 180;
        var d = Flat(p - centre);
        float along = d.X * MathF.Sin(r) + d.Z * MathF.Cos(r);
        float across = d.X * MathF.Cos(r) - d.Z * MathF.Sin(r);
        return MathF.Abs(along) <= size.Z / 2 + grow && MathF.Abs(across) <= size.X / 2 + grow;
    }

    /// <summary>The centre line offset sideways (positive to the right) with mitred corners.</summary>
    public static List<Vector3> Offset(IReadOnlyList<Vector3> line, float by)
    {
        var result = new List<Vector3>();
        for (int i = 0; i < line.Count; i++)
        {
            if (i == 0 || i == line.Count - 1)
            {
                // An end point has one neighbouring segment, so it moves straight out from that
                // one.
                int s = i == 0 ? 0 : line.Count - 2;
                result.Add(line[i] + Right(line[s], line[s + 1]) * by);
                continue;
            }
            // Where the two neighbouring offset lines cross.
            var p1 = line[i - 1] + Right(line[i - 1], line[i]) * by;
            var d1 = Vector3.Normalize(line[i] - line[i - 1]);
            var p2 = line[i] + Right(line[i], line[i + 1]) * by;
            var d2 = Vector3.Normalize(line[i + 1] - line[i]);
            // Cross product of the two directions: near zero means they are parallel, so there is
            // no single crossing and p2 serves as the corner.
            float denom = d1.X * d2.Z - d1.Z * d2.X;
            if (MathF.Abs(denom) < 1e-6f) { result.Add(p2); continue; }
            var w = p2 - p1;
            // Solves p1 + d1 * t lying on the second offset line. For (0,0), (0,10), (10,10) in X
            // and Z, offset by 2, p1 is (2,0), p2 is (0,8) and t is 8, giving the corner (2,8).
            float t = (w.X * d2.Z - w.Z * d2.X) / denom;
            result.Add(p1 + d1 * t);
        }
        return result;
    }

    public static Vector3 Right(Vector3 a, Vector3 b)
    {
        var d = Vector3.Normalize(Flat(b - a));
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>Points every <paramref name="step"/> units along a polyline.</summary>
    public static IEnumerable<Vector3> Sample(IReadOnlyList<Vector3> line, float step)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector3.Distance(line[i], line[i + 1]);
            // Rounding up keeps the spacing at or below step: length 10 with step 3 gives 4 parts
            // of 2.5.
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            // The segment's end is left out because the next segment starts there; the last point
            // of the line is added after the loop.
            for (int k = 0; k < n; k++) yield return Vector3.Lerp(line[i], line[i + 1], k / (float)n);
        }
        yield return line[^1];
    }
}
