using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Brevan;
using Brevan.Tools;
using FsCheck;
using FsCheck.Fluent;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;
using Xunit.Abstractions;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// Generated damage to the store file and the records in it, each fed to the real start-up: the store opened from
/// disk, the shipped scene with its installers, the menu and a frame of the race. Whatever the damage, the game
/// starts and plays, a file it could not read as written is kept beside it byte for byte, a record it could not
/// read is kept under its ".corrupt" key, and a record it could read is the one in play.
/// </summary>
public sealed class DamagedDataPropertyTests(ITestOutputHelper output)
{
    /// <summary>Cases per run; WAYPOINT_RUSH_DAMAGE_CASES raises it for a longer search.</summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("WAYPOINT_RUSH_DAMAGE_CASES"), out int n) && n > 0 ? n : 300;

    private const string Tutorial = TutorialDataController.StoreKey;
    private const string Save = PlayerDataInstaller.saveKey;

    /// <summary>A store file as the game writes it, then damaged, with a word on what was done to it.</summary>
    public sealed record Damaged(byte[] File, string What)
    {
        public override string ToString() => $"{What}: {Convert.ToHexString(File)}";
    }

    private static readonly byte[][] BadUtf8 =
    [
        [0xFF], [0xFE], [0xC3, 0x28], [0xE2, 0x28, 0xA1], [0xED, 0xA0, 0x80], [0xF0, 0x28, 0x8C, 0x28], [0xC0, 0xAF], [0x80],
    ];

    private static Gen<string> Surrogate =>
        from high in Gen.Elements(true, false)
        from unit in Gen.Choose(0, 0x3FF)
        select ((char)((high ? 0xD800 : 0xDC00) + unit)).ToString();

    private static Gen<int> Levels => Gen.OneOf(Gen.Choose(0, 12), Gen.Elements(int.MaxValue, int.MinValue, int.MaxValue - 1, 1 << 30, -1), Gen.Choose(int.MinValue, int.MaxValue));

    private static string Json(string text) => JsonSerializer.Serialize(text);

    private static string StoreText(string record, string tutorial, bool recordAsInt = false, bool tutorialAsInt = false) =>
        "{\"format\":1,\"ints\":{\"game.haptic.state\":0,\"game.sound.state\":1"
        + (recordAsInt ? $",\"{Save}\":{record.Length}" : "") + (tutorialAsInt ? $",\"{Tutorial}\":-{tutorial.Length}" : "")
        + "},\"strings\":{" + (recordAsInt ? "" : $"\"{Save}\":{Json(record)},") + (tutorialAsInt ? "" : $"\"{Tutorial}\":{Json(tutorial)},")
        + "\"items.demo\":\"x\"}}";

    private static Gen<byte[]> RecordStream =>
        from level in Levels
        from xp in Gen.Choose(-5, 500)
        from levelPlayer in Gen.Choose(-1, 40)
        select RecordSerializer.Serialize(new PlayerData { Level = level, XP = xp, LevelPlayer = levelPlayer, IsFirstOpenGame = true });

    /// <summary>Damage inside the player record's byte stream: flipped bytes, a cut, or an unpaired surrogate in one of its strings.</summary>
    private static Gen<(byte[] Stream, string What)> DamagedStream =>
        from stream in RecordStream
        from kind in Gen.Choose(0, 3)
        from at in Gen.Choose(0, stream.Length - 1)
        from value in Gen.Choose(0, 255)
        from surrogate in Surrogate
        select kind switch
        {
            0 => (stream, "an intact record"),
            1 => (Set(stream, at, (byte)value), $"stream byte {at} set to {value}"),
            2 => (stream[..at], $"stream cut at {at}"),
            _ => (WithSurrogate(stream, at, surrogate[0]), $"unpaired surrogate U+{(int)surrogate[0]:X4} in a stream string"),
        };

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>Overwrites the UTF-16 unit of a stored name nearest to <paramref name="at"/> with a lone surrogate.</summary>
    private static byte[] WithSurrogate(byte[] stream, int at, char unit)
    {
        var copy = (byte[])stream.Clone();
        // Names ("Brevan.PlayerData, ...", "XP"...) are ASCII in UTF-16: an even-aligned letter followed by a zero byte.
        for (int i = 0; i < copy.Length - 1; i++)
        {
            int p = (at + i) % (copy.Length - 1);
            if (copy[p] is >= (byte)'A' and <= (byte)'z' && copy[p + 1] == 0)
            {
                copy[p] = (byte)(unit & 0xFF);
                copy[p + 1] = (byte)(unit >> 8);
                return copy;
            }
        }
        return copy;
    }

    private static Gen<string> TutorialRecord =>
        from kind in Gen.Choose(0, 3)
        from surrogate in Surrogate
        select kind switch
        {
            0 => "{\"CompletedNodes\":[\"Tap\"]}",
            1 => "{\"CompletedNodes\":[\"T\\u" + ((int)surrogate[0]).ToString("x4") + "p\"]}",
            2 => "{\"CompletedNodes\":",
            _ => "[\"Tap\"]",
        };

