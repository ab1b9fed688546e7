/*
 * Checks a parsed level draft as a whole and turns it into the final level definition, or throws a
 * LevelFormatException that carries the errors found. Validate runs the checks in a fixed order:
 * the waypoints first, because the centre line and the walls are computed from them, then the
 * shape of the track, then what stands on or beside it. The checks share one Report, which only
 * collects problems; ThrowIfErrors ends a stage wherever the next one would compute with bad
 * input. Positions are mostly tested by projecting them onto the centre line and comparing the
 * distance with half the track's width. Geometry2D holds the footprint and segment tests, which
 * work on X and Z.
 */
using System.Numerics;
using WaypointRush.Engine;

namespace Levels;

/// <summary>
/// Second pass: the rules that need the track as a whole (its shape, the walls it gets, where things stand on
/// it), and the defaults that depend on it. Errors make the level unplayable; warnings only flag poor content.
/// </summary>
internal static class LevelValidator
{
    /// <summary>
    /// The direction of the first leg is taken from waypoints 0 and 1, so nothing can be built from
    /// fewer.
    /// </summary>
    public const int MinWaypoints = 2;
    /// <summary>
    /// The recommended counts only lead to a warning; both 20 and 40 themselves pass without one.
    /// </summary>
    public const int RecommendedMinWaypoints = 20;
    public const int RecommendedMaxWaypoints = 40;
    /// <summary>
    /// Also keeps neighbouring waypoints from coinciding, which would give a zero-length leg that
    /// cannot be normalized.
    /// </summary>
    public const float MinWaypointSpacing = 2f;
    public const float MaxTurnDegrees = 90f;
    /// <summary>
    /// Clearance kept around a racer's position: the usable half width shrinks by it and obstacle
    /// footprints grow by it.
    /// </summary>
    public const float RacerRadius = 0.5f;
    /// <summary>Sideways spread of the player's finish target along world x.</summary>
    public const float FinishTargetSpread = 3.5f;
    public const float MinFreeLane = 2.5f;
    /// <summary>
    /// Each wall is also measured against the segment it runs along, so rounding must not turn a
    /// wall at just half the width into an error.
    /// </summary>
    private const float WallTolerance = 0.01f;
    /// <summary>
    /// Shortest length, measured along the segment, that either edge of the track may keep between
    /// two turns.
    /// </summary>
    private const float MinEdgeLength = 0.5f;
    /// <summary>
    /// One limit for both sides together, since a track that meets itself would otherwise report a
    /// long run of walls.
    /// </summary>
    private const int MaxSelfApproachReports = 3;

    public static LevelDefinition Validate(LevelDraft d, string file, ProblemList errors, ProblemList warnings)
    {
        // The error list may already hold problems when it arrives. They are thrown before
        // anything is computed, so the steps below start from a draft without recorded errors.
        var report = new Report(file, errors, warnings);
        report.ThrowIfErrors();
        // Throws on any error, so from here on there are at least two waypoints and the first leg
        // is at least MinWaypointSpacing long.
        CheckWaypoints(d, report);

        var wps = d.Waypoints;
        int n = wps.Count;
        float width = d.TrackWidth;
        float half = width * 0.5f;
        var first = Vector3.Normalize(wps[1].Position - wps[0].Position);
        // A start length given in the file wins; only a missing one is derived from where the
        // racers stand.
        float startLength = d.StartLength ?? DefaultStartLength(d, first);
        // The path has one segment before waypoint 0 (the start), one between each pair of
        // waypoints, and one after the last (the run-out): n + 1 segments for n waypoints.
        var path = new TrackPath(wps.Select(w => w.Position).ToArray(), startLength, d.FinishRunOut);
        var geometry = TrackGeometry.Build(path, width, d.WallHeight, d.WallThickness, d.Colors);
        CheckTrackShape(path, geometry, width, n, report);

        // Obstacles come first because the checks of racers, respawn points, energy areas and
        // lanes take the placed list. From here to the last ThrowIfErrors errors pile up, so a
        // designer sees them together.
        var obstacles = PlaceObstacles(d, path, half, report);
        var racers = PlaceRacers(d, path, first, report.Error);
        CheckRacers(racers, d, path, obstacles, report.Error);
        CheckRespawnPoints(d, path, half, obstacles, report);
        CheckEnergyAreas(d, path, half, obstacles, report);
        var cameras = PlaceCameras(d, path, half, report);
        CheckLanes(d, path, half, obstacles, report);
        CheckProps(d, path, half, report);
        CheckWater(d, path, half, report);
        report.ThrowIfErrors();

        // The warnings travel with the definition. If the list left some out, a last entry with an
        // empty field path gives their number.
        return new LevelDefinition
        {
            SourceFile = file,
            Name = d.Name,
            DisplayName = d.DisplayName,
            CountSpawnEnergy = d.CountSpawnEnergy,
            ProcentIncreaseSpeedEnemy = d.ProcentIncreaseSpeedEnemy,
            TrackWidth = width,
            WallHeight = d.WallHeight,
            WallThickness = d.WallThickness,
            StartLength = startLength,
            FinishRunOut = d.FinishRunOut,
            Colors = d.Colors,
            Waypoints = wps.ToArray(),
            Racers = racers.Select(r => r.Start).ToArray(),
            StartGrid = d.Grid,
            RespawnPoints = d.RespawnPoints.Select(r => r.Point).ToArray(),
            EnergyAreas = d.EnergyAreas.Select(a => a.Area).ToArray(),
            CameraPoints = cameras,
            Obstacles = obstacles,
            Scenery = d.Scenery,
            Warnings = warnings.Omitted == 0 ? warnings.ToArray() : [.. warnings.Listed, new LevelProblem(file, "", $"and {warnings.Omitted} more warnings")],
        };
    }

