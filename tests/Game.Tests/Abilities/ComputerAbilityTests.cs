/*
 * Checks when computer racers try their abilities and how the racer chosen as a target is marked.
 * The tests build an AttackScene with racers at chosen positions, in most cases replace a racer's
 * entry in AbilitysRacer, and then step the host by frames or seconds. The choice of a target
 * travels as a SelectRacerForAbilityEvent, which a test either dispatches itself or lets a racer's
 * try raise, before it looks at the exclamation marks or counts the announcements.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Abilities;

public sealed class ComputerAbilityTests
{
    [Fact]
    public void The_leading_computer_racer_never_tries_and_tries_again_at_its_next_countdown_once_it_drops_back()
    {
        using var s = new AttackScene(new Vector3(0, 0, 20), new Vector3(0, 0, 10));
        var leader = s.Computer(0);
        var counting = leader.SceneObject.AddComponent<CountingAbility>(a => a.IsOpenAbility = true);
        s.Scene.Game.AbilitysRacer[leader] = [counting];
        var ai = leader.GetComponent<AbilityUseAutoAIComponent>()!;
        float interval = ai.Interval;
        Assert.True(interval > 0f);

        // Runs past two whole intervals, so zero casts means the tries were held back and not
        // merely not due yet. The ability is open, so a lock cannot be the reason either.
        s.Host.RunSeconds(2f * interval + 1f);
        Assert.Equal(1, leader.CurrentPlace);
        Assert.Equal(0, counting.Casts);

        s.Place(leader, new Vector3(0, 0, -5));
        s.Host.RunFrame();
        Assert.Equal(3, leader.CurrentPlace);
        // Read only after the racer has dropped to third place, since this is the time left of the
        // running countdown. The checks then fall 0.05 s before its end and 0.05 s after it, and
        // one more interval brings exactly one more cast.
        float wait = ai.AbilitySummoningTime;
        s.Host.RunSeconds(wait - 0.05f);
        Assert.Equal(0, counting.Casts);
        s.Host.RunSeconds(0.1f);
        Assert.Equal(1, counting.Casts);
        s.Host.RunSeconds(interval);
        Assert.Equal(2, counting.Casts);
    }

    [Fact]
    public void A_second_announcement_keeps_the_mark_up_until_two_seconds_after_it_and_others_leave_it_alone()
    {
        using var s = new AttackScene();
        var mark = s.Player.GetComponent<AnalysisOnUseOfAbilitiesComponent>()!.ExclamationMark!;
        var signal = Signals.Get<SelectRacerForAbilityEvent>();
        Assert.False(mark.ActiveSelf);

        signal.Dispatch(s.Computer(0));
        Assert.False(mark.ActiveSelf);

        signal.Dispatch(s.Player);
        Assert.True(mark.ActiveSelf);
        s.Host.RunSeconds(1.5f);
        signal.Dispatch(s.Player);
        s.Host.RunSeconds(1.9f);
        // 3.4 s after the first, 1.9 s after the second.
        Assert.True(mark.ActiveSelf);
        // This makes 2.1 s since the second dispatch, so the mark must go down between 1.9 s and
        // 2.1 s after it.
        s.Host.RunSeconds(0.2f);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void A_computer_racers_banana_try_marks_its_target_and_throws()
    {
        using var s = new AttackScene(new Vector3(0, 0, -6));
        var thrower = s.Computer(0);
        s.Scene.Game.AbilitysRacer[thrower] = [s.Ability<Bomb>(thrower)];
        var mark = s.Player.GetComponent<AnalysisOnUseOfAbilitiesComponent>()!.ExclamationMark!;
        var otherMark = thrower.GetComponent<AnalysisOnUseOfAbilitiesComponent>()!.ExclamationMark!;

        // The first try comes one interval in (the shipped one); frames are sixtieths of a second.
        int frames = (int)(thrower.GetComponent<AbilityUseAutoAIComponent>()!.Interval * 60f) + 20;
        Assert.True(s.Host.RunUntil(() => mark.ActiveSelf, frames));
        Assert.False(otherMark.ActiveSelf);
        // A player who has already fallen also ends this wait, so a hit that leaves no banana to
        // be seen still passes.
        Assert.True(s.Host.RunUntil(() => s.Bananas().Count > 0 || s.Player.IsFell, 60));
        Assert.True(s.Host.RunUntil(() => s.Player.IsFell, 60));
        // The racer it knocked over is the one marked.
        Assert.Same(s.Player, s.Ability<Bomb>(thrower).RacerTarget);
    }

    [Fact]
    public void Tries_of_a_locked_or_untargeted_ability_announce_nobody()
    {
        using var s = new AttackScene(new Vector3(0, 0, -6));
        var thrower = s.Computer(0);
        var bomb = s.Ability<Bomb>(thrower);
        var sprint = s.Ability<Sprint>(thrower);
        bomb.IsOpenAbility = false;
        s.Scene.Game.AbilitysRacer[thrower] = [bomb, sprint];
        int announced = 0;
        Signals.Get<SelectRacerForAbilityEvent>().AddListener(_ => announced++);

        s.Host.RunSeconds(10f);

        Assert.Equal(0, announced);
        Assert.Empty(s.Bananas());
    }
}
