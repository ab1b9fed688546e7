using WaypointRush.Engine;

namespace Levels;

/// <summary>The levels of a folder that could be loaded, and the files that could not.</summary>
public sealed record LevelLoadResult(IReadOnlyList<LevelDefinition> Levels, IReadOnlyList<LevelFormatException> Errors)
{
    public IEnumerable<LevelProblem> Warnings => Levels.SelectMany(l => l.Warnings);
}

/// <summary>Reads and checks level files (the format is described in docs/levels.md).</summary>
public static class LevelLoader
{
    /// <summary>The resource folder levels are loaded from, under the game's content folder.</summary>
    public const string ResourceFolder = "Levels";

    /// <summary>Larger files are refused unread: nothing a designer writes comes near it, and a huge one would stall the start.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Where the shipped levels land next to the game's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", ResourceFolder);

    /// <summary>Reads one level from JSON text; <paramref name="file"/> names it in messages.</summary>
    /// <exception cref="LevelFormatException">The text is not a playable level.</exception>
    public static LevelDefinition Parse(string json, string file)
    {
        var errors = new ProblemList();
        var warnings = new ProblemList();
        LevelDraft draft;
        try
        {
            draft = LevelReader.Read(json, file, errors, warnings);
        }
        catch (InvalidOperationException)
        {
            // The JSON reader refuses to turn an escaped unpaired surrogate ("\ud800") into text.
            throw new LevelFormatException(file, "", "holds text that is not valid Unicode (an escaped unpaired surrogate)");
        }
        return LevelValidator.Validate(draft, file, errors, warnings);
    }

    // Throws at the first byte that is not UTF-8, instead of reading it as U+FFFD.
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes as text; JSON files are UTF-8, and anything else is refused with where it starts.</summary>
    private static string DecodeUtf8(byte[] bytes, string name)
    {
        int skip = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            int at = skip + Math.Max(0, e.Index);
            int line = 1 + bytes.AsSpan(0, Math.Min(at, bytes.Length)).Count((byte)'\n');
            throw new LevelFormatException(name, "", $"not valid UTF-8 text (line {line}, byte {at + 1} of the file): save it as UTF-8");
        }
    }

    /// <summary>Reads one level file; <paramref name="displayName"/> (default: the path) names it in messages.</summary>
    /// <exception cref="LevelFormatException">The file cannot be read or is not a playable level.</exception>
    public static LevelDefinition LoadFile(string path, string? displayName = null)
    {
        string name = displayName ?? path;
        byte[] bytes;
        try
        {
            // A named pipe would block the start until something wrote to it, a device could be endless.
            if (WaypointRush.Engine.Files.SafeFile.SpecialKind(path) is { } kind)
                throw new LevelFormatException(name, "", $"is {kind}, not a file, so it is not opened");
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
                throw new LevelFormatException(name, "", $"is {size / (1024 * 1024)} MB; a level file may be at most {MaxFileBytes / (1024 * 1024)} MB (the shipped ones are a few KB)");
            bytes = WaypointRush.Engine.Files.SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            throw new LevelFormatException(name, "", $"cannot be read: {e.Message}");
        }
        return Parse(DecodeUtf8(bytes, name), name);
    }

    /// <summary>
    /// Loader for the engine's resource store: <c>registry.AddLoader(".json", LevelLoader.Load)</c> makes
    /// <c>LoadAll&lt;LevelDefinition&gt;("Levels/")</c> return the levels, and log a broken file with its messages.
    /// </summary>
    /// <exception cref="LevelFormatException">The file cannot be read or is not a playable level.</exception>
    public static LevelDefinition Load(ResourceFile file) => LoadFile(file.FullPath, file.Path + file.Extension);

    /// <summary>
    /// Loads every "*.json" file directly in <paramref name="folder"/>, in ordinal order of file name, so the
    /// level order is the same on every machine. A broken file is reported in the result and skipped; the
    /// others still load. Files are named in messages as "FolderName/file.json".
    /// </summary>
    public static LevelLoadResult LoadFolder(string folder)
    {
        var levels = new List<LevelDefinition>();
        var errors = new List<LevelFormatException>();
        string label = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        string[] files;
        try
        {
            files = Directory.GetFiles(folder)
                .Where(f => string.Equals(Path.GetExtension(f), ".json", StringComparison.OrdinalIgnoreCase))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.Add(new LevelFormatException(label, "", $"the level folder cannot be read: {e.Message}"));
            return new LevelLoadResult(levels, errors);
        }
        Array.Sort(files, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            string name = $"{label}/{Path.GetFileName(f)}";
            try
            {
                var level = LoadFile(f, name);
                if (names.TryGetValue(level.Name, out var earlier))
                    level = level with { Warnings = [.. level.Warnings, new LevelProblem(name, "name", $"\"{level.Name}\" is also the name of {earlier}")] };
                else
                    names[level.Name] = name;
                levels.Add(level);
            }
            catch (LevelFormatException e)
            {
                errors.Add(e);
            }
        }
        return new LevelLoadResult(levels, errors);
    }
}