    /// <summary>Where a level's problems go: errors and warnings, each naming the file.</summary>
    private sealed class Report(string file, ProblemList errors, ProblemList warnings)
    {
        /// <summary>
        /// Recording an error does not stop the running check; only ThrowIfErrors does, so code
        /// after a call to Error must still cope with the bad value.
        /// </summary>
        public void Error(string path, string text) => errors.Add(new LevelProblem(file, path, text));
        public void Warn(string path, string text) => warnings.Add(new LevelProblem(file, path, text));
        public void ThrowIfErrors()
        {
            if (errors.Count > 0) throw new LevelFormatException(file, errors.ToArray(), errors.Omitted);
        }
    }

    /// <summary>The waypoints: how many, the last one the player's, far enough apart, turns not too sharp.</summary>
    private static void CheckWaypoints(LevelDraft d, Report report)
    {
        var wps = d.Waypoints;
        int n = wps.Count;
        if (n < MinWaypoints)
        {
            // Thrown at once: the lines below index the last waypoint, and Validate indexes the
            // second.
            report.Error("waypoints", $"at least {MinWaypoints} waypoints are needed, found {n}");
            report.ThrowIfErrors();
        }
        if (n is < RecommendedMinWaypoints or > RecommendedMaxWaypoints)
            report.Warn("waypoints", $"{n} waypoints; a track is meant to have {RecommendedMinWaypoints} to {RecommendedMaxWaypoints}");
        if (!wps[^1].IsPlayerUsePoint)
            report.Error($"waypoints[{n - 1}].player", "the last waypoint must be flagged for the player (\"player\": true), or the player's racer can never finish");
        // Compares neighbours only. Distant parts of the track that come close to each other are
        // found by CheckTrackShape.
        for (int k = 1; k < n; k++)
        {
            float gap = Vector3.Distance(wps[k].Position, wps[k - 1].Position);
            if (gap < MinWaypointSpacing)
                report.Error($"waypoints[{k}]", $"only {gap:0.##} units from waypoints[{k - 1}]; keep waypoints at least {MinWaypointSpacing} units apart");
        }
        // The turn check normalizes every leg, so legs that are too short must be refused before
        // it.
        report.ThrowIfErrors();

        // The first and last waypoints are skipped, as a turn needs a leg on either side.
        for (int k = 1; k < n - 1; k++)
        {
            var a = Vector3.Normalize(wps[k].Position - wps[k - 1].Position);
            var b = Vector3.Normalize(wps[k + 1].Position - wps[k].Position);
            // Rounding can push the dot product of two unit vectors just past 1 or -1, where Acos
            // gives NaN, and NaN would pass the comparison below. Legs along +Z and then +X have a
            // dot product of 0, a turn of 90 degrees, which is still allowed.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathUtil.Rad2Deg;
            if (turn > MaxTurnDegrees)
                report.Error($"waypoints[{k}]", $"the track turns by {turn:0.#} degrees here; at most {MaxTurnDegrees:0} per waypoint");
        }
        report.ThrowIfErrors();
    }

