using WaypointRush.Engine.Files;
using System.Text;
using System.Text.Json;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private static readonly FixedTimeProvider Noon = new(new DateTimeOffset(2026, 12, 23, 10, 50, 12, TimeSpan.Zero));
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string StorePath => _dir.File("store.json");
    private string AsidePath => StorePath + ".corrupt-20261223-105012";

    [Fact]
    public void ValuesSurviveAReopenAndIntegersStayApartFromStrings()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("game.sound.state", 0);
        store.SetString("saveKey", "AgAAAA==");
        store.SetString("digits", "5");
        store.SetString("äöü key", "Ünïcode \"quoted\"\n");
        store.SetInt("negative", int.MinValue);
        Assert.True(store.Save());

        var again = KeyValueStore.Open(StorePath);
        Assert.Equal(0, again.GetInt("game.sound.state", 1));
        Assert.Equal("AgAAAA==", again.GetString("saveKey"));
        Assert.Equal("Ünïcode \"quoted\"\n", again.GetString("äöü key"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        // A string of digits is not an integer, and an integer is not a string.
        Assert.Equal(-1, again.GetInt("digits", -1));
        Assert.Equal("none", again.GetString("game.sound.state", "none"));
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SettingAKeyReplacesItsOtherKindAndDeletingForgetsIt()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetString("k", "text");
        store.SetInt("k", 7);
        Assert.Equal("fallback", store.GetString("k", "fallback"));
        Assert.Equal(7, store.GetInt("k"));
        store.SetString("k", "back");
        Assert.Equal(3, store.GetInt("k", 3));

        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal("gone", store.GetString("k", "gone"));
        store.Save();

        Assert.False(KeyValueStore.Open(StorePath).HasKey("k"));
    }

    /// <summary>Files that are not JSON at all: nothing in them can be read, so the whole file is set aside.</summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1") },
        { "empty file", Array.Empty<byte>() },
        { "binary noise", new byte[] { 0, 1, 2, 255, 254, 10 } },
        { "array at the top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "bytes that are not UTF-8 outside any text", [.. "{\"ints\":{\"a\":1}"u8, 0xC3, 0x28, .. "}"u8] },
        { "larger than a store may be", [.. "{\"strings\":{\"a\":\""u8, .. Enumerable.Repeat((byte)'x', (int)KeyValueStore.MaxFileBytes), .. "\"}}"u8] },
    };

    /// <param name="Ints">The "ints" part of a file that also holds a sound player record and an integer, which must survive.</param>
    /// <param name="Check">What stands under the damaged key and its ".corrupt" key afterwards.</param>
    public sealed record BadValue(string Name, string Ints, string Strings, string Key, Action<KeyValueStore> Check, string Top = "\"format\":1,")
    {
        public override string ToString() => Name;
    }

    public static TheoryData<BadValue> BadValues() => new()
    {
        new("a text where an integer belongs", "\"a\":\"1\"", "", "a", s => AssertAside(s, "a", "\"1\"")),
        new("a fraction", "\"a\":1.5", "", "a", s => AssertAside(s, "a", "1.5")),
        new("true", "\"a\":true", "", "a", s => AssertAside(s, "a", "true")),
        new("past the 32-bit range", "\"a\":2147483648", "", "a", s => AssertAside(s, "a", "2147483648")),
        new("an infinite number", "\"a\":1e999", "", "a", s => AssertAside(s, "a", "1e999")),
        new("null", "\"a\":null", "", "a", s => AssertAside(s, "a", "null")),
        new("a nested object", "\"a\":{\"b\":[1,{\"c\":2}]}", "", "a", s => AssertAside(s, "a", "{\"b\":[1,{\"c\":2}]}")),
        new("a number where a text belongs", "", "\"t\":12", "t", s => AssertAside(s, "t", "12")),
        new("an array where a text belongs", "", "\"t\":[\"x\"]", "t", s => AssertAside(s, "t", "[\"x\"]")),
        new("one key both an integer and a text", "\"both\":1", "\"both\":\"text\"", "both", s =>
        {
            Assert.Equal("text", s.GetString("both"));
            Assert.Equal(1, s.GetInt("both.corrupt", -1));
        }),
        new("one key twice", "\"a\":1,\"a\":2", "", "a", s => Assert.Equal((1, 2), (s.GetInt("a"), s.GetInt("a.corrupt")))),
        new("a backup key already taken", "\"a\":0.5,\"a.corrupt\":7", "", "a", s =>
        {
            Assert.Equal(7, s.GetInt("a.corrupt"));
            Assert.Equal("0.5", s.GetString("a.corrupt.1"));
        }),
    };

    private static void AssertAside(KeyValueStore store, string key, string json)
    {
        Assert.False(store.HasKey(key));
        Assert.Equal(json, store.GetString(key + ".corrupt"));
    }

    private const string Record = "AgAvAAAAAA==";

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AValueOfTheWrongKindIsSetAsideAloneAndEveryOtherValueIsKept(BadValue bad)
    {
        string ints = string.Join(",", new[] { "\"kept\":42", bad.Ints }.Where(p => p.Length > 0));
        string strings = string.Join(",", new[] { $"\"saveKey\":\"{Record}\"", bad.Strings }.Where(p => p.Length > 0));
        File.WriteAllText(StorePath, $"{{{bad.Top}\"ints\":{{{ints}}},\"strings\":{{{strings}}}}}");

        var store = KeyValueStore.Open(StorePath, Noon);

        Assert.Equal((Record, 42), (store.GetString("saveKey"), store.GetInt("kept")));
        bad.Check(store);
        var warning = Assert.Single(_log.At(LogLevel.Warning)).Message;
        Assert.Contains($"\"{bad.Key}\"", warning, StringComparison.Ordinal);
        Assert.Null(store.SetAsidePath);
        Assert.True(File.Exists(StorePath));

        // The cleaned store is written at the next save: the next start meets no damage and keeps the backup.
        store.SaveIfChanged();
        _log.Clear();
        var again = KeyValueStore.Open(StorePath, Noon);
        Assert.Empty(_log.At(LogLevel.Warning));
        Assert.Equal((Record, 42), (again.GetString("saveKey"), again.GetInt("kept")));
        bad.Check(again);
    }

    [Fact]
    public void ThousandsOfBadValuesAreKeptInACopyOfTheFileNotUnderThousandsOfKeys()
    {
        var content = "{\"ints\":{" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":0.5")) + "},\"strings\":{\"saveKey\":\"" + Record + "\"}}";
        File.WriteAllText(StorePath, content);

        var store = KeyValueStore.Open(StorePath, Noon);

        Assert.Equal(Record, store.GetString("saveKey"));
        Assert.Equal(["saveKey"], store.Keys);
        Assert.Contains("5000 values", Assert.Single(_log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(AsidePath));
        Assert.True(store.Save());
    }

    public static TheoryData<string, string, string> DamagedParts => new()
    {
        { "a format from a later version", "{\"format\":99,\"ints\":{\"kept\":42},\"strings\":{\"saveKey\":\"" + Record + "\"}}", "\"format\"" },
        { "the format written as text", "{\"format\":\"1\",\"ints\":{\"kept\":42},\"strings\":{\"saveKey\":\"" + Record + "\"}}", "\"format\"" },
        { "a part the store does not have", "{\"ints\":{\"kept\":42},\"extra\":{\"x\":[1]},\"strings\":{\"saveKey\":\"" + Record + "\"}}", "\"extra\"" },
        { "the integers as an array", "{\"ints\":[1,2],\"strings\":{\"saveKey\":\"" + Record + "\"},\"ints\":{\"kept\":42}}", "\"ints\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedParts))]
    public void APartThatCannotBeKeptAsItIsKeepsTheFileAsideAndEveryValueThatReads(string what, string content, string named)
    {
        File.WriteAllText(StorePath, content);

        var store = KeyValueStore.Open(StorePath, Noon);

        Assert.Equal((Record, 42), (store.GetString("saveKey"), store.GetInt("kept")));
        Assert.Contains(named, Assert.Single(_log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        Assert.Equal(AsidePath, store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(AsidePath));
        Assert.True(File.Exists(StorePath), what);
    }

    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>Well-formed files whose text is not valid Unicode somewhere, with the key the warning must name.</summary>
    public static TheoryData<string, byte[], string, string> DamagedText => new()
    {
        { "a value with bytes that are not UTF-8", Bytes("{\"strings\":{\"saveKey\":\"Ag", new byte[] { 0xC3, 0x28 }, "A=\",\"other\":\"ok\"}}"), "saveKey", "bytes that are not UTF-8" },
        { "a value with an escaped unpaired surrogate", Bytes("{\"strings\":{\"saveKey\":\"x\\ud800y\",\"other\":\"ok\"}}"), "saveKey", "an unpaired surrogate" },
        { "a key with bytes that are not UTF-8", Bytes("{\"ints\":{\"bad", new byte[] { 0xFF }, "\":3},\"strings\":{\"other\":\"ok\"}}"), "ints", "bytes that are not UTF-8" },
        { "a key with a lone low surrogate", Bytes("{\"strings\":{\"k\\udc00\":\"v\",\"other\":\"ok\"}}"), "strings", "an unpaired surrogate" },
    };

    [Theory]
    [MemberData(nameof(DamagedText))]
    public void TextThatIsNotUnicodeIsReadWithReplacementsAndTheFileIsKeptAsItWas(string what, byte[] content, string where, string problem)
    {
        File.WriteAllBytes(StorePath, content);

        var store = KeyValueStore.Open(StorePath, Noon);

        // Every value is kept; only the bad characters changed.
        Assert.Equal("ok", store.GetString("other"));
        Assert.Equal(2, store.Keys.Count);
        Assert.Contains(store.Keys, k => k.Contains('\uFFFD', StringComparison.Ordinal) || store.GetString(k).Contains('\uFFFD', StringComparison.Ordinal));
        var warning = Assert.Single(_log.At(LogLevel.Warning)).Message;
        Assert.Contains(StorePath, warning, StringComparison.Ordinal);
        Assert.Contains($"\"{where}", warning, StringComparison.Ordinal);
        Assert.Contains(problem, warning, StringComparison.Ordinal);
        Assert.Equal(AsidePath, store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(AsidePath));
        Assert.True(File.Exists(StorePath), what);

        // The readable form is written at the next save, so the next start meets no damage.
        store.SaveIfChanged();
        _log.Clear();
        var again = KeyValueStore.Open(StorePath, Noon);
        Assert.Empty(_log.At(LogLevel.Warning));
        Assert.Equal(store.Keys.Order(), again.Keys.Order());
        Assert.Equal(content, File.ReadAllBytes(AsidePath));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);

        var store = KeyValueStore.Open(StorePath, Noon);

        Assert.Empty(store.Keys);
        Assert.True(_log.Contains(LogLevel.Warning, StorePath), what);
        Assert.Equal(AsidePath, store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(AsidePath));
        Assert.False(File.Exists(StorePath), "the damaged file must not stay where the next save would overwrite it");

        // Playing on writes a fresh file and leaves the kept copy alone.
        store.SetInt("a", 5);
        Assert.True(store.Save());
        Assert.Equal(5, KeyValueStore.Open(StorePath, Noon).GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(AsidePath));
    }

    [Fact]
    public void TwoDamagedFilesInOneSecondAreBothKept()
    {
        File.WriteAllText(StorePath, "first");
        KeyValueStore.Open(StorePath, Noon);
        File.WriteAllText(StorePath, "second");
        var store = KeyValueStore.Open(StorePath, Noon);

        Assert.Equal("first", File.ReadAllText(AsidePath));
        Assert.Equal(AsidePath + "-1", store.SetAsidePath);
        Assert.Equal("second", File.ReadAllText(AsidePath + "-1"));
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideToo()
    {
        // A folder in the file's place cannot be read even by root, unlike a file without read permission.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside.txt"), "keep me");

        var store = KeyValueStore.Open(StorePath, Noon);

        Assert.Empty(store.Keys);
        Assert.True(_log.Contains(LogLevel.Warning, "cannot be read"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(AsidePath, "inside.txt")));
        store.SetString("s", "v");
        Assert.True(store.Save());
        Assert.Equal("v", KeyValueStore.Open(StorePath).GetString("s"));
    }

    [Fact]
    public void AHalfWrittenTemporaryFileFromACrashIsIgnoredAndRemoved()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("level", 4);
        store.Save();
        // A save that died before its rename leaves its temporary file next to the intact store.
        string leftover = StorePath + ".tmp-4242";
        File.WriteAllText(leftover, "{\"format\":1,\"ints\":{\"level\":5");

        var reopened = KeyValueStore.Open(StorePath);

        Assert.Equal(4, reopened.GetInt("level"));
        Assert.False(File.Exists(leftover));
        Assert.Null(reopened.SetAsidePath);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        var store = KeyValueStore.Open(StorePath);
        for (int i = 0; i < 50; i++) store.SetString("key" + i, new string('x', 200));
        store.Save();
        store.DeleteAll();
        store.SetInt("only", 1);
        store.Save();

        Assert.Equal(new[] { "store.json" }, Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("only").GetInt32());
        Assert.Empty(doc.RootElement.GetProperty("strings").EnumerateObject());
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWholeAndKeepsTheValuesInMemory()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("xp", 10);
        store.Save();
        string before = File.ReadAllText(StorePath);
        // Block the temporary file's name with a folder: the write fails before anything touches the store file.
        Directory.CreateDirectory(StorePath + ".tmp-" + Environment.ProcessId);

        store.SetInt("xp", 11);
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(StorePath));
        Assert.Equal(11, store.GetInt("xp"));
        Assert.True(store.HasUnsavedChanges);
        Assert.True(_log.Contains(LogLevel.Warning, "could not be saved"));
    }

    [Fact]
    public void SavingIntoAFolderThatCannotBeWrittenIsOneWarningAndAReasonNotACrash()
    {
        // A file where the data folder should be: creating the folder fails even for root.
        File.WriteAllText(_dir.File("blocker"), "");
        var store = KeyValueStore.Open(Path.Combine(_dir.File("blocker"), "data", "store.json"));
        store.SetString("saveKey", "progress");

        Assert.False(store.Save());
        Assert.Equal("progress", store.GetString("saveKey"));
        Assert.Equal("the data folder cannot be made", store.SaveProblem);

        // Every later attempt fails too, with or without changes, and the log is not told again.
        store.SaveIfChanged();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("race", i);
            Assert.False(store.Save());
        }
        Assert.Single(_log.At(LogLevel.Warning));

        // Once the folder can be made, the next save goes through and the problem is gone.
        File.Delete(_dir.File("blocker"));
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
        Assert.Equal("progress", KeyValueStore.Open(Path.Combine(_dir.File("blocker"), "data", "store.json")).GetString("saveKey"));
    }

    [Fact]
    public void AFullDiskIsNamedAsSuch()
    {
        if (!OperatingSystem.IsLinux()) return;
        var store = KeyValueStore.Open(StorePath);
        for (int i = 0; i < 3; i++)
        {
            // Every write to /dev/full fails with "no space left on device", as on a full disk; the failed save
            // removes its temporary file, so the link is laid again each time.
            File.CreateSymbolicLink(StorePath + ".tmp-" + Environment.ProcessId, "/dev/full");
            store.SetInt("xp", i);
            Assert.False(store.Save());
        }

        Assert.Equal("the disk is full", store.SaveProblem);
        Assert.Contains("No space left", Assert.Single(_log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void AStoreThatWouldGrowPastTheLimitIsNotWrittenAndTheOldFileStays()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetString("saveKey", "progress");
        Assert.True(store.Save());
        string before = File.ReadAllText(StorePath);

        store.SetString("huge", new string('x', (int)KeyValueStore.MaxFileBytes));
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(StorePath));
        Assert.Contains("4 MB", store.SaveProblem, StringComparison.Ordinal);
        store.DeleteKey("huge");
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public async Task ANamedPipeInThePlaceOfTheFileIsMovedAsideUnopened()
    {
        if (!OperatingSystem.IsLinux()) return;
        await TempFolder.MakeNamedPipeAsync(StorePath);

        // Opening the pipe to read would wait for a writer for ever.
        var open = Task.Run(() => KeyValueStore.Open(StorePath, Noon));
        var store = await open.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(store.Keys);
        Assert.Contains("named pipe", Assert.Single(_log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        Assert.Equal("a named pipe", SafeFile.SpecialKind(AsidePath));
        Assert.True(store.Save());
    }

    [Fact]
    public void TheWorldWritesChangesAtTheEndOfTheFrameAndOnQuit()
    {
        using var scene = new TestScene();
        var store = scene.UseFileStore();
        var path = store.FilePath!;
        scene.Add<Writer>("writer", w => w.Store = store);

        scene.Frames(1);
        Assert.Equal(1, KeyValueStore.Open(path).GetInt("frames"));
        Assert.False(store.HasUnsavedChanges);

        store.SetString("quit", "yes");
        scene.World.Quit();
        Assert.Equal("yes", KeyValueStore.Open(path).GetString("quit"));
    }

    private sealed class Writer : Component
    {
        public KeyValueStore Store = null!;
        protected internal override void OnFrame() => Store.SetInt("frames", Store.GetInt("frames") + 1);
    }

    [Fact]
    public void AnInMemoryStoreSavesNothingAndSaysSo()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }
}
