using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>
/// The visible part of a filled image. Linear fills cut the rectangle; a radial fill is a pie about the centre
/// whose angle grows with the amount. Angles are measured on the image's own square, so a quarter fill always
/// reaches the middle of an edge and an eighth a corner, whatever the rectangle's proportions.
/// </summary>
public static class FillGeometry
{
    /// <summary>Enough room for a radial fan: centre, start, four corners, end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>The visible rectangle of a horizontal or vertical fill and the matching part of the texture (0..1, v down).</summary>
    public static ScreenRect Linear(ScreenRect rect, FillMethod method, FillOrigin origin, float amount, out ScreenRect uv)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = rect.Width * amount;
            if (origin == FillOrigin.Right)
            {
                uv = new ScreenRect(1 - amount, 0, amount, 1);
                return new ScreenRect(rect.Right - w, rect.Y, w, rect.Height);
            }
            uv = new ScreenRect(0, 0, amount, 1);
            return new ScreenRect(rect.X, rect.Y, w, rect.Height);
        }
        if (method == FillMethod.Vertical)
        {
            float h = rect.Height * amount;
            if (origin == FillOrigin.Top)
            {
                uv = new ScreenRect(0, 0, 1, amount);
                return new ScreenRect(rect.X, rect.Y, rect.Width, h);
            }
            uv = new ScreenRect(0, 1 - amount, 1, amount);
            return new ScreenRect(rect.X, rect.Bottom - h, rect.Width, h);
        }
        uv = new ScreenRect(0, 0, 1, 1);
        return rect;
    }

    /// <summary>Screen angle in degrees where a radial fill starts: 0 right, 90 down, 180 left, 270 up.</summary>
    public static float RadialStartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Bottom => 90f,
        FillOrigin.Left => 180f,
        _ => 270f,
    };

    /// <summary>
    /// The pie as a start and end angle (end ≥ start, screen degrees increasing clockwise), ready for a sector draw.
    /// </summary>
    public static (float Start, float End) RadialSector(FillOrigin origin, bool clockwise, float amount)
    {
        float a0 = RadialStartAngle(origin);
        float sweep = 360f * Math.Clamp(amount, 0f, 1f);
        return clockwise ? (a0, a0 + sweep) : (a0 - sweep, a0);
    }

    /// <summary>
    /// Writes the radial fill of a rectangle as a triangle fan: the centre first, then the boundary points in
    /// clockwise screen order. Returns the number of points (0 when nothing shows).
    /// <paramref name="normalized"/> receives the same points on the unit square (-1..1), for texture coordinates.
    /// </summary>
    public static int Radial(ScreenRect rect, FillOrigin origin, bool clockwise, float amount, Span<Vector2> points, Span<Vector2> normalized)
    {
        if (points.Length < MaxRadialPoints || normalized.Length < MaxRadialPoints)
            throw new ArgumentException($"Radial fills need room for {MaxRadialPoints} points.");
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;

        var (start, end) = RadialSector(origin, clockwise, amount);
        int n = 0;
        normalized[n++] = Vector2.Zero;
        normalized[n++] = OnSquare(start);
        // Corners of the square sit at 45, 135, 225 and 315 degrees; add those strictly inside the sweep.
        float firstCorner = MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f;
        for (float c = firstCorner; c < end - 1e-4f; c += 90f)
            if (c > start + 1e-4f) normalized[n++] = OnSquare(c);
        normalized[n++] = OnSquare(end);

        Vector2 center = rect.Center;
        Vector2 half = rect.Size * 0.5f;
        for (int i = 0; i < n; i++) points[i] = center + normalized[i] * half;
        return n;
    }

    /// <summary>The point where a ray from the centre at the given screen angle leaves the square -1..1.</summary>
    internal static Vector2 OnSquare(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var p = new Vector2(c / m, s / m);
        // Snap rounding noise so edges and corners come out exact.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(MathF.Abs(v) - 1f) < 1e-5f ? MathF.Sign(v) : v;

    /// <summary>The area a radial fan covers, for checks and tests.</summary>
    public static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float area = 0;
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            Vector2 a = fan[i] - fan[0], b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }
}