    /// <summary>Damage to the file's bytes: invalid UTF-8 or an escaped surrogate inserted, bytes overwritten, a cut.</summary>
    private static Gen<Damaged> Files =>
        from stream in DamagedStream
        from tutorial in TutorialRecord
        from asInt in Gen.Choose(0, 5)
        from kind in Gen.Choose(0, 4)
        from at in Gen.Choose(0, 1 << 20)
        from bad in Gen.Elements(BadUtf8)
        from surrogate in Surrogate
        from value in Gen.Choose(0, 255)
        let text = StoreText(Convert.ToBase64String(stream.Stream), tutorial, recordAsInt: asInt == 1, tutorialAsInt: asInt == 2)
        let bytes = Encoding.UTF8.GetBytes(text)
        let cut = at % bytes.Length
        let inString = StringPosition(bytes, at)
        select kind switch
        {
            0 => new Damaged(bytes, stream.What),
            1 => new Damaged([.. bytes[..inString], .. bad, .. bytes[inString..]], $"{stream.What}; bytes {Convert.ToHexString(bad)} in a string at {inString}"),
            2 => new Damaged([.. bytes[..inString], .. Encoding.ASCII.GetBytes($"\\u{(int)surrogate[0]:x4}"), .. bytes[inString..]], $"{stream.What}; escaped U+{(int)surrogate[0]:X4} at {inString}"),
            3 => new Damaged(Set(bytes, cut, (byte)value), $"{stream.What}; file byte {cut} set to {value}"),
            _ => new Damaged(bytes[..cut], $"{stream.What}; file cut at {cut}"),
        };

    /// <summary>A position just inside one of the file's string values, picked by <paramref name="seed"/>.</summary>
    private static int StringPosition(byte[] bytes, int seed)
    {
        var starts = new List<int>();
        for (int i = 1; i < bytes.Length; i++)
            if (bytes[i - 1] == (byte)':' && bytes[i] == (byte)'"') starts.Add(i + 1);
        int start = starts[seed % starts.Count];
        int end = Array.IndexOf(bytes, (byte)'"', start);
        return start + (seed / starts.Count) % Math.Max(1, end - start);
    }

    [Fact]
    public void Whatever_the_damage_the_game_starts_plays_and_keeps_what_it_could_not_read()
    {
        using var folder = new TempFolder("damage-");
        // One resource store for every start: the shipped levels are read once, the scene is built afresh each time.
        var registry = new ResourceRegistry();
        registry.AddFolder("", ShippedGame.ContentFolder);
        int run = 0;
        var watch = Stopwatch.StartNew();
        var property = Prop.ForAll(Files.ToArbitrary(), damaged => StartOn(folder, registry, run++, damaged));
        Check.One(Config.QuickThrowOnFailure.WithMaxTest(Cases).WithQuietOnSuccess(true), property);
        output.WriteLine($"{run} damaged stores started in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    private static void StartOn(TempFolder folder, ResourceRegistry registry, int run, Damaged damaged)
    {
        var previousConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(folder.Path, run.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(dir, "copy"));
        var file = Path.Combine(dir, KeyValueStore.DefaultFileName);
        File.WriteAllBytes(file, damaged.File);
        // What the store makes of the file, read from a copy of it: the values the game must keep or use.
        File.WriteAllBytes(Path.Combine(dir, "copy", KeyValueStore.DefaultFileName), damaged.File);
        try
        {
            var seen = KeyValueStore.Open(Path.Combine(dir, "copy", KeyValueStore.DefaultFileName));
            using var game = new ShippedGame(store: KeyValueStore.Open(file), registry: registry).Start();
            Assert.Equal(GameStateID.Menu, game.State);
            game.Entry.ChangeGameState(GameStateID.Game);
            game.Host.RunFrames(2);
            Assert.Equal(GameStateID.Game, game.State);
            var store = game.World.Store;

            if (seen.SetAsidePath is not null) Assert.Equal(damaged.File, File.ReadAllBytes(store.SetAsidePath!));

            if (seen.HasKey(Save))
            {
                // A readable record is the one in play, its counters brought into range.
                if (TryRecord(seen, out var stored))
                    Assert.Equal((Math.Max(0, stored.XP), Math.Clamp(stored.Level, 0, PlayerDataInstaller.MaxLevel), Math.Clamp(stored.LevelPlayer, 1, PlayerDataInstaller.MaxLevelPlayer)),
                        (game.Entry.PlayerData.XP, game.Entry.PlayerData.Level, game.Entry.PlayerData.LevelPlayer));
                else
                    AssertKeptAside(seen, store, Save);
            }
            if (seen.HasKey(Tutorial) && !TryTutorial(seen)) AssertKeptAside(seen, store, Tutorial);
        }
        finally
        {
            Log.ConsoleEnabled = previousConsole;
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool TryRecord(KeyValueStore store, out PlayerData data)
    {
        data = null!;
        if (store.HoldsInt(Save)) return false;
        try
        {
            data = RecordSerializer.Deserialize<PlayerData>(Convert.FromBase64String(store.GetString(Save)));
            return data is not null;
        }
        catch (Exception e) when (e is FormatException or SaveFormatException)
        {
            return false;
        }
    }

    private static bool TryTutorial(KeyValueStore store)
    {
        if (store.HoldsInt(Tutorial)) return false;
        try
        {
            var data = JsonSerializer.Deserialize<TutorialData>(store.GetString(Tutorial), new JsonSerializerOptions { IncludeFields = true });
            return data?.CompletedNodes is { } list && !list.Contains(null!);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static void AssertKeptAside(KeyValueStore seen, KeyValueStore store, string key)
    {
        bool isInt = seen.HoldsInt(key);
        var kept = store.Keys.Where(k => k == key + ".corrupt" || k.StartsWith(key + ".corrupt.", StringComparison.Ordinal));
        Assert.Contains(kept, k => isInt
            ? store.HoldsInt(k) && store.GetInt(k) == seen.GetInt(key)
            : !store.HoldsInt(k) && store.GetString(k) == seen.GetString(key));
    }
}
