/*
 * Checks line breaking, line widths, alignment and shrink-to-fit in the text layout against
 * numbers worked out by hand. A stub with fixed glyph widths takes the place of a font, so the
 * expected pixels follow from character counts alone. The tests call the static layout methods
 * directly and share nothing but that stateless stub.
 */
using System.Numerics;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph half an em wide, spaces included: at size 10 a character is 5 pixels.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// 'W' is the exception at a full em. At size 10 two of them need 20 pixels, so a width of
        /// 15 puts each W of "WWW" on its own line.
        /// </summary>
        public float Advance(char c) => c == 'W' ? 1f : 0.5f;
    }

    private static readonly Mono Metrics = new();

    private static string[] Lines(string text, float width, bool wrap)
    {
        // BreakLines fills the list with ranges into the text. Cutting the strings out again makes
        // a wrong start or length show up as wrong text.
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, 10, width, wrap, Metrics, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// "hello world" has 11 characters, 55 pixels at size 10: it fits 60 but not 54, where the
    /// break moves back to the first space. A word with no space is cut by letters, four to 20
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 60f, true, new[] { "hello world", "foo" })]
    [InlineData("hello world foo", 54f, true, new[] { "hello", "world foo" })]
    [InlineData("hello world foo", 1000f, true, new[] { "hello world foo" })]
    [InlineData("abcdefghij", 20f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 1000f, true, new[] { "one", "two three" })]
    [InlineData("one\n\ntwo", 1000f, false, new[] { "one", "", "two" })]
    [InlineData("no wrap here at all", 10f, false, new[] { "no wrap here at all" })]
    [InlineData("a   b", 10f, true, new[] { "a", "b" })]
    [InlineData("WWW", 15f, true, new[] { "W", "W", "W" })]
    [InlineData("trailing  ", 1000f, false, new[] { "trailing" })]
    public void LinesBreakAtSpacesThenBetweenLetters(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, wrap));
    }

    [Fact]
    public void LineWidthsIgnoreTrailingSpacesAndTheWidestIsReturned()
    {
        var lines = new List<TextLine>();
        float widest = TextLayout.BreakLines("ab \nabcd", 10, 1000, false, Metrics, lines);
        // "ab " would be 15 pixels with its space counted; the trailing space is left out, so 10.
        Assert.Equal(10f, lines[0].Width);
        Assert.Equal(20f, lines[1].Width);
        Assert.Equal(20f, widest);
    }

    /// <summary>
    /// Middle starts the block at 50 + (100 - 34) / 2 = 83 and Bottom at 150 - 34 = 116. Each
    /// further line adds 10 × 1.2 = 12, hence 95 for index 1 and 140 for index 2.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0, 100, 50)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 0, 140, 83)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 0, 180, 116)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 1, 140, 95)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 2, 180, 140)]
    public void LinesAreAlignedInsideTheRectangle(HorizontalAlignment h, VerticalAlignment v, int index, float x, float y)
    {
        // Rectangle 100,50 sized 100 × 100; three lines of width 20 at size 10 with spacing 1.2 make a block 34 tall.
        var origin = TextLayout.LineOrigin(new ScreenRect(100, 50, 100, 100), 20, index, 3, 10, 1.2f, h, v);
        Assert.Equal(x, origin.X, 3);
        Assert.Equal(y, origin.Y, 3);
    }

    [Theory]
    [InlineData("short", 40f, 100f, 50f, 40f)]
    [InlineData("0123456789", 40f, 100f, 50f, 20f)]   // 10 glyphs at 0.5 em must fit 100 px
    [InlineData("one two three", 40f, 1000f, 60f, 40f)]
    public void ShrinkToFitNeverGrowsAndFitsTheWidth(string text, float size, float width, float height, float expectedAtMost)
    {
        var scratch = new List<TextLine>();
        float fit = TextLayout.FitSize(text, size, new ScreenRect(0, 0, width, height), false, 1.15f, Metrics, scratch);
        Assert.True(fit <= expectedAtMost + 0.01f, $"fit {fit} above {expectedAtMost}");
        // The lower bound catches a fit that shrinks more than it must: for the ten digits the
        // size has to land between 18 and 20.
        Assert.True(fit > expectedAtMost * 0.9f, $"fit {fit} shrank too far below {expectedAtMost}");
        Assert.True(TextLayout.Measure(text, 0, text.Length, fit, Metrics) <= width + 0.01f);
    }
}