    /// <summary>The track's walls: none folds over itself, none comes too close to another part of the centre line.</summary>
    private static void CheckTrackShape(TrackPath path, TrackGeometry geometry, float width, int n, Report report)
    {
        float half = width * 0.5f;
        // An edge that runs backwards means the inner wall folds over itself between two tight turns.
        for (int s = 0; s < path.SegmentCount; s++)
        {
            var dir = path.Direction(s);
            // Projecting each edge onto the segment's direction gives a signed length, negative
            // where the edge runs backwards. The smaller of the two belongs to the side that the
            // turns shorten most.
            float inner = MathF.Min(Vector3.Dot(geometry.LeftEdge[s + 1] - geometry.LeftEdge[s], dir),
                                    Vector3.Dot(geometry.RightEdge[s + 1] - geometry.RightEdge[s], dir));
            if (inner < MinEdgeLength)
                report.Error(SegmentPath(s, n), $"too short for the turns at its ends with a track {width:0.##} wide: the wall on the inside would fold over itself");
        }
        // Walls that fold over themselves would make the distance test below report consequences
        // instead of the cause.
        report.ThrowIfErrors();

        // Every wall must keep half the width from every part of the centre line, or the track runs into itself.
        int reports = 0;
        foreach (var (walls, side) in new[] { (geometry.LeftWalls, "left"), (geometry.RightWalls, "right") })
        {
            // The index of a wall is also the index of its segment, which is how SegmentPath can
            // name the place. The report count carries over from the left walls to the right ones.
            for (int w = 0; w < walls.Count && reports < MaxSelfApproachReports; w++)
            {
                var corners = walls[w].FootprintCorners();
                for (int s = 0; s < path.SegmentCount; s++)
                {
                    float dist = Geometry2D.RectangleSegmentDistance(corners, path.Points[s], path.Points[s + 1]);
                    // With a track 10 wide, half is 5 and a wall is reported when it comes nearer
                    // than 4.99 units.
                    if (dist < half - WallTolerance)
                    {
                        report.Error(SegmentPath(w, n), $"the track runs too close to itself: the {side} wall here comes within {dist:0.##} units of the centre line of {SegmentPath(s, n)}");
                        reports++;
                        // One report per wall is enough; the remaining segments are not tried for
                        // it.
                        break;
                    }
                }
            }
        }
        report.ThrowIfErrors();
    }

    /// <summary>The obstacles, each inside the walls, turned along the track unless the file turns it.</summary>
    private static List<ObstacleDefinition> PlaceObstacles(LevelDraft d, TrackPath path, float half, Report report)
    {
        var obstacles = new List<ObstacleDefinition>();
        foreach (var o in d.Obstacles)
        {
            var p = path.Project(o.Position);
            // Tests the obstacle's centre, not its corners, so its footprint may still extend
            // beyond the walls.
            if (p.Distance > half)
                report.Error(o.Path, $"lies outside the walls ({p.Distance:0.##} units from the centre line, the walls are at {half:0.##})");
            // Added even after an error, so that index i here stays index i in the draft;
            // CheckLanes and the messages that name obstacles[i] depend on it. Without a yaw in
            // the file, the track's direction at the nearest station is used.
            obstacles.Add(new ObstacleDefinition
            {
                Type = o.Type,
                Position = o.Position,
                YawDegrees = o.Yaw ?? path.YawAt(p.Station),
                Size = o.Size,
                TriggerType = o.Trigger,
                ForcePushAway = o.Force,
            });
        }
        return obstacles;
    }

