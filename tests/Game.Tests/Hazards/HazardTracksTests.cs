/*
 * Exercises track obstacles at three levels: whole races on the shipped tracks, obstacles built
 * from level data without a race, and single components in a bare world. The race tests start a
 * ShippedGame, let an AutoplayBot drive it and advance time through its Host, so results depend on
 * the seed and on how many frames have run. HazardLog sits in the raced world and tallies events
 * while the bot plays. The component tests wire their objects up first and then add them to a
 * World, because adding is what starts the components.
 */
using System.Numerics;
using Brevan;
using Levels;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Hazards;

/// <summary>Counts what the obstacles of a race did, by listening where the race listens.</summary>
internal sealed class HazardLog : Component
{
    /// <summary>
    /// SpeedZones rises once per event, whichever racer or zone raised it, so one racer can add
    /// several. Falls rises once per fall, however many frames the racer stays down.
    /// </summary>
    public int SpeedZones, Falls;
    /// <summary>
    /// Racers seen down at the last late frame; without this memory a fall would be counted again
    /// on each frame it lasts.
    /// </summary>
    private readonly HashSet<RacerComponent> _down = new();

    protected override void OnStart() => Signals.Get<TriggerSpeedCharacterEvent>().AddListener((_, _) => SpeedZones++, 0);

    /// <summary>
    /// Polls rather than listens, so a fall that begins and ends between two late frames is not
    /// counted. Until the game data and its racers exist there is nothing to poll and it returns.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (Bootstrap.Instance.GameData?.Racers is not { } racers) return;
        foreach (var r in racers)
        {
            // Add returns true only when the racer was not yet in the set, which marks the moment
            // of falling. Getting up removes it, so its next fall counts again.
            if (r.IsFell && _down.Add(r)) Falls++;
            else if (!r.IsFell) _down.Remove(r);
        }
    }
}

public sealed class HazardTracksTests
{
    /// <summary>Every shipped track, every obstacle active: the autoplay bot's race ends with every racer over the line.</summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void Every_racer_finishes_every_shipped_track_with_its_obstacles_active(int level, int seed)
    {
        using var game = new ShippedGame(seed, new PlayerData { Level = level, IsFirstOpenGame = true }).Start();
        var log = game.World.Add(new SceneObject("Hazard log")).AddComponent<HazardLog>();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        // The checks below read a finish time for each racer, so the race has to run on until the
        // last one is over the line.
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };

