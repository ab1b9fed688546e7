/*
 * Checks that DatasDrawer, once started, has two children whose drawers refer to the records of
 * the running Bootstrap.
 */
using Brevan;
using Brevan.Tools;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Framework;

public sealed class DataDrawerTests : IDisposable
{
    private readonly FrameworkScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheDrawerExposesTheRunningRecordsUnderTwoChildren()
    {
        // Placed first in the scene: its order of 600 still makes it start after the entry component's start-up.
        _scene.Load(w =>
        {
            w.Add(Object<DatasDrawer>("drawers"));
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu));
        });
        // One frame covers both the entry component's start-up and the later start of the drawer
        // that reads its records.
        _scene.Frames(1);

        var drawers = _scene.World.Find("drawers")!;
        Assert.Equal(new[] { "PlayerData", "GameData" }, drawers.Children.Select(c => c.Name));
        // Same instance, not an equal copy, so the drawer follows changes made during play.
        Assert.Same(Entry.PlayerData, drawers.Children[0].GetComponent<PlayerDataDrawer>()!.data);
        Assert.Same(Entry.GameData, drawers.Children[1].GetComponent<GameDataDrawer>()!.data);
    }
}
