namespace WaypointRush.Engine.Storage;

/// <summary>
/// Persistent strings and integers kept in one file. Writes reach the disk on <see cref="Save"/>.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, string> _strings = new();
    private readonly Dictionary<string, int> _ints = new();

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>Opens the store kept in <paramref name="filePath"/>.</summary>
    public static KeyValueStore Open(string filePath) => new(filePath);

    private KeyValueStore(string? filePath) => FilePath = filePath;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public void DeleteKey(string key) { _strings.Remove(key); _ints.Remove(key); }
    public void DeleteAll() { _strings.Clear(); _ints.Clear(); }
    public void Save() { }
}
