using System.Numerics;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Abilities;

/// <summary>Casts, hits, falls and stand-ups with the shipped racers reuse what the first rounds made.</summary>
public sealed class CastAllocationTests
{
    // One round: the player throws a banana, kicks, fires the harpoon, sprints and jumps; the rivals go down and up.
    private static void Round(AttackScene s)
    {
        s.Place(s.Player, Vector3.Zero);
        s.Place(s.Computer(0), new Vector3(0, 0, 5));
        s.Place(s.Computer(1), new Vector3(2, 0, 8));
        s.Host.RunFrames(20);
        Cast<Bomb>(s);
        s.Host.RunSeconds(1.2f);
        Cast<BatKick>(s);
        s.Host.RunSeconds(0.5f);
        Cast<Harpoon>(s);
        s.Host.RunSeconds(1.5f);
        Cast<Sprint>(s);
        Cast<Jump>(s);
        // Everyone back on their feet, the harpoon gone, the sprint over.
        s.Host.RunSeconds(5f);
    }

    // The player's cast as its button would make it, the cooldown of the round before skipped.
    private static void Cast<T>(AttackScene s) where T : Ability
    {
        var ability = s.Ability<T>(s.Player);
        ability.OnCooldown = false;
        ability.Cast();
    }

    [Fact]
    public void Rounds_of_every_cast_with_their_hits_falls_and_stand_ups_allocate_nothing_once_warm()
    {
        using var s = new AttackScene(new Vector3(0, 0, 5), new Vector3(2, 0, 8));
        // The game scene's effects, whose pools the hits' bursts are played from.
        s.World.Add(new SceneObject("Effects")).AddComponent<FeedbackEffects>();
        var watch = s.World.Add(new SceneObject("Fall watch")).AddComponent<FallWatch>(w => w.Racer = s.Computer(0));
        // The simulation keeps what the most contacts and islands at once needed, and pools what the most running at
        // once did: rounds until four in a row allocate nothing.
        int quiet = 0;
        for (int i = 0; i < 30 && quiet < 4; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Round(s);
            quiet = GC.GetAllocatedBytesForCurrentThread() == start ? quiet + 1 : 0;
        }
        Assert.True(quiet == 4, "thirty rounds never settled into four that allocate nothing");
        int fallsBefore = watch.Falls;
        var banana = s.Player.GetComponent<BananaThrowComponent>()!;
        int bananasMade = banana.Made.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(s);
        Round(s);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(watch.Falls - fallsBefore >= 2, $"the rounds knocked the first rival over {watch.Falls - fallsBefore} times");
        Assert.Equal(bananasMade, banana.Made.Count);
        Assert.Equal(0, allocated);
    }

    private sealed class FallWatch : Component
    {
        public RacerComponent Racer = null!;
        public int Falls;
        private bool _down;

        protected override void OnFrame()
        {
            if (Racer.IsFell && !_down) Falls++;
            _down = Racer.IsFell;
        }
    }
}
