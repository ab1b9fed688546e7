/*
 * Checks that Color reads six or eight hex digits, with or without a leading #, refuses other
 * text, and keeps interpolation between its two ends.
 */
using WaypointRush.Engine;

namespace WaypointRush.Engine.Tests.Rendering;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00ff7f", 0, 255, 127, 255)]
    [InlineData("#12345680", 0x12, 0x34, 0x56, 0x80)]
    public void Hex_text_reads_as_bytes(string hex, int r, int g, int b, int a)
    {
        Assert.True(Color.TryFromHex(hex, out var c));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    [InlineData("+FF0000")]
    public void Malformed_hex_text_is_refused(string? hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        // FromHex must throw wherever TryFromHex returns false; null is tried only on the latter.
        if (hex is not null) Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    public void Lerp_clamps_its_fraction(float t, float expected)
    {
        // The ends differ by 1 in all four channels, so each channel of the result equals the
        // clamped fraction.
        var c = Color.Lerp(Color.Black.WithAlpha(0), Color.White, t);
        Assert.Equal(new Color(expected, expected, expected, expected), c);
    }
}
