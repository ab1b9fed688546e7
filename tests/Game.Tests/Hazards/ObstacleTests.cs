/*
 * Drops a racer into one obstacle trigger on a small straight track and checks what happens to its
 * speed, cap, fall or position. ObstacleTrack builds the race with the obstacle, swaps in a
 * pulse-counting haptics service and warms the scene up; each test then calls Enter and reads the
 * racer's state after a few more frames. Timed checks take the world clock before Enter, so the
 * measured span includes the entering frame. Every track owns a whole race scene and is disposed
 * by its own case, so no state carries over from one check to the next.
 */
using System.Numerics;
using Brevan;
using Levels;
using WaypointRush.Engine;
using WaypointRush.Engine.Services;
using WaypointRush.Game.Tests.Race;

namespace WaypointRush.Game.Tests.Hazards;

internal sealed class CountingHaptics : IHaptics
{
    public int Pulses;
    public void PlaySoftPulse() => Pulses++;
}

/// <summary>A straight track of shipped racers with one obstacle beside the centre line, and a way to put a racer into it.</summary>
internal sealed class ObstacleTrack : IDisposable
{
    /// <summary>
    /// Sits 4.5 to the side of the centre line at x 0, so a push toward the track shows up as a
    /// negative X velocity.
    /// </summary>
    public static readonly Vector3 Spot = new(4.5f, 0f, 30f);

    /// <summary>
    /// A zone matters only for speed zones. Without respawns the level gets points at z 26 and z
    /// 40, which are 4 and 10 along the track from the spot, so the nearest one is never in doubt.
    /// </summary>
    public ObstacleTrack(ObstacleType type, SpeedZoneTrigger? zone = null, Vector3[]? respawns = null)
    {
        var obstacle = new ObstacleDefinition
        {
            Type = type,
            Position = Spot,
            YawDegrees = 0f,
            Size = ObstacleDefinition.DefaultSize(type, 14f) with { X = type == ObstacleType.SpeedZone ? 3f : ObstacleDefinition.DefaultSize(type, 14f).X },
            TriggerType = zone,
            ForcePushAway = type switch { ObstacleType.Wall => 120f, ObstacleType.Kicker => 2000f, _ => null },
        };
        // With a single computer racer in the level, Racers[1] below is that racer.
        Scene = new RaceScene(new TestLevel
        {
            Waypoints = TestLevel.Line(8, 12f),
            ComputerRacers = 1,
            ShippedCharacters = true,
            RespawnAt = respawns ?? [new Vector3(0, 0, 26f), new Vector3(0, 0, 40f)],
            Obstacles = [obstacle],
        });
        // The service is replaced once the scene exists but before any frame runs, so a pulse
        // raised during the warm-up would be counted too.
        Scene.World.Services.Set<IHaptics>(Haptics);
        Scene.Game.IsVibrate = true;
        // A racer is not in its normal animated mode in its very first frames, and a fall toggled
        // then takes another path, so the scene runs on before anything enters the obstacle.
        Scene.Host.RunFrames(20);
    }

    public RaceScene Scene { get; }
    public CountingHaptics Haptics { get; } = new();
    public RacerComponent Player => Scene.PlayerRacer;
    public RacerComponent Computer => Scene.Racers[1];

    /// <summary>Puts the racer on the obstacle's spot, running along the track, and lets the trigger see it.</summary>
    public void Enter(RacerComponent racer, float dx = 0f)
    {
        // Teleports the racer to half a unit short of the obstacle's centre; the single frame
        // after it gives physics the chance to report the overlap. Checks that need the effect to
        // develop run further frames themselves.
        racer.Transform.Position = Spot + new Vector3(dx, 0f, -0.5f);
        Scene.Host.RunFrame();
    }

    public float Cap(RacerComponent r) => r.Movement.Cap;

    public void Dispose() => Scene.Dispose();
}

