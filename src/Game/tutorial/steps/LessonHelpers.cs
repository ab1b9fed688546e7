using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Tweening;

namespace Snippets.Tutorial;

/// <summary>What the game's lessons share: whether the race is running, and blocking and releasing abilities.</summary>
internal static class LessonHelpers
{
    /// <summary>
    /// The race is on screen and running: the current state is <c>Game</c>. The runner begins at race set-up, under
    /// the menu, where a lesson would freeze the menu and the Play press would pass its tap unseen.
    /// </summary>
    public static bool RaceIsOn =>
        Bootstrap.HasInstance && Bootstrap.Instance is { IsDestroyed: false, currentState: { } state } && state.ID == GameStateID.Game;

    /// <summary>
    /// Runs <paramref name="act"/> now if the race is on, else the moment the <c>Game</c> state is entered, inside the
    /// Play press itself: a frame later the race would already have run a frame, and the player used an ability,
    /// before the lesson took hold.
    /// </summary>
    public static void WhenRaceIsOn(Action act)
    {
        if (RaceIsOn)
        {
            act();
            return;
        }
        if (!Bootstrap.HasInstance) return;
        var entry = Bootstrap.Instance;
        void OnEnter(GameStateID id)
        {
            if (id != GameStateID.Game) return;
            entry.StateEnterEvent -= OnEnter;
            act();
        }
        entry.StateEnterEvent += OnEnter;
    }

    /// <summary>Blocks the casting of an ability until its own countdown, or the lesson, clears it.</summary>
    public static void Block(Ability ability) => ability.OnCooldown = true;

    /// <summary>
    /// Lifts a lesson's block: the ability is ready, its slot enabled and full. The time the block's countdown ran
    /// stays off the ability's next cooldown. Clearing the flag alone would leave a slot whose cooldown was cut short
    /// with its button disabled for the rest of the race: the countdown that enables it again runs only while cooling.
    /// </summary>
    public static void Release(Ability ability)
    {
        ability.OnCooldown = false;
        if (ability.UIAbility is not { } slot) return;
        slot.ActionAbility.Interactable = true;
        slot.Fill.KillTweens();
        slot.Fill.FillAmount = 1f;
    }

    public static void SetHand(AbilityUIComponent? slot, bool shown)
    {
        if (slot?.HandTutor is { IsDestroyed: false } hand) hand.SetActive(shown);
    }
}