    /// <summary>Respawn points on the track and clear of pits and walls; a level with pits should have some.</summary>
    private static void CheckRespawnPoints(LevelDraft d, TrackPath path, float half, List<ObstacleDefinition> obstacles, Report report)
    {
        foreach (var (point, p) in d.RespawnPoints)
        {
            // A point off the track gets this one error and is not tested against obstacles as
            // well.
            if (!OnTrack(path, point.Position, half, p, "respawn point", report.Error)) continue;
            // Jump pads, speed zones and kickers are left out of this test, so a respawn point may
            // stand on them.
            int hit = FirstObstacleUnder(point.Position, obstacles, o => o.Type is ObstacleType.Pit or ObstacleType.Wall);
            if (hit >= 0) report.Error(p, $"stands in obstacles[{hit}] ({Name(obstacles[hit].Type)}): a racer put back here would be caught again");
        }
        if (d.RespawnPoints.Count == 0 && obstacles.Any(o => o.Type == ObstacleType.Pit))
            report.Warn("respawnPoints", "the level has pits but no respawn points: a racer that falls in stands up where it fell");
    }

    /// <summary>Energy areas on the track, inside the walls and off the obstacles.</summary>
    private static void CheckEnergyAreas(LevelDraft d, TrackPath path, float half, List<ObstacleDefinition> obstacles, Report report)
    {
        foreach (var (area, p) in d.EnergyAreas)
        {
            // Only the centre must be on the track; an area whose corners stick out is still
            // playable and earns a warning.
            if (!OnTrack(path, area.Center, half, p, "energy area", report.Error)) continue;
            var hs = area.Size * 0.5f;
            // Listed in order around the rectangle, as ConvexOverlap needs, and along the world
            // axes, since the area's size is applied without a turn.
            Vector3[] corners = [area.Center + new Vector3(-hs.X, 0, -hs.Z), area.Center + new Vector3(-hs.X, 0, hs.Z), area.Center + new Vector3(hs.X, 0, hs.Z), area.Center + new Vector3(hs.X, 0, -hs.Z)];
            if (corners.Any(c => path.Project(c).Distance > half))
                report.Warn(p, "reaches past the walls: pickups scattered there cannot be collected");
            // The pickups' ground check removes any that lands above an obstacle.
            for (int i = 0; i < obstacles.Count; i++)
            {
                var footprint = new TrackBox(TrackPieceKind.Wall, obstacles[i].Position, obstacles[i].YawDegrees, obstacles[i].Size, default).FootprintCorners();
                if (Geometry2D.ConvexOverlap(corners, footprint))
                {
                    report.Warn(p, $"overlaps obstacles[{i}] ({Name(obstacles[i].Type)}): pickups that land above it are removed");
                    // Stops at the first overlapping obstacle, so an area gets at most one such
                    // warning.
                    break;
                }
            }
        }
    }

    /// <summary>The camera points, each on the track with an offset, turned along the track unless the file turns it.</summary>
    private static List<CameraPointDefinition> PlaceCameras(LevelDraft d, TrackPath path, float half, Report report)
    {
        var cameras = new List<CameraPointDefinition>();
        foreach (var c in d.CameraPoints)
        {
            // The result is not needed: the camera point is placed either way, and a recorded
            // error makes Validate throw before the list is used.
            OnTrack(path, c.Position, half, c.Path, "camera point", report.Error);
            if (c.Offset == Vector3.Zero) report.Warn($"{c.Path}.offset", "is zero: the player's cameras take no notice of a zero offset");
            cameras.Add(new CameraPointDefinition(c.Position, c.Yaw ?? path.YawAt(path.Project(c.Position).Station), c.Size, c.Offset));
        }
        return cameras;
    }

    /// <summary>Room to race: a free lane beside every pit and wall, the player's lines.</summary>
    private static void CheckLanes(LevelDraft d, TrackPath path, float half, List<ObstacleDefinition> obstacles, Report report)
    {
        for (int i = 0; i < obstacles.Count; i++)
            if (obstacles[i].Type is ObstacleType.Pit or ObstacleType.Wall)
                CheckFreeLane(obstacles[i], d.Obstacles[i].Path, path, half, report.Warn);

        CheckPlayerLines(d.Waypoints, path, half, report.Warn);
    }

