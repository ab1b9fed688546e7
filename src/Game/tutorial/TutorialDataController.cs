using System.Collections.ObjectModel;
using System.Text.Json;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace Snippets.Tutorial;

/// <summary>
/// The completion record for one run of the tutorial, read from the store when created and written at every
/// completed node as compact JSON: {"CompletedNodes":["key",...]}.
/// </summary>
public sealed class TutorialDataController
{
    public const string StoreKey = "TutorialDataController";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = false };

    private readonly KeyValueStore store;
    private readonly TutorialData data;
    private readonly HashSet<string> nodesMap;

    public TutorialDataController()
    {
        store = World.Current.Store;
        data = Load(store);
        nodesMap = new HashSet<string>(data.CompletedNodes, StringComparer.Ordinal);
        CompletedNodes = data.CompletedNodes.AsReadOnly();
    }

    public ReadOnlyCollection<string> CompletedNodes { get; }

    public bool HasKey(string key) => nodesMap.Contains(key);

    public void CompleteNode(string key)
    {
        Log.Info("Node with key: " + key + " completed");
        data.CompletedNodes.Add(key);
        nodesMap.Add(key);
        Save();
    }

    /// <summary>Forgets every completed node in memory; the store keeps its record until the next save.</summary>
    public void Reset()
    {
        data.CompletedNodes.Clear();
        nodesMap.Clear();
    }

    private void Save()
    {
        store.SetString(StoreKey, JsonSerializer.Serialize(data, Json));
        store.Save();
    }

    private static TutorialData Load(KeyValueStore store)
    {
        if (!store.HasKey(StoreKey)) return new TutorialData();
        TutorialData? parsed = null;
        string? problem = store.HoldsInt(StoreKey)
            ? $"it holds the integer {store.GetInt(StoreKey)} where text belongs"
            : Parse(store.GetString(StoreKey), out parsed);
        if (problem is null) return parsed!;
        // Unreadable: keep the text aside and start over, so the first completed node does not erase it.
        var backup = UnreadableRecord.Backup(store, StoreKey);
        // With its copy kept, the key goes back to absent (no node completed), so the next start does not meet it again.
        store.DeleteKey(StoreKey);
        store.Save();
        Log.Warning($"The stored tutorial record \"{StoreKey}\" is unreadable ({problem}); it is kept under \"{backup}\" and the tutorial starts from a new record.");
        return new TutorialData();
    }

    /// <summary>Null when <paramref name="text"/> is a record, else what is wrong with it.</summary>
    private static string? Parse(string text, out TutorialData? parsed)
    {
        parsed = null;
        try
        {
            parsed = JsonSerializer.Deserialize<TutorialData>(text, Json);
            return parsed?.CompletedNodes is { } list && !list.Contains(null!) ? null : "it holds no list of completed node keys";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // Text that is not valid Unicode fails below the JSON layer; it is just as unreadable.
            return e.Message;
        }
    }
}
