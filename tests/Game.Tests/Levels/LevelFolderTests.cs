/*
 * Checks how level files get from disk into the game: by the folder loader, by the single-file
 * loader and through the resource registry. Each test writes good and bad files into its own
 * temporary folder, loads them, then compares levels, errors and warnings with exact expected
 * text. Folder loading collects errors in its result, while loading or parsing one file throws
 * LevelFormatException. Level names tell the files apart, so an ordered list of names shows both
 * which files loaded and in what sequence.
 */
using Levels;
using WaypointRush.Engine.Testing;
using static WaypointRush.Game.Tests.Levels.LevelFixtures;

namespace WaypointRush.Game.Tests.Levels;

public sealed class LevelFolderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder's path is available there.
    /// xUnit builds a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly TempFolder _temp = new("levels-");
    private readonly string _root;
    /// <summary>
    /// The last part of this path matters: expected messages and source names begin with "Levels/",
    /// and the registry tests look levels up under that prefix.
    /// </summary>
    private readonly string _folder;

    public LevelFolderTests()
    {
        _root = _temp.Path;
        _folder = Path.Combine(_root, "Levels");
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Starts from the valid fixture and changes only the name, so a file written here is not a
    /// source of format errors. The file argument may include a sub-folder, which must already
    /// exist because WriteAllText does not create one.
    /// </summary>
    private void Write(string file, string name)
    {
        var json = Valid();
        json["name"] = name;
        File.WriteAllText(Path.Combine(_folder, file), json.ToJsonString());
    }

    [Fact]
    public void A_folder_loads_in_ordinal_file_order_and_a_broken_file_does_not_stop_the_others()
    {
        // Written out of order on purpose, so the order of creation cannot produce the expected
        // result by luck.
        Write("10-last.json", "last");
        Write("02-second.json", "second");
        Write("B-upper.json", "upper");
        Write("01-first.json", "first");
        // This is well-formed JSON that lacks required parts, unlike the next file, which fails in
        // the JSON reader. Both missing parts must be reported in one message, so checking goes on
        // after the first problem.
        File.WriteAllText(Path.Combine(_folder, "03-broken.json"), "{ \"name\": \"broken\", \"trackWidth\": 12 }");
        File.WriteAllText(Path.Combine(_folder, "04-not-json.json"), "not json at all");
        File.WriteAllText(Path.Combine(_folder, "readme.txt"), "not a level");
        Directory.CreateDirectory(Path.Combine(_folder, "old"));
        Write(Path.Combine("old", "00-nested.json"), "nested");

        var result = LevelLoader.LoadFolder(_folder);

        // Ordinal: digits before capitals before lower case; sub-folders are not searched.
        Assert.Equal(new[] { "first", "second", "last", "upper" }, result.Levels.Select(l => l.Name));
        Assert.Equal(new[] { "Levels/01-first.json", "Levels/02-second.json", "Levels/10-last.json", "Levels/B-upper.json" },
            result.Levels.Select(l => l.SourceFile));
        Assert.Equal(2, result.Errors.Count);
        Assert.Equal("Levels/03-broken.json", result.Errors[0].File);
        Assert.Contains("Levels/03-broken.json: waypoints: missing", result.Errors[0].Message);
        Assert.Contains("Levels/03-broken.json: racers: no racers", result.Errors[0].Message);
        // The leading "n" could begin the literal null, so the "o" after it is the first wrong
        // character: position 2, counting from 1.
        Assert.StartsWith("Levels/04-not-json.json: not valid JSON (line 1, position 2)", result.Errors[1].Message);
    }

    [Fact]
    public void Two_levels_with_one_name_both_load_and_the_second_is_flagged()
    {
        Write("01-a.json", "same");
        Write("02-b.json", "same");

        var result = LevelLoader.LoadFolder(_folder);

        Assert.Equal(2, result.Levels.Count);
        Assert.Empty(result.Errors);
        // The warning belongs to the later file in load order. The first level stays free of
        // warnings, and the text points back to it.
        Assert.Empty(result.Levels[0].Warnings);
        Assert.Equal("Levels/02-b.json: name: \"same\" is also the name of Levels/01-a.json", Assert.Single(result.Warnings).ToString());
    }

    [Fact]
    public void A_missing_folder_is_reported_rather_than_thrown()
    {
        // This folder is never created. The message is labelled with the last part of the path,
        // "Nowhere", not with the full temporary path.
        var result = LevelLoader.LoadFolder(Path.Combine(_root, "Nowhere"));

        Assert.Empty(result.Levels);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith("Nowhere: the level folder cannot be read", error.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_names_the_file()
    {
        // The second argument is the name used in messages, so the error shows "Levels/gone.json"
        // and not the place on disk.
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.LoadFile(Path.Combine(_folder, "gone.json"), "Levels/gone.json"));
        Assert.StartsWith("Levels/gone.json: cannot be read", e.Message);
    }

    [Fact]
    public void Through_the_resource_store_the_shipped_levels_come_in_the_same_order_and_a_broken_file_is_left_out()
    {
        foreach (var f in Directory.GetFiles(LevelLoader.DefaultFolder, "*.json")) File.Copy(f, Path.Combine(_folder, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(_folder, "99-broken.json"), "{ \"name\": \"broken\" }");
        var registry = new WaypointRush.Engine.ResourceRegistry();
        // The root is registered, not the level folder itself, so that the "Levels/" prefix asked
        // for below leads to the folder holding the files.
        registry.AddFolder("", _root);
        registry.AddLoader(".json", LevelLoader.Load);

        var levels = registry.LoadAll<LevelDefinition>("Levels/");

        // The folder loader serves as the reference here: both routes must agree on names, source
        // names and order, and the added broken file must be its only error.
        var folder = LevelLoader.LoadFolder(_folder);
        Assert.Equal(folder.Levels.Select(l => l.Name), levels.Select(l => l.Name));
        Assert.Equal(folder.Levels.Select(l => l.SourceFile), levels.Select(l => l.SourceFile));
        Assert.Equal("Levels/99-broken.json", Assert.Single(folder.Errors).File);
    }

    [Fact]
    public void Through_the_store_as_the_game_loads_them_sub_folders_are_not_read_and_a_repeated_name_is_warned_about_once()
    {
        Write("01-a.json", "same");
        Write("02-b.json", "same");
        Write("03-c.json", "other");
        Directory.CreateDirectory(Path.Combine(_folder, "old"));
        Write(Path.Combine("old", "00-nested.json"), "nested");
        var registry = new WaypointRush.Engine.ResourceRegistry();
        registry.AddFolder("", _root);
        LevelTemplates.Register(registry);
        // Capture has to start before the first load, since that is when the repeated name is
        // reported.
        using var log = WaypointRush.Engine.Log.Capture();

        var levels = registry.LoadAll<WaypointRush.Engine.Template>(LevelSystem.LevelsPath, includeSubfolders: false);
        // Asked again, as every race start does: loaded files are kept, and nothing is said twice.
        _ = registry.LoadAll<WaypointRush.Engine.Template>(LevelSystem.LevelsPath, includeSubfolders: false);

        Assert.Equal(new[] { "same", "same", "other" }, levels.Select(t => t.Name));
        // The log covers both LoadAll calls, so a single warning also proves that the second call
        // did not repeat it.
        var warning = Assert.Single(log.Entries, e => e.Level == WaypointRush.Engine.LogLevel.Warning);
        Assert.Equal("Levels/02-b.json: name: \"same\" is also the name of Levels/01-a.json", warning.Message);
    }

    [Fact]
    public async Task A_named_pipe_in_the_folder_is_refused_unopened_and_the_others_load()
    {
        if (!OperatingSystem.IsLinux()) return;
        Write("01-a.json", "a");
        Write("03-c.json", "c");
        // The pipe's name sorts between the two good files, so finding "c" in the result shows
        // that loading carried on past it.
        await TempFolder.MakeNamedPipeAsync(Path.Combine(_folder, "02-pipe.json"));

        // Opening the pipe to read would wait for a writer for ever; on another thread, a block fails the test.
        var result = await Task.Run(() => LevelLoader.LoadFolder(_folder)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(["a", "c"], result.Levels.Select(l => l.Name));
        var error = Assert.Single(result.Errors);
        Assert.Equal("Levels/02-pipe.json: is a named pipe, not a file, so it is not opened", error.Message);
    }

    public static TheoryData<string, byte[], string> UnreadableText => new()
    {
        { "bytes that are not UTF-8", [.. "{\n  \"name\": \"caf"u8, 0xE9, .. "\"\n}"u8], "Levels/bad.json: not valid UTF-8 text (line 2, byte 17 of the file): save it as UTF-8" },
        { "an escaped unpaired surrogate", "{\"name\": \"a\\udc00b\"}"u8.ToArray(), "Levels/bad.json: holds text that is not valid Unicode (an escaped unpaired surrogate)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableText))]
    public void Text_that_is_not_unicode_refuses_the_file_and_says_where(string what, byte[] bytes, string message)
    {
        File.WriteAllBytes(Path.Combine(_folder, "bad.json"), bytes);
        Write("01-good.json", "good");

        var result = LevelLoader.LoadFolder(_folder);

        Assert.Equal("good", Assert.Single(result.Levels).Name);
        // Assert.True is used instead of Assert.Equal so that a failure can name the case and show
        // the message received.
        Assert.True(message == Assert.Single(result.Errors).Message, $"{what}: {result.Errors[0].Message}");
    }

    [Fact]
    public void A_file_with_very_many_problems_lists_the_first_ones_and_counts_the_rest()
    {
        var json = Valid();
        var waypoints = new System.Text.Json.Nodes.JsonArray();
        // Each waypoint has z but no x, giving exactly one problem apiece and 300 in all.
        for (int i = 0; i < 300; i++) waypoints.Add(new System.Text.Json.Nodes.JsonObject { ["z"] = i * 10 });
        json["waypoints"] = waypoints;

        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(json.ToJsonString(), "Levels/many.json"));

        Assert.Equal(300, e.TotalProblems);
        Assert.Equal(ProblemList.MaxListed, e.Problems.Count);
        var lines = e.Message.Split(Environment.NewLine);
        // One line for each listed problem plus the closing count: 300 less the 280 left over is
        // 20 listed, so 21 lines.
        Assert.Equal(ProblemList.MaxListed + 1, lines.Length);
        Assert.Equal("Levels/many.json: waypoints[0].x: missing", lines[0]);
        Assert.Equal("Levels/many.json: and 280 more problems (300 in all)", lines[^1]);
    }

    [Fact]
    public void Lists_too_long_to_check_and_files_too_large_to_read_are_refused_unread()
    {
        // Inside this namespace a plain "Levels" would mean the test namespace, so global:: is
        // needed to reach the game's own.
        const int max = global::Levels.JsonFieldReader.MaxEntries;
        var json = Valid();
        var waypoints = new System.Text.Json.Nodes.JsonArray();
        // The loop runs to max inclusive, which makes one entry too many. The entries have both
        // coordinates, and Assert.Single below requires the length to be the only problem
        // reported.
        for (int i = 0; i <= max; i++) waypoints.Add(new System.Text.Json.Nodes.JsonObject { ["x"] = 0, ["z"] = i * 2 });
        json["waypoints"] = waypoints;
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse(json.ToJsonString(), "Levels/long.json"));
        Assert.Equal($"Levels/long.json: waypoints: {max + 1} entries; a level holds at most {max} in one list", Assert.Single(e.Problems).ToString());

        var huge = Path.Combine(_folder, "huge.json");
        // SetLength gives the file its size, one byte over the limit, without composing any
        // content. The using block closes it before the loader looks at it.
        using (var f = File.Create(huge)) f.SetLength(LevelLoader.MaxFileBytes + 1);
        var big = Assert.Throws<LevelFormatException>(() => LevelLoader.LoadFile(huge, "Levels/huge.json"));
        Assert.StartsWith("Levels/huge.json: is 16 MB; a level file may be at most 16 MB", big.Message);
    }
}
