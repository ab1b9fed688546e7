using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Tutorial;

/// <summary>The bat kick with a rival in reach when the test says so, and a kick that only counts.</summary>
internal sealed class StandInBatKick : BatKick
{
    public bool RivalInReach;
    public int Kicks;

    public override bool ICanUseThisAbility() => RivalInReach && _racer is { IsFell: false };

    protected override void ActionCast() => Kicks++;
}

/// <summary>The bat-kick lesson on the shipped scene's racer and HUD, with the stand-in kick bound to a free slot.</summary>
public sealed class BatKickLessonTests
{
    private sealed class Race : IDisposable
    {
        public readonly ShippedGame Game;
        public readonly StandInBatKick Kick;
        public readonly AbilityUIComponent Slot;
        public readonly AbilityKickBatStep Step;
        public readonly TutorialSystem Runner;

        public Race(bool unlocked)
        {
            // The shipped lessons are done; this race runs a runner of its own with the bat-kick lesson only.
            Game = new ShippedGame(seed: 4).LessonsPassed().Start();
            UIManager.GetUIScreen<MenuUI>().Play.Click();
            Game.RunUntilRaceStarts();
            var racer = Game.Game.PlayerRacer;
            // The shipped kick gives way to the stand-in.
            foreach (var shipped in racer.GetComponentsInChildren<BatKick>()) Game.World.DestroyNow(shipped);
            Kick = racer.SceneObject.AddComponent<StandInBatKick>();
            Kick.IsUseUIThisAbility = true;
            Kick.IsOpenAbility = unlocked;
            Slot = Game.Entry.GetSystem<AbilityCastSystem>().abilitiesUI[2];
            if (unlocked)
            {
                Kick.UIAbility = Slot;
                Slot.SceneObject.SetActive(true);
                Slot.ActionAbility.OnClick.AddListener(Kick.Cast);
            }
            Game.Host.RunFrame();
            Step = new AbilityKickBatStep();
            var obj = new SceneObject("Bat-kick lesson");
            Runner = obj.AddComponent<TutorialSystem>();
            Runner.Nodes = [new TutorialNode("BatKickOnly", Step)];
            Game.World.Add(obj);
            Runner.Begin();
        }

        // The racer's own abilities, less the shipped kick the stand-in replaced.
        public Ability[] Others => Game.Game.AbilitysRacer[Game.Game.PlayerRacer].Where(a => !a.IsDestroyed).ToArray();
        public float Speed => Game.World.Clock.TimeScale;
        public bool HandShown => Slot.HandTutor!.ActiveInHierarchy;

