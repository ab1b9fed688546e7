using System.Globalization;
using System.Text.Json;

namespace WaypointRush.Engine.Storage;

/// <summary>
/// Persistent strings and integers kept in one JSON file; a key holds either a string or an integer, never both.
/// <see cref="Save"/> replaces the file atomically (a temporary file in the same folder, flushed to disk, then renamed
/// over the old one), so a crash leaves either the old or the new file, never half of one. A file that cannot be read
/// or parsed is moved aside under a timestamped name and the store starts empty; a failed save is logged and the
/// values stay in memory.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "store.json";
    public const int FormatVersion = 1;
    private const string TempMarker = ".tmp-";

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private bool _dirty;
    private bool _failedSinceChange;
    private bool _badFileInPlace;

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public static KeyValueStore InMemory() => new(null, TimeProvider.System);

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public static KeyValueStore Open(string filePath) => Open(filePath, TimeProvider.System);

    /// <summary>Opens the store file of the data folder.</summary>
    public static KeyValueStore OpenDefault() => Open(DataFolder.File(DefaultFileName));

    /// <param name="clock">Names set-aside files; tests pass a fixed one.</param>
    public static KeyValueStore Open(string filePath, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var store = new KeyValueStore(Path.GetFullPath(filePath), clock);
        store.Load();
        return store;
    }

    private KeyValueStore(string? filePath, TimeProvider clock)
    {
        FilePath = filePath;
        _clock = clock;
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where a corrupt or unreadable file was moved when the store was opened, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Changes not yet written to the file.</summary>
    public bool HasUnsavedChanges => _dirty;

    public IReadOnlyCollection<string> Keys => _strings.Keys.Concat(_ints.Keys).ToArray();

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _strings.ContainsKey(key) || _ints.ContainsKey(key);
    }

    /// <summary>The string under <paramref name="key"/>; the default when the key is absent or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _strings[key] = value ?? "";
        Changed();
    }

    /// <summary>The integer under <paramref name="key"/>; the default when the key is absent or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        _ints[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_strings.Remove(key) | _ints.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (_strings.Count == 0 && _ints.Count == 0) return;
        _strings.Clear();
        _ints.Clear();
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        _failedSinceChange = false;
    }

    /// <summary>
    /// Writes every value to the file. Failure (a read-only folder, a full disk) is a logged warning; the values stay
    /// in memory and the next save tries again. Returns whether the file now holds the values.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            _dirty = false;
            return true;
        }
        if (_badFileInPlace && !TrySetAside(FilePath, out _))
        {
            Fail($"The store file {FilePath} could not be read or moved aside, so it is not overwritten; the values stay in memory.");
            return false;
        }
        _badFileInPlace = false;

        string temp = FilePath + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            TryDelete(temp);
            Fail($"The store could not be saved to {FilePath} ({e.Message}); the values stay in memory.");
            return false;
        }
        _dirty = false;
        return true;
    }

    /// <summary>Saves when something changed since the last save, unless that save failed and nothing changed since.</summary>
    public void SaveIfChanged()
    {
        if (_dirty && !_failedSinceChange) Save();
    }

    private void Fail(string message)
    {
        _failedSinceChange = true;
        Log.Warning(message);
    }

    // ---------------------------------------------------------------- file format

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var key in _ints.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(key, _ints[key]);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in _strings.Keys.Order(StringComparer.Ordinal)) w.WriteString(key, _strings[key]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        string path = FilePath!;
        CleanTemporaries(path);

        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder stands in its place");
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Reject(path, $"cannot be read ({e.Message})");
            return;
        }

        if (!TryParse(bytes, out var error))
        {
            _strings.Clear();
            _ints.Clear();
            Reject(path, $"is corrupt ({error})");
        }
    }

    private bool TryParse(byte[] bytes, out string error)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (span.IsEmpty) { error = "the file is empty"; return false; }
        try
        {
            // The reader works on a copy; the bytes stay untouched for the set-aside file.
            using var doc = JsonDocument.Parse(span.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the top level is not an object"; return false; }
            if (root.TryGetProperty("format", out var format)
                && (!format.TryGetInt32(out int version) || version < 1 || version > FormatVersion))
            {
                error = $"unknown format {format.GetRawText()}";
                return false;
            }
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) { error = "\"ints\" is not an object"; return false; }
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) { error = $"\"{p.Name}\" is not a 32-bit integer"; return false; }
                    if (!_ints.TryAdd(p.Name, v)) { error = $"\"{p.Name}\" appears twice"; return false; }
                }
            }
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) { error = "\"strings\" is not an object"; return false; }
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { error = $"\"{p.Name}\" is not a string"; return false; }
                    if (_ints.ContainsKey(p.Name) || !_strings.TryAdd(p.Name, p.Value.GetString()!)) { error = $"\"{p.Name}\" appears twice"; return false; }
                }
            }
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        error = "";
        return true;
    }

    // ---------------------------------------------------------------- damaged files

    private void Reject(string path, string reason)
    {
        if (TrySetAside(path, out var aside))
        {
            SetAsidePath = aside;
            Log.Warning($"The store file {path} {reason}; it was kept as {aside} and the store starts empty.");
        }
        else
        {
            _badFileInPlace = true;
            Log.Warning($"The store file {path} {reason} and could not be moved aside; the store starts empty and will not overwrite it.");
        }
    }

    private bool TrySetAside(string path, out string aside)
    {
        string stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else if (File.Exists(path)) File.Move(path, aside);
            else return true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A temporary file left by a save that crashed before its rename: the real file is intact, so drop it.</summary>
    private static void CleanTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
            {
                TryDelete(leftover);
                Log.Info($"Removed {leftover}, left by an unfinished save.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
