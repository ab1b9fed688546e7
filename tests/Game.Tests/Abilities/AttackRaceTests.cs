/*
 * Runs whole races on the shipped game with a bot playing and checks that the attack abilities are
 * used, hit and leave the race able to finish. The same seed is then run again in a fresh game,
 * and finish times, casts and falls must match exactly.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Game;
using WaypointRush.Game.Tests.Hazards;

namespace WaypointRush.Game.Tests.Abilities;

public sealed class AttackRaceTests
{
    /// <summary>
    /// What one race leaves behind for comparison, kept after the game itself is disposed.
    /// </summary>
    private sealed record Race(IReadOnlyList<float> Times, IReadOnlyDictionary<string, int> Casts, int Falls, int Marks);

    private static Race Run(int seed)
    {
        using var game = new ShippedGame(seed, new PlayerData { Level = 0, LevelPlayer = 5, IsFirstOpenGame = true }).Start();
        var log = game.World.Add(new SceneObject("Hazard log")).AddComponent<HazardLog>();
        int marks = 0;
        Signals.Get<SelectRacerForAbilityEvent>().AddListener(_ => marks++, 5);
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        // The race goes on until the computer racers finish too, so the finish times cover them.
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        var casts = new Dictionary<string, int>();
        bool hooked = false;
        Assert.True(game.Host.RunUntil(() =>
        {
            // Hooks up once, on the first check that finds the race under way. Hooking again on
            // later frames would count each cast several times.
            if (!hooked && bot.IsRacing)
            {
                hooked = true;
                foreach (var abilities in game.Game.AbilitysRacer.Values)
                    foreach (var a in abilities)
                    {
                        string name = a.NameAbility;
                        // Racers share ability names, so their casts add up under one key. The
                        // zero entry keeps an ability that was never cast readable by name.
                        casts.TryAdd(name, 0);
                        a.OnAbilityIsUsed += () => casts[name]++;
                    }
            }
            return bot.IsDone;
        }, 60 * 200), "the race did not end");
        Assert.True(bot.Succeeded);
        return new Race(bot.Outcomes.Single().FinishTimes, casts, log.Falls, marks);
    }

    /// <summary>Every ability unlocked, the bot attacking through its buttons and the computer racers trying theirs.</summary>
    [Fact]
    public void A_seeded_race_with_every_ability_in_use_ends_with_every_racer_over_the_line_and_repeats_exactly()
    {
        var first = Run(seed: 6);

        // Exact equality is kept for the second run; this one only rules out missing or absurd
        // times.
        Assert.All(first.Times, t => Assert.True(float.IsFinite(t) && t > 20f && t < 150f, $"a racer's time is {t}"));
        Assert.All(new[] { "Sprint", "Jump", "Banana", "Harpoon", "BatKick" },
            name => Assert.True(first.Casts[name] > 0, $"{name} was never cast: {string.Join(", ", first.Casts)}"));
        Assert.True(first.Falls > 0, "nobody was knocked over");
        Assert.True(first.Marks > 0, "no target was announced");

        var again = Run(seed: 6);
        Assert.Equal(first.Times, again.Times);
        Assert.Equal(first.Casts, again.Casts);
        Assert.Equal(first.Falls, again.Falls);
    }
}
