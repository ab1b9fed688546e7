using System.Collections;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Time;

[Collection(AloneCollection.Name)]
public sealed class FrameAllocationTests
{
    private sealed class Busy : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnLateFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Frames++;
    }

    [Fact]
    public void SteadyStateFramesAllocateNothingInTheLoop()
    {
        using var scene = new TestScene();
        scene.UseFileStore();
        for (int i = 0; i < 200; i++) scene.Add<Busy>("busy" + i);
        var first = scene.World.Roots[0].GetComponent<Busy>()!;
        first.StartRoutine(EveryFrame());
        first.StartRoutine(EveryStep());
        scene.Frames(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        static IEnumerator EveryStep()
        {
            while (true) yield return WaitForPhysicsStep.Instance;
        }
    }
}
