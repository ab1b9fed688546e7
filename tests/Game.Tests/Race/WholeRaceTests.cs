using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Race;

/// <summary>Pushes the player toward its next waypoint with the on-screen joystick, as a person would.</summary>
internal sealed class JoystickBot : Component
{
    public RaceScene Scene = null!;

    protected override void OnFrame()
    {
        var game = Scene.Game;
        var racer = game.PlayerRacer;
        if (racer is null || racer.IsFinish) { Scene.Joystick.ClearOverride(); return; }
        var waypoints = game.Waypoints;
        var next = waypoints[Math.Min(racer.CurrentWaypoint + 1, waypoints.Count - 1)].Transform.Position;
        // The test camera looks along +z, so joystick x pushes along world x.
        float dx = next.X - racer.Transform.Position.X;
        Scene.Joystick.SetDirection(new Vector2(Math.Clamp(dx / 4f, -1f, 1f), 0));
    }
}

/// <summary>Notes the frame in which each racer finished.</summary>
internal sealed class FinishLog : Component
{
    public RaceScene Scene = null!;
    public readonly Dictionary<string, long> FinishedAt = new();

    protected override void OnLateFrame()
    {
        if (Scene.Game.Racers is not { } racers) return;
        foreach (var r in racers)
            if (r.IsFinish && !FinishedAt.ContainsKey(r.Name)) FinishedAt[r.Name] = World.Clock.FrameCount;
    }
}

[Collection(AloneCollection.Name)]
public sealed class WholeRaceTests
{
    private static readonly string ShippedConfig = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", GameConfigFile.ResourcePath));

    private static TestLevel Track(bool sparseFlags) => new()
    {
        Waypoints = TestLevel.StraightAndBend(),
        // Sparse: the player heads for every other waypoint and the finish, the joystick does the rest.
        PlayerPoints = sparseFlags ? [true, false, true, false, true, false, false, true] : null,
        ComputerRacers = 4,
    };

    private static (RaceScene Scene, FinishLog Log) Start(bool sparseFlags, bool joystick, int seed = 3)
    {
        var scene = new RaceScene(Track(sparseFlags), seed: seed, config: ShippedConfig);
        var helpers = new SceneObject("Test helpers");
        var log = helpers.AddComponent<FinishLog>(l => l.Scene = scene);
        if (joystick) helpers.AddComponent<JoystickBot>(b => b.Scene = scene);
        scene.World.Add(helpers);
        return (scene, log);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Every_racer_finishes_a_whole_race_and_the_player_reaches_the_result(bool sparseFlags, bool joystick)
    {
        var (scene, log) = Start(sparseFlags, joystick);
        using var _ = scene;

        Assert.True(scene.Host.RunUntil(() => scene.Racers.All(r => r.IsFinish), 60 * 90), "every racer should finish within 90 seconds");

        var game = scene.Game;
        int count = game.Waypoints.Count;
        Assert.Equal(scene.Racers.Count, game.PlacePlayerFinish);
        Assert.Equal(scene.Racers.OrderBy(r => log.FinishedAt[r.Name]), scene.System<FinishMoveCharacterSystem>().racersFinish);
        Assert.Equal(GameStateID.Result, scene.Bootstrap.GetCurrentGamestateID());
        Assert.InRange(scene.Probe.PlaceAtResult!.Value, 1, scene.Racers.Count);
        Assert.Equal(count - 1, scene.PlayerRacer.CurrentWaypoint);
        Assert.All(scene.Racers.Skip(1), r => Assert.Equal(count, r.CurrentWaypoint));
        Assert.All(scene.Racers.Skip(1), r => Assert.Equal(Vector3.Zero, r.Movement.MoveDirection));
        // Everyone stopped near the finish, and no computer racer's cap ran out on the way.
        var finish = game.Waypoints[^1].Transform.Position;
        Assert.All(scene.Racers, r => Assert.InRange(Vector3.Distance(r.Transform.Position with { Y = 0 }, finish), 0f, 8f));
        Assert.All(game.MovementComponents.Skip(1), m => Assert.True(m.DefaultSpeed > 0, $"cap {m.DefaultSpeed}"));

        scene.Host.RunSeconds(2);
        Assert.All(scene.Racers, r => Assert.True(r.Movement.Rigidbody.IsKinematic));
        Assert.Equal(scene.Racers.Count, game.PlacePlayerFinish);
    }

    [Fact]
    public void The_same_seed_and_input_give_the_same_race()
    {
        string Run()
        {
            var (scene, log) = Start(sparseFlags: true, joystick: true, seed: 42);
            using var _ = scene;
            scene.Host.RunUntil(() => scene.Racers.All(r => r.IsFinish), 60 * 90);
            return string.Join("; ", scene.Racers.Select(r =>
                $"{r.Name} {log.FinishedAt.GetValueOrDefault(r.Name, -1)} {r.Transform.Position.X:R},{r.Transform.Position.Z:R}"));
        }

        var first = Run();
        Assert.Equal(first, Run());
        Assert.DoesNotContain(" -1 ", first, StringComparison.Ordinal);
    }

    [Fact]
    public void Race_frames_allocate_nothing_after_warm_up()
    {
        var (scene, _) = Start(sparseFlags: true, joystick: true);
        using var _ = scene;
        // The turn tweens' pool grows to the highest number of racers turning at once, which a long race reaches
        // sooner or later; fill it up front so the frames below show the steady state, not the pool's growth.
        var spare = new SceneObject("Spare turns");
        scene.World.Add(spare);
        for (int i = 0; i < 2000; i++) scene.World.Tweens.LookAt(spare.Transform, Vector3.UnitX, 1f);
        scene.World.Tweens.Kill(spare.Transform);
        scene.Host.RunFrames(240);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(scene.Racers.Any(r => r.IsFinish), "the measured frames should be mid-race");
        Assert.Equal(0, allocated);
    }
}
