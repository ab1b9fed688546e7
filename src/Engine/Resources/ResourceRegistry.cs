namespace WaypointRush.Engine;

/// <summary>A data file found under a resource folder, handed to a loader.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(string path, string fullPath)
    {
        Path = path;
        FullPath = fullPath;
    }

    /// <summary>The resource path, without extension: "Levels/Level 2".</summary>
    public string Path { get; }
    /// <summary>The last part of <see cref="Path"/>: "Level 2".</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    /// <summary>The file on disk.</summary>
    public string FullPath { get; }
    public string Extension => System.IO.Path.GetExtension(FullPath);

    public string ReadAllText() => File.ReadAllText(FullPath);
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    /// <summary>The file's bytes, refused past <paramref name="maxBytes"/> or when it is not a plain file.</summary>
    /// <exception cref="Files.UnsafeFileException">Too large, or a pipe, a device or a folder.</exception>
    public byte[] ReadAllBytes(long maxBytes) => Files.SafeFile.ReadAllBytes(FullPath, maxBytes);
    public override string ToString() => FullPath;
}

/// <summary>
/// Resources by path. Objects registered in code and data files of resource folders (turned into objects by
/// loaders registered per type and file extension) are found by a path prefix such as "Levels/"; paths ignore case.
/// <see cref="LoadAll{T}"/> returns everything of a type under a path, sorted by name (digit runs compared as
/// numbers, so "Level 2" comes before "Level 10"). Loaded objects are kept, so each load returns the same instances.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly List<CodeEntry> _entries = new();
    private readonly List<(string Prefix, string Directory)> _folders = new();
    private readonly List<Loader> _loaders = new();
    private readonly Dictionary<(string File, int Loader), object> _loaded = new();
    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);
    // Failed loads are tried again at every load (the file may be mended meanwhile), but each failure is told once.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>A registry that reads the <c>content</c> folder beside the program, when there is one.</summary>
    public static ResourceRegistry CreateDefault()
    {
        var registry = new ResourceRegistry();
        var content = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(content)) registry.AddFolder("", content);
        return registry;
    }

    /// <summary>Registers an object under a path, e.g. a level template under "Levels/Level 1".</summary>
    public void Add(string path, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _entries.Add(new CodeEntry(Normalize(path), value.GetType(), () => value) { Value = value });
    }

    /// <summary>Registers an object made on its first load.</summary>
    public void Add<T>(string path, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        _entries.Add(new CodeEntry(Normalize(path), typeof(T), create));
    }

    /// <summary>Serves the files below <paramref name="directory"/> under the path <paramref name="prefix"/>.</summary>
    public void AddFolder(string prefix, string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        _folders.Add((Normalize(prefix), System.IO.Path.GetFullPath(directory)));
    }

    /// <summary>Turns files with <paramref name="extension"/> (".json") into <typeparamref name="T"/>.</summary>
    public void AddLoader<T>(string extension, Func<ResourceFile, T> load) where T : class
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        ArgumentNullException.ThrowIfNull(load);
        if (!extension.StartsWith('.')) extension = "." + extension;
        _loaders.Add(new Loader(typeof(T), extension, f => load(f)));
    }

    /// <summary>Reads ".json" files as <typeparamref name="T"/> with <see cref="Json"/>.</summary>
    public void AddJsonLoader<T>() where T : class => AddLoader(".json", f => Json.FromJson<T>(f.ReadAllText()));

    /// <summary>Forgets loaded objects, so files are read again.</summary>
    public void ClearLoaded()
    {
        _loaded.Clear();
        foreach (var e in _entries)
            if (e.Create is not null && e.Made) { e.Value = null; e.Made = false; }
    }

    /// <summary>
    /// Every resource of type <typeparamref name="T"/> at or under <paramref name="path"/>, sorted by name; with
    /// <paramref name="includeSubfolders"/> false only those directly in that folder. Files are loaded in that same
    /// order, so what their loaders log comes in it too. A file that fails to load is left out and reported in the log
    /// with its name, once for the same failure however often it is loaded again.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string path, bool includeSubfolders = true) where T : class
    {
        var found = new List<(string Path, T Value)>();
        string prefix = Normalize(path);

        foreach (var e in _entries)
        {
            if (!IsUnder(e.Path, prefix, includeSubfolders) || !typeof(T).IsAssignableFrom(e.Type)) continue;
            if (Make(e) is T t) found.Add((e.Path, t));
        }

        var files = new List<(string Path, string File, int Loader)>();
        foreach (var (folderPrefix, dir) in _folders)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var file in EnumerateFiles(dir))
            {
                string rel = System.IO.Path.GetRelativePath(dir, file).Replace('\\', '/');
                string resPath = Join(folderPrefix, StripExtension(rel));
                if (!IsUnder(resPath, prefix, includeSubfolders)) continue;
                int loader = FindLoader(typeof(T), System.IO.Path.GetExtension(file));
                if (loader >= 0) files.Add((resPath, file, loader));
            }
        }
        files.Sort(static (a, b) => ByName(a.Path, b.Path));
        foreach (var (resPath, file, loader) in files)
            if (LoadFile(new ResourceFile(resPath, file), loader) is T t) found.Add((resPath, t));

        found.Sort(static (a, b) => ByName(a.Path, b.Path));
        var result = new T[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = found[i].Value;
        return result;
    }

    private static int ByName(string a, string b)
    {
        int c = NaturalComparer.Instance.Compare(NameOf(a), NameOf(b));
        return c != 0 ? c : NaturalComparer.Instance.Compare(a, b);
    }

    /// <summary>The resource at exactly <paramref name="path"/>, or null when there is none (or it failed to load, which is logged).</summary>
    public T? Load<T>(string path) where T : class
    {
        string exact = Normalize(path);
        foreach (var e in _entries)
            if (string.Equals(e.Path, exact, StringComparison.OrdinalIgnoreCase) && typeof(T).IsAssignableFrom(e.Type) && Make(e) is T t)
                return t;
        foreach (var (folderPrefix, dir) in _folders)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var file in EnumerateFiles(dir))
            {
                string resPath = Join(folderPrefix, StripExtension(System.IO.Path.GetRelativePath(dir, file).Replace('\\', '/')));
                if (!string.Equals(resPath, exact, StringComparison.OrdinalIgnoreCase)) continue;
                int loader = FindLoader(typeof(T), System.IO.Path.GetExtension(file));
                if (loader >= 0 && LoadFile(new ResourceFile(resPath, file), loader) is T t) return t;
            }
        }
        return null;
    }

    private object? Make(CodeEntry e)
    {
        if (e.Made || e.Create is null) return e.Value;
        try
        {
            e.Value = e.Create() ?? throw new InvalidOperationException("it made nothing");
            e.Made = true;
            return e.Value;
        }
        catch (Exception ex)
        {
            ReportOnce($"Cannot load resource '{e.Path}': {ex.Message}");
            return null;
        }
    }

    private object? LoadFile(ResourceFile file, int loader)
    {
        if (_loaded.TryGetValue((file.FullPath, loader), out var cached)) return cached;
        // Opening a named pipe blocks until something writes to it; a device may never end.
        if (Files.SafeFile.SpecialKind(file.FullPath) is { } kind)
        {
            if (_skipped.Add(file.FullPath)) Log.Warning($"Skipped resource '{file.Path}' at {file.FullPath}: it is {kind}, not a file.");
            return null;
        }
        try
        {
            var value = _loaders[loader].Load(file) ?? throw new InvalidOperationException("the loader returned nothing");
            _loaded[(file.FullPath, loader)] = value;
            return value;
        }
        catch (Exception ex)
        {
            ReportOnce($"Cannot load resource '{file.Path}' from {file.FullPath}: {ex.Message}");
            return null;
        }
    }

    private void ReportOnce(string error)
    {
        if (_reported.Add(error)) Log.Error(error);
    }

    private int FindLoader(Type wanted, string extension)
    {
        for (int i = 0; i < _loaders.Count; i++)
            if (wanted.IsAssignableFrom(_loaders[i].Type) && string.Equals(_loaders[i].Extension, extension, StringComparison.OrdinalIgnoreCase))
                return i;
        return -1;
    }

    private static IEnumerable<string> EnumerateFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System })
            .Where(f => !System.IO.Path.GetFileName(f).StartsWith('.'));

    internal static string Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "";
        return path.Trim().Replace('\\', '/').Trim('/');
    }

    private static bool IsUnder(string path, string prefix, bool includeSubfolders = true)
    {
        bool under = prefix.Length == 0
            || string.Equals(path, prefix, StringComparison.OrdinalIgnoreCase)
            || (path.Length > prefix.Length && path[prefix.Length] == '/' && path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));
        if (!under || includeSubfolders) return under;
        int rest = prefix.Length == 0 ? 0 : prefix.Length + 1;
        return rest >= path.Length || path.IndexOf('/', rest) < 0;
    }

    private static string Join(string prefix, string rel) => prefix.Length == 0 ? rel : prefix + "/" + rel;

    private static string StripExtension(string rel)
    {
        int slash = rel.LastIndexOf('/');
        int dot = rel.LastIndexOf('.');
        return dot > slash + 1 ? rel[..dot] : rel;
    }

    private static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    private sealed class CodeEntry(string path, Type type, Func<object>? create)
    {
        public string Path { get; } = path;
        public Type Type { get; } = type;
        public Func<object>? Create { get; } = create;
        public object? Value { get; set; }
        public bool Made { get; set; }
    }

    private sealed record Loader(Type Type, string Extension, Func<ResourceFile, object> Load);
}

