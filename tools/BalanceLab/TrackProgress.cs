using System.Numerics;

namespace BalanceLab;

/// <summary>
/// Distance along the centre line through the waypoints, on the ground. Each racer is followed from the segment
/// it was last on, so a track that passes near itself cannot snap a racer to the wrong part.
/// </summary>
public sealed class TrackProgress
{
    private readonly Vector2[] _points;
    private readonly float[] _stations;

    public TrackProgress(IReadOnlyList<Vector3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count < 2) throw new ArgumentException("a track needs two waypoints", nameof(waypoints));
        _points = waypoints.Select(p => new Vector2(p.X, p.Z)).ToArray();
        _stations = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _stations[i] = _stations[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
    }

    public float Length => _stations[^1];

    /// <summary>Progress of <paramref name="position"/>, searching near <paramref name="segment"/>, which it updates.</summary>
    public float Measure(Vector3 position, ref int segment)
    {
        var p = new Vector2(position.X, position.Z);
        int last = _points.Length - 2;
        int from = Math.Max(0, segment - 2), to = Math.Min(last, segment + 3);
        float best = float.PositiveInfinity, station = 0f;
        for (int s = from; s <= to; s++)
        {
            var a = _points[s];
            var ab = _points[s + 1] - a;
            float lengthSq = ab.LengthSquared();
            if (lengthSq < 1e-8f) continue;
            // Before the first waypoint and past the last the line runs on straight.
            float t = Vector2.Dot(p - a, ab) / lengthSq;
            t = Math.Clamp(t, s == 0 ? float.NegativeInfinity : 0f, s == last ? float.PositiveInfinity : 1f);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                segment = s;
                station = _stations[s] + t * MathF.Sqrt(lengthSq);
            }
        }
        return station;
    }
}
