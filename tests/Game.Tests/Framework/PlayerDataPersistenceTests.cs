/*
 * Pins how the player record is written to the world's store, read back, and replaced when it
 * cannot be read. Some tests call SaveExtension directly under one key; the others go through
 * LoadScene, which builds an entry component with its installers and runs one frame so that
 * start-up has happened before anything is checked. During start-up the probe system leaves the
 * record it was injected with in a static field, which the tests compare with the entry
 * component's record. Stored text has to be seeded before LoadScene, because the record is read
 * while the scene starts.
 */
using Brevan;
using Brevan.Extensions;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Framework;

/// <summary>Remembers the player record it was handed.</summary>
public sealed class PlayerProbeSystem : GameSystem
{
    // Per thread: tests run in parallel, each world on its own test's thread.
    [ThreadStatic] public static PlayerData? Seen;

    /// <summary>
    /// The player field is filled by injection, so this sees the record only because injection
    /// comes before the game start hook.
    /// </summary>
    public override void OnGameStart() => Seen = player;
}

public sealed class PlayerDataPersistenceTests : WorldTest
{
    /// <summary>
    /// The player-record installer saves and loads under this same key: the scene tests seed it
    /// before loading and read it after SaveGame.
    /// </summary>
    private const string Key = "saveKey";

    /// <summary>
    /// The stream of a new PlayerData, written out from the entry grammar: every byte is stated here, only the
    /// UTF-16 characters of names come from the text encoder.
    /// </summary>
    private static byte[] DefaultPlayerDataStream() => [.. RecordBeforeLossStreak()[..^1], .. LossStreakEntry, 0x05];

    /// <summary>
    /// Ten characters (0x0A), in the same shape as the integer entries below. The full stream drops
    /// the older record's last byte, 0x05, adds this entry and closes the node again, so the new
    /// field stands last.
    /// </summary>
    private static readonly byte[] LossStreakEntry =
    [
        0x17,
        0x01, 0x0A, 0x00, 0x00, 0x00, .. StreamBytes.Utf16("LossStreak"),
        0x00, 0x00, 0x00, 0x00,                  // 0
    ];

    /// <summary>A new record as saved before the record counted lost races: its stream ends after the victory flag.</summary>
    private static byte[] RecordBeforeLossStreak() =>
    [
        0x02,                                    // unnamed start of reference node
        0x2F, 0x00, 0x00, 0x00, 0x00,            // type name entry, type id 0
        0x01, 0x24, 0x00, 0x00, 0x00,            // string: two bytes per character, 36 characters
        .. StreamBytes.Utf16("Brevan.PlayerData, WaypointRush.Game"),
        0x00, 0x00, 0x00, 0x00,                  // reference id 0

        0x2B,                                    // named boolean
        0x01, 0x0F, 0x00, 0x00, 0x00, .. StreamBytes.Utf16("IsFirstOpenGame"),
        0x00,                                    // false

        0x17,                                    // named 32-bit integer
        0x01, 0x02, 0x00, 0x00, 0x00, .. StreamBytes.Utf16("XP"),
        0x00, 0x00, 0x00, 0x00,                  // 0

        0x17,
        0x01, 0x05, 0x00, 0x00, 0x00, .. StreamBytes.Utf16("Level"),
        0x00, 0x00, 0x00, 0x00,                  // 0

        0x17,
        0x01, 0x0B, 0x00, 0x00, 0x00, .. StreamBytes.Utf16("LevelPlayer"),
        0x01, 0x00, 0x00, 0x00,                  // 1, little-endian

        0x2B,
        0x01, 0x13, 0x00, 0x00, 0x00, .. StreamBytes.Utf16("IsLastStatusVictory"),
        0x00,                                    // false

        0x05,                                    // end of node; nothing follows
    ];

    private string Stored => World.Store.GetString(Key);

    /// <summary>A scene with the entry component, the three installers and one state holding a probe system.</summary>
    private void LoadScene()
    {
        // The builder runs again at each load of the scene, so a restart gets new objects and the
        // record has to travel through the store.
        World.RegisterScene(0, "persistence test", w =>
        {
            var root = new SceneObject("Bootstrap");
            root.AddComponent<Bootstrap>(b => b.config = new GameConfig());
            var installers = new SceneObject("Installers");
            installers.AddComponent<GameStateInstaller>(i => i.firstGameState = GameStateID.Menu);
            installers.AddComponent<PlayerDataInstaller>();
            installers.AddComponent<InjectionsInstaller>();
            installers.SetParent(root);
            var state = new SceneObject("Menu");
            state.AddComponent<GameStateComponent>(s => s.id = GameStateID.Menu);
            var probe = new SceneObject("Probe");
            probe.AddComponent<PlayerProbeSystem>();
            probe.SetParent(state);
            w.Add(root);
            w.Add(state);
        });
        // A record left by an earlier load on this thread could otherwise pass for the one handed
        // out now.
        PlayerProbeSystem.Seen = null;
        World.LoadScene(0);
        World.RunFrame(0.02f);
    }

