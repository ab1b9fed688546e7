/*
 * Keeps colours as immutable floats that are not range-checked when built or combined, so a
 * channel may leave [0, 1] until the byte properties clamp it. Hex text is packed into one RGBA
 * integer and then split into bytes for FromBytes.
 */
using System.Globalization;

namespace WaypointRush.Engine.UI;

/// <summary>A colour with straight alpha, each channel in [0, 1].</summary>
public readonly record struct UIColor(float R, float G, float B, float A = 1f)
{
    public static readonly UIColor White = new(1, 1, 1);
    public static readonly UIColor Black = new(0, 0, 0);
    public static readonly UIColor Clear = new(0, 0, 0, 0);

    /// <summary>From 8-bit channels, each divided by 255.</summary>
    public static UIColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static UIColor FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        // Six digits carry no alpha, so they move up a byte and gain an opaque one: FF8000 becomes
        // FF8000FF, matching the eight-digit layout split below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public UIColor WithAlpha(float a) => this with { A = a };

    public static UIColor operator *(UIColor x, UIColor y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// Nothing limits t, so values outside [0, 1] extrapolate past x or y.
    /// </summary>
    public static UIColor Lerp(UIColor x, UIColor y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>The same colour seen through the grey look: its luminance in every channel.</summary>
    public UIColor Greyscale()
    {
        // The weights sum to 1, so greys keep their level; pure green becomes 0.587.
        float l = 0.299f * R + 0.587f * G + 0.114f * B;
        return new UIColor(l, l, l, A);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping comes first so the cast cannot overflow; 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
