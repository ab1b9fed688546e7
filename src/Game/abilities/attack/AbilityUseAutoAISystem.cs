using Brevan;
using WaypointRush.Engine;

/// <summary>One try of a computer racer: a racer not leading and not finished casts one of its abilities at random.</summary>
public class AbilityUseAutoAISystem : GameSystem
{
    public void UseAbility(RacerComponent racer)
    {
        if (racer.CurrentPlace <= 1 || racer.IsFinish) return;
        if (game is null || !game.AbilitysRacer.TryGetValue(racer, out var abilities) || abilities.Count == 0) return;
        // A try whose cast does nothing is not repeated with another ability.
        abilities[Rng.Range(0, abilities.Count)].Cast();
    }
}
