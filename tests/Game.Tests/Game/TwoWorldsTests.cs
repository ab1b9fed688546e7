using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// Worlds in one process share nothing: a seeded race stepped frame by frame alternately with another world's
/// race moves exactly as it does alone, so neither hears the other's signals, draws its random numbers, takes its
/// singletons or shifts its physics numbering.
/// </summary>
public sealed class TwoWorldsTests
{
    /// <summary>One bot-played race of the shipped game, with every body's pose hashed after every frame.</summary>
    private sealed class Race : IDisposable
    {
        private readonly ShippedGame _game;
        private readonly AutoplayBot _bot;
        private long _frames;

        public Race(int seed, int track)
        {
            _game = new ShippedGame(seed, stored: new PlayerData { Level = track, IsFirstOpenGame = true }).Start();
            _bot = AutoplayBot.AddTo(_game.World, races: 1);
            _bot.WaitForAllRacers = true;
            _bot.Report = _ => { };
            // The bot's own limit plus the menu and the result screen.
            _frames = (long)((_bot.RaceTimeLimit + 30f) * 60f);
        }

        public List<ulong> Poses { get; } = new();
        public bool Done => _bot.IsDone || _frames <= 0;

        public void Step()
        {
            if (Done) return;
            _game.Host.RunFrame();
            _frames--;
            Poses.Add(_game.World.Physics.PoseHash());
        }

        /// <summary>Places and finish times of every racer, as the bot saw them.</summary>
        public string Outcome
        {
            get
            {
                var o = Assert.Single(_bot.Outcomes);
                return $"place {o.Place} of {o.Racers} in {o.Seconds:R} s; finishes {string.Join(", ", o.FinishTimes.Select(t => t.ToString("R", System.Globalization.CultureInfo.InvariantCulture)))}";
            }
        }

        public void Dispose() => _game.Dispose();
    }

    private static (List<ulong> Poses, string Outcome) Alone(int seed, int track)
    {
        using var race = new Race(seed, track);
        while (!race.Done) race.Step();
        return (race.Poses, race.Outcome);
    }

    [Fact]
    public void Two_seeded_races_stepped_alternately_each_finish_exactly_as_alone_and_again_after_them()
    {
        // Different seeds and tracks, so a number drawn or a signal heard across the worlds would show.
        var first = Alone(seed: 3, track: 0);
        var second = Alone(seed: 5, track: 1);

        using (var a = new Race(seed: 3, track: 0))
        using (var b = new Race(seed: 5, track: 1))
        {
            while (!a.Done || !b.Done)
            {
                a.Step();
                b.Step();
            }

            Assert.Equal(first.Outcome, a.Outcome);
            Assert.Equal(second.Outcome, b.Outcome);
            Assert.Equal(first.Poses.Count, a.Poses.Count);
            Assert.Equal(second.Poses.Count, b.Poses.Count);
            int aFrame = first.Poses.Zip(a.Poses).TakeWhile(p => p.First == p.Second).Count();
            int bFrame = second.Poses.Zip(b.Poses).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(aFrame == a.Poses.Count, $"the first race moved differently from frame {aFrame + 1} on");
            Assert.True(bFrame == b.Poses.Count, $"the second race moved differently from frame {bFrame + 1} on");
        }

        // After all those worlds in this process (and this thread), the first race alone once more: the same again.
        var again = Alone(seed: 3, track: 0);
        Assert.Equal(first.Outcome, again.Outcome);
        Assert.Equal(first.Poses, again.Poses);
        // Each race really raced: its racers moved and it ended with a finish.
        Assert.True(first.Poses.Distinct().Count() > 100);
        Assert.NotEqual(first.Outcome, second.Outcome);
    }
}
