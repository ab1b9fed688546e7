/*
 * Starts the game, or the items demo, on a copy of the shipped content with one thing damaged, and
 * checks that the start succeeds and the log names the culprit. Rows from Overflows, Absurd and
 * Special go through the game's start and three frames of the race state; rows from
 * ItemsDemoDamage go through the demo scene in a World of its own. A row only describes its
 * damage: the test body applies it to the fresh copy, then captures the log, then starts.
 * CharacterData's folder and Resources.Registry are static, so both are put back after use.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// Every content file the game reads, damaged the way an editor or a hand edit damages it (a number past its type,
/// an absurd designer value, a size of zero, a pipe or a huge file in its place, bytes that are not UTF-8): the real
/// start-up reads it, names the file and the field in the log, and starts on the rest or on the built-in copy,
/// without an exception and without blocking.
/// </summary>
public sealed class ContentLimitsTests : IDisposable
{
    private readonly TempFolder _content = new("content-limits-");

    public ContentLimitsTests() => BrokenContentStartTests.CopyFolder(ShippedGame.ContentFolder, _content.Path);

    public void Dispose()
    {
        // The racers of later tests are built from the shipped file again.
        CharacterData.UseContentFolder(ShippedGame.ContentFolder);
        // Must follow the switch back to the shipped folder, so that CharacterData is not left
        // pointing at a disposed one.
        _content.Dispose();
    }

    /// <param name="Break">Damages the copied content folder.</param>
    /// <param name="Logged">What one warning or error must say: the file and the field.</param>
    public sealed record Damage(string Name, Action<string> Break, string Logged)
    {
        /// <summary>
        /// Names the row in the test runner's list, where the delegate would say nothing.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Nothing is edited when the rows are built: the returned action runs once the test passes in
    /// its folder. The file path is relative to that folder, and the file must still be a sound
    /// JSON object at that point.
    /// </summary>
    private static Action<string> Edit(string file, Action<JsonObject> change) =>
        folder => BrokenContentStartTests.Edit(Path.Combine(folder, file), change);

    /// <summary>
    /// Only satisfies the compiler's null check. If the shipped JSON loses a key on the path, the
    /// next indexer throws and the row fails while doing its damage, before any start.
    /// </summary>
    private static JsonNode Node(JsonNode? node) => node!;

    // The menu's title text: Canvas / MenuUI / Screen / Title, its second component.
    private static JsonNode MenuTitle(JsonObject canvas) =>
        Node(Node(Node(Node(Node(Node(Node(canvas["objects"])[0]!["children"])[1]!["children"])[0]!["children"])[1]!)["components"])[1]);

    /// <summary>A number past the range of its field's type, in each file the game reads.</summary>
    public static TheoryData<Damage> Overflows() => new()
    {
        new("balance: a whole number past 32 bits", Edit("Config/GameConfig.json", j => j["_resetBalanceXP"] = 2147483648L),
            "Config/GameConfig.json: _resetBalanceXP: 2147483648 is outside the range of a whole number"),
        new("balance: a number past a 32-bit float", Edit("Config/GameConfig.json", j => j["_editSpeedRacer"] = 1e39),
            "Config/GameConfig.json: _editSpeedRacer: 1E+39 is too large for a 32-bit float"),
        new("character: a whole number past 32 bits", Edit("Characters/Racer.json", j => Node(j["Abilities"])[0]!["OpenLevel"] = 2147483648L),
            "Characters/Racer.json: Abilities[0].OpenLevel: 2147483648 is outside the range of a whole number"),
        new("character: a number past a 32-bit float", Edit("Characters/Racer.json", j => Node(j["Body"])["Mass"] = -1e39),
            "Characters/Racer.json: Body.Mass: -1E+39 is too large for a 32-bit float"),
        new("screens: a whole number past 32 bits", Edit("Screens/Canvas.json", j => Node(Node(j["objects"])[0]!["components"])[0]!["SortOrder"] = 2147483648L),
            "Screens/Canvas.json: objects[0].components[0].SortOrder: 2147483648 is outside the range of a whole number"),
        new("scene: a whole number past 32 bits", Edit("Scenes/Game.json", j => Node(j["objects"])[0]!["layer"] = -2147483649L),
            "Scenes/Game.json: objects[0].layer: -2147483649 is outside the range of a whole number"),
        new("level: a whole number past 32 bits", Edit("Levels/01-meadow.json", j => j["countSpawnEnergy"] = 2147483648L),
            "Levels/01-meadow.json: countSpawnEnergy: expected a whole number, found 2147483648"),
        new("level: a number past a 32-bit float", Edit("Levels/01-meadow.json", j => j["trackWidth"] = 1e39),
            "Levels/01-meadow.json: trackWidth:"),
    };

    /// <summary>Values that read but make no sense: zero sizes, absurd designer values.</summary>
    public static TheoryData<Damage> Absurd() => new()
    {
        new("balance: an experience target of 0", Edit("Config/GameConfig.json", j => j["_firstTargetXP"] = 0),
            "Config/GameConfig.json: _firstTargetXP: 0 is outside 1 to 100000"),
        new("balance: a cooldown cut of a billion seconds", Edit("Config/GameConfig.json", j => j["_cooldownDecreaseAbility"] = 1e9),
            "Config/GameConfig.json: _cooldownDecreaseAbility: 1000000000 is outside 0 to 60"),
        new("character: a base speed of 1e30", Edit("Characters/Racer.json", j => j["MaxMovementSpeed"] = 1e30),
            "Characters/Racer.json: MaxMovementSpeed: must be at most 100"),
        new("screens: a reference resolution of zero", Edit("Screens/Canvas.json", j => Node(Node(j["objects"])[0]!["components"])[0]!["ReferenceResolution"] = new JsonArray(0, 0)),
            "Screens/Canvas.json: objects[0].components[0].ReferenceResolution: A reference resolution needs a positive width and height."),
        new("screens: a font size of zero", Edit("Screens/Canvas.json", j => MenuTitle(j)["FontSize"] = 0),
            "Screens/Canvas.json: objects[0].children[1].children[0].children[1].components[1].FontSize: A font size is above 0"),
    };

    /// <summary>Something other than a small file where a content file belongs.</summary>
    public static TheoryData<Damage> Special()
    {
        // Built in steps, because some rows exist on one platform only. The 5 MB file is an empty
        // object padded with 5242880 spaces, which is valid JSON, so its syntax gives no reason to
        // refuse it.
        var cases = new TheoryData<Damage>
        {
            new("character: a file of 5 MB", folder => File.WriteAllText(Path.Combine(folder, "Characters", "Racer.json"), "{" + new string(' ', 5 * 1024 * 1024) + "}"),
                "Characters/Racer.json: cannot be read"),
            new("balance: a folder where the file belongs", folder =>
            {
                // The file has to go first, since CreateDirectory throws when a file already has
                // that name.
                File.Delete(Path.Combine(folder, "Config", "GameConfig.json"));
                Directory.CreateDirectory(Path.Combine(folder, "Config", "GameConfig.json"));
            }, "Config/GameConfig.json: cannot be read"),
        };
        // Elsewhere the two pipe rows are left out, not reported as skipped.
        if (OperatingSystem.IsLinux())
        {
            cases.Add(new("balance: a named pipe where the file belongs", folder =>
            {
                // Frees the name for the pipe that takes the file's place.
                File.Delete(Path.Combine(folder, "Config", "GameConfig.json"));
                // Break is a plain Action and cannot await, so it blocks here until the pipe
                // exists. GetResult also passes on a failure to make it, so the game is not
                // started without the damage.
                TempFolder.MakeNamedPipeAsync(Path.Combine(folder, "Config", "GameConfig.json")).GetAwaiter().GetResult();
            }, "it is a named pipe, not a file"));
            // This pipe is an extra entry beside the sound levels, so the log has to report it as
            // skipped. The message uses the resource name, which has no .json ending.
            cases.Add(new("levels: a named pipe among the level files",
                folder => TempFolder.MakeNamedPipeAsync(Path.Combine(folder, "Levels", "04-pipe.json")).GetAwaiter().GetResult(),
                "Skipped resource 'Levels/04-pipe'"));
        }
        return cases;
    }

    /// <summary>
    /// The three sources are joined into one list: 8 overflows, 5 absurd values and 4 special files
    /// on Linux, 17 rows in all, or 15 on other systems.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overflows))]
    [MemberData(nameof(Absurd))]
    [MemberData(nameof(Special))]
    public async Task The_game_starts_and_names_the_file_and_the_field(Damage damage)
    {
        damage.Break(_content.Path);
        // Opened before the start, so that messages logged while the content is being read are
        // caught.
        using var log = Log.Capture();

        // On another thread, so a start that blocks fails the test instead of hanging the run.
        var start = Task.Run(() =>
        {
            // Content and scenes both come from the damaged copy, so a row may break either kind.
            // The game is created, run and disposed inside the task.
            using var game = new ShippedGame(contentFolder: _content.Path, sceneFolder: _content.Path).LessonsPassed().Start();
            // Goes straight to the race state without playing through the menu. No bot is added,
            // as the race itself is not under test here.
            game.Entry.ChangeGameState(GameStateID.Game);
            game.Host.RunFrames(3);
            // The values are read before the using declaration disposes the game, so the
            // assertions below never touch a disposed one.
            return (game.State, game.Game.Racers.Count);
        });
        // Throws a TimeoutException after 60 seconds, but does not stop the task, which stays
        // blocked on its own thread. An exception from the start is rethrown here and fails the
        // test too.
        var (state, racers) = await start.WaitAsync(TimeSpan.FromSeconds(60));

        // The full field of six is expected for each row, even when the character file is the
        // damaged one.
        Assert.Equal((GameStateID.Game, 6), (state, racers));
        // Warnings count as well as errors, because the rows do not say at which of the two levels
        // their message is logged.
        var said = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Contains(said, m => m.Contains(damage.Logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// In the Wood row, 0xE9 opens a three-byte UTF-8 sequence, but the closing quote that follows
    /// is no continuation byte, so the text is invalid.
    /// </summary>
    public static TheoryData<Damage> ItemsDemoDamage() => new()
    {
        new("item file: a cap past a 32-bit float", Edit("ItemsDemo/Stone.json", j => j["maxValue"] = 1e39),
            "ItemsDemo/Stone.json: maxValue: a number from 0 to 1000000"),
        new("items scene: a whole number past 32 bits", Edit("Scenes/ItemsDemo.json", j => Node(j["objects"])[0]!["layer"] = 2147483648L),
            "Scenes/ItemsDemo.json: objects[0].layer: 2147483648 is outside the range of a whole number"),
        new("items scene: bytes that are not UTF-8", folder =>
            {
                var path = Path.Combine(folder, "Scenes", "ItemsDemo.json");
                // Keeps the first 40 bytes and then breaks the encoding: 0xC3 opens a two-byte
                // sequence, and 0x28 is outside the 0x80 to 0xBF range its second byte needs. A
                // file shorter than 40 bytes would make the slice throw.
                File.WriteAllBytes(path, [.. File.ReadAllBytes(path)[..40], 0xC3, 0x28, .. Encoding.UTF8.GetBytes(" */")]);
            }, "Scenes/ItemsDemo.json: not valid UTF-8 text"),
        new("item file: bytes that are not UTF-8", folder =>
            File.WriteAllBytes(Path.Combine(folder, "ItemsDemo", "Wood.json"), [.. "{ \"icon\": \"caf"u8, 0xE9, .. "\" }"u8]),
            "ItemsDemo/Wood.json: not valid UTF-8 text"),
    };

    [Theory]
    [MemberData(nameof(ItemsDemoDamage))]
    public void The_items_demo_starts_and_names_the_file_and_the_field(Damage damage)
    {
        damage.Break(_content.Path);
        // Taken before the demo is registered, so the finally block restores the registry that
        // other tests rely on.
        var previous = Resources.Registry;
        using var log = Log.Capture();
        using var world = new World { RethrowExceptions = true };
        try
        {
            // A registry of its own, filled only from the damaged copy, so the demo's items are
            // not looked up in the shipped folder.
            var registry = new ResourceRegistry();
            registry.AddFolder("", _content.Path);
            ItemsDemoScene.Register(world, _content.Path, registry);
            world.LoadScene(0);
            world.RunFrame(1f / 60f);

            // Sorting makes the check independent of the order in the inventory. All three items
            // must be there even when the damaged file is that of Stone or Wood. Single also
            // demands exactly one ItemsDemo in the world.
            Assert.Equal(["Pickaxe", "Stone", "Wood"], world.FindAll<Snippets.Items.Demo.ItemsDemo>().Single().inventory.itemsToSave.Select(i => i.Id).Order());
            // Stricter than the game's test above: a warning with the right text is not enough
            // here.
            Assert.Contains(log.At(LogLevel.Error), e => e.Message.Contains(damage.Logged, StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, and before the world and the log capture are
            // disposed, as they are declared outside the try.
            Resources.Registry = previous;
        }
    }
}
