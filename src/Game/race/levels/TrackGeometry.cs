using System.Numerics;
using WaypointRush.Engine;

namespace Levels;

public enum TrackPieceKind
{
    /// <summary>The ground slab: its top face is at height 0. Solid.</summary>
    Ground,
    /// <summary>The drawn road surface, a hair above the ground. Not solid.</summary>
    Surface,
    /// <summary>A side wall or an end wall. Solid, static.</summary>
    Wall,
    /// <summary>Line painted across the track at waypoint 0. Not solid.</summary>
    StartLine,
    /// <summary>Line painted across the track at the last waypoint. Not solid.</summary>
    FinishLine,
    /// <summary>The trigger volume of a waypoint, spanning the track between the walls. Not drawn.</summary>
    WaypointTrigger,
}

/// <summary>An upright box: centre, yaw in degrees about +Y, size (x across, y up, z along its facing).</summary>
public readonly record struct TrackBox(TrackPieceKind Kind, Vector3 Center, float YawDegrees, Vector3 Size, LevelColor Color)
{
    public bool IsSolid => Kind is TrackPieceKind.Ground or TrackPieceKind.Wall;
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);

    /// <summary>Corners of the box's footprint on the ground, in order around it.</summary>
    public Vector3[] FootprintCorners()
    {
        var forward = TrackPath.DirectionOfYaw(YawDegrees) * (Size.Z * 0.5f);
        var right = TrackPath.RightOf(TrackPath.DirectionOfYaw(YawDegrees)) * (Size.X * 0.5f);
        var c = TrackPath.Flat(Center);
        return [c - right - forward, c - right + forward, c + right + forward, c + right - forward];
    }
}

/// <summary>
/// The static pieces of a track built from its waypoint polyline: a ground slab under everything, a road
/// surface per stretch, side walls along both edges at half the track width from the centre line (mitred
/// at corners, so nothing slips between two segments), walls closing both ends, the start and finish
/// lines and one trigger box per waypoint. Plain box descriptions; the level template turns them into objects.
/// </summary>
public sealed class TrackGeometry
{
    public const float GroundThickness = 1f;
    public const float GroundMargin = 10f;
    public const float WaypointTriggerHeight = 3f;
    public const float WaypointTriggerDepth = 2f;
    private const float SurfaceThickness = 0.01f;
    private const float LineThickness = 0.02f;
    // Straight joints get a hair of overlap so no sliver opens between two boxes.
    private const float JointOverlap = 0.02f;
    private const float StraightDegrees = 1f;

    private static readonly LevelColor White = new(240, 240, 240);
    private static readonly LevelColor Chequer = new(30, 30, 30);

    private TrackGeometry(TrackPath path) => Path = path;

    public TrackPath Path { get; }
    public TrackBox Ground { get; private set; }
    public IReadOnlyList<TrackBox> Surfaces { get; private set; } = [];
    /// <summary>Side walls on the left of the direction of travel, one per centre-line segment.</summary>
    public IReadOnlyList<TrackBox> LeftWalls { get; private set; } = [];
    /// <summary>Side walls on the right of the direction of travel, one per centre-line segment.</summary>
    public IReadOnlyList<TrackBox> RightWalls { get; private set; } = [];
    /// <summary>The wall behind the start and the wall past the run-out.</summary>
    public IReadOnlyList<TrackBox> EndWalls { get; private set; } = [];
    public TrackBox StartLine { get; private set; }
    public TrackBox FinishLine { get; private set; }
    /// <summary>One per waypoint, in waypoint order.</summary>
    public IReadOnlyList<TrackBox> WaypointTriggers { get; private set; } = [];
    /// <summary>The inner faces' lines: where the left and right walls meet the track, per centre-line point.</summary>
    public IReadOnlyList<Vector3> LeftEdge { get; private set; } = [];
    public IReadOnlyList<Vector3> RightEdge { get; private set; } = [];

    public IEnumerable<TrackBox> SideWalls => LeftWalls.Concat(RightWalls);
    public IEnumerable<TrackBox> Walls => SideWalls.Concat(EndWalls);

    /// <summary>Everything that gets a collider: the ground and every wall.</summary>
    public IEnumerable<TrackBox> Solids => Walls.Prepend(Ground);

    /// <summary>Everything drawn: the solids, the road surface and the two lines.</summary>
    public IEnumerable<TrackBox> Drawn => Solids.Concat(Surfaces).Append(StartLine).Append(FinishLine);

    public static TrackGeometry Build(LevelDefinition level) =>
        Build(TrackPath.Of(level), level.TrackWidth, level.WallHeight, level.WallThickness, level.Colors);

    public static TrackGeometry Build(TrackPath path, float trackWidth, float wallHeight, float wallThickness, LevelColors colors)
    {
        var g = new TrackGeometry(path);
        var pts = path.Points;
        int n = pts.Count;
        float half = trackWidth * 0.5f;

        // Mitred edge points: each lies on both neighbouring segments' offset lines.
        var left = new Vector3[n];
        var right = new Vector3[n];
        var turn = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 miter;
            float reach;
            if (i == 0 || i == n - 1)
            {
                miter = path.RightNormal(i == 0 ? 0 : n - 2);
                reach = half;
            }
            else
            {
                var na = path.RightNormal(i - 1);
                miter = Vector3.Normalize(na + path.RightNormal(i));
                reach = half / Vector3.Dot(miter, na);
                turn[i] = path.TurnDegrees(i);
            }
            right[i] = pts[i] + miter * reach;
            left[i] = pts[i] - miter * reach;
        }
        g.LeftEdge = left;
        g.RightEdge = right;