        // The limit is 12,000 frames, 200 s at 60 frames a second, which leaves room beyond the
        // 150 s allowed to a single racer below.
        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 200), "the race did not end");

        Assert.True(bot.Succeeded);
        // Single throws unless there is exactly one outcome, which matches the one race the bot
        // was given.
        var outcome = bot.Outcomes.Single();
        Assert.All(outcome.FinishTimes, t => Assert.True(float.IsFinite(t) && t > 20f && t < 150f, $"a racer's time is {t}"));
        // The zones across the track met every racer, twice.
        Assert.True(log.SpeedZones >= 2 * outcome.Racers, $"{log.SpeedZones} speed-zone entries");
    }

    [Fact]
    public void Every_obstacle_of_the_shipped_levels_is_built_as_its_trigger_and_component_tagged_Obstacle()
    {
        var levels = LevelLoader.LoadFolder(Path.Combine(ShippedGame.ContentFolder, LevelLoader.ResourceFolder));
        // Checked before the loop, which visits only the levels that did load and would pass over
        // a broken one in silence.
        Assert.Empty(levels.Errors);
        using var world = new World { RethrowExceptions = true };
        foreach (var level in levels.Levels)
        {
            var root = world.Add(LevelTemplates.ToTemplate(level).Build());
            var built = root.FindChild(LevelTemplates.ObstaclesName)!.Children;
            // Equal counts are needed before pairing by index: built[i] is taken to come from
            // level.Obstacles[i], so the template has to keep the order of the definition.
            Assert.Equal(level.Obstacles.Count, built.Count);
            for (int i = 0; i < built.Count; i++)
            {
                var o = level.Obstacles[i];
                var obstacle = built[i];
                Assert.Equal("Obstacle", obstacle.Tag);
                var box = obstacle.GetComponent<BoxCollider>()!;
                Assert.True(box.IsTrigger);
                Assert.Equal(o.Size, box.Size);
                Assert.Equal(o.Position, obstacle.Transform.Position);
                switch (o.Type)
                {
                    case ObstacleType.Wall:
                        Assert.Equal(o.ForcePushAway, obstacle.GetComponent<WallComponent>()!.ForcePushAway);
                        break;
                    case ObstacleType.Pit: Assert.NotNull(obstacle.GetComponent<PitComponent>()); break;
                    case ObstacleType.JumpPad: Assert.NotNull(obstacle.GetComponent<TramplineTriggerComponent>()); break;
                    case ObstacleType.SpeedZone:
                        // The level data and the component use two different enums, compared here
                        // by number. Reordering the members of one without the other breaks this
                        // match. A speed zone with no trigger type throws at Value.
                        Assert.Equal((int)o.TriggerType!.Value, (int)obstacle.GetComponent<TriggerSpeedCharacterComponent>()!.TriggerType);
                        break;
                    case ObstacleType.Kicker:
                        // A kicker's force is carried by its leg, a separate object that has to
                        // start inactive; the obstacle's own box only detects the racer.
                        var leg = obstacle.GetComponent<KickCharacterComponent>()!.ColliderKickLeg!;
                        Assert.False(leg.ActiveSelf);
                        Assert.Equal(o.ForcePushAway, leg.GetComponent<KickLegComponent>()!.ForcePushAway);
                        Assert.True(leg.GetComponent<BoxCollider>()!.IsTrigger);
                        break;
                }
            }
            // The world is shared by all the levels, so each one is taken out before the next is
            // built.
            world.DestroyNow(root);
        }
    }

    [Fact]
    public void Pushes_are_tuned_to_the_racers_mass_a_wall_step_or_a_kick_changes_speed_by_a_few_units_a_second()
    {
        var levels = LevelLoader.LoadFolder(Path.Combine(ShippedGame.ContentFolder, LevelLoader.ResourceFolder)).Levels;
        float mass = CharacterData.Default.Body!.Mass!.Value;
        // The test's own figure for the length of a physics step, not read from the engine; the
        // speed changes worked out below hold only while the two agree.
        const float step = 0.005f;
        foreach (var o in levels.SelectMany(l => l.Obstacles).Where(o => o.ForcePushAway is not null))
        {
            // Speed gained in one step is force times step over mass. For a mass of 1, a kick of
            // 2000 gives 2000 * 0.005 = 10 units/s, inside 3 to 20. A wall of 120 gives 0.6 a
            // step, and dividing by the step again makes 120 units/s each second, inside 30 to
            // 300.
            float dv = o.ForcePushAway!.Value * step / mass;
            // A wall pushes every step while the racer is inside; a kick once.
            if (o.Type == ObstacleType.Wall) Assert.InRange(dv / step, 30f, 300f);
            else Assert.InRange(dv, 3f, 20f);
        }
    }
}

