using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// Whole seeded races in the shipped game with every ability open: once the race is a few seconds old, its frames
/// allocate nothing, the casts, hits, falls, stand-ups and their effects of every racer included.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ShippedRaceAllocationTests
{
    // From the Play click, as the race benchmark counts: the countdown and the first pickups and casts are past.
    private const float WarmUpSeconds = 5f;

    /// <summary>Counts casts of every racer's abilities and the falls of every racer, allocating nothing per frame.</summary>
    private sealed class Tally : Component
    {
        public int Casts, Falls;
        public bool Counting;
        private RacerComponent[] _racers = [];
        private bool[] _down = [];

        public void Watch(IReadOnlyList<RacerComponent> racers)
        {
            _racers = racers.ToArray();
            _down = new bool[_racers.Length];
            foreach (var racer in _racers)
                foreach (var ability in racer.GetComponentsInChildren<Ability>(includeInactive: true))
                    ability.OnAbilityIsUsed += Cast;
        }

        private void Cast()
        {
            if (Counting) Casts++;
        }

        protected override void OnLateFrame()
        {
            for (int i = 0; i < _racers.Length; i++)
            {
                bool down = _racers[i].IsFell;
                if (down && !_down[i] && Counting) Falls++;
                _down[i] = down;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_level_five_race_allocates_nothing_after_its_warm_up_casts_and_falls_included(int track)
    {
        using var game = new ShippedGame(seed: 1, new PlayerData { Level = track, LevelPlayer = 5, IsFirstOpenGame = true }).LessonsPassed().Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        var tally = game.World.Add(new SceneObject("Tally") { SurvivesSceneLoad = true }).AddComponent<Tally>();

        long measuredFrames = 0, allocated = 0, allocatingFrames = 0;
        bool watching = false;
        for (int frame = 0; !bot.IsDone && frame < 60 * 200; frame++)
        {
            bool racing = bot.IsRacing && game.State == GameStateID.Game;
            if (racing && !watching)
            {
                tally.Watch(game.Game.Racers);
                watching = true;
            }
            bool measured = racing && bot.RaceSeconds > WarmUpSeconds;
            tally.Counting = measured;
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that ends the race (the result screen comes up) is not a racing frame.
            if (!measured || !bot.IsRacing || game.State != GameStateID.Game) continue;
            measuredFrames++;
            allocated += bytes;
            if (bytes > 0) allocatingFrames++;
        }

        Assert.True(bot.IsDone && bot.Succeeded, "the race should be finished by every racer");
        Assert.True(measuredFrames > 60 * 30, $"only {measuredFrames} racing frames were measured");
        // Not a quiet race: the computer racers and the player cast, and racers went down and got up again.
        Assert.True(tally.Casts >= 10, $"{tally.Casts} casts in the measured frames");
        Assert.True(tally.Falls >= 2, $"{tally.Falls} falls in the measured frames");
        Assert.True(allocated == 0, $"{allocated} bytes in {allocatingFrames} of {measuredFrames} racing frames");
    }
}
