/*
 * Tests a registry that finds objects by type and by a path without file extension, whether they
 * come from files, from ready objects or from factories in code. Each test starts with an empty
 * temporary folder, a registry serving it and a JSON loader for LevelData. It writes files or adds
 * objects, then calls Load or LoadAll and compares titles and captured log entries.
 */
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Resources;

public sealed class ResourceRegistryTests : IDisposable
{
    public sealed class LevelData
    {
        public string Title = "";
    }

    public sealed class ItemData
    {
        public int Max;
    }

    private readonly TempFolder _content = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly ResourceRegistry _registry = new();

    /// <summary>
    /// The folder is served at the root, so the file Levels/A.json is the resource Levels/A. It is
    /// registered while still empty; files written later are found when a load asks for them.
    /// </summary>
    public ResourceRegistryTests()
    {
        _registry.AddFolder("", _content.Path);
        _registry.AddJsonLoader<LevelData>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Creates the parent folders, which WriteAllText would not do, and overwrites an existing
    /// file, so a test can break or mend a resource between loads.
    /// </summary>
    private void Write(string relative, string text)
    {
        var full = Path.Combine(_content.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string Level(string title) => Json.ToJson(new LevelData { Title = title });

    /// <summary>
    /// Slashes at either end, a backslash and letter case make no difference to the folder meant.
    /// </summary>
    [Theory]
    [InlineData("Levels/")]
    [InlineData("Levels")]
    [InlineData("/Levels/")]
    [InlineData("levels")]
    [InlineData("Levels\\")]
    public void EverythingOfATypeUnderAPathComesSortedByName(string path)
    {
        Write("Levels/Level 10.json", Level("ten"));
        Write("Levels/Level 2.json", Level("two"));
        Write("Levels/Level 1.json", Level("one"));
        // Sorting goes by the last part of the path, so this nested file falls between Level 2 and
        // Level 05 instead of being grouped under Forest.
        Write("Levels/Forest/Level 3.json", Level("three"));
        Write("Levels/readme.txt", "no loader for text");
        Write("Levels/.hidden.json", Level("hidden"));
        // Shares the first letters of the path but is another folder, so it must stay out.
        Write("LevelsOld/Level 0.json", Level("not under Levels/"));
        Write("Other/Level 4.json", Level("elsewhere"));
        _registry.Add("Levels/Level 05", new LevelData { Title = "five, from code" });
        _registry.Add("Levels/Level 6", "a string is not a level");

        var levels = _registry.LoadAll<LevelData>(path);

        Assert.Equal(new[] { "one", "two", "three", "five, from code", "ten" }, levels.Select(l => l.Title));
        // What was left out, such as the text file, the hidden file and the string, is passed over
        // without a log entry.
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The two cut-off JSON files serve as markers: each load attempt leaves an error, so the order
    /// of the errors shows the order of loading. Level 2 comes before Level 10 because numbers are
    /// compared by value.
    /// </summary>
    [Fact]
    public void WithoutSubfoldersOnlyWhatLiesDirectlyInTheFolderComesAndFilesLoadInNameOrder()
    {
        Write("Levels/Level 10.json", "{\"Title\": ");
        Write("Levels/Level 2.json", "{\"Title\": ");
        Write("Levels/Forest/Level 3.json", Level("nested file"));
        Write("Levels/Forest/Deeper/Level 4.json", Level("deeper file"));
        Write("Levels/Level 1.json", Level("one"));
        _registry.Add("Levels/Old/Level 0", new LevelData { Title = "nested, from code" });
        _registry.Add("Levels/Level 5", new LevelData { Title = "five, from code" });

        var direct = _registry.LoadAll<LevelData>("Levels/", includeSubfolders: false);

        Assert.Equal(new[] { "one", "five, from code" }, direct.Select(l => l.Title));
        // The broken files were loaded, and so reported, in name order whatever order the folder lists them in.
        Assert.Equal(new[] { "'Levels/Level 2'", "'Levels/Level 10'" },
            _log.Entries.Select(e => System.Text.RegularExpressions.Regex.Match(e.Message, "'[^']*'").Value));
        // With subfolders the five are Level 0, 1, 3, 4 and 5; the two broken files add nothing.
        Assert.Equal(5, _registry.LoadAll<LevelData>("Levels/").Count);
    }

    /// <summary>
    /// A file that fails to parse costs only itself: it is missing from the list, and one error
    /// names both the resource and the full path of its file.
    /// </summary>
    [Fact]
    public void ABrokenFileIsReportedByNameAndTheOthersStillLoad()
    {
        Write("Levels/A.json", Level("a"));
        Write("Levels/B.json", "{\"Title\": ");
        Write("Levels/C.json", Level("c"));

        var levels = _registry.LoadAll<LevelData>("Levels/");

        Assert.Equal(new[] { "a", "c" }, levels.Select(l => l.Title));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'Levels/B'", error.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_content.Path, "Levels", "B.json"), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Failures are not kept as results: each load tries again, but the same failure of the same
    /// resource is logged only once.
    /// </summary>
    [Fact]
    public void ABrokenFileIsReportedOnceForEachWayItFailsAndLoadsOnceMended()
    {
        Write("Levels/A.json", Level("a"));
        Write("Levels/B.json", "{\"Title\": ");
        _registry.Add<LevelData>("Levels/C", () => throw new InvalidOperationException("no C today"));

        for (int load = 0; load < 3; load++) _registry.LoadAll<LevelData>("Levels/");
        Assert.Null(_registry.Load<LevelData>("Levels/B"));
        // After three LoadAll calls and one Load there are still two errors, one for B and one for
        // the factory of C.
        Assert.Equal(2, _log.At(LogLevel.Error).Count());
        Assert.Single(_log.At(LogLevel.Error), e => e.Message.Contains("'Levels/B'", StringComparison.Ordinal));
        Assert.Single(_log.At(LogLevel.Error), e => e.Message.Contains("no C today", StringComparison.Ordinal));

        // Broken another way: that is news.
        Write("Levels/B.json", "[1, 2]");
        // This text is valid JSON but an array where an object is expected, so it fails with a
        // different error, logged at the first of these two loads only.
        _registry.LoadAll<LevelData>("Levels/");
        _registry.LoadAll<LevelData>("Levels/");
        Assert.Equal(2, _log.At(LogLevel.Error).Count(e => e.Message.Contains("'Levels/B'", StringComparison.Ordinal)));

        // Mended, it is loaded at the next load.
        Write("Levels/B.json", Level("b"));
        Assert.Equal(["a", "b"], _registry.LoadAll<LevelData>("Levels/").Select(l => l.Title));
        // Two for B and one for C, whose factory still throws at every load without being reported
        // again.
        Assert.Equal(3, _log.At(LogLevel.Error).Count());
    }

    [Fact]
    public async Task ANamedPipeAmongTheFilesIsSkippedUnopenedWithOneWarning()
    {
        // Elsewhere the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        Write("Levels/1.json", Level("one"));
        Write("Levels/3.json", Level("three"));
        await TempFolder.MakeNamedPipeAsync(Path.Combine(_content.Path, "Levels", "2.json"));

        // Opening the pipe would wait for a writer for ever: on another thread, so a block fails the test.
        var load = Task.Run(() => (_registry.LoadAll<LevelData>("Levels/"), _registry.LoadAll<LevelData>("Levels/")));
        // If the load hangs, this throws a TimeoutException after ten seconds instead of stalling
        // the run.
        var (first, again) = await load.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(["one", "three"], first.Select(l => l.Title));
        // LevelData has no equality of its own, so this also shows that both loads returned the
        // same objects.
        Assert.Equal(first, again);
        Assert.Null(_registry.Load<LevelData>("Levels/2"));
        // Three lookups met the pipe, two through LoadAll and one through Load, yet it is warned
        // about once.
        var warning = Assert.Single(_log.At(LogLevel.Warning)).Message;
        Assert.Contains("'Levels/2'", warning, StringComparison.Ordinal);
        Assert.Contains("named pipe", warning, StringComparison.Ordinal);
        Assert.Empty(_log.At(LogLevel.Error));
    }

    /// <summary>
    /// Results are kept per resource, for files and factories alike. The counter shows the factory
    /// ran once for two loads, and a second time only after ClearLoaded.
    /// </summary>
    [Fact]
    public void LoadsReturnTheSameObjectsUntilForgotten()
    {
        Write("Levels/A.json", Level("a"));
        int made = 0;
        _registry.Add("Levels/B", () => { made++; return new LevelData { Title = "b" }; });

        var first = _registry.LoadAll<LevelData>("Levels");
        var second = _registry.LoadAll<LevelData>("Levels");
        Assert.Same(first[0], second[0]);
        Assert.Same(first[1], second[1]);
        Assert.Equal(1, made);

        _registry.ClearLoaded();
        var third = _registry.LoadAll<LevelData>("Levels");
        Assert.NotSame(first[0], third[0]);
        Assert.Equal(2, made);
    }

    /// <summary>
    /// A resource is returned when its object fits the type asked for, so asking for object gives
    /// all three. The items come as 10 then 5 because stone sorts before wood; their values play no
    /// part.
    /// </summary>
    [Fact]
    public void LoadersAreChosenByTypeAndExtension()
    {
        _registry.AddLoader(".item", f => new ItemData { Max = int.Parse(f.ReadAllText(), System.Globalization.CultureInfo.InvariantCulture) });
        Write("ItemsDemo/stone.item", "10");
        Write("ItemsDemo/wood.item", "5");
        Write("ItemsDemo/level.json", Level("not an item"));

        Assert.Equal(new[] { 10, 5 }, _registry.LoadAll<ItemData>("ItemsDemo").Select(i => i.Max));
        Assert.Equal("not an item", Assert.Single(_registry.LoadAll<LevelData>("ItemsDemo")).Title);
        Assert.Equal(3, _registry.LoadAll<object>("ItemsDemo").Count);
    }

    /// <summary>
    /// Case is ignored and the extension left off. A folder's path, or the right path with the
    /// wrong type, gives null instead of an exception.
    /// </summary>
    [Fact]
    public void OneResourceIsFoundByItsExactPath()
    {
        Write("Config/Game.json", Level("config"));
        Assert.Equal("config", _registry.Load<LevelData>("config/game")!.Title);
        Assert.Null(_registry.Load<LevelData>("Config"));
        Assert.Null(_registry.Load<ItemData>("Config/Game"));
    }

    /// <summary>
    /// Uses a registry of its own, because the shared one already serves this folder at the root.
    /// Here Desert.json becomes Levels/Desert, and nothing appears under other prefixes.
    /// </summary>
    [Fact]
    public void AFolderCanBeServedUnderItsOwnPrefix()
    {
        var registry = new ResourceRegistry();
        registry.AddFolder("Levels", _content.Path);
        registry.AddJsonLoader<LevelData>();
        Write("Desert.json", Level("desert"));
        Assert.Equal("desert", Assert.Single(registry.LoadAll<LevelData>("Levels/")).Title);
        Assert.Empty(registry.LoadAll<LevelData>("Other/"));
    }

    /// <summary>
    /// Registering a folder that does not exist is allowed, and loading from it gives an empty list
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void AMissingFolderIsAnEmptyList()
    {
        var registry = new ResourceRegistry();
        registry.AddFolder("", Path.Combine(_content.Path, "absent"));
        registry.AddJsonLoader<LevelData>();
        Assert.Empty(registry.LoadAll<LevelData>("Levels/"));
    }

    /// <summary>
    /// Runs of digits are compared as numbers, so L9 comes before L010. The comparison goes from
    /// left to right: x2y10 precedes x10 because 2 is less than 10, and only names equal up to
    /// there are decided by the 9 and 10 after y. Letter case does not put "b" ahead of "a".
    /// </summary>
    [Theory]
    [InlineData(new[] { "Level 10", "Level 9", "Level 1" }, new[] { "Level 1", "Level 9", "Level 10" })]
    [InlineData(new[] { "b", "A", "a" }, new[] { "A", "a", "b" })]
    [InlineData(new[] { "L010", "L9", "L10" }, new[] { "L9", "L010", "L10" })]
    [InlineData(new[] { "x2y10", "x2y9", "x10" }, new[] { "x2y9", "x2y10", "x10" })]
    public void NamesWithNumbersSortTheWayAPersonCounts(string[] names, string[] sorted) =>
        Assert.Equal(sorted, names.Order(NaturalComparer.Instance));
}
