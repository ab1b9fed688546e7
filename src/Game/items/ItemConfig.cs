using System.Text.Json;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace Snippets.Items;

/// <summary>
/// A kind of counted item: a designer data file whose name is the kind's id, e.g. <c>ItemsDemo/Stone.json</c>
/// holding <c>{ "icon": "content/Sprites/item-stone.png", "hasMaxValue": true, "maxValue": 10 }</c>.
/// </summary>
public sealed class ItemConfig
{
    private Sprite? icon;
    private Template? template;
    private bool hasMaxValue;
    private float maxValue;

    public ItemConfig(string? name = null, Sprite? icon = null, Template? template = null, bool hasMaxValue = false, float maxValue = 0f)
    {
        if (hasMaxValue && !(float.IsFinite(maxValue) && maxValue >= 0f))
            throw new ArgumentOutOfRangeException(nameof(maxValue), maxValue, "a cap is a finite number of 0 or more");
        Name = name;
        this.icon = icon;
        this.template = template;
        this.hasMaxValue = hasMaxValue;
        this.maxValue = maxValue;
    }

    /// <summary>The asset's name: the data file's name without extension.</summary>
    public string? Name { get; }

    public string Id => Name ?? "";
    public Sprite? Icon => icon;
    public Template? Template => template;
    public bool HasMaxValue => hasMaxValue;
    public float MaxValue => maxValue;

    public override string ToString() => Id;

    /// <summary>Lets the resource store read item files (".json") as configurations.</summary>
    public static void RegisterLoader(ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Both the game and the items demo register at every start-up; one loader per store is enough.
        if (Registered.TryGetValue(registry, out _)) return;
        Registered.Add(registry, new object());
        registry.AddLoader(".json", f => ReadOrBuiltIn(f.Path + ".json", f.Name, () => ReadText(f.FullPath, f.Path + ".json")));
    }

    /// <summary>
    /// An item file as <paramref name="read"/> gives it; refused or unreadable, the game's built-in copy of the same
    /// file instead (logged as one error naming the file and the field), so a damaged file cannot stop the demo.
    /// </summary>
    /// <exception cref="FormatException">The file is refused and the game has no copy of it.</exception>
    internal static ItemConfig ReadOrBuiltIn(string file, string name, Func<string> read)
    {
        try
        {
            return Parse(read(), name, file);
        }
        catch (Exception e) when ((e is FormatException or IOException or UnauthorizedAccessException) && Brevan.ContentFiles.HasBuiltIn(file))
        {
            Log.Error($"{e.Message.TrimEnd('.')}. The game uses its built-in copy of {file} instead.");
            return Parse(Brevan.ContentFiles.BuiltIn(file), name, file);
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceRegistry, object> Registered = new();

    // The file's text as the other content files are read: a plain file, size-limited, UTF-8 only.
    private static string ReadText(string path, string file)
    {
        try
        {
            return Brevan.ContentFiles.ReadText(path, file);
        }
        catch (WaypointRush.Engine.Content.SceneFileException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>
    /// The largest cap or amount an item file or the demo's screen may give: a count past it would no longer
    /// change by one (a 32-bit float holds whole numbers exactly only up to 2^24).
    /// </summary>
    public const float MaxAmount = 1_000_000f;

    private static readonly HashSet<string> Fields = new(StringComparer.Ordinal) { "icon", "hasMaxValue", "maxValue" };

    /// <summary>Reads one item file; a broken one is refused with the file and the field named.</summary>
    /// <exception cref="FormatException">The text is not a valid item configuration.</exception>
    public static ItemConfig Parse(string json, string name, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: the file must hold one object");
            foreach (var p in root.EnumerateObject())
                if (!Fields.Contains(p.Name)) throw new FormatException($"{file}: {p.Name}: unknown field (expected icon, hasMaxValue, maxValue)");

            Sprite? icon = null;
            if (root.TryGetProperty("icon", out var i))
            {
                if (i.ValueKind == JsonValueKind.String && i.GetString() is { Length: > 0 } path) icon = new Sprite(path);
                else if (i.ValueKind != JsonValueKind.Null) throw new FormatException($"{file}: icon: the path of a PNG file, or null");
            }
            bool capped = false;
            if (root.TryGetProperty("hasMaxValue", out var h))
            {
                if (h.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"{file}: hasMaxValue: true or false");
                capped = h.GetBoolean();
            }
            float max = 0f;
            if (root.TryGetProperty("maxValue", out var m))
            {
                if (m.ValueKind != JsonValueKind.Number || !(m.GetDouble() >= 0 && m.GetDouble() <= MaxAmount))
                    throw new FormatException($"{file}: maxValue: a number from 0 to {MaxAmount:0}");
                max = (float)m.GetDouble();
            }
            else if (capped)
            {
                throw new FormatException($"{file}: maxValue: missing (hasMaxValue is true)");
            }
            return new ItemConfig(name, icon, null, capped, max);
        }
    }
}