public sealed class HazardComponentTests
{
    /// <summary>
    /// Angles above 180 have a full turn taken off: 350 - 360 = -10 and 190 - 360 = -170. Exactly
    /// 180 stays positive, so the result has one value at the boundary.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(10f, 10f)]
    public void A_rotation_difference_is_corrected_the_short_way(float degrees, float expected) =>
        Assert.Equal(expected, PhysicsFollow.Signed(degrees), 3);

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Physics_follow_drives_the_body_toward_its_target_only_with_a_weight(float weight, bool moves)
    {
        using var world = new World { RethrowExceptions = true };
        var target = world.Add(new SceneObject("Target"));
        target.Transform.Position = new Vector3(2, 0, 0);
        target.Transform.Rotation = MathUtil.Euler(0, 350, 0);
        var o = new SceneObject("Follower");
        var body = o.AddComponent<Rigidbody>(r => r.UseGravity = false);
        o.AddComponent<SphereCollider>();
        // Target and weight are set before the object joins the world, since a follower that
        // starts without a target disables itself.
        o.AddComponent<PhysicsFollow>(f =>
        {
            f.target = target;
            f.followPosition = true;
            f.ReachForce = 10f;
            f.ReachTorque = 0.1f;
            f.Weight = weight;
        });
        world.Add(o);
        world.RunFrame(1f / 60f);
        // With weight 0 the comparison has to come out false, so the same line checks both that
        // the body is driven and that it is left alone.
        Assert.Equal(moves, body.Velocity.X > 0.1f);
        // Turned toward -10 degrees about the vertical, not +350.
        Assert.Equal(moves, body.AngularVelocity.Y < -0.001f);
    }

    [Fact]
    public void A_physics_follow_without_a_target_switches_itself_off()
    {
        using var world = new World { RethrowExceptions = true };
        var o = new SceneObject("Follower");
        o.AddComponent<Rigidbody>();
        var follow = o.AddComponent<PhysicsFollow>();
        world.Add(o);
        // No frame has run yet: adding the object to the world is enough to switch the follower
        // off.
        Assert.False(follow.Enabled);
    }

    [Fact]
    public void Weight_control_hands_its_weight_to_every_follower_below_it()
    {
        var root = new SceneObject("Ragdoll");
        var control = root.AddComponent<WeightControl>(w => w.weight = 0.25f);
        var child = new SceneObject("Bone");
        child.SetParent(root, false);
        var follow = child.AddComponent<PhysicsFollow>();
        // Called by hand because nothing here is in a world. The bone has to be parented before
        // this call, or it would not be below the control when the weight is handed down.
        control.OnValidate();
        Assert.Equal(0.25f, follow.CurrentWeight);
    }

    [Fact]
    public void Full_health_hides_the_display_and_reads_100_of_100()
    {
        using var world = new World { RethrowExceptions = true };
        var display = new SceneObject("Health display");
        var text = display.AddComponent<WaypointRush.Engine.UI.Text>();
        var ui = display.AddComponent<HealthUIComponent>(u => u.Value = text);
        var o = new SceneObject("Target");
        display.SetParent(o, false);
        // The display is linked before the object is added, because the text and the hiding are
        // both checked straight after, with no frame run.
        var health = o.AddComponent<HealthComponent>(h => h.HealthUI = ui);
        world.Add(o);
        Assert.Equal(100, health.CurrentHealth);
        Assert.Equal("100/100", text.Value);
        Assert.False(display.ActiveSelf);
    }

    [Fact]
    public void The_kick_state_writes_its_side_on_entry_and_forgets_it_on_exit()
    {
        using var world = new World { RethrowExceptions = true };
        var character = RacerAnimator.CreateCharacter(WaypointRush.Engine.Animation.HumanoidColors.Default);
        world.Add(character);
        var c = character.GetComponent<WaypointRush.Engine.Animation.AnimationController>()!;
        world.RunFrame(1f / 60f);
        // Setting the side to 1 selects the right kick on the next frame; once that state is
        // entered the parameter reads 0 again.
        c.SetInteger(RacerAnimator.KickLegSide, 1);
        world.RunFrame(1f / 60f);
        var kick = c.GetBehaviour<KickLegAS>("Side Kick Right")!;
        Assert.Equal("Side Kick Right", c.CurrentState!.Name);
        Assert.Equal(0, c.GetInteger(RacerAnimator.KickLegSide));
        c.Play("Run");
        world.RunFrame(1f / 60f);
        // Set while the controller is in Run, so that the next entry into the kick state has -1 to
        // write. Leaving the state afterwards puts the field back to 0.
        kick.SideKick = -1;
        c.Play("Side Kick Right");
        world.RunFrame(1f / 60f);
        Assert.Equal(-1, c.GetInteger(RacerAnimator.KickLegSide));
        c.Play("Run");
        world.RunFrame(1f / 60f);
        Assert.Equal(0, kick.SideKick);
    }
}