    /// <summary>Props carry no collider, so one a racer could reach would be a ghost it runs through.</summary>
    private static void CheckProps(LevelDraft d, TrackPath path, float half, Report report)
    {
        // The outer face of the wall. With a track 10 wide, walls 0.5 thick and a prop of radius
        // 1, the prop's centre must be at least 5 + 0.5 + 1 = 6.5 units from the centre line.
        float outer = half + d.WallThickness;
        for (int i = 0; i < d.Scenery.Props.Count; i++)
        {
            var prop = d.Scenery.Props[i];
            float dist = path.Project(prop.Position).Distance;
            if (dist < outer + prop.Radius)
                report.Error(d.PropPaths[i], $"a {Name(prop.Kind)} here reaches onto the track or its walls ({dist:0.##} units from the centre line; keep it at least {outer + prop.Radius:0.##} away)");
        }
    }

    /// <summary>Water beside the track: no part of the track, its walls or its start and run-out may lie in it.</summary>
    private static void CheckWater(LevelDraft d, TrackPath path, float half, Report report)
    {
        // The same outer face as for props, but the water's distance is measured from its edge, so
        // no radius is added.
        float outer = half + d.WallThickness;
        for (int i = 0; i < d.Scenery.Water.Count; i++)
        {
            var w = d.Scenery.Water[i];
            float closest = WaterClearance(w, path);
            if (closest < outer)
                report.Error(d.WaterPaths[i], $"the water reaches onto the track or its walls ({closest:0.##} units from the centre line; keep its edge at least {outer:0.##} away)");
        }
    }

    /// <summary>The least distance from the centre line (start and run-out included) to the water's rectangle.</summary>
    internal static float WaterClearance(WaterArea w, TrackPath path)
    {
        // Turning the path's points into the water's own frame makes the rectangle axis-aligned,
        // which leaves a simple distance per axis.
        var toLocal = Quaternion.Inverse(MathUtil.Euler(0f, w.YawDegrees, 0f));
        float best = float.PositiveInfinity;
        // Samples a unit apart: the rectangle's edge is found to within half a unit, which the wall's thickness covers.
        for (float station = 0f; station <= path.Length; station += 0.5f)
        {
            var p = Vector3.Transform(path.PointAt(station) - w.Center, toLocal);
            // Each axis counts only what lies beyond the rectangle, so a point inside gives 0.
            // Water of 10 by 6 and a local point at X 8, Z 7 give 8 - 5 = 3 and 7 - 3 = 4, a
            // distance of 5. Size.Y is the extent along Z.
            float dx = MathF.Max(0f, MathF.Abs(p.X) - w.Size.X * 0.5f), dz = MathF.Max(0f, MathF.Abs(p.Z) - w.Size.Y * 0.5f);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
        }
        return best;
    }

    /// <summary>Names a centre-line segment by the points at its ends, as a designer finds them in the file.</summary>
    private static string SegmentPath(int segment, int waypointCount)
    {
        // Path points are shifted by one against the waypoints, because point 0 is the start.
        // Segment 5 therefore reads "waypoints[4]..waypoints[5]".
        string Point(int i) => i == 0 ? "start" : i == waypointCount + 1 ? "run-out" : $"waypoints[{i - 1}]";
        // The first and last segments get their length from a field of their own, so that field is
        // named as the one to change.
        if (segment == 0) return "startLength";
        if (segment == waypointCount) return "finishRunOut";
        return $"{Point(segment)}..{Point(segment + 1)}";
    }

    private static float DefaultStartLength(LevelDraft d, Vector3 first)
    {
        // How far the rearmost racer stands behind waypoint 0, measured along the first leg.
        // Racers ahead of the waypoint give a negative value and leave it at 0.
        float rear = 0f;
        if (d.Grid is { } g) rear = g.Setback + (g.Rows - 1) * g.RowSpacing;
        else if (d.Racers is { } list)
            foreach (var r in list) rear = MathF.Max(rear, Vector3.Dot(d.Waypoints[0].Position - r.Position, first));
        // Leaves 6 units behind the last racer and is never shorter than 10. A setback of 4 and
        // three rows 3 apart give 4 + 2 * 3 = 10, so the start is 16 long.
        return MathF.Max(10f, rear + 6f);
    }

    /// <summary>
    /// A racer with the name its messages use: the path in the file, or the grid slot.
    /// </summary>
    private readonly record struct PlacedRacer(RacerStart Start, string Path);

