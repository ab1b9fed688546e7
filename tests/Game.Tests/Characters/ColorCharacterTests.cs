/*
 * Checks how ColorCharacterSystem dresses the racers of a small race. Level builds a straight with
 * template racers, and Scene starts a race on it with the system placed under the Game state's
 * object before the start. The tests then compare material references: computer racers must wear
 * palette schemes while the player keeps its own materials. The last test reads the captured log
 * for the warnings given on an empty palette and on a racer that has no colour component.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;
using WaypointRush.Game.Tests.Race;

namespace WaypointRush.Game.Tests.Characters;

public sealed class ColorCharacterTests
{
    /// <summary>A short straight with the template's racers: the player in the middle, computer racers beside it.</summary>
    private static Template Level(int computers) => new("Characters level", () =>
    {
        var root = new SceneObject("Level");
        root.AddComponent<LevelComponent>();
        var ground = new SceneObject("Ground");
        // The top of the ground lies at y = 0 and its length spans z = -60 to 140, enough for the
        // waypoints and the racers behind the start.
        ground.Transform.Position = new Vector3(0f, -0.5f, 40f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(200f, 1f, 200f));
        ground.SetParent(root, false);
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Waypoint " + i);
            // The triggers stand at z = 10, 25, 40 and 55. Their centre at 1.5 with a height of 3
            // rests them on the ground.
            w.Transform.Position = new Vector3(0f, 1.5f, 10f + 15f * i);
            w.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(20f, 3f, 2f); });
            w.AddComponent<WaypointComponent>(c => c.IsPlayerUsePoint = true);
            w.SetParent(root, false);
        }
        var player = CharacterTemplates.Racer(isPlayer: true).Build();
        player.SetParent(root, false);
        for (int k = 0; k < computers; k++)
        {
            var racer = CharacterTemplates.Racer(isPlayer: false).Build();
            racer.Name = "Computer " + (k + 1);
            // Integer division puts the computer racers in pairs that widen and fall back behind
            // the player: k = 0 and 1 stand at x = -1.5 and 1.5 with z = -1, k = 2 and 3 at x = -3
            // and 3 with z = -2.
            racer.Transform.LocalPosition = new Vector3((k % 2 == 0 ? -1.5f : 1.5f) * (1 + k / 2), 0f, -1f - k / 2);
            racer.SetParent(root, false);
        }
        return root;
    });

    /// <summary>
    /// The palette is handed over in beforeStart, so the system already holds it when the race is
    /// set up. The seed fixes the random draws and so makes a run repeatable.
    /// </summary>
    private static RaceScene Scene(ColorCharacterData[] palette, int computers, int seed = 7) =>
        new([Level(computers)], seed: seed, beforeStart: _ =>
        {
            // First throws if no state has the Game ID, so a changed scene layout fails here and
            // not as a missing colour later.
            var game = World.Current.FindAll<GameStateComponent>().First(s => s.ID == GameStateID.Game);
            var o = new SceneObject(nameof(ColorCharacterSystem));
            o.AddComponent<ColorCharacterSystem>(s => s.SetColorsCharacter(palette));
            o.SetParent(game.SceneObject, worldPositionStays: false);
        });

    /// <summary>
    /// Each call makes fresh materials, which lets a test recognise a scheme by reference even if
    /// another has equal colours.
    /// </summary>
    private static ColorCharacterData Scheme(string body, string boots) =>
        new(new Material(Color.FromHex(body)), new Material(Color.FromHex(boots)));

    /// <summary>
    /// Yields the renderers of the hips, spine, upper arms and upper legs, the blocks expected to
    /// share the body material. Boots are checked separately through ColorCharacterComponent.Boots.
    /// </summary>
    private static IEnumerable<MeshRenderer> BodyBlocks(RacerComponent racer)
    {
        foreach (var bone in new[] { HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.UpperArmL, HumanoidBone.UpperArmR, HumanoidBone.UpperLegL, HumanoidBone.UpperLegR })
            yield return racer.SceneObject.FindChild(HumanoidRig.NameOf(bone))!.GetComponentInChildren<MeshRenderer>()!;
    }

    [Fact]
    public void A_palette_of_one_dresses_every_computer_racer_alike_from_head_to_boots_and_leaves_the_player()
    {
        // With a single scheme the random draw has one possible outcome, so the expected materials
        // are exact for any seed.
        var only = Scheme("#E23B3B", "#2B2B2B");
        using var scene = Scene([only], computers: 4);
        // These are read once the scene has been constructed, so on their own they show only that
        // the frame changes nothing. The check against CharacterData at the end shows that the
        // body is in the player's configured colour.
        var playerColors = scene.PlayerRacer.GetComponentInChildren<ColorCharacterComponent>()!;
        var playerBody = playerColors.Body!.Material;
        var playerBoots = playerColors.Boots[0].Material;

        scene.Host.RunFrame();

        var computers = scene.Racers.Where(r => r != scene.PlayerRacer).ToList();
        Assert.Equal(4, computers.Count);
        foreach (var racer in computers)
        {
            var colors = racer.GetComponentInChildren<ColorCharacterComponent>()!;
            Assert.All(BodyBlocks(racer), r => Assert.Same(only.Body, r.Material));
            Assert.All(colors.Boots, r => Assert.Same(only.Boots, r.Material));
        }
        Assert.All(BodyBlocks(scene.PlayerRacer), r => Assert.Same(playerBody, r.Material));
        Assert.All(playerColors.Boots, r => Assert.Same(playerBoots, r.Material));
        Assert.Equal(CharacterData.Default.Player!.Body!.Value, playerBody.Color);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_the_shipped_palette_each_computer_racer_wears_a_palette_scheme_and_the_player_its_own(int seed)
    {
        var palette = CharacterTemplates.Palette();
        using var scene = Scene(palette, computers: 5, seed);
        scene.Host.RunFrame();

        var worn = new List<int>();
        foreach (var racer in scene.Racers)
        {
            var colors = racer.GetComponentInChildren<ColorCharacterComponent>()!;
            // Matches by reference: -1 means that the body material comes from no palette entry,
            // which is right for the player and wrong for a computer racer.
            int index = Array.FindIndex(palette, s => ReferenceEquals(s.Body, colors.Body!.Material));
            if (racer == scene.PlayerRacer)
            {
                Assert.Equal(-1, index);
                continue;
            }
            Assert.True(index >= 0, $"{racer.Name} wears a palette scheme");
            // Boots must come from the same entry as the body, since a scheme is worn as a pair.
            Assert.All(colors.Boots, r => Assert.Same(palette[index].Boots, r.Material));
            worn.Add(index);
        }
        Assert.Equal(5, worn.Count);
        // Drawn one by one: five racers from seven schemes do not all land on the same one.
        Assert.True(worn.Distinct().Count() > 1, $"schemes {string.Join(", ", worn)}");
    }

    [Fact]
    public void An_empty_palette_or_a_racer_without_colours_is_reported_and_skipped()
    {
        // Capturing starts before either scene exists because both warnings are expected during
        // scene construction; no frame is run in this test.
        using var log = Log.Capture();
        using (var scene = Scene([], computers: 1))
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("empty palette", StringComparison.Ordinal));

        // Drops the first scene's entries, so the second check can't be met by an earlier warning.
        // The first scene has already been disposed by its using block.
        log.Clear();
        // Uses the plain TestLevel racer, expected to lack the colour component, together with a
        // filled palette, so the missing component is the only cause for a warning.
        var level = new TestLevel { ComputerRacers = 1 };
        using var plain = new RaceScene(level, beforeStart: _ =>
        {
            var game = World.Current.FindAll<GameStateComponent>().First(s => s.ID == GameStateID.Game);
            var o = new SceneObject(nameof(ColorCharacterSystem));
            o.AddComponent<ColorCharacterSystem>(s => s.SetColorsCharacter(CharacterTemplates.Palette()));
            o.SetParent(game.SceneObject, worldPositionStays: false);
        });
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Computer 1' has no ColorCharacterComponent", StringComparison.Ordinal));
    }
}
