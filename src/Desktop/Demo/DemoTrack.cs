using System.Numerics;

namespace WaypointRush.Desktop.Demo;

/// <summary>
/// The demo circuit: two straights joined by half circles, run anticlockwise seen from above, measured by
/// distance along its centre line. The first straight runs along +Z at x = +Radius.
/// </summary>
public sealed class DemoTrack(float straight = 120f, float radius = 40f, float width = 12f)
{
    public float Straight { get; } = straight;
    public float Radius { get; } = radius;
    public float Width { get; } = width;
    public float Length => 2 * Straight + 2 * MathF.PI * Radius;

    /// <summary>Centre-line point and direction of travel at distance <paramref name="s"/> (wraps around).</summary>
    public (Vector3 Point, Vector3 Forward) At(float s)
    {
        float len = Length;
        s %= len;
        if (s < 0) s += len;
        float half = Straight / 2, arc = MathF.PI * Radius;
        if (s < Straight) return (new Vector3(Radius, 0, -half + s), Vector3.UnitZ);
        s -= Straight;
        if (s < arc)
        {
            float a = s / Radius;
            return (new Vector3(Radius * MathF.Cos(a), 0, half + Radius * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
        s -= arc;
        if (s < Straight) return (new Vector3(-Radius, 0, half - s), -Vector3.UnitZ);
        s -= Straight;
        float b = MathF.PI + s / Radius;
        return (new Vector3(Radius * MathF.Cos(b), 0, -half + Radius * MathF.Sin(b)), new Vector3(-MathF.Sin(b), 0, MathF.Cos(b)));
    }

    /// <summary>The point <paramref name="lateral"/> units to the right of the centre line at <paramref name="s"/>.</summary>
    public Vector3 Offset(float s, float lateral)
    {
        var (p, f) = At(s);
        // Right of forward in the engine's frame: up × forward.
        var right = Vector3.Cross(Vector3.UnitY, f);
        return p + right * lateral;
    }

    /// <summary>How far a point is from the centre line, ignoring height.</summary>
    public float DistanceFromCentre(Vector3 p)
    {
        float half = Straight / 2;
        float x = p.X, z = p.Z;
        if (z >= -half && z <= half) return MathF.Min(MathF.Abs(x - Radius), MathF.Abs(x + Radius));
        float cz = z > half ? half : -half;
        return MathF.Abs(MathF.Sqrt(x * x + (z - cz) * (z - cz)) - Radius);
    }
}
