/*
 * Checks the geometry of partly filled images: linear fills that cut a rectangle and its texture
 * window, radial fills that build a triangle fan, and the sector angles of a sweep. The tests call
 * FillGeometry directly, with no world or layout involved. For radial fills the caller owns both
 * point buffers, sizes them by MaxRadialPoints, and reads only the first n entries, where n is the
 * returned count. The last test covers the clamping that Image itself does on its fill amount.
 */
using System.Numerics;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.UI;

public sealed class FillGeometryTests
{
    /// <summary>
    /// The offset is not zero and the sides differ, so screen and texture results cannot be
    /// confused: a quarter from the right starts at x = 100 + 0.75 · 400 = 400, but at u = 0.75.
    /// </summary>
    private static readonly ScreenRect Box = new(100, 200, 400, 100);

    /// <summary>
    /// Default means Left for horizontal fills and Bottom for vertical ones. Y grows downwards, so
    /// a bottom fill of 0.4 starts at 200 + 0.6 · 100 = 260 with v = 0.6. Amounts outside 0..1 are
    /// clamped: 1.7 gives the full box and -0.5 a width of 0.
    /// </summary>
    [Theory]
    // method, origin, amount → visible x, y, w, h and texture u, v, w, h
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0.3f, 100, 200, 120, 100, 0, 0, 0.3f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.0f, 100, 200, 400, 100, 0, 0, 1, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 400, 200, 100, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.7f, 100, 200, 400, 100, 0, 0, 1, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -0.5f, 100, 200, 0, 100, 0, 0, 0, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0.4f, 100, 260, 400, 40, 0, 0.6f, 1, 0.4f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.4f, 100, 260, 400, 40, 0, 0.6f, 1, 0.4f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.4f, 100, 200, 400, 40, 0, 0, 1, 0.4f)]
    public void LinearFillsCutTheRectangleFromTheirOrigin(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var visible = FillGeometry.Linear(Box, method, origin, amount, out var uv);

        Assert.Equal(new ScreenRect(x, y, w, h), Round(visible));
        Assert.Equal(new ScreenRect(u, v, uw, vh), Round(uv));
    }

    /// <summary>
    /// Corners the sweep passes become points of their own, or the fan would cut them off.
    /// Counter-clockwise fills still list their points clockwise on screen: a quarter from Top
    /// starts at (0, 50) and ends at (50, 0). A full fill repeats its first point at the end to
    /// close the fan.
    /// </summary>
    public static TheoryData<FillOrigin, bool, float, float[]> RadialCases => new()
    {
        // On the square 0..100 (centre 50,50): the fan's boundary points in drawing order.
        { FillOrigin.Default, true, 0.25f, [50, 0, 100, 0, 100, 50] },
        { FillOrigin.Top, true, 0.125f, [50, 0, 100, 0] },
        { FillOrigin.Top, true, 0.5f, [50, 0, 100, 0, 100, 100, 50, 100] },
        { FillOrigin.Top, false, 0.25f, [0, 50, 0, 0, 50, 0] },
        { FillOrigin.Right, true, 0.25f, [100, 50, 100, 100, 50, 100] },
        { FillOrigin.Bottom, true, 0.25f, [50, 100, 0, 100, 0, 50] },
        { FillOrigin.Left, false, 0.125f, [0, 100, 0, 50] },
        { FillOrigin.Top, true, 1f, [50, 0, 100, 0, 100, 100, 0, 100, 0, 0, 50, 0] },
        // A sixteenth is 22.5 degrees: the ray meets the top edge at 50 + 50·tan(22.5°).
        { FillOrigin.Top, true, 0.0625f, [50, 0, 70.711f, 0] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillsSweepFromTheOriginAroundTheCentre(FillOrigin origin, bool clockwise, float amount, float[] boundary)
    {
        Span<Vector2> points = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        Span<Vector2> normalized = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(new ScreenRect(0, 0, 100, 100), origin, clockwise, amount, points, normalized);

        // The centre leads the fan and each boundary point takes two floats, so a quarter with 6
        // floats gives n = 1 + 3 = 4.
        Assert.Equal(1 + boundary.Length / 2, n);
        Assert.Equal(new Vector2(50, 50), points[0]);
        for (int i = 0; i < boundary.Length / 2; i++)
        {
            Assert.Equal(boundary[2 * i], points[i + 1].X, 3);
            Assert.Equal(boundary[2 * i + 1], points[i + 1].Y, 3);
        }
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0.125f, 0.125f)]
    // Between corners the area follows the tangent of the swept angle, not the angle: tan(22.5°) / 8.
    [InlineData(0.0625f, 0.0517767f)]
    public void RadialFanAreaOnARectangleMatchesTheSweptFraction(float amount, float areaFraction)
    {
        // A wide rectangle: angles are measured on the image's own square, so quarters stay quarters.
        var rect = new ScreenRect(10, 20, 300, 60);
        Span<Vector2> points = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        Span<Vector2> normalized = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(rect, FillOrigin.Top, true, amount, points, normalized);

        // Stretching the square to 300 × 60 scales all parts of its area alike, so the fraction
        // carries over: a quarter is 0.25 · 18000 = 4500. The sixteenth is a triangle of height ½
        // and base ½ · tan(22.5°), hence tan(22.5°) / 8.
        Assert.Equal(areaFraction * rect.Width * rect.Height, FillGeometry.FanArea(points[..n]), 1);
    }

    [Fact]
    public void AnEmptyRadialFillHasNoPoints()
    {
        Span<Vector2> points = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        Span<Vector2> normalized = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        // Zero points, not one: the centre is left out as well when nothing is filled.
        Assert.Equal(0, FillGeometry.Radial(Box, FillOrigin.Top, true, 0f, points, normalized));
    }

    /// <summary>
    /// Degrees start at the right and grow clockwise on screen, so Bottom is 90, Left 180 and Top
    /// 270. Start stays the smaller angle in both directions: half a turn counter-clockwise from
    /// Top covers 270 - 180 = 90 up to 270.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, 270f, 360f)]
    [InlineData(FillOrigin.Default, false, 0.5f, 90f, 270f)]
    [InlineData(FillOrigin.Right, true, 1f, 0f, 360f)]
    [InlineData(FillOrigin.Left, false, 0.25f, 90f, 180f)]
    public void SectorAnglesRunClockwiseOnScreen(FillOrigin origin, bool clockwise, float amount, float start, float end)
    {
        var (s, e) = FillGeometry.RadialSector(origin, clockwise, amount);
        Assert.Equal(start, s, 3);
        Assert.Equal(end, e, 3);
    }

    /// <summary>
    /// NaN has its own row because Math.Clamp would pass it through unchanged; here it must read
    /// back as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountIsClampedWhenSet(float set, float read)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(read, image.FillAmount);
    }

    /// <summary>
    /// Products such as 0.3 · 400 are not exact in floats, and the rectangles are compared as whole
    /// values without a tolerance, so each side is rounded first.
    /// </summary>
    private static ScreenRect Round(ScreenRect r) =>
        new(MathF.Round(r.X, 4), MathF.Round(r.Y, 4), MathF.Round(r.Width, 4), MathF.Round(r.Height, 4));
}
