using System.Numerics;

/// <summary>
/// How far along the track a point is, measured along the centre line through the waypoints: 0 at waypoint 0
/// (and anywhere behind it), 1 at the finish. A racer's last segment is remembered so a track that folds back
/// near itself does not make a marker jump to the wrong stretch.
/// </summary>
public sealed class TrackProgress
{
    // Segments searched each side of the racer's last one; racers move well under one segment per frame.
    private const int Window = 2;

    private readonly Vector2[] _points;
    private readonly float[] _stations;

    public TrackProgress(IReadOnlyList<Vector3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count < 2) throw new ArgumentException("a track needs at least two waypoints", nameof(waypoints));
        _points = new Vector2[waypoints.Count];
        _stations = new float[waypoints.Count];
        for (int i = 0; i < waypoints.Count; i++)
        {
            _points[i] = new Vector2(waypoints[i].X, waypoints[i].Z);
            if (i > 0) _stations[i] = _stations[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
    }

    public float Length => _stations[^1];

    public int SegmentCount => _points.Length - 1;

    /// <summary>Progress in [0, 1] of <paramref name="position"/>, searching near <paramref name="segment"/> (updated).</summary>
    public float Fraction(Vector3 position, ref int segment)
    {
        int from = segment < 0 ? 0 : Math.Max(0, segment - Window);
        int to = segment < 0 ? SegmentCount - 1 : Math.Min(SegmentCount - 1, segment + Window);
        float station = Nearest(position, from, to, runOn: false, ref segment);
        segment = Math.Clamp(segment, 0, SegmentCount - 1);
        return Length > 0 ? Math.Clamp(station / Length, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Distance along the centre line of <paramref name="position"/>, searching from two segments behind
    /// <paramref name="segment"/> (updated) to three ahead. Before the first waypoint and past the last the line
    /// runs on straight, so the distance goes below 0 and past <see cref="Length"/> (the balance lab's measure).
    /// </summary>
    public float Station(Vector3 position, ref int segment)
    {
        int from = Math.Max(0, segment - 2), to = Math.Min(SegmentCount - 1, segment + 3);
        return Nearest(position, from, to, runOn: true, ref segment);
    }

    // The station of the point of segments from..to nearest to position; segment becomes that segment's index
    // (unchanged when none is nearer than infinity). With runOn the first and last segments run on past their
    // ends and segments shorter than 1e-4 are skipped; without, each segment is clamped to its ends.
    private float Nearest(Vector3 position, int from, int to, bool runOn, ref int segment)
    {
        var p = new Vector2(position.X, position.Z);
        int last = SegmentCount - 1;
        float best = float.PositiveInfinity, station = 0f;
        for (int s = from; s <= to; s++)
        {
            var a = _points[s];
            var ab = _points[s + 1] - a;
            float len2 = ab.LengthSquared();
            float t;
            if (runOn)
            {
                if (len2 < 1e-8f) continue;
                t = Vector2.Dot(p - a, ab) / len2;
                t = Math.Clamp(t, s == 0 ? float.NegativeInfinity : 0f, s == last ? float.PositiveInfinity : 1f);
            }
            else t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                segment = s;
                station = _stations[s] + t * MathF.Sqrt(len2);
            }
        }
        return station;
    }

    /// <summary>Progress of a point searched over the whole track.</summary>
    public float Fraction(Vector3 position)
    {
        int segment = -1;
        return Fraction(position, ref segment);
    }
}
