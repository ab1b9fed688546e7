using WaypointRush.Engine.Files;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace WaypointRush.Engine.Storage;

/// <summary>
/// Persistent strings and integers kept in one JSON file; a key holds either a string or an integer, never both.
/// <see cref="Save"/> replaces the file atomically (a temporary file in the same folder, flushed to disk, then renamed
/// over the old one), so a crash leaves either the old or the new file, never half of one. A file that cannot be read,
/// is not JSON or is over <see cref="MaxFileBytes"/> is moved aside under a timestamped name and the store starts
/// empty; in a file that reads, a value of the wrong kind or shape is set aside on its own (under "key.corrupt") and
/// every other value is kept. A failed save is logged once and reported in <see cref="SaveProblem"/>; the values stay
/// in memory.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "store.json";
    public const int FormatVersion = 1;
    private const string TempMarker = ".tmp-";

    /// <summary>
    /// A larger store file is set aside unread, and a store that would grow past it is not written: the game's own
    /// records take a few KB, and a huge file would stall every start and every quit's save.
    /// </summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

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

    /// <summary>
    /// Why the last save failed, in a few words for the player ("the data folder is read-only"); null while saves
    /// go through.
    /// </summary>
    public string? SaveProblem { get; private set; }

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
            Fail("the old store file cannot be moved aside",
                $"The store file {FilePath} could not be read or moved aside, so it is not overwritten; the values stay in memory.");
            return false;
        }
        _badFileInPlace = false;

        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            Fail($"the saved data has grown past {SafeFile.Size(MaxFileBytes)}",
                $"The store holds {SafeFile.Size(bytes.Length)}, more than the {SafeFile.Size(MaxFileBytes)} a store file may have, so {FilePath} is not overwritten; the values stay in memory.");
            return false;
        }
        string temp = FilePath + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
            Fail(Reason(e), $"The store could not be saved to {FilePath} ({e.Message}); the values stay in memory.");
            return false;
        }
        _dirty = false;
        if (SaveProblem is not null)
        {
            Log.Info($"The store is saved to {FilePath} again.");
            SaveProblem = null;
        }
        return true;
    }

    /// <summary>Saves when something changed since the last save, unless that save failed and nothing changed since.</summary>
    public void SaveIfChanged()
    {
        if (_dirty && !_failedSinceChange) Save();
    }

    /// <summary>The warning goes to the log once, at the first failure since the last save that went through.</summary>
    private void Fail(string reason, string message)
    {
        _failedSinceChange = true;
        if (SaveProblem is null) Log.Warning(message + " Nothing more is saved until this is mended; this is said once.");
        SaveProblem = reason;
    }

    /// <summary>The cause of a failed write in the player's words.</summary>
    internal static string Reason(Exception e) => e switch
    {
        // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
        IOException when e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) => "the disk is full",
        // EROFS.
        IOException when e.HResult is 30 => "the data folder is read-only",
        UnauthorizedAccessException => "the data folder may not be written",
        DirectoryNotFoundException => "the data folder cannot be made",
        _ => "the data folder cannot be written",
    };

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
            if (!File.Exists(path) && !Directory.Exists(path)) return;
            bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Reject(path, $"cannot be read ({e.Message.TrimEnd('.')})");
            return;
        }

        var damaged = new List<string>();
        var aside = new List<SetAsideValue>();
        if (!TryParse(bytes, damaged, aside, out var error))
        {
            _strings.Clear();
            _ints.Clear();
            Reject(path, $"is corrupt ({error})");
            return;
        }
        if (aside.Count > MaxSetAsideKeys)
        {
            // Backup keys for them all would make the store larger than the file; the copy of the file keeps them.
            damaged.Add($"{aside.Count} values that cannot stand under their keys (the first: the value of {LogText.Quote(aside[0].Key)} {aside[0].Why}), so they are dropped");
            _dirty = true;
        }
        else KeepSetAside(path, aside);
        if (damaged.Count > 0) KeepDamagedCopy(path, damaged);
    }

    /// <summary>More values that cannot stand under their keys than this are not kept under backup keys.</summary>
    private const int MaxSetAsideKeys = 1000;

    /// <summary>A value that cannot stand under its key: kept as an integer, or as its JSON text, under "key.corrupt".</summary>
    private sealed record SetAsideValue(string Key, string Why, int? Number, string Text);

    /// <summary>
    /// Reads the file's values. Only text that is not JSON (or JSON whose top is not an object) fails the whole
    /// file; a value of the wrong kind lands in <paramref name="aside"/>, and a part the store cannot keep as it is
    /// (a format it does not know, a part it does not have, a section of the wrong shape) in <paramref name="damaged"/>,
    /// so the file as it was is copied aside.
    /// </summary>
    private bool TryParse(byte[] bytes, List<string> damaged, List<SetAsideValue> aside, out string error)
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
                string section = Text(ref r, "the top level", damaged);
                r.Read();
                switch (section)
                {
                    case "format":
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int version) || version < 1 || version > FormatVersion)
                            damaged.Add($"\"format\" is {RawValue(ref r, span, out _)}, not {FormatVersion}");
                        else r.Skip();
                        break;
                    case "ints":
                    case "strings":
                        if (r.TokenType != JsonTokenType.StartObject)
                        {
                            damaged.Add($"\"{section}\" is {Describe(r.TokenType)}, not an object, so none of it is read");
                            r.Skip();
                            break;
                        }
                        ReadSection(ref r, span, section == "ints", damaged, aside);
                        break;
                    default:
                        // A part this version does not have: the copy of the file keeps it.
                        damaged.Add($"a part {LogText.Quote(section)} that the store does not have, so it is not read");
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
        // One key in both tables: the text (where the records live) stays, the integer is set aside.
        foreach (var key in _ints.Keys.Where(_strings.ContainsKey).ToArray())
        {
            aside.Add(new SetAsideValue(key, "is both an integer and a text", _ints[key], ""));
            _ints.Remove(key);
        }
        error = "";
        return true;
    }

    private void ReadSection(ref Utf8JsonReader r, ReadOnlySpan<byte> span, bool ints, List<string> damaged, List<SetAsideValue> aside)
    {
        string section = ints ? "ints" : "strings";
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string key = Text(ref r, section, damaged);
            r.Read();
            if (ints)
            {
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v))
                {
                    string what = RawValue(ref r, span, out string raw);
                    aside.Add(new SetAsideValue(key, $"in \"ints\" is {what}, not a 32-bit integer", null, raw));
                }
                else if (!_ints.TryAdd(key, v))
                    aside.Add(new SetAsideValue(key, "appears twice in \"ints\"", v, ""));
            }
            else
            {
                if (r.TokenType != JsonTokenType.String)
                {
                    string what = RawValue(ref r, span, out string raw);
                    aside.Add(new SetAsideValue(key, $"in \"strings\" is {what}, not a text", null, raw));
                }
                else
                {
                    string value = Text(ref r, key, damaged);
                    if (!_strings.TryAdd(key, value))
                        aside.Add(new SetAsideValue(key, "appears twice in \"strings\"", null, value));
                }
            }
        }
    }

    /// <summary>
    /// Reads past the value at the reader (nested parts too) and quotes it for a message; <paramref name="raw"/> is
    /// its whole JSON text, for keeping it.
    /// </summary>
    private static string RawValue(ref Utf8JsonReader r, ReadOnlySpan<byte> span, out string raw)
    {
        long start = r.TokenStartIndex;
        r.Skip();
        var bytes = span[(int)start..(int)r.BytesConsumed];
        raw = Salvage(bytes, escaped: false, out _);
        return r.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray && bytes.Length > 40
            ? $"{(bytes[0] == (byte)'{' ? "an object" : "an array")} of {SafeFile.Size(bytes.Length)}"
            : LogText.Quote(raw, 40);
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => "something else",
    };

    /// <summary>
    /// Keeps each value that could not stand under its key in "key.corrupt" (then ".corrupt.1"...), one warning
    /// per key; the key itself reads as absent. The cleaned store is written at the next save.
    /// </summary>
    private void KeepSetAside(string path, List<SetAsideValue> aside)
    {
        const int Named = 20;
        if (aside.Count > Named)
            Log.Warning($"The store file {path} holds {aside.Count} values that cannot stand under their keys; the first {Named} are named below, the others are kept the same way.");
        int said = 0;
        // Where the search for a free backup name resumes per key: one key given a million times stays linear.
        var next = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var v in aside)
        {
            string kept = v.Key + ".corrupt";
            int n = next.GetValueOrDefault(v.Key);
            if (n > 0) kept = v.Key + ".corrupt." + n;
            while (HasKey(kept)) kept = v.Key + ".corrupt." + ++n;
            next[v.Key] = n + 1;
            if (v.Number is { } number) _ints[kept] = number;
            else _strings[kept] = v.Text;
            bool stillThere = HasKey(v.Key);
            _dirty = true;
            if (said++ >= Named) continue;
            Log.Warning($"The store file {path}: the value of {LogText.Quote(v.Key)} {v.Why}; it is kept under {LogText.Quote(kept)}"
                + (stillThere ? " and the key keeps its other value." : " and the key reads as absent.") + " Every other value is kept.");
        }
    }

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
    /// The file read, but some of its text was not valid Unicode or some part of it could not be kept as it was: keep
    /// the file as it was beside it, and write the readable form at the next save so the damage is not met again at
    /// every start.
    /// </summary>
    private void KeepDamagedCopy(string path, List<string> damaged)
    {
        string what = string.Join("; ", damaged.Take(5)) + (damaged.Count > 5 ? $"; and {damaged.Count - 5} more" : "");
        string aside = AsideName(path);
        try
        {
            File.Copy(path, aside);
            SetAsidePath = aside;
            Log.Warning($"The store file {path} is damaged in places: {what}. The file as it was is kept as {aside}; every value that reads is kept, damaged characters as U+FFFD.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _badFileInPlace = true;
            Log.Warning($"The store file {path} is damaged in places: {what}. It could not be copied aside ({e.Message}), so it is moved aside before the next save; every value that reads is kept, damaged characters as U+FFFD.");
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
