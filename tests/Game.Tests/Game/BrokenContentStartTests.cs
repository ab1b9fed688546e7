/*
 * Runs the game on a damaged copy of the shipped content and checks that it still plays a race to
 * the end. The constructor copies the shipped folder into a temporary one, a Case breaks one thing
 * in that copy, and the test starts the game on it with an autoplay bot and then searches the
 * captured log. The damage has to come before the start, since the content is read then. A second
 * test holds the built-in copies equal to the shipped files, which is what makes falling back to
 * them harmless to a race. CopyFolder and Edit also serve ContentLimitsTests.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// The shipped game started on a content folder with one file broken or missing: the file and the field are
/// logged once, the built-in copy is used, and a race is played to the finish.
/// </summary>
public sealed class BrokenContentStartTests : IDisposable
{
    private readonly TempFolder _content = new("broken-content-");

    /// <summary>
    /// xUnit builds a new instance for each theory row, so a case never sees the damage done by
    /// another one.
    /// </summary>
    public BrokenContentStartTests() => CopyFolder(ShippedGame.ContentFolder, _content.Path);

    public void Dispose()
    {
        // The racers of later tests are built from the shipped file again.
        CharacterData.UseContentFolder(ShippedGame.ContentFolder);
        // Disposed last, once CharacterData, whose folder is set statically and outlives the test,
        // no longer points into it.
        _content.Dispose();
    }

    /// <summary>
    /// The target must not hold the files yet, because File.Copy without the overwrite flag throws
    /// on an existing one.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        // All folders come first, since File.Copy does not create a missing parent folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Rewrites the file without its comments and layout. The root must be a JSON object, or
    /// AsObject throws and the test fails before the game starts.
    /// </summary>
    internal static void Edit(string path, Action<JsonObject> change)
    {
        // Comments are skipped because the parser throws on them by default.
        var json = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        change(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <param name="Break">Damages the copied content folder.</param>
    /// <param name="Logged">What the one error must say: the file and the field.</param>
    public sealed record Case(string Name, Action<string> Break, string Logged)
    {
        /// <summary>
        /// Gives the test runner a short text for the row in place of the record's printed
        /// properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// In the row with bad UTF-8, the text before the bad bytes is 13 bytes long, so 0xFF is byte
    /// 14, the position the message must give.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("scene: the objects array renamed",
            c => File.WriteAllText(Path.Combine(c, "Scenes", "Game.json"), File.ReadAllText(Path.Combine(c, "Scenes", "Game.json")).Replace("\"objects\"", "\"objectz\"")),
            "Scenes/Game.json: objects: missing"),
        new("scene: missing",
            c => File.Delete(Path.Combine(c, "Scenes", "Game.json")),
            "Scenes/Game.json: cannot be read"),
        new("screens: bytes that are not UTF-8",
            c => File.WriteAllBytes(Path.Combine(c, "Screens", "Canvas.json"), [.. Encoding.UTF8.GetBytes("{\"objects\":[\""), 0xFF, 0xFE, .. "\"]}"u8]),
            "Screens/Canvas.json: not valid UTF-8 text (line 1, byte 14 of the file)"),
        new("screens: missing",
            c => File.Delete(Path.Combine(c, "Screens", "Canvas.json")),
            "Screens/Canvas.json: the file is missing"),
        new("character: a body without weight",
            c => Edit(Path.Combine(c, "Characters", "Racer.json"), j => j["Body"]!["Mass"] = 0),
            "Characters/Racer.json: Body.Mass: must be above 0"),
        new("character: not JSON",
            c => File.WriteAllText(Path.Combine(c, "Characters", "Racer.json"), "{ \"Skin\": "),
            "Characters/Racer.json: not valid JSON"),
        new("balance: text where a number belongs",
            c => Edit(Path.Combine(c, "Config", "GameConfig.json"), j => j["_resetBalanceXP"] = "lots"),
            "Config/GameConfig.json: _resetBalanceXP"),
        new("levels: every level file broken",
            c =>
            {
                // Each level is cut off after a key. One sound level left over would be a template
                // found, and the expected message would not come.
                foreach (var f in Directory.GetFiles(Path.Combine(c, "Levels"), "*.json")) File.WriteAllText(f, "{ \"name\": ");
            },
            "No level templates were found under the resource path \"Levels/\". The game uses its built-in levels instead."),
        // Read at start-up by the item loading system, though no race needs it.
        new("items: a capped kind without its cap",
            c => File.WriteAllText(Path.Combine(c, "ItemsDemo", "Wood.json"), "{ \"hasMaxValue\": true }"),
            "ItemsDemo/Wood.json: maxValue: missing"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_with_the_built_in_copy_and_plays_a_race_to_the_finish(Case c)
    {
        c.Break(_content.Path);
        using var log = Log.Capture();

        using var game = new ShippedGame(seed: 3, contentFolder: _content.Path, sceneFolder: _content.Path).LessonsPassed().Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        // The limit is 10800 frames, three minutes of play at 60 frames a second.
        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 60 * 3), "the race did not end");

        // The bot is also done when a race runs out of time, so IsDone alone does not prove a
        // finish.
        Assert.True(bot.Succeeded);
        var outcome = Assert.Single(bot.Outcomes);
        Assert.Equal(6, outcome.Racers);
        Assert.InRange(outcome.Place, 1, 6);
        var errors = log.At(LogLevel.Error).Select(e => e.Message).ToList();
        // Exactly one error may contain the expected text, so logging the same fault twice fails
        // here. Errors with other texts are let through.
        var error = Assert.Single(errors, e => e.Contains(c.Logged, StringComparison.Ordinal));
        Assert.Contains("built-in", error);
    }

    [Fact]
    public void The_built_in_copies_are_the_shipped_files()
    {
        foreach (var file in Directory.GetFiles(ShippedGame.ContentFolder, "*.json", SearchOption.AllDirectories))
        {
            // The built-in copies are looked up with forward slashes, while GetRelativePath
            // returns backslashes on Windows.
            string path = Path.GetRelativePath(ShippedGame.ContentFolder, file).Replace('\\', '/');
            Assert.Equal(File.ReadAllText(file), ContentFiles.BuiltIn(path));
        }
        // The loop starts from the shipped files, so it cannot notice a built-in level that is no
        // longer shipped; comparing the counts does.
        Assert.Equal(Directory.GetFiles(Path.Combine(ShippedGame.ContentFolder, "Levels"), "*.json").Length, ContentFiles.BuiltInFiles("Levels").Count);
    }
}
