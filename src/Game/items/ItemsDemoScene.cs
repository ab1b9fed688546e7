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

        var types = CreateTypes();
        var path = Path.Combine(folder, "Scenes", "ItemsDemo.json");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(SceneFile, "", $"cannot be read ({path}): {e.Message}");
        }
        var document = SceneDocument.Parse(text, SceneFile);
        _ = document.Build(types);
        world.RegisterScene(0, Name, w =>
        {
            foreach (var root in document.Build(types)) w.Add(root);
        });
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

    /// <summary>An amount of a kind: <c>{ "config": "Stone", "count": 1 }</c>, the kind named by its file in ItemsDemo/.</summary>
    internal static Item ReadItem(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("config", out var c) || c.ValueKind != JsonValueKind.String)
            throw new FormatException("an item is { \"config\": \"<item file name>\", \"count\": <amount> }");
        string id = c.GetString()!;
        var config = Resources.Load<ItemConfig>(ItemsDemo.ResourcePath + "/" + id)
            ?? throw new FormatException($"no item configuration '{id}' under {ItemsDemo.ResourcePath}/");
        float count = 0f;
        if (e.TryGetProperty("count", out var n))
        {
            if (n.ValueKind != JsonValueKind.Number || !double.IsFinite(n.GetDouble()) || n.GetDouble() < 0)
                throw new FormatException("an item's count is a finite number of 0 or more");
            count = (float)n.GetDouble();
        }
        return new Item(config, count);
    }
}
