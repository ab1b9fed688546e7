using Raylib_cs;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace WaypointRush.Desktop.UI;

/// <summary>One rasterised atlas of the shipped font, with its glyph advances cached for layout.</summary>
internal sealed class UiFont : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;

    public UiFont(Font font, int[] codepoints)
    {
        Font = font;
        float baseSize = Math.Max(1, font.BaseSize);
        foreach (int cp in codepoints)
        {
            var info = Raylib.GetGlyphInfo(font, cp);
            float adv = info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, cp).Width + info.OffsetX;
            _advance[cp] = adv / baseSize;
        }
        _fallbackAdvance = _advance.TryGetValue('?', out float q) ? q : 0.5f;
    }

    public Font Font { get; }
    public int BaseSize => Font.BaseSize;

    public float Advance(char c) => _advance.TryGetValue(c, out float a) ? a : _fallbackAdvance;
}

/// <summary>
/// The UI's TrueType font (DejaVu Sans, regular and bold) loaded at a few pixel sizes, so text is drawn from
/// an atlas close to its size; bilinear filtering keeps scaled glyphs smooth.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public static readonly int[] AtlasSizes = [24, 48, 96];
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly UiFont?[] _regular = new UiFont?[AtlasSizes.Length];
    private readonly UiFont?[] _bold = new UiFont?[AtlasSizes.Length];
    private bool _warned;

    public UiFonts(string folder)
    {
        _regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
    }

    /// <summary>The fonts folder next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A
        // Punctuation and the symbols the screens use (settings gear, pointing hand, bolt, star, ticks...).
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x261D, 0x261E, 0x261F,
            0x2699, 0x26A1, 0x2713, 0x2714, 0x2715, 0x2716, 0x2744, 0x2764, 0x279C]);
        return list.ToArray();
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from: the smallest that is not much smaller.</summary>
    public UiFont? Pick(bool bold, float pixelSize)
    {
        int index = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= pixelSize * 0.9f) { index = i; break; }
        }
        var set = bold ? _bold : _regular;
        return set[index] ??= Load(bold ? _boldPath : _regularPath, AtlasSizes[index]);
    }

    private UiFont? Load(string path, int size)
    {
        if (!File.Exists(path))
        {
            if (!_warned) Log.Warning($"UI font not found at '{path}'; texts use raylib's built-in font.");
            _warned = true;
            return new UiFont(Raylib.GetFontDefault(), Codepoints[..95]);
        }
        // Raylib warns that accented capitals (from U+0134 on) stand taller than the atlas size; they are drawn whole.
        Font font = default;
        RaylibLog.Quietly(() => font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length));
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"UI font '{path}' could not be loaded; texts use raylib's built-in font.");
            return new UiFont(Raylib.GetFontDefault(), Codepoints[..95]);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new UiFont(font, Codepoints);
    }

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var set in new[] { _regular, _bold })
            for (int i = 0; i < set.Length; i++)
            {
                if (set[i] is { } f && f.Font.Texture.Id != defaultId) Raylib.UnloadFont(f.Font);
                set[i] = null;
            }
    }
}