/// <summary>
/// One racer visits the obstacles in turn in a single running race, so the order matters. It must
/// be up again after the pit before it meets the kicker, and the wall comes last because the
/// racer's running force is set to 0 for it and not restored.
/// </summary>
public sealed class ShippedHazardTests
{
    /// <summary>The shipped scene and first track: a computer racer put on each kind of obstacle meets its effect.</summary>
    [Fact]
    public void In_the_shipped_game_each_kind_of_obstacle_acts_on_a_racer_put_on_it()
    {
        using var game = new ShippedGame(seed: 2).Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.Report = _ => { };
        Assert.True(game.Host.RunUntil(() => bot.IsRacing && bot.RaceSeconds > 3f, 60 * 20));
        var racer = game.Game.Racers[1];
        // Finds an obstacle by the kind in brackets at the end of its name, such as "(Pit)". First
        // throws if the track has none, so the first track needs a pit, a kicker, a jump pad and a
        // wall.
        SceneObject First(string kind) => game.World.FindAllWithTag("Obstacle").First(o => o.Name.EndsWith($"({kind})", StringComparison.Ordinal));
        // Moves the racer directly, then runs two frames so that the trigger can notice it and the
        // effect can show.
        void PutOn(SceneObject obstacle)
        {
            racer.Transform.Position = obstacle.Transform.Position;
            game.Host.RunFrames(2);
        }

        var pit = First("Pit");
        PutOn(pit);
        Assert.True(racer.IsFell);
        var nearest = game.Game.RespawnPoints.OrderBy(p => Vector3.Distance(p.Transform.Position, pit.Transform.Position)).First();
        // The first 1.6 s covers the 1.5 s lie before the respawn, the second one the stand-up
        // after it. Only X and Z are compared, so the height is left open.
        game.Host.RunSeconds(1.6f);
        Assert.Equal(nearest.Transform.Position.X, racer.Transform.Position.X, 3);
        Assert.Equal(nearest.Transform.Position.Z, racer.Transform.Position.Z, 3);
        game.Host.RunSeconds(1.6f);
        Assert.False(racer.IsFell);

        var kicker = First("Kicker");
        var leg = kicker.GetComponent<KickCharacterComponent>()!.ColliderKickLeg!;
        PutOn(kicker);
        Assert.True(leg.ActiveSelf);

        float baseCap = racer.Movement.DefaultSpeed;
        PutOn(First("JumpPad"));
        game.Host.RunSeconds(0.5f);
        Assert.True(racer.Movement.Cap > baseCap + 2f, $"cap {racer.Movement.Cap:0.0} on base {baseCap:0.0}");

        // A wall strip pushes a racer standing in it toward the nearest waypoint (its own run stopped, to see the push alone).
        var wall = First("Wall");
        racer.Movement.MovementForce = 0f;
        racer.Movement.Rigidbody.Velocity = Vector3.Zero;
        PutOn(wall);
        // Measured from where the racer is after the push, not from the wall, as the expected
        // direction starts at the racer.
        var w = game.Game.Waypoints.OrderBy(p => Vector3.Distance(p.Transform.Position, racer.Transform.Position)).First().Transform.Position;
        var toward = Vector3.Normalize((w - racer.Transform.Position) with { Y = 0 });
        var v = racer.Movement.Rigidbody.Velocity with { Y = 0 };
        // A dot product above 0.95 allows about 18 degrees off the line. The length is tested
        // first, so a racer that is not moving fails there instead of having a zero vector
        // normalized.
        Assert.True(v.Length() > 1f && Vector3.Dot(Vector3.Normalize(v), toward) > 0.95f, $"moving {v} while the waypoint lies along {toward}");
    }
}
