using System.Text.Json;
using Brevan;
using Snippets.Settings;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// The game's screens as designer data: <c>content/Screens/Canvas.json</c> holds one canvas with the screen
/// manager and the menu, HUD and result screens. <see cref="Build"/> turns it into a detached canvas root for the
/// game scene. Colours are written "#RRGGBB" or "#RRGGBBAA" (or [r, g, b, a] in 0..1), sprites as a file path
/// beside the program, materials as "normal" or "grey".
/// </summary>
public static class Screens
{
    /// <summary>The canvas file's path under the content folder, as messages name it.</summary>
    public const string CanvasFile = "Screens/Canvas.json";

    /// <summary>The content folder beside the program.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Allows the classes and value types that screen files use.</summary>
    public static ContentTypes AddTypes(ContentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        return types
            .AddComponent<Canvas>()
            .AddComponent<UIRect>()
            .AddComponent<Image>()
            .AddComponent<Text>()
            .AddComponent<Button>()
            .AddComponent<Joystick>()
            .AddComponent<UIManager>()
            .AddComponent<UIScreen>()
            .AddComponent<MenuUI>()
            .AddComponent<GameUI>()
            .AddComponent<FinishUI>()
            .AddComponent<XPSliderUIComponent>()
            .AddComponent<PlayerPositionUI>()
            .AddComponent<TrackProgressUIComponent>()
            .AddComponent<RacerNameTagsUIComponent>()
            .AddComponent<LessonCaptionUIComponent>()
            .AddComponent<AbilityUIComponent>()
            .AddComponent<AbilityKeysUIComponent>()
            .AddComponent<KeyNavigationComponent>()
            .AddComponent<WindowKeysComponent>()
            .AddComponent<ControlsPageUI>()
            .AddComponent<PauseUI>()
            .AddComponent<RaceCountdownComponent>()
            .AddComponent<Slider>()
            .AddComponent<EnergyUIAnim>()
            .AddComponent<WaypointRush.Engine.Animation.AnimationController>()
            // A fresh pulse graph for each slot's controller.
            .AddAsset("PulseGraph", _ => RacerAnimator.CreatePulseGraph())
            .AddComponent<SettingsUI>()
            .AddComponent<SettingsComponent>()
            .AddComponent<OpenURLButtonComponent>()
            .AddComponent<SaveNoticeUI>()
            .AddConverter(ReadColor)
            .AddConverter(ReadSprite)
            .AddConverter(ReadMaterial);
    }

    /// <summary>Builds the canvas of <see cref="CanvasFile"/>; a broken file is refused with the file and field named.</summary>
    public static SceneObject Build(ContentTypes types, string? contentFolder = null) => Parse(ReadFile(contentFolder), CanvasFile, types);

    /// <summary>The text of <see cref="CanvasFile"/>.</summary>
    /// <exception cref="SceneFileException">The file is missing, not a plain file, too large, unreadable or not UTF-8.</exception>
    public static string ReadFile(string? contentFolder = null)
    {
        var path = Path.Combine(contentFolder ?? DefaultContentFolder, "Screens", "Canvas.json");
        if (!File.Exists(path)) throw new SceneFileException(CanvasFile, "", $"the file is missing (looked for {path})");
        return ContentFiles.ReadText(path, CanvasFile);
    }

    /// <summary>Builds a screen file from its text; <paramref name="file"/> names it in messages.</summary>
    public static SceneObject Parse(string json, string file, ContentTypes types) =>
        SceneDocument.Parse(json, file).BuildSingle(AddTypes(types));

    internal static UIColor ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return UIColor.FromHex(e.GetString()!);
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> c = stackalloc float[4];
            c[3] = 1f;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !double.IsFinite(x.GetDouble()))
                    throw new FormatException("a colour's channels must be numbers");
                c[i++] = (float)Math.Clamp(x.GetDouble(), 0d, 1d);
            }
            return new UIColor(c[0], c[1], c[2], c[3]);
        }
        throw new FormatException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] with channels in 0..1");
    }

    internal static Sprite? ReadSprite(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String when e.GetString() is { Length: > 0 } path => new Sprite(path),
        _ => throw new FormatException("a sprite is the path of a PNG file, or null"),
    };

    internal static UIMaterial ReadMaterial(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() switch
    {
        "normal" => UIMaterial.Normal,
        "grey" => UIMaterial.Grey,
        var other => throw new FormatException($"'{other}' is not a material (expected \"normal\" or \"grey\")"),
    } : throw new FormatException("a material is \"normal\" or \"grey\"");
}