    /// <summary>The racers, the player's first and the others in grid or file order.</summary>
    private static List<PlacedRacer> PlaceRacers(LevelDraft d, TrackPath path, Vector3 first, Action<string, string> error)
    {
        var result = new List<PlacedRacer>();
        var wp0 = d.Waypoints[0].Position;
        if (d.Grid is { } g)
        {
            float yaw = TrackPath.YawOf(first);
            var right = TrackPath.RightOf(first);
            var slots = new List<PlacedRacer>();
            for (int k = 0; k < g.SlotCount; k++)
            {
                int row = k / g.Columns;
                // The last row may be short and is centred on its own count. With 5 slots, 3
                // columns and a spacing of 2, slots 3 and 4 form a row of two and stand at -1 and
                // +1 across the track.
                int inRow = Math.Min(g.Columns, g.SlotCount - row * g.Columns);
                int col = k % g.Columns;
                float across = (col - (inRow - 1) * 0.5f) * g.Spacing;
                var pos = wp0 - first * (g.Setback + row * g.RowSpacing) + right * across;
                slots.Add(new PlacedRacer(new RacerStart(pos, yaw, k == g.PlayerSlot), $"startGrid slot {k}"));
            }
            // The player's slot is moved to the front, since the level tree is built in this order
            // and expects the player's racer first.
            result.Add(slots[g.PlayerSlot]);
            result.AddRange(slots.Where((_, k) => k != g.PlayerSlot));
        }
        else if (d.Racers is { } list)
        {
            foreach (var r in list.Where(r => r.IsPlayer).Concat(list.Where(r => !r.IsPlayer)))
            {
                // The file's yaw wins; otherwise the racer faces waypoint 0. One standing within
                // about 0.001 units of it has no usable direction to it and takes that of the
                // first leg.
                float yaw = r.Yaw ?? (Vector3.DistanceSquared(wp0, r.Position) > 1e-6f ? TrackPath.YawOf(wp0 - r.Position) : TrackPath.YawOf(first));
                result.Add(new PlacedRacer(new RacerStart(r.Position, MathUtil.Wrap360(yaw), r.IsPlayer), r.Path));
            }
        }
        return result;
    }

    private static void CheckRacers(List<PlacedRacer> racers, LevelDraft d, TrackPath path, List<ObstacleDefinition> obstacles, Action<string, string> error)
    {
        float half = d.TrackWidth * 0.5f;
        float wp0Station = path.StationOfWaypoint(0);
        // A racer must reach waypoint 0's trigger running straight, or it never gets its first target.
        float latest = wp0Station - TrackGeometry.WaypointTriggerDepth * 0.5f - RacerRadius;
        for (int i = 0; i < racers.Count; i++)
        {
            var (start, p) = racers[i];
            // Grid racers have no field of their own, so their errors name startGrid and put the
            // slot in the text.
            string where = d.Grid is null ? p : "startGrid";
            string who = d.Grid is null ? "" : $"{p} ";
            var proj = path.Project(start.Position);
            // Of these three position errors a racer gets only the first that applies.
            if (proj.Distance > half - RacerRadius)
                error(where, $"{who}stands outside the track ({proj.Distance:0.##} units from the centre line; at most {half - RacerRadius:0.##} keeps a racer between the walls)");
            else if (proj.Station < RacerRadius + 0.5f)
                error(where, $"{who}stands behind the start of the track: make startLength longer");
            else if (proj.Station > latest)
                error(where, $"{who}stands at or past waypoint 0: every racer must start behind waypoint 0's trigger");
            // Looking only at earlier racers tests each pair once and blames the later one.
            for (int j = 0; j < i; j++)
                if (Vector3.Distance(racers[j].Start.Position, start.Position) < 2 * RacerRadius)
                    error(where, $"{who}stands on {racers[j].Path}");
            // Any type of obstacle counts here, unlike for respawn points.
            int hit = FirstObstacleUnder(start.Position, obstacles, _ => true);
            if (hit >= 0) error(where, $"{who}stands in obstacles[{hit}] ({Name(obstacles[hit].Type)})");
        }
    }

    /// <summary>
    /// Reports the error itself and returns false, so callers can skip checks that make no sense
    /// off the track. The point must keep a racer's radius from the walls.
    /// </summary>
    private static bool OnTrack(TrackPath path, Vector3 point, float half, string p, string what, Action<string, string> error)
    {
        var proj = path.Project(point);
        if (proj.Distance <= half - RacerRadius) return true;
        error(p, $"the {what} lies outside the track ({proj.Distance:0.##} units from the centre line; the walls are at {half:0.##})");
        return false;
    }

