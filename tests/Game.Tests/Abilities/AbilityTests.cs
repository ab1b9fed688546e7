/*
 * Tests abilities from the cast through cooldown, energy pickups and HUD slot to their effect on a
 * racer's speed cap. Small rigs build a world by hand, run it frame by frame through a headless
 * host and read the state at chosen moments. Signals are static and outlive a world, so the rigs
 * clear them on both setup and disposal. The movement tests look mainly at how overlapping
 * sprints, jumps, boosts and speed zones combine and what cap is left afterwards.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Abilities;

/// <summary>An ability whose effect only counts.</summary>
internal sealed class CountingAbility : Ability
{
    public int Casts;
    /// <summary>
    /// Stands in for an ability's own precondition, so a test can make a cast fail without
    /// arranging a real cause.
    /// </summary>
    public bool Allowed = true;
    public void SetCooldown(float seconds) => _cooldown = seconds;
    public override bool ICanUseThisAbility() => Allowed;
    protected override void ActionCast() => Casts++;
}

/// <summary>One racer with one ability bound to a HUD slot, at 60 frames per second.</summary>
internal sealed class AbilityFixture : IDisposable
{
    public AbilityFixture(float cooldown = 3f)
    {
        // Listeners left by an earlier test would otherwise still hear the energy events
        // dispatched here.
        Signals.Clear();
        // Exceptions thrown inside the world reach the test and fail it.
        World = new World { RethrowExceptions = true };
        Host = new HeadlessHost(World);
        var slotObject = new SceneObject("Slot");
        var button = slotObject.AddComponent<Button>();
        var fillObject = new SceneObject("Fill");
        fillObject.SetParent(slotObject);
        var fill = fillObject.AddComponent<Image>(i => { i.FillMethod = FillMethod.Radial; i.FillAmount = 1f; });
        var icon = new SceneObject("Icon");
        icon.SetParent(slotObject);
        var iconImage = icon.AddComponent<Image>();
        Slot = slotObject.AddComponent<AbilityUIComponent>(s => { s.ActionAbility = button; s.Fill = fill; s.Icon = iconImage; });

        var racerObject = new SceneObject("Racer");
        Racer = racerObject.AddComponent<RacerComponent>();
        // The callback sets the cooldown, the unlock flag and the slot before the racer is added
        // to the world below.
        Ability = racerObject.AddComponent<CountingAbility>(a =>
        {
            a.SetCooldown(cooldown);
            a.IsUseUIThisAbility = true;
            a.IsOpenAbility = true;
            a.UIAbility = Slot;
        });
        // A click on the slot's button thereby takes the same path as a direct call to Cast.
        button.OnClick.AddListener(Ability.Cast);
        World.Add(slotObject);
        World.Add(racerObject);
        // One frame runs before the test body, so it starts with components that are already in
        // the world and updated.
        Host.RunFrame();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public AbilityUIComponent Slot { get; }
    public RacerComponent Racer { get; }
    public CountingAbility Ability { get; }

    public void Dispose()
    {
        World.Dispose();
        Signals.Clear();
    }
}

public sealed class AbilityTests
{
    [Fact]
    public void A_pickup_one_second_into_a_three_second_cooldown_makes_the_ability_ready_at_about_two_seconds()
    {
        using var f = new AbilityFixture();
        int used = 0;
        f.Ability.OnAbilityIsUsed += () => used++;
        f.Slot.ActionAbility.Click();
        // The effect and the event are counted separately: a cast must run the action once and
        // report itself once.
        Assert.Equal((1, 1), (f.Ability.Casts, used));
        Assert.True(f.Ability.OnCooldown);
        Assert.False(f.Slot.ActionAbility.Interactable);
        // Pressing during the cooldown casts nothing.
        f.Slot.ActionAbility.Interactable = true;
        // The button is forced on so that the click reaches Cast. It is then the ability's running
        // cooldown that refuses, not the disabled button.
        f.Slot.ActionAbility.Click();
        f.Slot.ActionAbility.Interactable = false;
        Assert.Equal(1, f.Ability.Casts);

        // Measured from the cast, on the world's clock, so both the wait and the final time share
        // one origin.
        double start = f.World.Clock.Time;
        f.Host.RunUntil(() => f.World.Clock.Time - start >= 1.0, 600);
        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        Assert.True(f.Host.RunUntil(() => !f.Ability.OnCooldown, 600));
        double readyAt = f.World.Clock.Time - start;

        // One unit of energy takes one second off: 3 - 1 = 2 seconds. The range leaves a few
        // frames of 1/60 second for the event and the countdown to be handled.
        Assert.InRange(readyAt, 1.95, 2.07);
        Assert.True(f.Slot.ActionAbility.Interactable);
        Assert.Equal(1f, f.Slot.Fill.FillAmount, 3);
        // The pickup shortens only the countdown under way; the length used for the next cast is
        // still the full three seconds.
        Assert.Equal(3f, f.Ability.Cooldown);
    }

    [Fact]
    public void Energy_worth_more_than_the_remaining_time_makes_the_ability_ready_at_once_with_its_full_cooldown_back()
    {
        using var f = new AbilityFixture();
        f.Ability.Cast();
        // Half a second is left at this point, so five units of energy go far past zero.
        f.Host.RunSeconds(2.5f);
        Signals.Get<CollectEnergyEvent>().Dispatch(5f);
        f.Host.RunFrames(2);

        Assert.False(f.Ability.OnCooldown);
        Assert.Equal(3f, f.Ability.Cooldown);
        // Energy when nothing is cooling changes nothing.
        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        Assert.Equal(3f, f.Ability.Cooldown);
        Assert.False(f.Ability.OnCooldown);
    }

    [Fact]
    public void A_cast_whose_precondition_fails_does_nothing_and_the_slot_stays_grey()
    {
        using var f = new AbilityFixture();
        f.Ability.Allowed = false;
        int used = 0;
        f.Ability.OnAbilityIsUsed += () => used++;
        // A frame passes after the precondition changes, giving the slot the chance to update its
        // look before the click.
        f.Host.RunFrame();
        f.Slot.ActionAbility.Click();
        f.Host.RunFrame();

        Assert.Equal((0, 0), (f.Ability.Casts, used));
        Assert.False(f.Ability.OnCooldown);
        // Grey is only a look here: the button stays interactable, and the refusal comes from the
        // ability.
        Assert.True(f.Slot.ActionAbility.Interactable);
        Assert.All(f.Slot.Images, i => Assert.Equal(UILook.Grey, i.Material.Look));

        f.Ability.Allowed = true;
        f.Host.RunFrame();
        Assert.All(f.Slot.Images, i => Assert.Equal(UILook.Normal, i.Material.Look));
    }

    [Fact]
    public void A_locked_ability_cannot_be_cast()
    {
        using var f = new AbilityFixture();
        f.Ability.IsOpenAbility = false;
        // Cast is called directly, so the lock has to hold in the ability itself and not only in
        // the button.
        f.Ability.Cast();
        Assert.Equal(0, f.Ability.Casts);
    }

    [Fact]
    public void The_slot_pulses_after_800_real_milliseconds_and_a_destroyed_slot_does_not()
    {
        using var f = new AbilityFixture();
        var graph = RacerAnimator.CreatePulseGraph();
        var animator = f.Slot.SceneObject.AddComponent<WaypointRush.Engine.Animation.AnimationController>(a => a.Graph = graph);
        f.Slot.Animator = animator;
        f.Host.RunFrame();
        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        // Still 0.1 seconds short of the delay, so the trigger must not be set yet.
        f.Host.RunSeconds(0.7f);
        Assert.False(animator.IsTriggerSet("Buble"));
        // The animator may use up the trigger as it enters the state, so being in "Pulse" counts
        // as well.
        bool pulsed = f.Host.RunUntil(() => animator.IsTriggerSet("Buble") || animator.CurrentState?.Name == "Pulse", 30);
        Assert.True(pulsed);

        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        // The second energy event has just started another wait, which is still pending when the
        // slot goes away.
        f.World.DestroyNow(f.Slot.SceneObject);
        f.Host.RunSeconds(1.2f); // the wait ends on a destroyed slot: nothing may throw
    }
}

public sealed class MovementAbilityTests
{
    /// <summary>
    /// One racer with sprint, jump and boost on a base cap of 8, the value the tests expect to come
    /// back to. No HUD slot is bound, so abilities are cast directly.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Signals.Clear();
            World = new World { RethrowExceptions = true };
            Host = new HeadlessHost(World);
            var obj = new SceneObject("Racer");
            // There is no ground in this world. Without gravity the racer stays put, and any
            // vertical speed comes from the jump's push.
            var body = obj.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.FreezeRotation = true; });
            var collider = obj.AddComponent<SphereCollider>();
            Movement = obj.AddComponent<MovementComponent>(m => { m.Rigidbody = body; m.Collider = collider; m.MaxMovementSpeed = 8f; m.DefaultSpeed = 8f; });
            Racer = obj.AddComponent<RacerComponent>(r => r.Movement = Movement);
            Sprint = obj.AddComponent<Sprint>(s => s.IsOpenAbility = true);
            Jump = obj.AddComponent<Jump>(j => { j.IsOpenAbility = true; j.ForceJump = 1200f; });
            Boosts = obj.AddComponent<MovementSystem>();
            World.Add(obj);
            Host.RunFrame();
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public MovementComponent Movement { get; }
        public RacerComponent Racer { get; }
        public Sprint Sprint { get; }
        public Jump Jump { get; }
        public MovementSystem Boosts { get; }

        public void Dispose()
        {
            World.Dispose();
            Signals.Clear();
        }
    }

    [Fact]
    public void A_sprint_ramps_the_cap_up_holds_it_and_ramps_back_to_its_base()
    {
        using var r = new Rig();
        // The checks fall at 0.4, 2.2, 3.4 and 4.6 seconds after the cast: at the top of 8 × 1.5 =
        // 12, still held there, partly down, and back at exactly 8.
        r.Sprint.Cast();
        r.Host.RunSeconds(0.4f);
        Assert.InRange(r.Movement.MaxMovementSpeed, 11.8f, 12f);
        r.Host.RunSeconds(1.8f);
        Assert.InRange(r.Movement.MaxMovementSpeed, 11.8f, 12f);
        r.Host.RunSeconds(1.2f);
        Assert.InRange(r.Movement.MaxMovementSpeed, 8.5f, 11.5f);
        r.Host.RunSeconds(1.2f);
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }

    [Fact]
    public void A_jump_opens_the_cap_lifts_the_racer_and_restores_the_cap()
    {
        using var r = new Rig();
        r.Jump.Cast();
        r.Host.RunFrame();
        // The cap opens within the first frame, since the push would otherwise be held to a speed
        // of 8.
        Assert.Equal(70f, r.Movement.MaxMovementSpeed);
        r.Host.RunSeconds(0.2f);
        Assert.True(r.Movement.Rigidbody.Velocity.Y > 5f, $"vertical speed {r.Movement.Rigidbody.Velocity.Y}");
        Assert.True(r.Movement.Rigidbody.Velocity.Z > 5f, "the forward push is along world +z");
        r.Host.RunSeconds(0.2f);
        // By 0.4 seconds after the cast the raise is over.
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }

    [Theory]
    [InlineData("jump,sprint")]
    [InlineData("sprint,jump")]
    [InlineData("jump,jump")]
    [InlineData("sprint,sprint")]
    [InlineData("boost,sprint")]
    [InlineData("sprint,boost,jump")]
    public void Overlapping_sprints_jumps_and_energy_boosts_end_at_the_cap_they_started_from(string order)
    {
        using var r = new Rig();
        foreach (var which in order.Split(','))
        {
            // The cast to Ability gives the two branches a common type; Jump and Sprint do not
            // convert to each other.
            if (which == "boost") r.Boosts.IncreaseSpeedArtificially(r.Movement);
            else (which == "jump" ? (Ability)r.Jump : r.Sprint).Cast();
            // Steps of 0.1 seconds start each raise while the one before it is still running.
            r.Host.RunSeconds(0.1f);
        }
        // Longer than a whole sprint, which is back at its base 4.6 seconds after its cast.
        r.Host.RunSeconds(6f);
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }

    /// <summary>A jump just before a sprint: the jump's end, in the sprint's hold, must not take the sprint away.</summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public void A_jump_ending_during_a_sprint_leaves_the_sprints_top_until_the_sprint_ramps_down(float sprintAfter)
    {
        using var r = new Rig();
        r.Jump.Cast();
        r.Host.RunSeconds(sprintAfter);
        r.Sprint.Cast();
        // The jump's raise has ended by now, in both rows, while the sprint is holding. A jump
        // that put back the cap it found would leave 8 here instead of 12.
        r.Host.RunSeconds(0.6f);
        Assert.InRange(r.Movement.MaxMovementSpeed, 11.8f, 12f);
        r.Host.RunSeconds(1.4f);
        Assert.InRange(r.Movement.MaxMovementSpeed, 11.8f, 12f);
        r.Host.RunSeconds(5f);
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }

    [Fact]
    public void A_sprint_cast_during_a_boost_multiplies_the_running_cap_and_the_boost_comes_on_top()
    {
        using var r = new Rig();
        r.Boosts.IncreaseSpeedArtificially(r.Movement);
        r.Host.RunSeconds(0.75f);
        r.Sprint.Cast();
        float sprintTop = 0f, highest = 0f;
        // Forty steps of 0.05 seconds sample the two seconds after the cast, since the peak's
        // exact moment is not known.
        for (int i = 0; i < 40; i++)
        {
            r.Host.RunSeconds(0.05f);
            sprintTop = MathF.Max(sprintTop, r.Movement.MaxMovementSpeed);
            // MaxMovementSpeed leaves the boost out and Cap includes it, so their peaks are kept
            // apart.
            highest = MathF.Max(highest, r.Movement.Cap);
        }

        // 8 x 1.5, never (8 + the boost) x 1.5, which held 2.5 times the base speed for seconds.
        Assert.Equal(12f, sprintTop, 3);
        Assert.InRange(highest, 12f, 12f + 10f);
        r.Host.RunSeconds(5f);
        Assert.Equal((8f, 8f), (r.Movement.MaxMovementSpeed, r.Movement.Cap));
    }

    [Fact]
    public void A_sprint_cast_while_the_last_one_ramps_down_builds_on_the_running_cap_not_on_that_sprint()
    {
        using var r = new Rig();
        r.Sprint.Cast();
        // Past the hold, which still stands at 2.2 seconds, and before the ramp-down ends. The
        // check on the cap below confirms it.
        r.Host.RunSeconds(2.6f);
        // Energy clears the cooldown while the first sprint is still above its base.
        Signals.Get<CollectEnergyEvent>().Dispatch(10f);
        r.Host.RunFrames(2);
        Assert.True(r.Movement.MaxMovementSpeed > 9f, $"cap {r.Movement.MaxMovementSpeed}");
        r.Sprint.Cast();
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            r.Host.RunSeconds(0.05f);
            highest = MathF.Max(highest, r.Movement.MaxMovementSpeed);
        }

        // The second sprint multiplies 8, giving 12. Multiplying a cap still at 10, for example,
        // would give 15.
        Assert.InRange(highest, 11.9f, 12f);
        r.Host.RunSeconds(5f);
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }

    [Fact]
    public void A_sprint_cast_while_the_last_one_ramps_down_holds_its_own_top_until_it_ramps_down()
    {
        using var r = new Rig();
        r.Sprint.Cast();
        r.Host.RunSeconds(2.6f);
        Signals.Get<CollectEnergyEvent>().Dispatch(10f);
        r.Host.RunFrames(2);
        r.Sprint.Cast();
        // Enough for the second sprint to reach its top before the sampling starts.
        r.Host.RunSeconds(0.3f);
        // Through the second sprint's hold, past where the first one's ramp-down and end used to write over it.
        for (int i = 0; i < 8; i++)
        {
            Assert.InRange(r.Movement.MaxMovementSpeed, 11.9f, 12f);
            // Eight steps of 0.22 seconds put the last check 1.84 seconds after the second cast,
            // inside its hold.
            r.Host.RunSeconds(0.22f);
        }

        // About three seconds after the second cast, so the cap is on its way down from that
        // sprint.
        r.Host.RunSeconds(1f);
        float falling = r.Movement.MaxMovementSpeed;
        Assert.InRange(falling, 8.5f, 11.5f);
        r.Host.RunSeconds(3f);
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }

    /// <summary>
    /// One zone lies above the base of 8 and one below, so neither the old base nor a mere minimum
    /// or maximum passes.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(6f)]
    public void A_speed_zone_crossed_during_a_sprint_sets_the_cap_the_sprint_ends_on(float zoneCap)
    {
        using var r = new Rig();
        r.Sprint.Cast();
        r.Host.RunSeconds(1f);
        // One second in, the sprint is holding its top, and its end has to land on the new cap.
        r.Movement.SetRunningCap(zoneCap);

        r.Host.RunSeconds(5f);

        Assert.Equal(zoneCap, r.Movement.MaxMovementSpeed);
    }

    [Fact]
    public void A_slow_down_during_a_sprint_or_a_jump_stays_after_it()
    {
        using var r = new Rig();
        r.Jump.Cast();
        r.Host.RunSeconds(0.1f);
        r.Sprint.Cast();
        // The three slow-downs come 0.7, 1.4 and 2.1 seconds into the sprint, while it keeps the
        // cap raised. They add up: 8 - 3 × 0.5 = 6.5 once it is over.
        for (int i = 0; i < 3; i++)
        {
            r.Host.RunSeconds(0.7f);
            r.Movement.LowerRunningCap(0.5f);
        }
        r.Host.RunSeconds(5f);
        Assert.Equal(6.5f, r.Movement.MaxMovementSpeed, 4);

        // With no raise under way it comes off at once.
        r.Movement.LowerRunningCap(0.5f);
        Assert.Equal(6f, r.Movement.MaxMovementSpeed, 4);
    }

    [Fact]
    public void A_fallen_racer_can_neither_sprint_nor_jump()
    {
        using var r = new Rig();
        r.Racer.IsFell = true;
        r.Sprint.Cast();
        r.Jump.Cast();
        // Soon enough that a jump's raised cap or a sprint's ramp would still show if either had
        // started.
        r.Host.RunSeconds(0.2f);
        Assert.Equal(8f, r.Movement.MaxMovementSpeed);
    }
}

public sealed class AbilityBindingTests
{
    /// <summary>
    /// One image serves as both fill and icon, as the binding test needs only the slot's identity
    /// and a working button.
    /// </summary>
    private static AbilityUIComponent Slot(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        var button = obj.AddComponent<Button>();
        var fill = obj.AddComponent<Image>(i => i.FillAmount = 1f);
        return obj.AddComponent<AbilityUIComponent>(s => { s.ActionAbility = button; s.Fill = fill; s.Icon = fill; });
    }

    [Fact]
    public void A_racer_with_more_abilities_than_slots_gets_the_slots_there_are_and_the_rest_still_work_without_one()
    {
        Signals.Clear();
        using var world = new World { RethrowExceptions = true };
        var host = new HeadlessHost(world);
        var hud = new SceneObject("GameUI");
        var screenRoot = new SceneObject("Screen");
        // The slots hang below the object that carries GameUI, not on it.
        screenRoot.SetParent(hud);
        var slots = new[] { Slot(screenRoot, "Slot 1"), Slot(screenRoot, "Slot 2") };
        var ui = hud.AddComponent<GameUI>();

        var racerObject = new SceneObject("Player");
        var racer = racerObject.AddComponent<RacerComponent>();
        var abilities = Enumerable.Range(0, 3).Select(_ => racerObject.AddComponent<CountingAbility>(a =>
        {
            a.IsUseUIThisAbility = true;
            // Equal to the player's level set below, so the abilities count as unlocked.
            a.AbilityOpenLevelPlayer = 1;
        })).ToArray();
        var systemObject = new SceneObject("AbilityCastSystem");
        var system = systemObject.AddComponent<AbilityCastSystem>();
        world.Add(hud);
        world.Add(racerObject);
        world.Add(systemObject);

        var game = new GameData { Racers = [racer] };
        // No running game fills these non-public fields here, so reflection does. The names are
        // strings: renaming a field compiles but breaks this lookup at run time.
        foreach (var (field, value) in new (string, object)[] { ("game", game), ("player", new PlayerData { LevelPlayer = 1 }), ("config", new GameConfig()) })
            typeof(GameSystem).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(system, value);
        // The field is looked up on the generic base class, because reflection does not return a
        // base class's private fields from a derived type.
        typeof(GameSystemWithScreen<GameUI>).GetField("screen", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(system, ui);

        // Capture starts before OnInit so that an error logged while slots are handed out is
        // recorded.
        using var log = Log.Capture();
        system.OnInit();
        host.RunFrame();

        Assert.Equal(abilities, game.AbilitysRacer[racer]);
        // Slots go out in the order of the abilities, and the one left over has null rather than a
        // shared slot.
        Assert.Equal([slots[0], slots[1], null], abilities.Select(a => a.UIAbility));
        Assert.Contains(log.At(LogLevel.Error), e => e.Message.Contains("gets none", StringComparison.Ordinal));
        // The third still casts and comes out of its cooldown on time, with no fill to wait for.
        abilities[2].Cast();
        Assert.True(abilities[2].OnCooldown);
        host.RunSeconds(3.1f);
        Assert.False(abilities[2].OnCooldown);
        Assert.Equal(1, abilities[2].Casts);
        Signals.Clear();
    }
}
