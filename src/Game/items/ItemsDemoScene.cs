using Brevan;
using System.Text.Json;
using Snippets.Items;
using Snippets.Items.Demo;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.UI;

/// <summary>
/// The items demo as its own scene (build index 0), for looking at the inventory outside the race: the screen is
/// the designer file <c>content/Scenes/ItemsDemo.json</c>, the item kinds are the files of <c>content/ItemsDemo/</c>.
/// </summary>
public static class ItemsDemoScene
{
    public const string Name = "items demo";
    public const string SceneFile = "Scenes/ItemsDemo.json";

    /// <summary>Registers the demo under build index 0; a broken scene file is reported here, before anything runs.</summary>
    /// <exception cref="SceneFileException">The scene file cannot be built.</exception>
    public static void Register(World world, string? contentFolder = null, ResourceRegistry? resources = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        string folder = contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content");
        if (resources is not null) Resources.Registry = resources;
        ItemConfig.RegisterLoader(Resources.Registry);
        StandIns.Clear();

        var types = CreateTypes();
        var path = Path.Combine(folder, "Scenes", "ItemsDemo.json");
        // Built once now, so a broken file is found (and its built-in copy taken) before anything runs.
        var document = ContentFiles.OrBuiltIn(SceneFile,
            () => Checked(SceneDocument.Parse(ContentFiles.ReadText(path, SceneFile), SceneFile), types),
            text => Checked(SceneDocument.Parse(text, SceneFile), types));
        world.RegisterScene(0, Name, w =>
        {
            foreach (var root in document.Build(types)) w.Add(root);
        });
    }

    private static SceneDocument Checked(SceneDocument document, ContentTypes types)
    {
        _ = document.Build(types);
        return document;
    }

    public static ContentTypes CreateTypes() => new ContentTypes()
        .AddComponent<Canvas>()
        .AddComponent<UIRect>()
        .AddComponent<Image>()
        .AddComponent<Text>()
        .AddComponent<Button>()
        .AddComponent<ItemsDemo>()
        .AddComponent<ItemCountUI>()
        .AddConverter(Screens.ReadColor)
        .AddConverter(Screens.ReadSprite)
        .AddConverter(ReadItem);

    // One stand-in per missing file, so the screen's several uses of a kind share it and it is logged once.
    private static readonly WorldLocal<Dictionary<string, ItemConfig>> StandInsOfWorld = new(static () => new(StringComparer.OrdinalIgnoreCase));

    private static Dictionary<string, ItemConfig> StandIns => StandInsOfWorld.Value;

    private static ItemConfig StandIn(string file, string id)
    {
        if (!StandIns.TryGetValue(file, out var config))
            StandIns[file] = config = ItemConfig.ReadOrBuiltIn(file, id, () => throw new FormatException($"{file}: missing"));
        return config;
    }

    /// <summary>An amount of a kind: <c>{ "config": "Stone", "count": 1 }</c>, the kind named by its file in ItemsDemo/.</summary>
    internal static Item ReadItem(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("config", out var c) || c.ValueKind != JsonValueKind.String)
            throw new FormatException("an item is { \"config\": \"<item file name>\", \"count\": <amount> }");
        string id = c.GetString()!;
        string file = ItemsDemo.ResourcePath + "/" + id + ".json";
        // A kind the screen needs whose file is gone comes from the game's own copy, named in the log.
        var config = Resources.Load<ItemConfig>(ItemsDemo.ResourcePath + "/" + id)
            ?? (ContentFiles.HasBuiltIn(file)
                ? StandIn(file, id)
                : throw new FormatException($"no item configuration '{id}' under {ItemsDemo.ResourcePath}/"));
        float count = 0f;
        if (e.TryGetProperty("count", out var n))
        {
            if (n.ValueKind != JsonValueKind.Number || !(n.GetDouble() >= 0 && n.GetDouble() <= ItemConfig.MaxAmount))
                throw new FormatException($"an item's count is a number from 0 to {ItemConfig.MaxAmount:0}");
            count = (float)n.GetDouble();
        }
        return new Item(config, count);
    }
}
