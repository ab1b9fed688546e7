using System.Globalization;
using System.Text;

namespace WaypointRush.Engine;

/// <summary>Text read from disk, made safe to quote in a message: any content, any length.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> in double quotes, cut after <paramref name="maxChars"/> characters, with control
    /// characters, quotes, backslashes and unpaired surrogates written as escapes, so the quote is always valid,
    /// one-line text that shows what was there.
    /// </summary>
    public static string Quote(string? text, int maxChars = 60)
    {
        text ??= "";
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 8);
        sb.Append('"');
        int i = 0;
        for (; i < text.Length && i < maxChars; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (char.IsSurrogate(c) || char.IsControl(c) || c is '\u2028' or '\u2029')
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $" (cut, {text.Length} characters in all)");
        return sb.ToString();
    }
}
