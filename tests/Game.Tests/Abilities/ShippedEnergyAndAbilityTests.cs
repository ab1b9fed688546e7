/*
 * Runs the game's own scene, levels and templates and checks that pickups, abilities, effects and
 * cameras are wired together as configured. Tests of what exists after loading call LoadScene and
 * run one frame; tests that need racers or a running game call Start on the ShippedGame first.
 * Changes made through transforms, bodies or Play are followed by a few frames before the result
 * is read, because the components react while frames run. The fixed seed keeps the set-up
 * repeatable, and each test disposes its own game.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Abilities;

/// <summary>The shipped scene and levels, set up as far as the menu: pickups scattered, abilities bound.</summary>
public sealed class ShippedEnergyAndAbilityTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_shipped_level_scatters_its_pickups_inside_its_energy_areas(int level)
    {
        // Only the level differs between the cases. The scene is loaded without Start, so no racer
        // has been moved onto a pickup by the test before they are counted.
        using var game = new ShippedGame(seed: 3, new PlayerData { Level = level, IsFirstOpenGame = true });
        game.World.LoadScene(GameScene.BuildIndex);
        game.Host.RunFrame();
        var areas = game.Game.Level.AreasEnergy;
        Assert.NotEmpty(areas);
        foreach (var area in areas)
        {
            Assert.True(area.Area.IsTrigger && !area.Area.Enabled, "an energy area must be neither a bump in the road nor a cost in the physics steps");
            var pickups = area.GetComponentsInChildren<EnergyComponent>();
            // The ground check may already have taken pickups over a gap or an obstacle.
            Assert.InRange(pickups.Count, 1, game.Game.Level.CountSpawnEnergy);
            // The bounds are taken in world space because the pickups' positions are compared in
            // world space too; the 1e-3 below only absorbs rounding at the edges.
            var (min, max) = area.WorldBounds();
            foreach (var p in pickups)
            {
                var at = p.Transform.Position;
                Assert.InRange(at.X, min.X - 1e-3f, max.X + 1e-3f);
                Assert.InRange(at.Z, min.Z - 1e-3f, max.Z + 1e-3f);
                // Pickups hang one unit above the middle height of their area: bounds from 0 to 2
                // in Y give 2.
                Assert.Equal((min.Y + max.Y) * 0.5f + 1f, at.Y, 3);
                Assert.Same(area, p.AreaEnergy);
                Assert.Equal(Bootstrap.GameConfig.CooldownDecreaseAbility, p.CooldownDecreaseAbility);
            }
        }
    }

    [Fact]
    public void The_player_collects_a_pickup_and_a_computer_racer_passes_through_one()
    {
        using var game = new ShippedGame(seed: 3).Start();
        var amounts = new List<float>();
        // Listening starts before any racer is moved, so the list holds what the two moves below
        // cause.
        Signals.Get<CollectEnergyEvent>().AddListener(amounts.Add, 5);
        var pickups = game.World.FindAll<EnergyComponent>();
        var forPlayer = pickups[0];
        var forComputer = pickups[^1];

        var computer = game.Game.Racers[1];
        // The computer racer goes first: the list must still be empty after it, which could not be
        // checked once the player had collected something. The body is put half a unit below the
        // pickup so that the two overlap.
        computer.Movement.Rigidbody.Position = forComputer.Transform.Position - new Vector3(0f, 0.5f, 0f);
        game.Host.RunFrames(3);
        Assert.Empty(amounts);
        Assert.False(forComputer.IsDestroyed);

        game.Game.PlayerRacer.Movement.Rigidbody.Position = forPlayer.Transform.Position - new Vector3(0f, 0.5f, 0f);
        game.Host.RunFrames(3);
        // The areas are small, so pickups lying together are taken together; each announces its own amount.
        Assert.NotEmpty(amounts);
        // Assert.All passes on an empty list, so the check that something was announced has to
        // stand before it.
        Assert.All(amounts, a => Assert.Equal(Bootstrap.GameConfig.CooldownDecreaseAbility, a));
        Assert.True(forPlayer.IsDestroyed);
    }

    [Fact]
    public void A_pickup_over_a_gap_or_an_obstacle_is_removed_on_its_first_frame()
    {
        using var game = new ShippedGame(seed: 3).Start();
        var template = EnergyTemplates.Pickup;
        // Far outside the level, so that a ray down from the pickup meets no road.
        var overGap = game.World.Instantiate(template, new Vector3(5000f, 1f, 5000f), Quaternion.Identity);
        var obstacle = new SceneObject("Obstacle test") { Tag = EnergyComponent.ObstacleTag };
        // A box 4 wide and deep at (0, 0.3, 2) covers Z from 0 to 4: the pickup at Z 2 is above
        // it, the one at Z 12 is clear of it. It is in the world before the pickups are made, so
        // their first frame already finds it.
        obstacle.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4f, 1f, 4f); });
        obstacle.Transform.Position = new Vector3(0f, 0.3f, 2f);
        game.World.Add(obstacle);
        var overObstacle = game.World.Instantiate(template, new Vector3(0f, 1.5f, 2f), Quaternion.Identity);
        // The control: it shows that pickups are not simply all removed.
        var overRoad = game.World.Instantiate(template, new Vector3(0f, 1.5f, 12f), Quaternion.Identity);
        game.Host.RunFrames(2);

        Assert.True(overGap.IsDestroyed);
        Assert.True(overObstacle.IsDestroyed);
        Assert.False(overRoad.IsDestroyed);
    }

    [Fact]
    public void An_effect_is_played_again_from_a_copy_whose_time_is_up()
    {
        using var game = new ShippedGame(seed: 3);
        game.World.LoadScene(GameScene.BuildIndex);
        game.Host.RunFrame();
        var fx = EnergyTemplates.Fx;
        // Searches the world anew at each call, so every count is of the moment. Copies are told
        // from other effects' bursts by the template's name.
        List<ParticleBurst> Copies() => game.World.FindAll<ParticleBurst>().Where(b => b.SceneObject.Name == fx.Name).ToList();
        // The scene builds its copies up front, idle.
        Assert.Equal(FeedbackEffects.CopiesPerEffect, Copies().Count);
        Assert.All(Copies(), c => Assert.False(c.IsPlaying));

        FeedbackEffects.Play(game.World, fx, new Vector3(1f, 1f, 1f), 1f);
        game.Host.RunFrame();
        // The first copy still plays: a second one.
        FeedbackEffects.Play(game.World, fx, new Vector3(2f, 1f, 1f), 1f);
        game.Host.RunFrame();
        Assert.Equal(FeedbackEffects.CopiesPerEffect, Copies().Count);
        Assert.Equal(2, Copies().Count(c => c.IsPlaying));

        // Both effects were played for 1 second, a frame apart, so after 1.2 seconds both are over
        // and every copy is free again.
        game.Host.RunSeconds(1.2f);
        Assert.All(Copies(), c => Assert.False(c.IsPlaying));
        var at = new Vector3(3f, 1f, 1f);
        FeedbackEffects.Play(game.World, fx, at, 1f);
        game.Host.RunFrame();
        var copies = Copies();
        Assert.Equal(FeedbackEffects.CopiesPerEffect, copies.Count);
        var playing = Assert.Single(copies, c => c.IsPlaying);
        Assert.True(Vector3.Distance(at, playing.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void More_effects_at_once_than_there_are_copies_restart_the_oldest_and_build_none()
    {
        using var game = new ShippedGame(seed: 3);
        game.World.LoadScene(GameScene.BuildIndex);
        game.Host.RunFrame();
        var fx = EnergyTemplates.Fx;
        List<ParticleBurst> Copies() => game.World.FindAll<ParticleBurst>().Where(b => b.SceneObject.Name == fx.Name).ToList();

        // Each copy is played at its own X, equal to its turn, so its position tells later which
        // one was restarted. The 2 seconds keep the earlier ones playing while the rest are
        // started.
        for (int i = 0; i < FeedbackEffects.CopiesPerEffect; i++)
        {
            FeedbackEffects.Play(game.World, fx, new Vector3(i, 1f, 1f), 2f);
            game.Host.RunFrame();
        }
        var last = new Vector3(50f, 1f, 1f);
        FeedbackEffects.Play(game.World, fx, last, 2f);
        game.Host.RunFrame();

        var copies = Copies();
        Assert.Equal(FeedbackEffects.CopiesPerEffect, copies.Count);
        // The first one played moved to the newest place; the others stay where they were played.
        Assert.DoesNotContain(copies, c => Vector3.Distance(c.Transform.Position, new Vector3(0f, 1f, 1f)) < 1e-4f);
        Assert.Single(copies, c => Vector3.Distance(c.Transform.Position, last) < 1e-4f);
        // The second oldest is still in its place, so the extra effect took one copy and no more.
        Assert.Single(copies, c => Vector3.Distance(c.Transform.Position, new Vector3(1f, 1f, 1f)) < 1e-4f);
    }

    /// <summary>
    /// A pickup keeps what its last ray met only while nothing can change it: an obstacle put under it later, a
    /// static one moved under it, or a body carrying one that arrives there removes it in the next frame.
    /// </summary>
    [Theory]
    [InlineData("added")]
    [InlineData("moved")]
    [InlineData("body")]
    [InlineData("none")]
    public void A_pickup_on_the_road_is_removed_when_an_obstacle_comes_under_it_later(string how)
    {
        using var game = new ShippedGame(seed: 3).Start();
        var pickup = game.World.Instantiate(EnergyTemplates.Pickup, new Vector3(0f, 1.5f, 12f), Quaternion.Identity);
        // Gives the pickup time to cast its ray onto the bare road and keep the result, which the
        // later change must then overturn.
        game.Host.RunFrames(3);
        Assert.False(pickup.IsDestroyed);

        var obstacle = new SceneObject("Obstacle test") { Tag = EnergyComponent.ObstacleTag };
        obstacle.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.4f, 1f));
        // Kinematic and without gravity, the body stays where it is put until MovePosition carries
        // it.
        if (how == "body") obstacle.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        var under = new Vector3(0f, 0.6f, 12f);
        // Except in the "added" case the obstacle starts 30 units to the side, so the pickup must
        // survive its arrival in the world. That proves the later removal comes from the move.
        obstacle.Transform.Position = how == "added" ? under : new Vector3(30f, 0.6f, 12f);
        game.World.Add(obstacle);
        game.Host.RunFrames(3);
        Assert.Equal(how == "added", pickup.IsDestroyed);
        if (how == "added") return;

        // A body is moved through the physics, a static collider through its transform: two
        // different ways for the kept result to go stale. With "none" nothing moves, and the
        // pickup must stay.
        if (how == "body") obstacle.GetComponent<Rigidbody>()!.MovePosition(under);
        else if (how == "moved") obstacle.Transform.Position = under;
        game.Host.RunFrames(3);
        Assert.Equal(how != "none", pickup.IsDestroyed);
    }

    [Theory]
    [InlineData(1, new[] { true, false, false, false, false })]
    [InlineData(2, new[] { true, true, false, false, false })]
    [InlineData(4, new[] { true, true, true, true, false })]
    [InlineData(5, new[] { true, true, true, true, true })]
    public void Abilities_unlock_from_their_level_and_only_the_players_get_slots(int levelPlayer, bool[] open)
    {
        using var game = new ShippedGame(seed: 3, new PlayerData { LevelPlayer = levelPlayer, IsFirstOpenGame = true }).Start();
        var map = game.Game.AbilitysRacer;
        Assert.Equal(game.Game.Racers, map.Keys);
        var player = map[game.Game.PlayerRacer];
        // This order gives the index its meaning: the same i is used for the ability, its slot and
        // its entry in open. At player level 2, for example, Sprint and Jump are open and the
        // other three closed.
        Assert.Equal(["Sprint", "Jump", "Banana", "Harpoon", "BatKick"], player.Select(a => a.NameAbility));
        Assert.Equal(open, player.Select(a => a.IsOpenAbility));
        var slots = game.World.FindFirst<AbilityCastSystem>()!.abilitiesUI;
        Assert.Equal(5, slots.Length);
        Assert.Equal(open, slots.Select(s => s.SceneObject.ActiveSelf));
        for (int i = 0; i < open.Length; i++)
        {
            // A locked ability is bound to no slot, so there is no icon to compare.
            if (!open[i]) { Assert.Null(player[i].UIAbility); continue; }
            Assert.Same(slots[i], player[i].UIAbility);
            Assert.Equal(player[i].Logo, slots[i].Icon.Sprite);
        }
        // Relies on the player being the first racer in the list. The rivals unlock the same
        // abilities as the player's level gives, but have no buttons.
        foreach (var racer in game.Game.Racers.Skip(1))
        {
            Assert.All(map[racer], a => Assert.Null(a.UIAbility));
            Assert.Equal(open, map[racer].Select(a => a.IsOpenAbility));
        }
    }

    [Fact]
    public void Only_the_players_racer_switches_cameras_the_joystick_pushes_sideways_and_camera_points_are_triggers()
    {
        using var game = new ShippedGame(seed: 3).Start();
        Assert.All(game.Game.Racers, r => Assert.Equal(r == game.Game.PlayerRacer, r.EffectSpeed is not null));

        var stick = game.Game.Joystick!;
        Assert.Equal(JoystickAxes.Horizontal, stick.Axes);
        // Pushes on both axes at once: the vertical 1 must be dropped because the stick is limited
        // to the horizontal.
        stick.SetDirection(new Vector2(0.5f, 1f));
        Assert.Equal(0f, stick.Direction.Y);
        stick.ClearOverride();

        var points = game.Game.Level.GetComponentsInChildren<PointCameraComponent>();
        Assert.NotEmpty(points);
        Assert.All(points, p =>
        {
            Assert.NotEqual(Vector3.Zero, p.OffsetCamera);
            Assert.True(p.GetComponent<BoxCollider>()!.IsTrigger);
        });
    }

    [Fact]
    public void The_speed_camera_field_of_view_is_fitted_like_the_base_camera()
    {
        using var game = new ShippedGame(seed: 3).Start();
        var installer = game.World.FindFirst<CameraInstaller>()!;
        // Inactive cameras are searched too, since the speed camera need not be the active one at
        // the start. It is recognised as the only camera with a field of view of its own.
        var speed = game.World.FindAll<WaypointRush.Engine.Cameras.VirtualCamera>(includeInactive: true).Single(v => v.FieldOfView is not null);
        Assert.Equal(72f, installer.virtualFovDictionary[speed]);
        // The cast comes before the division; whole numbers would cut a portrait screen's ratio
        // down to 0.
        float aspect = (float)WaypointRush.Engine.Cameras.Screen.Width / WaypointRush.Engine.Cameras.Screen.Height;
        // The 72 degrees belong to a 1920 by 1080 screen and are refitted to the current shape,
        // then capped at the installer's maximum. The expected value uses the installer's own
        // function, so this checks that fit and cap are applied to this camera, not the formula
        // itself.
        float expected = MathF.Min(CameraInstaller.FittedFieldOfView(72f, 1920f / 1080f, aspect), installer.maxFieldOfView);
        Assert.Equal(expected, speed.FieldOfView!.Value, 3);
    }
}
