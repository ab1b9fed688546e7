/*
 * Checks texts against the characters in the UI font atlases and expects none to be missing.
 * TextValues walks the JSON of the shipped files for their texts, the controls page supplies its
 * own rows, and both go through Undrawable, whose result names the character and the text it came
 * from.
 */
using System.Text.Json;
using WaypointRush.Desktop.UI;

namespace WaypointRush.Desktop.Tests.UI;

/// <summary>
/// The UI font atlases hold a fixed set of characters; one outside it is drawn as "?". Every text the shipped
/// screens and scenes set, and the controls page's rows, must be drawable.
/// </summary>
public sealed class UiFontGlyphTests
{
    /// <summary>
    /// Holds whole code points, not chars, to match the rune values looked up in it.
    /// </summary>
    private static readonly HashSet<int> Atlas = [.. UiFonts.Codepoints];

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> ShippedFiles => new() { "Screens/Canvas.json", "Scenes/ItemsDemo.json" };

    // Every "Value" of a "Text" component anywhere in the file.
    private static IEnumerable<string> TextValues(JsonElement e)
    {
        // Property names are matched by case: "type" in lower case, "Value" with a capital. The
        // walk goes on below a match, so texts nested inside a Text component are found too.
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Text"
                && e.TryGetProperty("Value", out var value) && value.ValueKind == JsonValueKind.String)
                yield return value.GetString()!;
            foreach (var p in e.EnumerateObject())
                foreach (var v in TextValues(p.Value)) yield return v;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var v in TextValues(item)) yield return v;
        }
    }

    /// <summary>
    /// Runes keep a surrogate pair together as one character. Line breaks and tabs are let through,
    /// as they need no glyph.
    /// </summary>
    private static IEnumerable<string> Undrawable(IEnumerable<string> texts) =>
        texts.SelectMany(t => t.EnumerateRunes()
                .Where(r => r.Value is not ('\n' or '\r' or '\t') && !Atlas.Contains(r.Value))
                .Select(r => $"U+{r.Value:X4} '{r}' in \"{t}\""))
            .Distinct();

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_text_of_a_shipped_screen_or_scene_is_drawn_from_the_font_atlas(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, file)),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var texts = TextValues(doc.RootElement).ToList();
        // A file in which no text was found would otherwise pass the next check with nothing
        // tested.
        Assert.NotEmpty(texts);
        Assert.Empty(Undrawable(texts));
    }

    [Fact]
    public void Every_row_of_the_controls_page_is_drawn_from_the_font_atlas()
    {
        var rows = Controls.Rows(["Sprint", "Jump", "Banana", "Harpoon", "Bat kick"]);
        // A row gives three texts, so a missing character in a key or gamepad label fails just
        // like one in the action's name.
        Assert.Empty(Undrawable(rows.SelectMany(r => new[] { r.Action, r.Keyboard, r.Gamepad })));
    }
}