public sealed class ObstacleTests
{
    /// <summary>Each kind of obstacle and what it does to a racer that enters it.</summary>
    [Theory]
    [InlineData("wall pushes toward the nearest waypoint, a shove not a launch")]
    [InlineData("pit knocks over and respawns at the nearest point after 1.5 s")]
    [InlineData("jump pad boosts the cap by up to 10 for 1.5 s")]
    [InlineData("back zone raises a computer racer's cap")]
    [InlineData("forward zone puts a computer racer's cap back to its base")]
    [InlineData("speed zones leave the player's cap alone")]
    [InlineData("kicker swings its leg out for 3 s and shoves the racer away from it")]
    [InlineData("kicker ignores a fallen racer")]
    public void An_obstacle_acts_on_a_racer_that_enters_it(string row)
    {
        // Only the first two words of the row pick the case, so "jump pad boosts..." becomes "jump
        // pad". The rest of the sentence can be reworded freely, but those two words must stay
        // unique and match a label, or the default branch throws.
        switch (row.Split(' ')[0] + " " + row.Split(' ')[1])
        {
            case "wall pushes":
            {
                using var t = new ObstacleTrack(ObstacleType.Wall);
                t.Enter(t.Player);
                float fastest = 0f;
                // Keeps the highest horizontal speed over ten frames, so a brief spike fails the
                // test even if the racer has slowed again by the end.
                for (int f = 0; f < 10; f++)
                {
                    t.Scene.Host.RunFrame();
                    var v = t.Player.Movement.Rigidbody.Velocity;
                    fastest = MathF.Max(fastest, new Vector2(v.X, v.Z).Length());
                }
                // Toward the waypoint at (0, 0, 36): left and on.
                var after = t.Player.Movement.Rigidbody.Velocity;
                Assert.True(after.X < -2f, $"sideways speed {after.X:0.00}");
                Assert.True(fastest < t.Cap(t.Player) + 2f, $"pushed to {fastest:0.0} units/s");
                break;
            }
            case "pit knocks":
            {
                using var t = new ObstacleTrack(ObstacleType.Pit);
                double t0 = t.Scene.World.Clock.Time;
                t.Enter(t.Computer);
                t.Scene.Host.RunFrames(3);
                Assert.True(t.Computer.IsFell);
                var lying = t.Computer.Transform.Position;
                // The root stays put while the racer lies there, so the first change of position
                // is the respawn. If none comes within 200 frames, RunUntil returns false and the
                // assertion fails.
                Assert.True(t.Scene.Host.RunUntil(() => t.Computer.Transform.Position != lying, 200));
                Assert.InRange(t.Scene.World.Clock.Time - t0, 1.5, 1.6);
                // The respawn point at z 26 is nearer to the pit at z 30 than the one at z 40.
                Assert.Equal(new Vector3(0, 0, 26f), t.Computer.Transform.Position);
                // Respawning does not end the fall: the racer arrives still down and needs its
                // stand-up, about 1.5 s, before it is on its feet with its own physics back.
                Assert.True(t.Computer.IsFell);
                t.Scene.Host.RunSeconds(1.6f);
                Assert.False(t.Computer.IsFell);
                Assert.False(t.Computer.Movement.Rigidbody.IsKinematic);
                break;
            }
            case "jump pad":
            {
                using var t = new ObstacleTrack(ObstacleType.JumpPad);
                float baseCap = t.Player.Movement.DefaultSpeed;
                t.Enter(t.Player);
                t.Scene.Host.RunSeconds(0.75f);
                // Halfway through the 1.5 s about half of the 10 is expected, hence 4 to 6 around
                // 5. The second wait brings the total to 1.6 s, past the end, where the cap must
                // equal the base exactly.
                Assert.InRange(t.Cap(t.Player) - baseCap, 4f, 6f);
                t.Scene.Host.RunSeconds(0.85f);
                Assert.Equal(baseCap, t.Cap(t.Player));
                break;
            }
            case "back zone":
            {
                using var t = new ObstacleTrack(ObstacleType.SpeedZone, SpeedZoneTrigger.Back);
                t.Enter(t.Computer);
                Assert.Equal(t.Computer.Movement.DefaultSpeed + t.Scene.Bootstrap.config.EditSpeedRacer, t.Cap(t.Computer), 3);
                break;
            }
            case "forward zone":
            {
                using var t = new ObstacleTrack(ObstacleType.SpeedZone, SpeedZoneTrigger.Forward);
                // Raised by hand first, so that the cap coming back to its base can only be the
                // zone's doing.
                t.Computer.Movement.MaxMovementSpeed = 20f;
                t.Enter(t.Computer);
                Assert.Equal(t.Computer.Movement.DefaultSpeed, t.Cap(t.Computer), 3);
                break;
            }
            case "speed zones":
            {
                foreach (var zone in new[] { SpeedZoneTrigger.Back, SpeedZoneTrigger.Forward })
                {
                    using var t = new ObstacleTrack(ObstacleType.SpeedZone, zone);
                    // A hand-set cap and an exact comparison: a zone that raised, lowered or reset
                    // the player's cap would break the equality.
                    t.Player.Movement.MaxMovementSpeed = 6.5f;
                    t.Enter(t.Player);
                    Assert.Equal(6.5f, t.Cap(t.Player));
                }
                break;
            }
            case "kicker swings":
            {
                using var t = new ObstacleTrack(ObstacleType.Kicker);
                // The leg is inactive until the kicker swings, so the search has to include
                // inactive objects. Single also fails the test if there is not exactly one leg.
                var leg = t.Scene.World.FindAll<KickLegComponent>(includeInactive: true).Single().SceneObject;
                Assert.False(leg.ActiveInHierarchy);
                double t0 = t.Scene.World.Clock.Time;
                t.Enter(t.Player);
                t.Scene.Host.RunFrames(2);
                Assert.True(leg.ActiveInHierarchy);
                // The leg's post stands on the kicker's outer side (+x): the racer goes toward the centre line.
                var v = t.Player.Movement.Rigidbody.Velocity;
                Assert.True(v.X < -2f, $"sideways speed {v.X:0.00}");
                Assert.True(new Vector2(v.X, v.Z).Length() < t.Cap(t.Player) + 3f, $"kicked to {v.Length():0.0} units/s");
                // Waits for the leg to be hidden again; the time since before the entry must then
                // be 3 s, with 0.1 s allowed for whole frames.
                Assert.True(t.Scene.Host.RunUntil(() => !leg.ActiveInHierarchy, 400));
                Assert.InRange(t.Scene.World.Clock.Time - t0, 3.0, 3.1);
                break;
            }
            case "kicker ignores":
            {
                using var t = new ObstacleTrack(ObstacleType.Kicker);
                var leg = t.Scene.World.FindAll<KickLegComponent>(includeInactive: true).Single().SceneObject;
                // Without a duration this is a plain toggle, so the racer stays down until toggled
                // again and cannot get up in the middle of the check. The fall is applied in a
                // following frame, hence the two frames.
                t.Player.RagdollControll!.UpdateStatusRagdoll();
                t.Scene.Host.RunFrames(2);
                // Fallen, its own collider is off: only a flag set by hand lets the trigger see it at all.
                t.Player.Movement.Collider.Enabled = true;
                t.Enter(t.Player);
                t.Scene.Host.RunFrames(2);
                // Confirms the racer was down throughout; otherwise a hidden leg would say nothing
                // about fallen racers.
                Assert.True(t.Player.IsFell);
                Assert.False(leg.ActiveInHierarchy);
                break;
            }
            default:
                throw new ArgumentException(row);
        }
    }