    /// <summary>
    /// Gives the index of the first matching obstacle whose footprint, grown by a racer's radius on
    /// each side, holds the point, or -1. Being first in file order decides, not being nearest.
    /// </summary>
    private static int FirstObstacleUnder(Vector3 point, List<ObstacleDefinition> obstacles, Func<ObstacleDefinition, bool> which)
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!which(o)) continue;
            // The offset is turned back by the obstacle's rotation, so its sides can be compared
            // along X and Z.
            var local = Vector3.Transform(TrackPath.Flat(point - o.Position), Quaternion.Inverse(o.Rotation));
            if (MathF.Abs(local.X) <= o.Size.X * 0.5f + RacerRadius && MathF.Abs(local.Z) <= o.Size.Z * 0.5f + RacerRadius) return i;
        }
        return -1;
    }

    /// <summary>A pit or a wall must leave a lane a racer can take past it.</summary>
    private static void CheckFreeLane(ObstacleDefinition o, string p, TrackPath path, float half, Action<string, string> warn)
    {
        var proj = path.Project(o.Position);
        // Offsets across the track are measured along the normal of the segment nearest to the
        // obstacle's centre; negative ones lie to the left.
        var right = path.RightNormal(proj.Segment);
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        var box = new TrackBox(TrackPieceKind.Wall, o.Center, o.YawDegrees, o.Size, default);
        foreach (var c in box.FootprintCorners())
        {
            float lateral = Vector3.Dot(c - proj.Closest, right);
            lo = MathF.Min(lo, lateral);
            hi = MathF.Max(hi, lateral);
        }
        // The wider of the gaps on the left and on the right. With half at 5 and an obstacle
        // reaching from -1 to 3, the gaps are 4 and 2, so the lane is 4. Both are negative when it
        // covers the whole width, which the message shows as 0.
        float lane = MathF.Max(lo + half, half - hi);
        if (lane < MinFreeLane)
            warn(p, $"the {Name(o.Type)} leaves no lane at least {MinFreeLane} units wide beside it (widest {MathF.Max(lane, 0):0.##})");
    }

    /// <summary>
    /// The player's racer heads straight for the next flagged waypoint, so the line between two flagged
    /// waypoints has to stay clear of the walls; the last leg also allows for the finish target's sideways spread.
    /// </summary>
    private static void CheckPlayerLines(IReadOnlyList<WaypointDefinition> wps, TrackPath path, float half, Action<string, string> warn)
    {
        // Walks from one flagged waypoint to the next, starting at waypoint 0 whether or not it is
        // flagged. The last waypoint ends a leg in any case.
        int from = 0;
        while (from < wps.Count - 1)
        {
            int to = from + 1;
            while (to < wps.Count - 1 && !wps[to].IsPlayerUsePoint) to++;
            bool last = to == wps.Count - 1;
            // The finish is tested at its centre and at both ends of the sideways spread; the
            // worst of the three lines counts.
            var targets = last
                ? new[] { wps[to].Position, wps[to].Position + new Vector3(FinishTargetSpread, 0, 0), wps[to].Position - new Vector3(FinishTargetSpread, 0, 0) }
                : new[] { wps[to].Position };
            // The last leg needs only one radius of room, as its spread is already covered by the
            // extra targets.
            float margin = last ? RacerRadius : 2 * RacerRadius;
            float closest = float.PositiveInfinity;
            foreach (var target in targets)
            {
                var a = wps[from].Position;
                // Samples lie roughly half a unit apart. At least one step is needed, or a line of
                // no length would divide 0 by 0 below.
                int steps = Math.Max(1, (int)(Vector3.Distance(a, target) / 0.5f));
                for (int i = 0; i <= steps; i++)
                    closest = MathF.Min(closest, half - path.Project(Vector3.Lerp(a, target, i / (float)steps)).Distance);
            }
            // The value is the room left to the wall, so it is negative where the line leaves the
            // track.
            if (closest < margin)
            {
                string text = last
                    ? $"the player's racer runs straight from here to the finish, whose target spreads {FinishTargetSpread} units along x, and that line comes within {MathF.Max(closest, 0):0.##} units of a wall; flag a waypoint in between"
                    : $"the player's racer runs straight from here to waypoints[{to}], the next flagged one, and that line comes within {MathF.Max(closest, 0):0.##} units of a wall; flag a waypoint in between";
                warn($"waypoints[{from}]", text);
            }
            from = to;
        }
    }

    private static string Name(PropKind k) => char.ToLowerInvariant(k.ToString()[0]) + k.ToString()[1..];

    /// <summary>
    /// Spells the types for messages; the last arm takes every type not listed above it.
    /// </summary>
    private static string Name(ObstacleType t) => t switch
    {
        ObstacleType.Wall => "wall",
        ObstacleType.Pit => "pit",
        ObstacleType.JumpPad => "jumpPad",
        ObstacleType.SpeedZone => "speedZone",
        _ => "kicker",
    };
}

