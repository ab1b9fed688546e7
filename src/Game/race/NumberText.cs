using System.Globalization;

/// <summary>
/// Decimal texts of small whole numbers, made once and reused, so HUD read-outs that change every frame
/// allocate nothing once the numbers have been seen.
/// </summary>
internal static class NumberText
{
    private const int Cached = 4096;
    // The read-outs a race shows (places, speeds) are made up front, so the first time a speed is reached
    // mid-race costs no allocation either.
    private const int Made = 256;
    private static string?[] _texts = MakeFirst();

    private static string?[] MakeFirst()
    {
        var texts = new string?[Made];
        for (int i = 0; i < Made; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value)
    {
        if (value < 0 || value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        // Worlds on parallel threads share the texts: each works on the array it read, and a lost write is made again.
        var texts = _texts;
        if (value >= texts.Length)
        {
            var grown = new string?[Math.Min(Cached, Math.Max(value + 1, texts.Length * 2))];
            Array.Copy(texts, grown, texts.Length);
            _texts = texts = grown;
        }
        return texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
