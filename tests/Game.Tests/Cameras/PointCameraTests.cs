/*
 * Drives a race scene to show that a camera point moves the cameras only when the player's racer
 * passes through it. The point is set up before the race starts, in the lane of one racer. The
 * frames then carry that racer through it, a probe on the same object records who entered, and the
 * follow offset of the player's camera shows whether the point reacted.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Physics;
using WaypointRush.Game.Tests.Race;

namespace WaypointRush.Game.Tests.Cameras;

/// <summary>Notes which objects entered the trigger it sits on.</summary>
internal sealed class TriggerProbe : Component
{
    public readonly List<string> Entered = new();

    protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
}

public sealed class PointCameraTests
{
    private static readonly Vector3 Start = new(0f, 4f, -8f);
    private static readonly Vector3 PointOffset = new(0f, 9f, -16f);

    [Theory]
    [InlineData("Player", false)]
    [InlineData("Player", true)]
    [InlineData("Computer 1", false)]
    public void Only_the_players_racer_moves_the_cameras(string racerName, bool handlerOnParent)
    {
        var level = new TestLevel { InputHandlerOnParent = handlerOnParent, ComputerRacers = 1 };
        bool isPlayer = racerName == "Player";
        // Across the racer's own lane, a little ahead of its start, narrower than the gap to the next lane.
        var lane = isPlayer ? level.PlayerStart : level.ComputerStart(0);
        // The callback below fills these two in while the scene is being built, hence the
        // null-forgiving reads afterwards.
        TriggerProbe? probe = null;
        VirtualCamera? camera = null;

        using var scene = new RaceScene(level, beforeStart: _ =>
        {
            var world = World.Current;
            var cameraObject = new SceneObject("Player camera");
            camera = cameraObject.AddComponent<VirtualCamera>(c => c.Body.FollowOffset = Start);
            world.Add(cameraObject);
            world.FindFirst<CameraFollowSystem>()!.SetCamerasPlayer([camera]);

            var point = new SceneObject("Camera point");
            point.Transform.Position = new Vector3(lane.X, 1.5f, lane.Z + 2f);
            point.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(1.4f, 3f, 1f);
            });
            point.AddComponent<PointCameraComponent>(p => p.OffsetCamera = PointOffset);
            probe = point.AddComponent<TriggerProbe>();
            world.Add(point);
        });

        scene.Host.RunFrames(90);

        // A missed trigger would also leave the offset at its start, so the computer case proves
        // something only if its racer is known to have entered.
        Assert.Contains(racerName, probe!.Entered);
        Assert.DoesNotContain(isPlayer ? "Computer 1" : "Player", probe.Entered);
        if (isPlayer)
        {
            // From the start to the point's offset is (0, 5, -8), about 9.43 long, so the offset
            // has to end within about 4.72 of its goal.
            Assert.True(Vector3.Distance(camera!.Body.FollowOffset, PointOffset) < Vector3.Distance(Start, PointOffset) * 0.5f,
                $"the offset {camera.Body.FollowOffset} moved most of the way to {PointOffset}");
        }
        else
        {
            Assert.Equal(Start, camera!.Body.FollowOffset);
        }
    }
}
