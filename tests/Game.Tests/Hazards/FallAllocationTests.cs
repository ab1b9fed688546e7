using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Hazards;

/// <summary>Knock-downs mid-race reuse what the first one made: routines, waits, the bones' shapes.</summary>
public sealed class FallAllocationTests
{
    [Theory]
    [InlineData("timed")]   // a bat kick or a kicker: the ragdoll's own timed fall
    [InlineData("banana")]  // a banana's hit, run on the racer
    public void Falls_and_stand_ups_allocate_nothing_once_the_first_has_been_made(string kind)
    {
        using var r = new FallenRacer();
        r.Host.RunFrames(30);
        void Fall()
        {
            if (kind == "banana") r.Racer.StartRoutine(BananaProjectile.StartActionHit(r.Racer, r.Racer.Transform.Position, null));
            else r.Ragdoll.UpdateStatusRagdoll(1.5f);
            // Down, up again and back on its own physics.
            r.Host.RunSeconds(3.5f);
        }
        // The simulation keeps what the most contacts and islands at once needed (its contacts, the pair lists):
        // falls until one allocates nothing lie the racer down in enough different heaps to reach that most.
        int warm = -1;
        for (int i = 0; i < 30 && warm < 0; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Fall();
            if (GC.GetAllocatedBytesForCurrentThread() == start) warm = i;
        }
        Assert.True(warm >= 0, "no fall in thirty allocated nothing");

        long before = GC.GetAllocatedBytesForCurrentThread();
        int downs = 0;
        for (int i = 0; i < 3; i++)
        {
            if (kind == "banana") r.Racer.StartRoutine(BananaProjectile.StartActionHit(r.Racer, r.Racer.Transform.Position, null));
            else r.Ragdoll.UpdateStatusRagdoll(1.5f);
            r.Host.RunFrames(5);
            if (r.Racer.IsFell) downs++;
            r.Host.RunSeconds(3.5f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, downs);
        Assert.Equal("animated", r.Mode);
        Assert.Equal(0, allocated);
    }
}