/// <summary>Orders text with digit runs compared by value: "Level 2" before "Level 10".</summary>
public sealed class NaturalComparer : IComparer<string>
{
    public static readonly NaturalComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                int si = i, sj = j;
                while (i < x.Length && char.IsAsciiDigit(x[i])) i++;
                while (j < y.Length && char.IsAsciiDigit(y[j])) j++;
                var a = x.AsSpan(si, i - si).TrimStart('0');
                var b = y.AsSpan(sj, j - sj).TrimStart('0');
                if (a.Length != b.Length) return a.Length.CompareTo(b.Length);
                int d = a.SequenceCompareTo(b);
                if (d != 0) return d;
                continue;
            }
            int c = char.ToUpperInvariant(x[i]).CompareTo(char.ToUpperInvariant(y[j]));
            if (c != 0) return c;
            i++;
            j++;
        }
        int rest = (x.Length - i).CompareTo(y.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(x, y);
    }
}

/// <summary>
/// The current world's resources; the registry can be replaced (tests do). A setting: one chosen (or first made)
/// before or in a world holds for the worlds created after it on the thread, so a thread reads the shipped content once.
/// </summary>
public static class Resources
{
    private static readonly WorldLocal<ResourceRegistry?> Chosen = new(inherited: true);

    public static ResourceRegistry Registry
    {
        get => Chosen.Value ??= ResourceRegistry.CreateDefault();
        set => Chosen.Value = value;
    }

    public static IReadOnlyList<T> LoadAll<T>(string path, bool includeSubfolders = true) where T : class => Registry.LoadAll<T>(path, includeSubfolders);
    public static T? Load<T>(string path) where T : class => Registry.Load<T>(path);
}
