using System.Numerics;
using WaypointRush.Engine;

namespace Levels;

/// <summary>Where a point lies relative to the track's centre line.</summary>
/// <param name="Segment">Index of the nearest centre-line segment.</param>
/// <param name="Station">Distance along the centre line from the track's start to the nearest point.</param>
/// <param name="Lateral">Signed sideways distance, positive to the right of the direction of travel.</param>
/// <param name="Distance">Straight distance to the nearest point of the centre line.</param>
public readonly record struct TrackProjection(int Segment, float Station, float Lateral, float Distance, Vector3 Closest);

/// <summary>
/// The track's centre line on the ground: from the start (behind the grid) through every waypoint to the
/// end of the run-out past the finish. Point k + 1 is waypoint k.
/// </summary>
public sealed class TrackPath
{
    private readonly Vector3[] _points;
    private readonly float[] _stations;

    public TrackPath(IReadOnlyList<Vector3> waypoints, float startLength, float finishRunOut)
    {
        if (waypoints.Count < 2) throw new ArgumentException("a track needs at least two waypoints", nameof(waypoints));
        var first = Flat(waypoints[1] - waypoints[0]);
        var last = Flat(waypoints[^1] - waypoints[^2]);
        if (first.LengthSquared() < 1e-8f || last.LengthSquared() < 1e-8f)
            throw new ArgumentException("the first and last stretches must have a length", nameof(waypoints));
        _points = new Vector3[waypoints.Count + 2];
        _points[0] = Flat(waypoints[0]) - Vector3.Normalize(first) * startLength;
        for (int i = 0; i < waypoints.Count; i++) _points[i + 1] = Flat(waypoints[i]);
        _points[^1] = Flat(waypoints[^1]) + Vector3.Normalize(last) * finishRunOut;

        _stations = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _stations[i] = _stations[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    public static TrackPath Of(LevelDefinition level) =>
        new(level.Waypoints.Select(w => w.Position).ToArray(), level.StartLength, level.FinishRunOut);

    /// <summary>The centre line: the track's start, every waypoint, the run-out's end.</summary>
    public IReadOnlyList<Vector3> Points => _points;
    public int SegmentCount => _points.Length - 1;
    public float Length => _stations[^1];

    /// <summary>Distance along the centre line from the track's start to point <paramref name="index"/>.</summary>
    public float StationOfPoint(int index) => _stations[index];
    public float StationOfWaypoint(int waypoint) => _stations[waypoint + 1];

    /// <summary>Unit direction of travel along a segment.</summary>
    public Vector3 Direction(int segment) => Vector3.Normalize(_points[segment + 1] - _points[segment]);

    /// <summary>Unit vector to the right of the direction of travel along a segment.</summary>
    public Vector3 RightNormal(int segment) => RightOf(Direction(segment));

    /// <summary>Turn at an inner point, in degrees; positive to the right. 0 at both ends.</summary>
    public float TurnDegrees(int point)
    {
        if (point <= 0 || point >= _points.Length - 1) return 0f;
        var a = Direction(point - 1);
        var b = Direction(point);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathUtil.Rad2Deg;
        return Vector3.Dot(b, RightOf(a)) >= 0 ? angle : -angle;
    }

    public TrackProjection Project(Vector3 point)
    {
        var p = Flat(point);
        TrackProjection best = default;
        float bestSq = float.PositiveInfinity;
        for (int s = 0; s < SegmentCount; s++)
        {
            var a = _points[s];
            var ab = _points[s + 1] - a;
            float len = ab.Length();
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f);
            var closest = a + ab * t;
            float sq = Vector3.DistanceSquared(p, closest);
            if (sq < bestSq)
            {
                bestSq = sq;
                float lateral = Vector3.Dot(p - closest, RightOf(ab / len));
                best = new TrackProjection(s, _stations[s] + t * len, lateral, MathF.Sqrt(sq), closest);
            }
        }
        return best;
    }

    /// <summary>Point on the centre line at a distance from the track's start (clamped to the track).</summary>
    public Vector3 PointAt(float station)
    {
        int s = SegmentAt(station);
        float t = (station - _stations[s]) / (_stations[s + 1] - _stations[s]);
        return Vector3.Lerp(_points[s], _points[s + 1], Math.Clamp(t, 0f, 1f));
    }

    public int SegmentAt(float station)
    {
        for (int s = 0; s < SegmentCount - 1; s++)
            if (station < _stations[s + 1]) return s;
        return SegmentCount - 1;
    }

    /// <summary>Yaw of the direction of travel at a distance from the track's start.</summary>
    public float YawAt(float station) => YawOf(Direction(SegmentAt(station)));

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 RightOf(Vector3 direction) => new(direction.Z, 0f, -direction.X);

    /// <summary>Yaw in degrees, [0, 360), that faces <paramref name="direction"/> (0 faces +Z, 90 faces +X).</summary>
    public static float YawOf(Vector3 direction) => MathUtil.Wrap360(MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg);

    public static Vector3 DirectionOfYaw(float yawDegrees)
    {
        float r = yawDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}