    /// <summary>
    /// Renaming, reordering or adding a stored field, or changing a default, changes this text. The
    /// expected bytes do not come from the serializer, so it cannot confirm its own mistake.
    /// </summary>
    [Fact]
    public void The_stored_text_of_a_default_record_is_base64_of_the_hand_written_stream()
    {
        SaveExtension.Save(new PlayerData(), Key);
        Assert.Equal(Convert.ToBase64String(DefaultPlayerDataStream()), Stored);
        Assert.DoesNotContain('\n', Stored);
    }

    [Fact]
    public void The_installer_writes_the_same_text_at_a_save()
    {
        LoadScene();
        // Starting up with an empty store must not write the record; the text appears only through
        // SaveGame.
        Assert.False(World.Store.HasKey(Key));
        Bootstrap.Instance.SaveGame();
        Assert.Equal(Convert.ToBase64String(DefaultPlayerDataStream()), Stored);
    }

    public static TheoryData<string, PlayerData> Records() => new()
    {
        { "default", new PlayerData() },
        { "changed", new PlayerData { IsFirstOpenGame = true, XP = 7, Level = 3, LevelPlayer = 4, IsLastStatusVictory = true, LossStreak = 5 } },
        { "largest", new PlayerData { XP = int.MaxValue, Level = int.MaxValue, LevelPlayer = int.MaxValue } },
        { "smallest", new PlayerData { XP = int.MinValue, Level = int.MinValue, LevelPlayer = int.MinValue } },
        { "zero level", new PlayerData { LevelPlayer = 0, Level = -1 } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_saved_record_loads_back_with_equal_fields(string why, PlayerData saved)
    {
        SaveExtension.Save(saved, Key);
        // No saved case has XP -99, so getting the fallback instead of the stored record would
        // fail the comparison.
        var back = SaveExtension.Load(Key, new PlayerData { XP = -99 });
        Assert.True(
            (saved.IsFirstOpenGame, saved.XP, saved.Level, saved.LevelPlayer, saved.IsLastStatusVictory, saved.LossStreak)
            == (back.IsFirstOpenGame, back.XP, back.Level, back.LevelPlayer, back.IsLastStatusVictory, back.LossStreak), why);
    }

    [Fact]
    public void Saving_twice_keeps_the_last_value_and_a_missing_key_gives_the_default_itself()
    {
        SaveExtension.Save(new PlayerData { XP = 1 }, Key);
        SaveExtension.Save(new PlayerData { XP = 2 }, Key);
        Assert.Equal(2, SaveExtension.Load(Key, new PlayerData()).XP);

        var fallback = new PlayerData();
        // The same instance comes back, not a copy. A missing key is thus different from a key
        // holding empty text, which is an error in the next test.
        Assert.Same(fallback, SaveExtension.Load("nothing here", fallback));
    }

    /// <summary>
    /// "AAEC=" has five characters, so its padding is wrong. "Ag==" is sound Base64 for the single
    /// byte 0x02, which opens a node with nothing after it, so the error comes from reading the
    /// record, not from decoding the text.
    /// </summary>
    [Theory]
    [InlineData("not Base64 at all!", "Base64")]
    [InlineData("AAEC=", "Base64")]
    [InlineData("", "empty")]
    [InlineData("Ag==", "ends early")]
    public void Unreadable_stored_text_is_a_format_error_naming_the_key(string stored, string mention)
    {
        World.Store.SetString(Key, stored);
        var ex = Assert.Throws<SaveFormatException>(() => SaveExtension.Load(Key, new PlayerData()));
        Assert.Contains("\"saveKey\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains(mention, ex.Message, StringComparison.Ordinal);
        Assert.Equal(stored, Stored);
    }

    [Fact]
    public void First_run_gets_a_new_record_and_every_holder_shares_it()
    {
        // Capture starts before the scene loads, or warnings from start-up would be missed.
        using var log = Log.Capture();
        LoadScene();
        var data = Bootstrap.Instance.PlayerData;
        Assert.Equal((false, 0, 0, 1, false), (data.IsFirstOpenGame, data.XP, data.Level, data.LevelPlayer, data.IsLastStatusVictory));
        // The instance has to be shared: a system's change to the record reaches the store only if
        // the installer saves that very object.
        Assert.Same(data, PlayerProbeSystem.Seen);
        Assert.Same(data, World.FindFirst<PlayerDataInstaller>()!.Data);
        Assert.Empty(log.Warnings());
    }

    [Fact]
    public void A_record_saved_before_the_loss_count_loads_with_no_losses()
    {
        var old = RecordBeforeLossStreak();
        old[^2] = 0x01; // the victory flag set, to see the old fields still read
        World.Store.SetString(Key, Convert.ToBase64String(old));
        // The fallback's 9 must not leak in: a field absent from the stream takes the value a new
        // PlayerData has, 0.
        var back = SaveExtension.Load(Key, new PlayerData { LossStreak = 9 });
        Assert.Equal((true, 0), (back.IsLastStatusVictory, back.LossStreak));
    }

    [Fact]
    public void A_stored_record_is_loaded_and_a_restart_writes_what_changed()
    {
        SaveExtension.Save(new PlayerData { XP = 5, Level = 2, LevelPlayer = 3, IsFirstOpenGame = true }, Key);
        LoadScene();
        var data = Bootstrap.Instance.PlayerData;
        Assert.Equal((true, 5, 2, 3), (data.IsFirstOpenGame, data.XP, data.Level, data.LevelPlayer));

        // There is no SaveGame call here, so XP 6 can reach the new record only if the restart
        // itself saves before the scene is rebuilt. The frame then lets the new scene start up.
        data.XP = 6;
        Bootstrap.Instance.GameRestart(0);
        World.RunFrame(0.02f);
        Assert.NotSame(data, Bootstrap.Instance.PlayerData);
        Assert.Equal(6, Bootstrap.Instance.PlayerData.XP);
        Assert.Same(Bootstrap.Instance.PlayerData, PlayerProbeSystem.Seen);
    }

    public static TheoryData<string, string> CorruptRecords()
    {
        // The truncated stream loses the end of node and two of the last integer's four bytes.
        // Base64 length is a multiple of four, so half of it plus one is odd and cannot be
        // decoded. The Badge record is a well-formed stream that fails only on its type.
        var valid = Convert.ToBase64String(DefaultPlayerDataStream());
        var stream = DefaultPlayerDataStream();
        return new TheoryData<string, string>
        {
            { "not Base64", "%%% definitely not a save %%%" },
            { "Base64 of noise", Convert.ToBase64String([0xDE, 0xAD, 0xBE, 0xEF, 0x00, 0x11]) },
            { "truncated stream", Convert.ToBase64String(stream[..(stream.Length - 3)]) },
            { "cut Base64 text", valid[..(valid.Length / 2 + 1)] },
            { "a record of another type", Convert.ToBase64String(RecordSerializer.Serialize(new Badge { Title = "x" })) },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptRecords))]
    public void An_unreadable_record_is_kept_aside_with_a_warning_and_the_game_goes_on(string why, string stored)
    {
        World.Store.SetString(Key, stored);
        using var log = Log.Capture();
        LoadScene();

        var warning = Assert.Single(log.Warnings());
        Assert.True(warning.Contains("saveKey.corrupt", StringComparison.Ordinal), $"{why}: {warning}");
        Assert.Equal(stored, World.Store.GetString("saveKey.corrupt"));
        var data = Bootstrap.Instance.PlayerData;
        Assert.Equal((0, 0, 1), (data.XP, data.Level, data.LevelPlayer));
        Assert.Same(data, PlayerProbeSystem.Seen);

        // The first save of the new record leaves the backup as it was.
        data.XP = 3;
        Bootstrap.Instance.SaveGame();
        Assert.Equal(3, SaveExtension.Load(Key, new PlayerData()).XP);
        Assert.Equal(stored, World.Store.GetString("saveKey.corrupt"));
    }

    [Fact]
    public void A_later_unreadable_record_gets_its_own_backup()
    {
        // The first backup name is already taken, so the next one adds .1; neither text may
        // overwrite the other.
        World.Store.SetString("saveKey.corrupt", "kept from an earlier run");
        World.Store.SetString(Key, "broken again");
        using var log = Log.Capture();
        LoadScene();

        Assert.Equal("kept from an earlier run", World.Store.GetString("saveKey.corrupt"));
        Assert.Equal("broken again", World.Store.GetString("saveKey.corrupt.1"));
        Assert.Contains("saveKey.corrupt.1", Assert.Single(log.Warnings()), StringComparison.Ordinal);
    }
}
