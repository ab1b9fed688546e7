using System.Text;
using Brevan;
using Brevan.Extensions;
using Brevan.Tools;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// The shipped game started on a store file that a crash, a disk fault or a hand edit damaged: it starts, plays,
/// keeps what was damaged aside and starts again cleanly the next time.
/// </summary>
public sealed class DamagedDataStartTests : IDisposable
{
    private readonly TempFolder _data = new("damaged-start-");

    public void Dispose() => _data.Dispose();

    private string StoreFile => _data.File(KeyValueStore.DefaultFileName);

    internal static string Record(PlayerData data) => Convert.ToBase64String(RecordSerializer.Serialize(data));

    /// <summary>A record whose stream names its type with an unpaired surrogate in the middle.</summary>
    internal static string RecordWithUnpairedSurrogate()
    {
        var stream = RecordSerializer.Serialize(new PlayerData { Level = 1 });
        var name = Encoding.Unicode.GetBytes("Brevan.PlayerData");
        int at = stream.AsSpan().IndexOf(name) + 6 * 2;
        // The type name's length is unchanged: one UTF-16 unit replaced by a lone high surrogate.
        stream[at] = 0x00;
        stream[at + 1] = 0xD8;
        return Convert.ToBase64String(stream);
    }

    internal static byte[] StoreBytes(string ints, string strings) =>
        Encoding.UTF8.GetBytes($"{{\"format\":1,\"ints\":{{{ints}}},\"strings\":{{{strings}}}}}");

    private static byte[] Join(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <param name="Kept">What the store holds after the start, the first time and every later one.</param>
    /// <param name="FileAside">The damaged file itself is kept beside the store, byte for byte.</param>
    public sealed record Case(string Name, byte[] File, bool FileAside, Action<KeyValueStore> Kept)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases()
    {
        string good = Record(new PlayerData { XP = 3, Level = 1, LevelPlayer = 2, IsFirstOpenGame = true });
        return new TheoryData<Case>
        {
            new("store.json: bytes that are not UTF-8 in the player record",
                Join("{\"strings\":{\"saveKey\":\"", good[..8], new byte[] { 0xFF, 0xFE }, good[8..], "\"}}"), true,
                store => Assert.Equal(good[..8] + "\uFFFD\uFFFD" + good[8..], store.GetString("saveKey.corrupt"))),
            new("store.json: an escaped unpaired surrogate in the tutorial record",
                StoreBytes("", """ "TutorialDataController":"{\"CompletedNodes\":[\"\udc01\"]}", """ + $"\"saveKey\":\"{good}\""), true,
                store =>
                {
                    Assert.Equal("{\"CompletedNodes\":[\"\uFFFD\"]}", store.GetString(TutorialDataController.StoreKey));
                    // The rest of the store is untouched: the player's progress carries on.
                    Assert.Equal(3, SaveExtension.Load(PlayerDataInstaller.saveKey, new PlayerData()).XP);
                }),
            new("an unpaired surrogate inside the player record's stream",
                StoreBytes("", $"\"saveKey\":\"{RecordWithUnpairedSurrogate()}\""), false,
                store => Assert.Equal(RecordWithUnpairedSurrogate(), store.GetString("saveKey.corrupt"))),
            new("an escaped unpaired surrogate inside the tutorial record's JSON",
                StoreBytes("", """ "TutorialDataController":"{\"CompletedNodes\":[\"a\\ud800\"]}" """), false,
                store => Assert.Equal("""{"CompletedNodes":["a\ud800"]}""", store.GetString("TutorialDataController.corrupt"))),
            new("an integer where the player record's text belongs",
                StoreBytes("\"saveKey\":1234567", ""), false,
                store => Assert.Equal(1234567, store.GetInt("saveKey.corrupt", -1))),
            new("an integer where the tutorial record's text belongs",
                StoreBytes("\"TutorialDataController\":-8", ""), false,
                store => Assert.Equal(-8, store.GetInt("TutorialDataController.corrupt", 0))),
            new("a player record with the largest Level, brought down to the most races a record may hold",
                StoreBytes("", $"\"saveKey\":\"{Record(new PlayerData { Level = int.MaxValue, IsFirstOpenGame = true })}\""), false,
                store => Assert.Equal(PlayerDataInstaller.MaxLevel, SaveExtension.Load(PlayerDataInstaller.saveKey, new PlayerData()).Level)),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_plays_and_keeps_the_damage_aside_and_the_next_start_is_clean(Case c)
    {
        File.WriteAllBytes(StoreFile, c.File);
        using var log = Log.Capture();

        using (var game = new ShippedGame(store: KeyValueStore.Open(StoreFile)).Start())
        {
            Assert.Equal(GameStateID.Menu, game.State);
            Assert.NotEmpty(game.Game.Racers);
            game.Entry.ChangeGameState(GameStateID.Game);
            game.Host.RunFrames(30);
            Assert.Equal(GameStateID.Game, game.State);
            c.Kept(game.World.Store);
            if (c.FileAside) Assert.Equal(c.File, File.ReadAllBytes(game.World.Store.SetAsidePath!));
            else Assert.Null(game.World.Store.SetAsidePath);
            // The record in play was saved and reads back.
            _ = SaveExtension.Load(PlayerDataInstaller.saveKey, new PlayerData());
        }

        log.Clear();
        using (var again = new ShippedGame(store: KeyValueStore.Open(StoreFile)).Start())
        {
            Assert.Equal(GameStateID.Menu, again.State);
            again.Host.RunFrames(3);
            c.Kept(again.World.Store);
            Assert.Null(again.World.Store.SetAsidePath);
            Assert.DoesNotContain(log.Warnings(), w => w.Contains("store", StringComparison.OrdinalIgnoreCase) || w.Contains("unreadable", StringComparison.Ordinal));
        }
    }
}
