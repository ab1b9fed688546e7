using System.Globalization;
using System.Text;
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

    /// <summary>Whether <paramref name="key"/> holds an integer (rather than a string, or nothing).</summary>
    public bool HoldsInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key);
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

        var damaged = new List<string>();
        if (!TryParse(bytes, damaged, out var error))
        {
            _strings.Clear();
            _ints.Clear();
            Reject(path, $"is corrupt ({error})");
            return;
        }
        if (damaged.Count > 0) KeepDamagedCopy(path, damaged);
    }

    private bool TryParse(byte[] bytes, List<string> damaged, out string error)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (span.IsEmpty) { error = "the file is empty"; return false; }
        try
        {
            var r = new Utf8JsonReader(span);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) { error = "the top level is not an object"; return false; }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string section = r.ValueTextEquals("format"u8) ? "format" : r.ValueTextEquals("ints"u8) ? "ints" : r.ValueTextEquals("strings"u8) ? "strings" : "";
                r.Read();
                switch (section)
                {
                    case "format":
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int version) || version < 1 || version > FormatVersion)
                        {
                            error = $"unknown format {LogText.Quote(Raw(ref r))}";
                            return false;
                        }
                        break;
                    case "ints":
                        if (r.TokenType != JsonTokenType.StartObject) { error = "\"ints\" is not an object"; return false; }
                        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                        {
                            string key = Text(ref r, "ints", damaged);
                            r.Read();
                            if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v)) { error = $"{LogText.Quote(key)} is not a 32-bit integer"; return false; }
                            if (!_ints.TryAdd(key, v)) { error = $"{LogText.Quote(key)} appears twice"; return false; }
                        }
                        break;
                    case "strings":
                        if (r.TokenType != JsonTokenType.StartObject) { error = "\"strings\" is not an object"; return false; }
                        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                        {
                            string key = Text(ref r, "strings", damaged);
                            r.Read();
                            if (r.TokenType != JsonTokenType.String) { error = $"{LogText.Quote(key)} is not a string"; return false; }
                            string value = Text(ref r, key, damaged);
                            if (_ints.ContainsKey(key) || !_strings.TryAdd(key, value)) { error = $"{LogText.Quote(key)} appears twice"; return false; }
                        }
                        break;
                    default:
                        // A part a later version may add: read past it.
                        r.Skip();
                        break;
                }
            }
            // The reader refuses anything after the top-level object.
            while (r.Read()) { }
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        error = "";
        return true;
    }

    private static string Raw(ref Utf8JsonReader r) =>
        r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray ? r.TokenType.ToString() : Salvage(r.ValueSpan, escaped: false, out _);

    /// <summary>
    /// A key or string value; text that is not valid Unicode (bytes that are not UTF-8, an escaped unpaired
    /// surrogate) is read with U+FFFD in place of each bad part and noted in <paramref name="damaged"/>.
    /// </summary>
    private static string Text(ref Utf8JsonReader r, string where, List<string> damaged)
    {
        try
        {
            return r.GetString()!;
        }
        catch (InvalidOperationException)
        {
            var text = Salvage(r.ValueSpan, r.ValueIsEscaped, out var problem);
            damaged.Add(r.TokenType == JsonTokenType.PropertyName
                ? $"a key in \"{where}\" ({problem}), now {LogText.Quote(text)}"
                : $"the value of {LogText.Quote(where)} ({problem})");
            return text;
        }
    }

    /// <summary>Decodes a JSON string's raw bytes, replacing what is not valid Unicode with U+FFFD.</summary>
    private static string Salvage(ReadOnlySpan<byte> raw, bool escaped, out string problem)
    {
        var sb = new StringBuilder(raw.Length);
        bool badBytes = false;
        int i = 0;
        while (i < raw.Length)
        {
            if (escaped && raw[i] == (byte)'\\' && i + 1 < raw.Length)
            {
                char e = (char)raw[i + 1];
                char? simple = e switch { '"' => '"', '\\' => '\\', '/' => '/', 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => null };
                if (simple is { } c) { sb.Append(c); i += 2; continue; }
                if (e == 'u' && i + 6 <= raw.Length
                    && ushort.TryParse(Encoding.ASCII.GetString(raw.Slice(i + 2, 4)), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ushort unit))
                {
                    sb.Append((char)unit);
                    i += 6;
                    continue;
                }
            }
            if (Rune.DecodeFromUtf8(raw[i..], out var rune, out int used) == System.Buffers.OperationStatus.Done)
                sb.Append(rune.ToString());
            else
            {
                sb.Append('\uFFFD');
                badBytes = true;
            }
            i += Math.Max(used, 1);
        }
        // Escapes may leave surrogates without their partner.
        bool lone = false;
        for (int k = 0; k < sb.Length; k++)
        {
            if (char.IsHighSurrogate(sb[k]) && k + 1 < sb.Length && char.IsLowSurrogate(sb[k + 1])) { k++; continue; }
            if (char.IsSurrogate(sb[k])) { sb[k] = '\uFFFD'; lone = true; }
        }
        problem = (badBytes, lone) switch
        {
            (true, true) => "bytes that are not UTF-8 and an unpaired surrogate",
            (true, false) => "bytes that are not UTF-8",
            _ => "an unpaired surrogate",
        };
        return sb.ToString();
    }

    /// <summary>
    /// The file read, but some of its text was not valid Unicode: keep the file as it was beside it, and write the
    /// readable form at the next save so the damage is not met again at every start.
    /// </summary>
    private void KeepDamagedCopy(string path, List<string> damaged)
    {
        string what = string.Join("; ", damaged.Take(5)) + (damaged.Count > 5 ? $"; and {damaged.Count - 5} more" : "");
        string aside = AsideName(path);
        try
        {
            File.Copy(path, aside);
            SetAsidePath = aside;
            Log.Warning($"The store file {path} holds text that is not valid Unicode: {what}. The file as it was is kept as {aside}; the damaged characters now read as U+FFFD and every value is kept.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _badFileInPlace = true;
            Log.Warning($"The store file {path} holds text that is not valid Unicode: {what}. It could not be copied aside ({e.Message}), so it is moved aside before the next save; the damaged characters now read as U+FFFD.");
        }
        _dirty = true;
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

    private string AsideName(string path)
    {
        string stamp = _clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    private bool TrySetAside(string path, out string aside)
    {
        aside = AsideName(path);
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