        var leftWalls = new List<TrackBox>(n - 1);
        var rightWalls = new List<TrackBox>(n - 1);
        var surfaces = new List<TrackBox>(n - 1);
        float t = wallThickness;
        for (int s = 0; s < n - 1; s++)
        {
            var dir = path.Direction(s);
            var normal = path.RightNormal(s);
            float yaw = TrackPath.YawOf(dir);
            rightWalls.Add(WallAlong(right[s], right[s + 1], dir, normal, yaw, Extension(turn[s], rightSide: true), Extension(turn[s + 1], rightSide: true)));
            leftWalls.Add(WallAlong(left[s], left[s + 1], dir, -normal, yaw, Extension(turn[s], rightSide: false), Extension(turn[s + 1], rightSide: false)));

            // The road reaches to the mitre line at both ends; its far corners on the inside of a turn tuck under the wall.
            float e0 = half * MathF.Tan(MathF.Abs(turn[s]) * 0.5f * MathUtil.Deg2Rad);
            float e1 = half * MathF.Tan(MathF.Abs(turn[s + 1]) * 0.5f * MathUtil.Deg2Rad);
            float len = Vector3.Distance(pts[s], pts[s + 1]);
            var mid = (pts[s] + pts[s + 1]) * 0.5f + dir * ((e1 - e0) * 0.5f);
            surfaces.Add(new TrackBox(TrackPieceKind.Surface, mid + new Vector3(0, SurfaceThickness * 0.5f, 0), yaw,
                new Vector3(trackWidth, SurfaceThickness, len + e0 + e1), colors.Track));
        }
        g.LeftWalls = leftWalls;
        g.RightWalls = rightWalls;
        g.Surfaces = surfaces;

        var startDir = path.Direction(0);
        var endDir = path.Direction(n - 2);
        var across = new Vector3(trackWidth + 2 * t, wallHeight, t);
        g.EndWalls =
        [
            new TrackBox(TrackPieceKind.Wall, pts[0] - startDir * (t * 0.5f) + Up(wallHeight * 0.5f), TrackPath.YawOf(startDir), across, colors.Wall),
            new TrackBox(TrackPieceKind.Wall, pts[n - 1] + endDir * (t * 0.5f) + Up(wallHeight * 0.5f), TrackPath.YawOf(endDir), across, colors.Wall),
        ];

        // Start line at waypoint 0, finish line at the last waypoint, both square to the track there.
        g.StartLine = new TrackBox(TrackPieceKind.StartLine, pts[1] + Up(LineThickness * 0.5f), TrackPath.YawOf(startDir),
            new Vector3(trackWidth, LineThickness, 0.6f), White);
        g.FinishLine = new TrackBox(TrackPieceKind.FinishLine, pts[n - 2] + Up(LineThickness * 0.5f), TrackPath.YawOf(endDir),
            new Vector3(trackWidth, LineThickness, 1.2f), Chequer);

        var triggers = new List<TrackBox>(n - 2);
        for (int i = 1; i < n - 1; i++)
        {
            var bisector = Vector3.Normalize(path.Direction(i - 1) + path.Direction(i));
            float span = trackWidth / MathF.Cos(MathF.Abs(turn[i]) * 0.5f * MathUtil.Deg2Rad);
            triggers.Add(new TrackBox(TrackPieceKind.WaypointTrigger, pts[i] + Up(WaypointTriggerHeight * 0.5f), TrackPath.YawOf(bisector),
                new Vector3(span, WaypointTriggerHeight, WaypointTriggerDepth), default));
        }
        g.WaypointTriggers = triggers;

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var c in g.Walls.SelectMany(w => w.FootprintCorners()))
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minZ = MathF.Min(minZ, c.Z); maxZ = MathF.Max(maxZ, c.Z);
        }
        minX -= GroundMargin; minZ -= GroundMargin; maxX += GroundMargin; maxZ += GroundMargin;
        g.Ground = new TrackBox(TrackPieceKind.Ground, new Vector3((minX + maxX) * 0.5f, -GroundThickness * 0.5f, (minZ + maxZ) * 0.5f), 0f,
            new Vector3(maxX - minX, GroundThickness, maxZ - minZ), colors.Ground);
        return g;

        // On the outside of a turn a wall reaches past the corner far enough to close the wedge to the next one;
        // on the inside it stops at the corner, since any more would poke into the track.
        float Extension(float turnDegrees, bool rightSide)
        {
            // Nearly straight (waypoint 0 always is, give or take rounding): overlap on both sides.
            if (MathF.Abs(turnDegrees) < StraightDegrees) return JointOverlap;
            bool outside = rightSide ? turnDegrees < 0 : turnDegrees > 0;
            return outside ? t * MathF.Tan(MathF.Abs(turnDegrees) * 0.5f * MathUtil.Deg2Rad) + JointOverlap : 0f;
        }

        TrackBox WallAlong(Vector3 from, Vector3 to, Vector3 dir, Vector3 outward, float yaw, float extStart, float extEnd)
        {
            float len = Vector3.Dot(to - from, dir);
            var centre = (from + to) * 0.5f + dir * ((extEnd - extStart) * 0.5f) + outward * (t * 0.5f) + Up(wallHeight * 0.5f);
            return new TrackBox(TrackPieceKind.Wall, centre, yaw, new Vector3(t, wallHeight, len + extStart + extEnd), colors.Wall);
        }
    }

    private static Vector3 Up(float y) => new(0f, y, 0f);
}
