/*
 * Runs seeded races on a headless copy of the shipped game and checks what the camera sees and
 * what the scenery costs the simulation. The first test lets a bot drive while the predicate given
 * to RunUntil doubles as a check after each frame, so a failed assertion stops the race at the
 * frame it names. The second runs the same seed twice through Race, with and without scenery and
 * camera keeper, and compares the outcomes. The third reads the banner placed at the start.
 */
using Brevan;
using Levels;
using WaypointRush.Engine;
using System.Numerics;
using WaypointRush.Engine.Cameras;

namespace WaypointRush.Game.Tests.Game;

/// <summary>The player's racer stays in view through seeded races on every shipped track, and the scenery changes no race.</summary>
public sealed class InViewTests
{
    /// <summary>
    /// Frame budget for one race: 7200 frames, two minutes at 60 frames a second. A race still
    /// unfinished by then makes RunUntil return false, which fails the test.
    /// </summary>
    private const int MostFrames = 60 * 120;

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void The_players_racer_is_seen_in_every_frame_of_a_seeded_race(int level, int seed)
    {
        using var game = new ShippedGame(seed, new PlayerData { Level = level, IsFirstOpenGame = true }).LessonsPassed().Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        var keeper = game.World.FindFirst<KeepInView>()!;
        var registry = ViewRegistry.Of(game.World);
        // With no blockers registered, the line-of-sight check below could not fail, so their
        // presence is checked first.
        Assert.NotEmpty(registry.Blockers);
        int seen = 0, fadedFrames = 0, pulledFrames = 0;
        Assert.True(game.Host.RunUntil(() =>
        {
            // Frames without a head or body to follow, and those after the player has finished,
            // are not judged and do not count towards seen.
            if (keeper.Head is { } head && keeper.Body is { } body && !game.Game.PlayerRacer.IsFinish)
            {
                seen++;
                if (keeper.PulledIn) pulledFrames++;
                var camera = keeper.Transform.Position;
                var hit = registry.FirstEntry(head, camera, out var blocker);
                Assert.True(hit is null, $"frame {seen}: {blocker?.SceneObject.Name} stands between the camera and the racer's head");
                // And on screen: in front of the camera, within the view's width and height.
                var cam = keeper.GetComponent<Camera>()!;
                var rotation = keeper.Transform.Rotation;
                var toHead = head - camera;
                // Projects the head by hand: depth is its distance along the view axis, and x and
                // y are scaled so that 1 is the screen's edge. With a 60 degree field of view tanY
                // is about 0.577, so a head 10 ahead and 2 up gives y = 2 / 5.77, about 0.35. The
                // field of view is vertical, hence Aspect in x alone.
                float depth = Vector3.Dot(toHead, Vector3.Transform(MathUtil.Forward, rotation));
                float tanY = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
                float x = Vector3.Dot(toHead, Vector3.Transform(MathUtil.Right, rotation)) / (depth * tanY * Screen.Aspect);
                float y = Vector3.Dot(toHead, Vector3.Transform(MathUtil.Up, rotation)) / (depth * tanY);
                // The depth test is needed besides the other two: a head behind the camera divides
                // by a negative depth and could still give a small x and y.
                Assert.True(depth > 0f && MathF.Abs(x) <= keeper.SafeWidth + 0.01f && MathF.Abs(y) < 1f, $"frame {seen}: the racer's head is off screen ({x:0.00}, {y:0.00})");
                foreach (var fader in registry.Faders)
                {
                    if (fader.SceneObject == game.Game.PlayerRacer.SceneObject) continue;
                    // A negative clearance to the line from camera to head or body means the racer
                    // cuts it. Passing the camera as both ends shrinks the line to a point, which
                    // gives the distance to the camera itself.
                    bool inTheWay = fader.Clearance(camera, head) < 0f || fader.Clearance(camera, body) < 0f
                        || fader.Clearance(camera, camera) < keeper.NearFade;
                    Assert.Equal(inTheWay, fader.InTheWay);
                    if (!inTheWay) continue;
                    Assert.True(fader.Fade < 1f, $"frame {seen}: {fader.SceneObject.Name} is in the way but drawn solid");
                    fadedFrames++;
                }
            }
            return bot.RacesDone == 1;
        }, MostFrames));
        // Most of a 45-second race is watched.
        Assert.True(seen > 60 * 30, $"only {seen} frames followed the racer");
        // Rivals do come between the camera and the racer in these races (about 100 to 350 frames), so the check bites;
        // the walls, low as drawn, never stood behind the camera here ({pulledFrames} frames pulled in).
        Assert.True(fadedFrames > 0, $"no rival came between the camera and the racer ({pulledFrames} frames pulled in)");
    }

    [Fact]
    public void The_scenery_and_the_camera_keeper_change_no_seeded_race()
    {
        var plain = Race(withScenery: true);
        var bare = Race(withScenery: false);
        Assert.Equal(plain.Place, bare.Place);
        Assert.Equal(plain.FinishTimes, bare.FinishTimes);
    }

    [Fact]
    public void The_start_arch_names_the_race_and_the_track()
    {
        using var game = new ShippedGame(stored: new PlayerData { Level = 2, IsFirstOpenGame = true }).Start();
        var banner = game.World.FindFirst<StartBannerComponent>()!;
        // The stored level counts from 0 and the banner from 1, so level 2 is race 3.
        Assert.Equal(3, banner.RaceNumber);
        Assert.Equal(game.Game.Level.SceneObject.Name, banner.TrackName);
        var texture = banner.GetComponent<WaypointRush.Engine.Rendering.MeshRenderer>()!.Material.TexturePath;
        Assert.Equal(BannerText.Texture("RACE 3", banner.TrackName), texture);
        Assert.Contains("RACE 3", texture, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one bot race from a fixed seed and returns its outcome. The scenery flag is the one
    /// thing that differs between two calls, so any difference in places or times comes from it.
    /// </summary>
    private static RaceOutcome Race(bool withScenery)
    {
        using var game = new ShippedGame(seed: 5, new PlayerData { Level = 2, IsFirstOpenGame = true }).LessonsPassed().Start();
        if (!withScenery)
        {
            game.World.FindFirst<KeepInView>()!.Enabled = false;
            game.Game.Level.SceneObject.FindChild(SceneryBuilder.SceneryName)!.SetActive(false);
        }
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        Assert.True(game.Host.RunUntil(() => bot.RacesDone == 1, MostFrames));
        return bot.Outcomes[0];
    }
}
