using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Race;

/// <summary>
/// A sprint cast during a jump on the shipped race, at the time scales the lessons use: the lesson that freezes the
/// race let the bot cast both at once, and the sprint built on the jump's burst ran the racer away from the camera.
/// </summary>
public sealed class SlowMotionTests
{
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.1f, false)]
    // Cast while frozen, as in the first-ability lesson, then raced at normal speed.
    [InlineData(0f, true)]
    public void A_sprint_cast_during_a_jump_raises_the_running_cap_not_the_jumps_burst(float scale, bool frozenCast)
    {
        using var game = new ShippedGame(seed: 1, new PlayerData { LevelPlayer = 5, IsFirstOpenGame = true }).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.Host.RunSeconds(2f);
        var player = game.Game.PlayerRacer;
        var movement = player.Movement;
        var abilities = game.Game.AbilitysRacer[player];
        var jump = abilities.OfType<Jump>().Single();
        var sprint = abilities.OfType<Sprint>().Single();
        float running = movement.MaxMovementSpeed;
        float top = running * sprint.MultiplierSpeed;

        HelpMethods.UpdateSpeedGame(scale);
        jump.Cast();
        sprint.Cast();
        if (frozenCast)
        {
            game.Host.RunFrames(30);
            HelpMethods.UpdateSpeedGame(1f);
        }
        float raceScale = game.World.Clock.TimeScale;
        // Past the jump's burst, into the sprint's hold at the top.
        game.Host.RunSeconds(0.5f);
        float fastest = 0f, farthest = 0f, highestCap = 0f;
        var camera = Camera.Main!.Transform;
        for (int i = 0; i < 60; i++)
        {
            game.Host.RunSeconds(0.025f);
            var v = movement.Rigidbody.Velocity;
            fastest = MathF.Max(fastest, new Vector2(v.X, v.Z).Length());
            highestCap = MathF.Max(highestCap, movement.MaxMovementSpeed);
            farthest = MathF.Max(farthest, Vector3.Distance(camera.Position, player.Transform.Position));
        }

        Assert.Equal(raceScale, game.World.Clock.TimeScale);
        // At most the sprint's top over the running cap plus an energy pickup's boost on the way; built on the
        // jump's burst of 70 it was above 100.
        const float boost = 10f;
        Assert.True(highestCap <= top + boost, $"speed cap {highestCap}");
        Assert.True(fastest <= top + boost + 0.5f, $"horizontal speed {fastest}");
        // The chase camera keeps up: about twelve units behind at a run.
        Assert.InRange(farthest, 5f, 18f);
    }
}