/// <summary>
/// Plane geometry on X and Z. Footprints are convex with their corners in order, in either winding.
/// </summary>
internal static class Geometry2D
{
    /// <summary>Distance on the ground between a convex footprint (corners in order) and a segment; 0 when they touch.</summary>
    public static float RectangleSegmentDistance(Vector3[] corners, Vector3 a, Vector3 b)
    {
        // A segment lying wholly inside crosses no edge, so the edge distances alone would not
        // give 0.
        if (Inside(corners, a) || Inside(corners, b)) return 0f;
        float best = float.PositiveInfinity;
        for (int i = 0; i < corners.Length; i++)
            best = MathF.Min(best, SegmentDistance(corners[i], corners[(i + 1) % corners.Length], a, b));
        return best;
    }

    /// <summary>
    /// Corner tests catch one shape lying inside the other; the edge tests catch two that cross
    /// like a plus sign, where neither has a corner in the other.
    /// </summary>
    public static bool ConvexOverlap(Vector3[] a, Vector3[] b)
    {
        if (a.Any(p => Inside(b, p)) || b.Any(p => Inside(a, p))) return true;
        for (int i = 0; i < a.Length; i++)
            for (int j = 0; j < b.Length; j++)
                if (SegmentDistance(a[i], a[(i + 1) % a.Length], b[j], b[(j + 1) % b.Length]) == 0f) return true;
        return false;
    }

    /// <summary>
    /// The point is inside when it lies on the same side of every edge, whichever side that is.
    /// </summary>
    public static bool Inside(Vector3[] convex, Vector3 p)
    {
        bool? sign = null;
        for (int i = 0; i < convex.Length; i++)
        {
            var e = convex[(i + 1) % convex.Length] - convex[i];
            var q = p - convex[i];
            float cross = e.X * q.Z - e.Z * q.X;
            // A point on the line of an edge has no side and does not decide, so points on the
            // border count as inside.
            if (MathF.Abs(cross) < 1e-9f) continue;
            bool s = cross > 0;
            if (sign is null) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    public static float PointSegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = TrackPath.Flat(b - a);
        float lenSq = ab.LengthSquared();
        // The nearest point is held between the ends, and a segment of almost no length is treated
        // as its start point. From (0, 0) to (10, 0), the point (13, 4) gives t = 1.3, held at 1,
        // and so a distance of 5.
        float t = lenSq < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(TrackPath.Flat(p - a), ab) / lenSq, 0f, 1f);
        return Vector3.Distance(TrackPath.Flat(p), TrackPath.Flat(a) + ab * t);
    }

    public static float SegmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Both products are negative only when each segment's ends lie on opposite sides of the
        // other, a true crossing. Segments that merely touch give a product of 0 and get their
        // distance from the end points below.
        if (Cross(a, b, c) * Cross(a, b, d) < 0 && Cross(c, d, a) * Cross(c, d, b) < 0) return 0f;
        return MathF.Min(MathF.Min(PointSegmentDistance(a, c, d), PointSegmentDistance(b, c, d)),
                         MathF.Min(PointSegmentDistance(c, a, b), PointSegmentDistance(d, a, b)));
    }

    /// <summary>
    /// The sign tells on which side of the line from a to b the point lies; 0 means on the line.
    /// </summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
}
