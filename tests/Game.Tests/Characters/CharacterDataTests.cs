/*
 * Checks that the shipped palette keeps its colours apart, and that a broken file is refused with
 * an error naming the file and the field. A refusal case is either raw text or the shipped file,
 * which Edited changes in one place through a small path notation before CharacterData.Parse reads
 * it. A valid edit also shows that the speed in the file reaches the racers built from the
 * templates. Since the tests read the shipped content, a change to that file can make them fail.
 */
using System.Text.Json.Nodes;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;

namespace WaypointRush.Game.Tests.Characters;

public sealed class CharacterDataTests
{
    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", CharacterData.ResourcePath);

    [Fact]
    public void The_shipped_palette_has_six_or_more_schemes_apart_from_each_other_and_from_the_player()
    {
        var data = CharacterData.Load(ShippedPath);
        var player = data.Player!;
        var palette = data.Palette!;

        Assert.True(palette.Count >= 6, $"{palette.Count} schemes");
        foreach (var scheme in palette)
        {
            // Far from the player's body colour, so the player never reads as one of the crowd.
            Assert.True(Distance(scheme.Body!.Value, player.Body!.Value) > 0.35f, $"{scheme.Body} is close to the player's {player.Body}");
            // Boots that stand out from the body, so the legs read from behind.
            Assert.True(Distance(scheme.Body!.Value, scheme.Boots!.Value) > 0.3f, $"{scheme.Body} and its boots {scheme.Boots} blur");
        }
        // Starting j at i + 1 takes each pair once and never holds a scheme against itself, where
        // the distance would be 0. Six schemes make 15 pairs.
        for (int i = 0; i < palette.Count; i++)
            for (int j = i + 1; j < palette.Count; j++)
                Assert.True(Distance(palette[i].Body!.Value, palette[j].Body!.Value) > 0.2f, $"schemes {i} and {j} look alike");
    }

    /// <summary>
    /// Straight-line distance between the red, green and blue values, without alpha. Differences of
    /// 0.3 and 0.2 in two channels give about 0.36, just over the 0.35 asked for against the
    /// player.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [InlineData("{ not json", "", "not valid JSON")]
    [InlineData("$.Palette = null", "Palette", "missing")]
    [InlineData("$.Palette = []", "Palette", "at least one")]
    [InlineData("$.Palette[1].Boots = null", "Palette[1].Boots", "missing")]
    [InlineData("$.Palette[0].Body = \"#GG0000\"", "Palette[0].Body", "#RRGGBB")]
    [InlineData("$.Player = null", "Player", "missing")]
    [InlineData("$.Marker.Size = 0", "Marker.Size", "above 0")]
    [InlineData("$.Body.Mass = -1", "Body.Mass", "above 0")]
    [InlineData("$.Body.Height = 0.5", "Body.Height", "diameter")]
    [InlineData("$.Body.Radius = \"wide\"", "Body.Radius", "expected a number")]
    [InlineData("$.MaxMovementSpeed = null", "MaxMovementSpeed", "missing")]
    [InlineData("$.MaxMovementSpeed = 0", "MaxMovementSpeed", "above 0")]
    [InlineData("$.Ragdoll.HipSwing = 200", "Ragdoll.HipSwing", "0 to 180")]
    [InlineData("$.Ragdoll.Knee = [10, -10]", "Ragdoll.Knee", "above the largest")]
    [InlineData("$.Ragdoll.Elbow = null", "Ragdoll.Elbow", "missing")]
    [InlineData("$.Colour = \"#FFFFFF\"", "Colour", "no field")]
    public void A_broken_file_is_refused_naming_the_file_and_the_field(string edit, string field, string problem)
    {
        // Text that starts with $ is an edit of the shipped file; anything else is taken as the
        // whole file.
        string json = edit.StartsWith('$') ? Edited(edit) : edit;

        var e = Assert.Throws<SceneFileException>(() => CharacterData.Parse(json, "Characters/Broken.json"));

        Assert.Equal("Characters/Broken.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("Characters/Broken.json: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_base_speed_of_the_file_is_every_racers_cap_and_the_code_default_is_the_neutral_8()
    {
        var data = CharacterData.Parse(Edited("$.MaxMovementSpeed = 6.5"), "Characters/Racer.json");

        foreach (bool isPlayer in new[] { true, false })
        {
            var root = CharacterTemplates.Racer(isPlayer, data).Build();
            Assert.Equal(6.5f, root.GetComponent<MovementComponent>()!.MaxMovementSpeed);
        }
        // A movement built in code (tests, tools) keeps the rule the file's neutral value gives.
        Assert.Equal(8f, new MovementComponent().MaxMovementSpeed);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        var e = Assert.Throws<SceneFileException>(() => CharacterData.Load(Path.Combine(AppContext.BaseDirectory, "no such folder", "Racer.json"), "Characters/Racer.json"));
        Assert.Equal("Characters/Racer.json", e.File);
        Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);
    }

    /// <summary>The shipped file with one edit: "$.A.B[2].C = value" sets (or, with null, removes) that field.</summary>
    private static string Edited(string edit)
    {
        int eq = edit.IndexOf(" = ", StringComparison.Ordinal);
        string path = edit[2..eq];
        // The text null parses to a null reference, which further down means that a named field is
        // removed.
        var value = JsonNode.Parse(edit[(eq + 3)..]);
        var root = JsonNode.Parse(File.ReadAllText(ShippedPath), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

        // A dot before each bracket makes an index a part of its own: Palette[1].Boots splits into
        // Palette, [1] and Boots.
        var parts = path.Replace("[", ".[", StringComparison.Ordinal).Split('.');
        JsonNode node = root;
        // The walk stops one part early, because a value can only be set or removed through the
        // node that holds it. A last field that does not exist is added, as Colour is, while
        // removing an absent one changes nothing.
        for (int i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i])!;
        string last = parts[^1];
        if (last.StartsWith('['))
            node.AsArray()[int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture)] = value;
        else if (value is null) node.AsObject().Remove(last);
        else node[last] = value;
        return root.ToJsonString();
    }

    /// <summary>
    /// A name missing from an object gives null, while an index past the end of an array throws.
    /// </summary>
    private static JsonNode? Step(JsonNode node, string part) =>
        part.StartsWith('[') ? node.AsArray()[int.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture)] : node[part];
}
