/*
 * Loads the registered game scene in a fresh world, runs two frames and inspects the racers'
 * colours and the player's cameras through Bootstrap.Instance. Signals, the random generator and
 * the resource registry are shared static state, so the constructor prepares them before loading
 * and Dispose puts them back after the world is gone.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

namespace WaypointRush.Game.Tests.Characters;

/// <summary>The shipped game scene with its shipped levels: what the racers and the player's cameras look like once the menu shows.</summary>
public sealed class GameSceneCharacterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the registry from before
    /// GameScene.Register is given a new one.
    /// </summary>
    private readonly ResourceRegistry _previousResources = Resources.Registry;
    private readonly World _world = new() { RethrowExceptions = true };

    public GameSceneCharacterTests()
    {
        Signals.Clear();
        // Seeded before the scene loads, so that the palette draws are the same on each run.
        Rng.Seed(11);
        GameScene.Register(_world, resources: ResourceRegistry.CreateDefault());
        _world.LoadScene(GameScene.BuildIndex);
        new HeadlessHost(_world).RunFrames(2);
    }

    public void Dispose()
    {
        _world.Dispose();
        Signals.Clear();
        Resources.Registry = _previousResources;
        Rng.Unseed();
    }

    [Fact]
    public void Computer_racers_wear_palette_schemes_and_the_player_its_own_look()
    {
        var game = Bootstrap.Instance.GameData;
        var data = CharacterData.Default;
        // Kept as body and boots pairs compared by colour value, so a racer mixing the body of one
        // scheme with the boots of another would fail.
        var schemes = data.Palette!.Select(s => (s.Body!.Value, s.Boots!.Value)).ToHashSet();

        Assert.True(game.Racers.Count >= 5, $"{game.Racers.Count} racers");
        var computerLooks = new HashSet<(Color, Color)>();
        foreach (var racer in game.Racers)
        {
            var colors = racer.GetComponentInChildren<ColorCharacterComponent>()!;
            var worn = (colors.Body!.Material.Color, colors.Boots[0].Material.Color);
            if (racer == game.PlayerRacer)
            {
                Assert.Equal((data.Player!.Body!.Value, data.Player.Boots!.Value), worn);
                Assert.Equal("Player", racer.Tag);
            }
            else
            {
                Assert.Contains(worn, schemes);
                computerLooks.Add(worn);
            }
        }
        // Drawn at the race's set-up: not every racer left in the template's first scheme.
        Assert.True(computerLooks.Count > 1, $"{computerLooks.Count} looks");
    }

    [Fact]
    public void The_player_cameras_follow_the_players_racer_and_the_base_camera_shows()
    {
        var game = Bootstrap.Instance.GameData;
        var follow = Bootstrap.Instance.GetSystem<CameraFollowSystem>();

        Assert.NotEmpty(follow.CamerasPlayer);
        Assert.All(follow.CamerasPlayer, c => Assert.Same(game.PlayerRacer.Transform, c.Follow));
        var shown = follow.CamerasPlayer.Where(c => c.Enabled).Select(c => c.GetComponent<SwitchCameraComponent>()!.CameraType);
        // The whole list is compared, so a second enabled camera fails the test just as a missing
        // base camera would.
        Assert.Equal([CameraType.Base], shown);
    }
}