        public List<string> LessonEvents() =>
            Game.Analytics.Where(e => e.Kind == "custom" && e.Name!.StartsWith("tutorial", StringComparison.Ordinal))
                .Select(e => e.Name + string.Concat((e.Data ?? []).Select(p => $" {p.Key}={p.Value}"))).ToList();

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void With_a_rival_in_reach_the_kick_is_offered_in_slow_motion_after_the_delays_and_its_cast_completes_the_lesson()
    {
        using var race = new Race(unlocked: true);
        race.Kick.RivalInReach = true;
        double realStart = race.Game.World.Clock.UnscaledTime, gameStart = race.Game.World.Clock.Time;
        // A sprint just before the offer is still cooling down, its button disabled, when the lesson ends.
        var sprint = race.Others[0];
        Assert.True(race.Game.Host.RunUntil(() => race.Game.World.Clock.UnscaledTime - realStart >= 3.4, 60 * 10));
        sprint.UIAbility!.ActionAbility.Click();
        // A long cooldown, so pickups on the way cannot end it before the lesson does.
        sprint.Cooldown = 60f;
        Assert.False(sprint.UIAbility.ActionAbility.Interactable);
        Assert.True(race.Game.Host.RunUntil(() => race.Step.IsOffered, 60 * 10));
        Assert.False(sprint.UIAbility.ActionAbility.Interactable);
        // One real second before the unlock is read, then three game seconds of racing.
        Assert.InRange(race.Game.World.Clock.UnscaledTime - realStart, 3.95, 4.1);
        Assert.InRange(race.Game.World.Clock.Time - gameStart, 3.95, 4.1);
        Assert.Equal(0.1f, race.Speed);
        Assert.Equal(0.0005f, race.Game.World.Clock.FixedDeltaTime, 6);
        Assert.True(race.HandShown);
        Assert.All(race.Others, a => Assert.True(a.OnCooldown));
        Assert.False(race.Kick.OnCooldown);
        Assert.Empty(race.LessonEvents());

        race.Slot.ActionAbility.Click();
        Assert.Equal(1, race.Kick.Kicks);
        Assert.Equal(["tutorial step=2 bat=1", "tutorial_completed"], race.LessonEvents());
        Assert.Equal(1f, race.Speed);
        Assert.Equal(0.005f, race.Game.World.Clock.FixedDeltaTime, 6);
        Assert.False(race.HandShown);
        Assert.All(race.Others, a => Assert.False(a.OnCooldown));
        // Cut short by the lesson, the sprint is ready with its button usable again, not disabled for good.
        Assert.True(sprint.UIAbility.ActionAbility.Interactable);
        Assert.Equal(1f, sprint.UIAbility.Fill.FillAmount);
        Assert.True(race.Kick.OnCooldown);
        Assert.Contains("BatKickOnly", race.Game.World.Store.GetString(TutorialDataController.StoreKey));
    }

    [Fact]
    public void A_locked_kick_is_never_offered_and_the_other_abilities_stay_usable()
    {
        using var race = new Race(unlocked: false);
        race.Kick.RivalInReach = true;
        race.Game.Host.RunSeconds(8f);
        Assert.False(race.Step.IsOffered);
        Assert.Equal(1f, race.Speed);
        Assert.False(race.Others[0].OnCooldown);
        Assert.True(race.Others[0].UIAbility!.ActionAbility.Interactable);
        Assert.True(race.Runner.IsRunning);
        Assert.DoesNotContain("BatKickOnly", race.Game.World.Store.GetString(TutorialDataController.StoreKey));
    }

    [Fact]
    public void The_offer_waits_for_a_rival_in_reach_and_is_withdrawn_when_the_cast_stays_impossible()
    {
        using var race = new Race(unlocked: true);
        race.Game.Host.RunSeconds(6f);
        Assert.False(race.Step.IsOffered);
        Assert.Equal(1f, race.Speed);

        race.Kick.RivalInReach = true;
        race.Game.Host.RunFrame();
        Assert.True(race.Step.IsOffered);
        Assert.Equal(0.1f, race.Speed);

        // The rival gets away: after a real second the race is back at normal speed, every ability usable.
        race.Kick.RivalInReach = false;
        race.Game.Host.RunFrames(30);
        Assert.True(race.Step.IsOffered);
        race.Game.Host.RunFrames(40);
        Assert.False(race.Step.IsOffered);
        Assert.Equal(1f, race.Speed);
        Assert.False(race.HandShown);
        Assert.All(race.Others, a => Assert.False(a.OnCooldown));

        // The next rival in reach brings the offer back.
        race.Kick.RivalInReach = true;
        race.Game.Host.RunFrame();
        Assert.True(race.Step.IsOffered);
        Assert.True(race.HandShown);
    }

    [Fact]
    public void A_race_that_ends_during_the_offer_goes_back_to_normal_speed()
    {
        using var race = new Race(unlocked: true);
        race.Kick.RivalInReach = true;
        Assert.True(race.Game.Host.RunUntil(() => race.Step.IsOffered, 60 * 10));
        race.Game.Entry.ChangeGameState(GameStateID.Result);
        race.Game.Host.RunFrame();
        Assert.Equal(1f, race.Speed);
        Assert.False(race.HandShown);
        Assert.False(race.Step.IsOffered);
    }
}
