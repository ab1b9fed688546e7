using System.Numerics;

namespace WaypointRush.Engine.UI;

public enum HorizontalAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>A label drawn with the shipped TrueType font.</summary>
public sealed class Text : UIGraphic
{
    private string _value = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    private float _fontSize = 40f;

    /// <summary>Height of a line in reference units: above 0, at most <see cref="MaxFontSize"/>.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f && value <= MaxFontSize))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A font size is above 0 and at most {MaxFontSize}.");
            _fontSize = value;
        }
    }

    /// <summary>Ten times a 1080-unit-high canvas: no label needs more, and a glyph atlas of more would not fit.</summary>
    public const float MaxFontSize = 10_000f;
    public bool Bold { get; set; }
    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Center;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;
    /// <summary>Break lines at spaces to fit the width; explicit newlines always break.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrink the font (never grow it) so the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A drop shadow behind the glyphs, for text over a busy 3D scene; alpha 0 draws none.</summary>
    public UIColor ShadowColor { get; set; } = UIColor.Clear;
    /// <summary>Shadow offset in reference units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 3);

    /// <summary>An outline around the glyphs (drawn as offset copies); alpha 0 draws none.</summary>
    public UIColor OutlineColor { get; set; } = UIColor.Clear;
    /// <summary>Outline thickness in reference units.</summary>
    public float OutlineWidth { get; set; } = 3f;

    public override bool Draws => _value.Length > 0;
}

/// <summary>Glyph widths of a font, at a font size of 1.</summary>
public interface IGlyphMetrics
{
    float Advance(char c);
}

/// <summary>One laid-out line: a range of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Line breaking and alignment, shared by the desktop drawing and the tests; allocation-free given a reused list.</summary>
public static class TextLayout
{
    public static float Measure(string text, int start, int length, float fontSize, IGlyphMetrics metrics)
    {
        float w = 0;
        for (int i = start; i < start + length; i++) w += metrics.Advance(text[i]);
        return w * fontSize;
    }

    /// <summary>
    /// Splits <paramref name="text"/> into lines. With <paramref name="wrap"/> a line breaks at the last space
    /// that fits <paramref name="maxWidth"/> (the space is dropped), and a word wider than a whole line is cut
    /// between letters. Returns the widest line's width.
    /// </summary>
    public static float BreakLines(string text, float fontSize, float maxWidth, bool wrap, IGlyphMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        float widest = 0;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, wrap ? WrapParagraph(text, lineStart, i - lineStart, fontSize, maxWidth, metrics, lines)
                                            : AddLine(text, lineStart, i - lineStart, fontSize, metrics, lines));
            lineStart = i + 1;
        }
        return widest;
    }

    private static float AddLine(string text, int start, int length, float fontSize, IGlyphMetrics metrics, List<TextLine> lines)
    {
        // Trailing spaces take no room when aligning.
        while (length > 0 && text[start + length - 1] == ' ') length--;
        float w = Measure(text, start, length, fontSize, metrics);
        lines.Add(new TextLine(start, length, w));
        return w;
    }

    private static float WrapParagraph(string text, int start, int length, float fontSize, float maxWidth, IGlyphMetrics metrics, List<TextLine> lines)
    {
        float widest = 0;
        int end = start + length;
        int lineStart = start;
        while (true)
        {
            float w = 0;
            int lastSpace = -1;
            int i = lineStart;
            for (; i < end; i++)
            {
                float adv = metrics.Advance(text[i]) * fontSize;
                if (text[i] == ' ') lastSpace = i;
                else if (w + adv > maxWidth && i > lineStart) break;
                w += adv;
            }
            if (i >= end)
            {
                widest = MathF.Max(widest, AddLine(text, lineStart, end - lineStart, fontSize, metrics, lines));
                return widest;
            }
            int breakAt = lastSpace > lineStart ? lastSpace : i;
            widest = MathF.Max(widest, AddLine(text, lineStart, breakAt - lineStart, fontSize, metrics, lines));
            lineStart = breakAt;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return widest;
        }
    }

    /// <summary>Top-left corner of line <paramref name="index"/> of <paramref name="count"/> inside <paramref name="rect"/>.</summary>
    public static Vector2 LineOrigin(ScreenRect rect, float lineWidth, int index, int count, float fontSize, float lineSpacing,
        HorizontalAlignment alignment, VerticalAlignment vertical)
    {
        float lineHeight = fontSize * lineSpacing;
        float blockHeight = fontSize + lineHeight * (count - 1);
        float top = vertical switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) * 0.5f,
        };
        float x = alignment switch
        {
            HorizontalAlignment.Left => rect.X,
            HorizontalAlignment.Right => rect.Right - lineWidth,
            _ => rect.X + (rect.Width - lineWidth) * 0.5f,
        };
        return new Vector2(x, top + lineHeight * index);
    }

    /// <summary>The font size at which the laid-out text fits <paramref name="rect"/>, never above <paramref name="fontSize"/>.</summary>
    public static float FitSize(string text, float fontSize, ScreenRect rect, bool wrap, float lineSpacing, IGlyphMetrics metrics, List<TextLine> scratch)
    {
        float size = fontSize;
        for (int attempt = 0; attempt < 12 && size > 1f; attempt++)
        {
            float widest = BreakLines(text, size, rect.Width, wrap, metrics, scratch);
            float height = size + size * lineSpacing * (scratch.Count - 1);
            if (widest <= rect.Width + 0.01f && height <= rect.Height + 0.01f) return size;
            float byWidth = widest > rect.Width ? rect.Width / widest : 1f;
            float byHeight = height > rect.Height ? rect.Height / height : 1f;
            size *= MathF.Max(0.5f, MathF.Min(MathF.Min(byWidth, byHeight), 0.97f));
        }
        return size;
    }
}
