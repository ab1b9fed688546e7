/*
 * Turns colour tags in log text into terminal escapes, or drops them, in one left-to-right pass
 * that serves both public methods. At each '<' the pass tries an opening tag, then a closing one;
 * text that matches neither is copied as it stands. A stack holds the codes of the tags still
 * open, so a closing tag can bring back the enclosing colour.
 */
using System.Globalization;
using System.Text;

namespace WaypointRush.Engine;

/// <summary>
/// The colour mark-up of log text: <c>&lt;color=orange&gt;…&lt;/color&gt;</c> with a colour name or <c>#rrggbb[aa]</c>.
/// On a terminal it becomes ANSI colour; everywhere else (files, redirected output) the tags are removed.
/// </summary>
public static class LogMarkup
{
    public const string Reset = "\u001b[0m";

    // 256-colour palette indices: understood by practically every terminal in use.
    private static readonly Dictionary<string, int> Palette = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = 16, ["white"] = 231, ["red"] = 196, ["green"] = 34, ["blue"] = 21, ["yellow"] = 226,
        ["orange"] = 208, ["cyan"] = 51, ["aqua"] = 51, ["magenta"] = 201, ["fuchsia"] = 201, ["grey"] = 244,
        ["gray"] = 244, ["silver"] = 250, ["lime"] = 46, ["brown"] = 130, ["maroon"] = 88, ["navy"] = 18,
        ["darkblue"] = 18, ["lightblue"] = 117, ["olive"] = 100, ["purple"] = 90, ["teal"] = 30, ["pink"] = 218,
    };

    /// <summary>The text without colour tags.</summary>
    public static string Strip(string text) => Render(text, ansi: false);

    /// <summary>The text with colour tags turned into ANSI escapes; colour is reset at the end.</summary>
    public static string ToAnsi(string text) => Render(text, ansi: true);

    private static string Render(string text, bool ansi)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<', StringComparison.Ordinal) < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        var open = new Stack<string>();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryOpenTag(text, i, out int end, out string code))
            {
                // An unknown colour pushes an empty code, so its closing tag removes its own entry
                // and not the enclosing colour's.
                open.Push(code);
                if (ansi && code.Length > 0) sb.Append(code);
                i = end;
                continue;
            }
            if (ch == '<' && IsCloseTag(text, i, out end))
            {
                // A closing tag with nothing open pops nothing, but is still dropped from the
                // output.
                if (open.Count > 0) open.Pop();
                if (ansi)
                {
                    // The reset ends every colour, so the enclosing one must be written again. The
                    // stack enumerates newest first: in "<color=red>a<color=blue>b</color>c", the
                    // c gets red's code 196 back.
                    sb.Append(Reset);
                    // Back to the colour of the enclosing tag, if any.
                    foreach (var outer in open)
                        if (outer.Length > 0) { sb.Append(outer); break; }
                }
                i = end;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        // Without this, an unclosed tag would colour whatever the terminal prints next.
        if (ansi && open.Count > 0) sb.Append(Reset);
        return sb.ToString();
    }

    private static bool TryOpenTag(string text, int start, out int end, out string code)
    {
        end = start;
        code = "";
        const string head = "<color=";
        // Near the end of the text fewer characters are compared, which counts as a mismatch and
        // does not throw.
        if (string.Compare(text, start, head, 0, head.Length, StringComparison.OrdinalIgnoreCase) != 0) return false;
        int close = text.IndexOf('>', start + head.Length);
        if (close < 0) return false;
        var value = text.AsSpan(start + head.Length, close - start - head.Length).Trim().Trim('"').Trim('\'');
        if (value.IsEmpty) return false;
        // A value with any other character, such as "a b", leaves the whole tag visible as text.
        foreach (char c in value)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '#')) return false;
        end = close + 1;
        code = AnsiFor(value);
        return true;
    }

    private static bool IsCloseTag(string text, int start, out int end)
    {
        const string tag = "</color>";
        end = start + tag.Length;
        return string.Compare(text, start, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0;
    }

    private static string AnsiFor(ReadOnlySpan<char> value)
    {
        // Indexing relies on TryOpenTag having refused an empty value.
        if (value[0] == '#')
        {
            var hex = value[1..];
            // "#ff8000" gives 38;2;255;128;0. Of eight digits the last two, the alpha, do not
            // affect the result.
            if ((hex.Length == 6 || hex.Length == 8)
                && int.TryParse(hex[..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int r)
                && int.TryParse(hex.Slice(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int g)
                && int.TryParse(hex.Slice(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int b))
                return $"\u001b[38;2;{r};{g};{b}m";
            return "";
        }
        return Palette.TryGetValue(value.ToString(), out int index) ? $"\u001b[38;5;{index}m" : "";
    }
}
