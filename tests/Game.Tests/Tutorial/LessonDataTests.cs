/*
 * Checks how lesson nodes written as scene JSON become TutorialSystem nodes with typed steps.
 * Build wraps a nodes array in a minimal one-object scene, parses it under a fixed file name and
 * builds it with the game's own component types. One test reads the resulting steps and fields;
 * the other feeds one broken step at a time and inspects the SceneFileException.
 */
using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine.Content;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Tutorial;

/// <summary>Lessons as designer data in a scene file: the steps the game knows, with their fields, or a clear refusal.</summary>
public sealed class LessonDataTests
{
    /// <summary>
    /// In the double-dollar raw string single braces are literal JSON, and only the doubled braces
    /// around nodes insert the argument.
    /// </summary>
    private static List<WaypointRush.Engine.SceneObject> Build(string nodes) =>
        SceneDocument.Parse($$"""{ "objects": [ { "name": "Tutorial", "components": [ { "type": "TutorialSystem", "Nodes": {{nodes}} } ] } ] }""", "Scenes/Game.json")
            .Build(GameScene.CreateTypes(new GameConfig(), ShippedGame.ContentFolder));

    [Fact]
    public void Nodes_are_read_with_their_steps_in_order_and_the_steps_fields()
    {
        var roots = Build("""
            [ { "Name": "Tap", "steps": [ { "type": "HandTutorStep" } ] },
              { "Name": "Both", "steps": [ { "type": "AbilityActivateStep", "_timerActivateStep": 2.5 }, { "type": "AbilityKickBatStep" } ] } ]
            """);
        var nodes = roots[0].GetComponent<TutorialSystem>()!.Nodes;
        Assert.Equal(["Tap", "Both"], nodes.Select(n => n.Key));
        // Assert.Single also proves that the node has exactly one step before its type is checked.
        Assert.IsType<HandTutorStep>(Assert.Single(nodes[0].Steps));
        Assert.Equal(2.5f, Assert.IsType<AbilityActivateStep>(nodes[1].Steps[0]).TimerActivateStep);
        // Unset fields keep their construction defaults.
        Assert.Equal(3f, Assert.IsType<AbilityKickBatStep>(nodes[1].Steps[1]).TimerActivateStep);
    }

    [Theory]
    [InlineData("""{ "type": "FlyStep" }""", "unknown step type 'FlyStep'")]
    [InlineData("""{ "_timerActivateStep": 1 }""", "a step needs a \"type\"")]
    [InlineData("""{ "type": "HandTutorStep", "_timerActivateStep": 1 }""", "HandTutorStep has no field '_timerActivateStep'")]
    [InlineData("""{ "type": "AbilityActivateStep", "_delay": 1 }""", "AbilityActivateStep has no field '_delay'")]
    [InlineData("""{ "type": "AbilityKickBatStep", "_timerActivateStep": -1 }""", "AbilityKickBatStep._timerActivateStep must be a number of seconds from 0 to 3600")]
    [InlineData("""{ "type": "AbilityActivateStep", "_timerActivateStep": "soon" }""", "AbilityActivateStep._timerActivateStep must be a number of seconds")]
    [InlineData("\"HandTutorStep\"", "a step is an object")]
    public void A_broken_step_is_refused_naming_the_file_the_field_and_the_fault(string step, string problem)
    {
        // The broken step is the first step of the first node, so the reported path must end in
        // index 0 for both.
        var e = Assert.Throws<SceneFileException>(() => Build($$"""[ { "Name": "Tap", "steps": [ {{step}} ] } ]"""));
        Assert.Equal("Scenes/Game.json", e.File);
        Assert.EndsWith("Nodes[0].steps[0]", e.FieldPath);
        // Only a fragment is compared, so the message may say more than the text given in the data
        // row.
        Assert.Contains(problem, e.Problem);
    }
}
