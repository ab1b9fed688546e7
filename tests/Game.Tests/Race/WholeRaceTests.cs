using System.Numerics;
using Brevan;
using Xunit.Abstractions;

namespace WaypointRush.Game.Tests.Race;

public sealed class WholeRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void Smoke()
    {
        using var scene = new RaceScene(new TestLevel { Waypoints = TestLevel.StraightAndBend() });
        for (int f = 0; f < 60 * 40; f++)
        {
            scene.Host.RunFrame();
            if (f % 60 == 0)
                output.WriteLine(string.Join(" | ", scene.Racers.Select(r => $"{r.Name} wp{r.CurrentWaypoint} p{r.CurrentPlace} d{r.DistanceToFinish:F1} pos{r.Transform.Position} v{r.Movement.Rigidbody.Velocity.Length():F1} cap{r.Movement.MaxMovementSpeed:F1} fin{r.IsFinish}")));
            if (scene.Racers.All(r => r.IsFinish)) { output.WriteLine($"all finished at frame {f}"); break; }
        }
        output.WriteLine(scene.Bootstrap.GetCurrentGamestateID().ToString());
    }
}
