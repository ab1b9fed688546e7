using System.Globalization;
using System.Text;
using System.Text.Json;
using Brevan;
using Brevan.Tools;
using FsCheck;
using FsCheck.Fluent;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// A store file that holds a sound player record beside any JSON value of any type under every key the game knows,
/// in either table, and under keys it does not know, at the top level too: the game starts with that record, and it
/// is still there after the game has saved and is opened again.
/// </summary>
public sealed class StoreValuePropertyTests
{
    /// <summary>Cases per run; WAYPOINT_RUSH_STORE_CASES raises it for a longer search.</summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("WAYPOINT_RUSH_STORE_CASES"), out int n) && n > 0 ? n : 200;

    private static readonly string[] KnownKeys =
    [
        PlayerDataInstaller.saveKey, "saveKey.corrupt", Snippets.Tutorial.TutorialDataController.StoreKey,
        Snippets.Settings.SettingsData.SoundKey, Snippets.Settings.SettingsData.HapticKey, Snippets.Items.Demo.ItemsDemo.StoreKey,
    ];

    private static Gen<string> Numbers => Gen.OneOf(
        Gen.Choose(int.MinValue, int.MaxValue).Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Elements("2147483648", "-2147483649", "99999999999999999999999", "1.5", "-0.0", "1e999", "-1e999", "1e-999", "0.1e1", "1E+2", "5e-1"));

    private static Gen<string> Texts => Gen.OneOf(
        Gen.Elements("", "1", "0", "true", "AgAAAA==", "\\u0000", "\\ud800", "\\udc00x", "caf\\u00e9", "\\\"", "{\\\"CompletedNodes\\\":[]}"),
        Gen.Choose(0, 40).Select(n => new string('x', n)))
        .Select(t => "\"" + t + "\"");

    /// <summary>Any JSON value: numbers of every shape, texts, true, false, null, and arrays and objects of them.</summary>
    private static Gen<string> Value(int depth) => depth == 0
        ? Gen.OneOf(Numbers, Texts, Gen.Elements("true", "false", "null"))
        : Gen.OneOf(
            Value(0),
            Value(0),
            Value(depth - 1).ArrayOf().Select(items => "[" + string.Join(",", items.Take(4)) + "]"),
            (from key in Keys from v in Value(depth - 1) select (key, v)).ArrayOf()
                .Select(ps => "{" + string.Join(",", ps.Take(4).Select(p => $"{p.key}:{p.v}")) + "}"));

    private static Gen<string> Keys => Gen.OneOf(
        Gen.Elements(KnownKeys),
        Gen.Elements("format", "ints", "strings", "", "unknown", "x.corrupt", "SAVEKEY", "saveKey "))
        .Select(k => JsonSerializer.Serialize(k));

    private static Gen<string> Entries => EntriesWhere(_ => true);

    private static Gen<string> EntriesWhere(Func<(string Key, string Value), bool> allowed) =>
        (from key in Keys from value in Value(2) select (key, value)).ArrayOf()
        .Select(e => string.Join(",", e.Where(allowed).Take(8).Select(p => $"{p.Item1}:{p.Item2}")));

    // Beside the record in "strings": anything, but no second text under the record's own key, which would be a
    // second record rather than a damaged value.
    private static readonly string RecordKey = JsonSerializer.Serialize(PlayerDataInstaller.saveKey);
    // A second "strings" part could hold a second record; a second "ints" part or "format" is fair game.
    private static Gen<string> TopLevelExtras => EntriesWhere(p => p.Key != "\"strings\"");

    private static Gen<string> BesideTheRecord => EntriesWhere(p => p.Key != RecordKey || !p.Value.StartsWith('"'));

    private static Gen<PlayerData> Records =>
        from xp in Gen.Choose(0, 1000)
        from level in Gen.Choose(0, 50)
        from levelPlayer in Gen.Choose(1, 40)
        select new PlayerData { XP = xp, Level = level, LevelPlayer = levelPlayer, IsFirstOpenGame = true };

    public sealed record StoreFile(PlayerData Record, string Text)
    {
        public override string ToString() => $"XP {Record.XP}, Level {Record.Level}, LevelPlayer {Record.LevelPlayer}: {Text}";
    }

    /// <summary>
    /// The record in "strings" under its key, among damaged entries before and after it; damaged entries in "ints",
    /// a "format" of any value, and parts the store does not have, in any order.
    /// </summary>
    private static Gen<StoreFile> Files =>
        from record in Records
        from before in BesideTheRecord
        from after in BesideTheRecord
        from ints in Entries
        from format in Value(1)
        from extra in TopLevelExtras
        from order in Gen.Shuffle(new[] { 0, 1, 2, 3 })
        let recordEntry = $"\"{PlayerDataInstaller.saveKey}\":\"{Convert.ToBase64String(RecordSerializer.Serialize(record))}\""
        let strings = "\"strings\":{" + string.Join(",", new[] { before, recordEntry, after }.Where(p => p.Length > 0)) + "}"
        let parts = new[] { $"\"format\":{format}", $"\"ints\":{{{ints}}}", strings, extra }
        select new StoreFile(record, "{" + string.Join(",", order.Select(i => parts[i]).Where(p => p.Length > 0)) + "}");

    [Fact]
    public void No_value_under_any_key_costs_the_player_record()
    {
        using var folder = new TempFolder("store-values-");
        var registry = new ResourceRegistry();
        registry.AddFolder("", ShippedGame.ContentFolder);
        int run = 0;
        var property = Prop.ForAll(Files.ToArbitrary(), file => StartOn(folder, registry, run++, file));
        Check.One(Config.QuickThrowOnFailure.WithMaxTest(Cases).WithQuietOnSuccess(true), property);
    }

    private static void StartOn(TempFolder folder, ResourceRegistry registry, int run, StoreFile file)
    {
        var previousConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var path = folder.File(run.ToString(CultureInfo.InvariantCulture) + ".json");
        File.WriteAllText(path, file.Text, new UTF8Encoding(false));
        // Only a file that is not JSON at all may cost the record; every generated file is JSON.
        using (var doc = JsonDocument.Parse(file.Text)) { }
        try
        {
            var expected = (file.Record.XP, file.Record.Level, file.Record.LevelPlayer);
            using (var game = new ShippedGame(store: KeyValueStore.Open(path), registry: registry).Start())
            {
                Assert.Equal(GameStateID.Menu, game.State);
                var player = game.Entry.PlayerData;
                Assert.Equal(expected, (player.XP, player.Level, player.LevelPlayer));
                game.World.Quit();
            }
            var reopened = KeyValueStore.Open(path);
            var again = RecordSerializer.Deserialize<PlayerData>(Convert.FromBase64String(reopened.GetString(PlayerDataInstaller.saveKey)))!;
            Assert.Equal(expected, (again.XP, again.Level, again.LevelPlayer));
        }
        finally
        {
            Log.ConsoleEnabled = previousConsole;
        }
    }
}
