using System.Globalization;

/// <summary>
/// Decimal texts of small whole numbers, made once and reused, so HUD read-outs that change every frame
/// allocate nothing once the numbers have been seen.
/// </summary>
internal static class NumberText
{
    private const int Cached = 4096;
    private static string?[] _texts = new string?[128];

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        if (value >= _texts.Length) Array.Resize(ref _texts, Math.Min(Cached, Math.Max(value + 1, _texts.Length * 2)));
        return _texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
