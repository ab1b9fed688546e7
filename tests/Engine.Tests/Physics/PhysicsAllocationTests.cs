using System.Numerics;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Engine.Tests.Physics;

[Collection(AloneCollection.Name)]
public sealed class PhysicsAllocationTests
{
    private sealed class Sensor : Component
    {
        public int Stays, ContactEnters, RayHits;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnContactEnter(Contact contact) => ContactEnters++;
        protected internal override void OnPhysicsStep()
        {
            if (World.Physics.Raycast(Transform.Position, -Vector3.UnitY, 5f, out _)) RayHits++;
        }
    }

    [Fact]
    public void StepsWithTriggersContactsRayCastsAndAMovedKinematicBodyAllocateNothingOnceWarm()
    {
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.StaticBox("zone", new Vector3(0, 1f, 0), new Vector3(12, 2, 6), trigger: true);
        // Balls two apart never meet, so the measured frames repeat what the warm-up already did (a first meeting
        // of two bodies may still grow a table once).
        var sensors = new List<Sensor>();
        for (int i = 0; i < 5; i++)
            sensors.Add(world.Ball("ball" + i, new Vector3((i - 2f) * 2f, 1f + i * 0.5f, 0)).AddComponent<Sensor>());
        var mover = world.Ball("mover", new Vector3(0, 0.5f, 2f), kinematic: true);
        sensors.Add(mover.AddComponent<Sensor>());

        int frame = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                // Game code moving a kinematic body every frame: the body follows, and its overlaps are tested by hand.
                mover.Transform.Position = new Vector3(2f * MathF.Sin(frame * 0.05f), 0.5f, 2f);
                // A ball dropped again now and then makes fresh contacts with the ground.
                if (frame % 120 == 0) sensors[frame / 120 % 5].Transform.Position = new Vector3((frame / 120 % 5 - 2f) * 2f, 2f, 0);
                world.RunFrame(1f / 60f);
            }
        }

        Frames(600);
        int stays = sensors.Sum(s => s.Stays), contacts = sensors.Sum(s => s.ContactEnters), rays = sensors.Sum(s => s.RayHits);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The frames measured did the work: overlaps, new contacts and ray hits all went on.
        Assert.True(sensors.Sum(s => s.Stays) > stays, "no trigger stays in the measured frames");
        Assert.True(sensors.Sum(s => s.ContactEnters) > contacts, "no new contacts in the measured frames");
        Assert.True(sensors.Sum(s => s.RayHits) > rays, "no ray hits in the measured frames");
    }

    [Fact]
    public void EveryContactDictionaryHasRoomBeforeTheFirstContact()
    {
        // Contacts go to one of several dictionaries by a hash seeded per process, so a dictionary left empty
        // until mid-race allocated its arrays in one run of a race and not in the next.
        Assert.True(ArbiterShards.Supported, "this build of the physics library keeps its contacts elsewhere");
        using var world = PhysicsFixture.NewWorld();
        world.Ground();
        world.Ball("ball", new Vector3(0, 1f, 0));
        world.RunFrame(1f / 60f);
        Assert.True(ArbiterShards.CountIn(world.Physics.Simulation) > 0);
        Assert.True(ArbiterShards.SmallestCapacityIn(world.Physics.Simulation) >= ArbiterShards.ReservedPerShard);
    }
}