    [Theory]
    [InlineData(ObstacleType.Pit, true, true, 1)]
    [InlineData(ObstacleType.Pit, false, true, 0)]
    [InlineData(ObstacleType.Pit, true, false, 0)]
    [InlineData(ObstacleType.Kicker, true, true, 1)]
    // A kicker swinging for a computer racer is felt too, however far from the player.
    [InlineData(ObstacleType.Kicker, false, true, 1)]
    [InlineData(ObstacleType.Kicker, true, false, 0)]
    public void Pits_pulse_the_device_for_the_players_racer_and_kickers_for_any_standing_racer_while_haptics_are_on(ObstacleType type, bool player, bool haptics, int pulses)
    {
        using var t = new ObstacleTrack(type);
        // Overrides the setting the track turned on, before the racer enters.
        t.Scene.Game.IsVibrate = haptics;
        t.Enter(player ? t.Player : t.Computer);
        t.Scene.Host.RunFrames(3);
        // The count is exact although several frames pass after the entry, so a pulse repeated
        // every frame would fail as well.
        Assert.Equal(pulses, t.Haptics.Pulses);
        // The hit itself happens either way.
        if (type == ObstacleType.Pit) Assert.True((player ? t.Player : t.Computer).IsFell);
    }

    [Fact]
    public void A_wall_leaves_its_own_racer_alone()
    {
        using var t = new ObstacleTrack(ObstacleType.Wall);
        // A strip on the player's own root, reaching well round it: it never pushes the player.
        var own = new SceneObject("Own wall");
        own.AddComponent<WaypointRush.Engine.Physics.BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 2, 6); });
        // Far stronger than the track's own 120, so a push on the player could not be missed by
        // the 0.5 limit below.
        own.AddComponent<WallComponent>(w => w.ForcePushAway = 5000f);
        own.SetParent(t.Player.SceneObject, false);
        // The track's own wall is 28 further along, out of reach, which leaves the attached strip
        // as the only wall that could push.
        t.Player.Transform.Position = new Vector3(3f, 0f, 2f);
        t.Scene.Host.RunFrames(5);
        Assert.True(MathF.Abs(t.Player.Movement.Rigidbody.Velocity.X) < 0.5f, $"sideways {t.Player.Movement.Rigidbody.Velocity.X:0.00}");
    }

    [Fact]
    public void A_racer_inside_two_walls_is_pushed_by_both_in_the_same_step()
    {
        // Each measurement uses a fresh track, so both runs start from the same state and differ
        // only in the second wall.
        float SidewaysAfterEntering(bool twoWalls)
        {
            using var t = new ObstacleTrack(ObstacleType.Wall);
            if (twoWalls)
            {
                var second = new SceneObject("Second wall");
                second.Transform.Position = ObstacleTrack.Spot;
                second.AddComponent<WaypointRush.Engine.Physics.BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 2, 8); c.Center = new Vector3(0, 1, 0); });
                second.AddComponent<WallComponent>(w => w.ForcePushAway = 120f);
                t.Scene.World.Add(second);
                // Lets the added wall take part in a frame before the racer arrives, so both walls
                // are in place at the entry.
                t.Scene.Host.RunFrame();
            }
            t.Enter(t.Computer);
            return t.Computer.Movement.Rigidbody.Velocity.X;
        }

        float one = SidewaysAfterEntering(false), two = SidewaysAfterEntering(true);
        // Besides proving the push, this keeps the divisor below well away from zero.
        Assert.True(one < -0.2f, $"one wall: {one:0.00}");
        // Two equal pushes should double the speed: -0.5 against -1.0 gives 2. If only one wall
        // counted, the ratio would be near 1 and fall outside the range.
        Assert.InRange(two / one, 1.7f, 2.3f);
    }
}
