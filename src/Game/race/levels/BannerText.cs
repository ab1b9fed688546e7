/*
 * Paints banner pictures in memory and hands out the texture path under which each one is
 * registered. A call to Texture joins and upper-cases the two words, looks the result up in a
 * cache shared by the whole process, and only on a miss paints and registers a new picture.
 * Painting fills the background and border first, then stamps each character's font pixels over
 * them as square blocks. The cache is guarded by one lock and its entries are not removed, so each
 * distinct text costs one picture for the life of the process.
 */
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// Banner pictures with blocky capital letters, drawn from a 5×7 pixel font kept here (no font file, and the
/// blocks suit the game's look). Letters the font lacks are drawn as spaces.
/// </summary>
public static class BannerText
{
    /// <summary>Width over height of the start arch's banner face; the picture is made to the same shape.</summary>
    public const float Aspect = 11.5f;
    /// <summary>
    /// Picture height in pixels; the width follows from it and Aspect, 48 × 11.5 = 552.
    /// </summary>
    private const int Height = 48;

    /// <summary>
    /// Held across lookup, painting and registration, so two threads asking for the same new text
    /// cannot both register it, nor make the later Add throw on a duplicate key.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Made = new(StringComparer.Ordinal);

    /// <summary>The texture path of a banner reading <paramref name="first"/>, a dot, then <paramref name="second"/>.</summary>
    public static string Texture(string first, string second)
    {
        // Upper-casing comes before the lookup because the font has only capitals, and it lets
        // "Oak" and "OAK" share one picture. The invariant form keeps the result the same under
        // every system language. The asterisk's glyph is a 3×3 block, which shows as the dot.
        string text = (first + "  *  " + second).ToUpperInvariant();
        lock (Gate)
        {
            if (Made.TryGetValue(text, out var path)) return path;
            path = TextureImages.Register("banner:" + text, Paint(text));
            // Stored only after registration has returned, so a failure there leaves no path
            // behind and the next call tries again.
            Made.Add(text, path);
            return path;
        }
    }

    /// <summary>Which font pixels of a character are set, row by row from the top; null for one the font lacks.</summary>
    public static string[]? Glyph(char c) => Font.TryGetValue(c, out var g) ? g : null;

    private static TextureImage Paint(string text)
    {
        int width = (int)MathF.Round(Height * Aspect);
        var rgba = new byte[width * Height * 4];
        // Each character takes a cell of 6 columns, 5 for the glyph and 1 as a gap; the last needs
        // no gap, hence the minus 1.
        int cols = Math.Max(1, text.Length * 6 - 1);
        // The largest whole block size that fits both ways, leaving at least 8 pixels at the sides
        // and 6 above and below. 18 characters make 107 columns: 536 / 107 and 36 / 7 both give 5.
        // With 19 characters, 536 / 113 gives 4. The floor of 1 means that from 93 characters on
        // the text is wider than the picture.
        int scale = Math.Max(1, Math.Min((width - 16) / cols, (Height - 12) / 7));
        int x0 = (width - cols * scale) / 2, y0 = (Height - 7 * scale) / 2;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < width; x++)
            {
                bool border = y < 4 || y >= Height - 4 || x < 4 || x >= width - 4;
                Set(rgba, width, x, y, border ? ((byte)25, (byte)90, (byte)200) : ((byte)250, (byte)250, (byte)246));
            }
        for (int i = 0; i < text.Length; i++)
        {
            var glyph = Glyph(text[i]);
            // Position comes from i, so a skipped character still leaves its cell blank.
            if (glyph is null) continue;
            for (int gy = 0; gy < 7; gy++)
                for (int gx = 0; gx < 5; gx++)
                {
                    if (glyph[gy][gx] != '#') continue;
                    for (int py = 0; py < scale; py++)
                        for (int px = 0; px < scale; px++)
                            Set(rgba, width, x0 + (i * 6 + gx) * scale + px, y0 + gy * scale + py, ((byte)20, (byte)36, (byte)70));
                }
        }
        return new TextureImage(width, Height, rgba);
    }

    private static void Set(byte[] rgba, int width, int x, int y, (byte R, byte G, byte B) c)
    {
        // Overlong text starts at a negative x; without this check its pixels would wrap into
        // neighbouring rows.
        if (x < 0 || x >= width || y < 0 || y >= Height) return;
        int i = (y * width + x) * 4;
        rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = 255;
    }

    /// <summary>
    /// Every entry needs seven rows of five characters, since Paint indexes them without checking
    /// lengths; only '#' is drawn. Keys must be in upper case to be found by Texture.
    /// </summary>
    private static readonly Dictionary<char, string[]> Font = new()
    {
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
        ['*'] = [".....", ".....", ".###.", ".###.", ".###.", ".....", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        ['\''] = ["..#..", "..#..", ".....", ".....", ".....", ".....", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['&'] = [".##..", "#..#.", ".##..", ".#...", "#.#.#", "#..#.", ".##.#"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
    };
}
