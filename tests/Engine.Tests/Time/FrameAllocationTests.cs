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
        // Both routines yield something that costs no allocation, null or a shared instance, so
        // any bytes counted come from the loop.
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

    private sealed class Toggler : Component
    {
        public SceneObject Target = null!;
        private int _frame;
        protected internal override void OnFrame()
        {
            if (++_frame % 3 == 0) Target.SetActive(!Target.ActiveSelf);
        }
    }

    /// <summary>An object with parts below it switched on and off mid-race (a bat, a warning mark, a kicking leg).</summary>
    [Fact]
    public void SwitchingAnObjectTreeOnAndOffAllocatesNothingOnceWarm()
    {
        using var scene = new TestScene();
        var target = new SceneObject("target");
        target.AddComponent<Busy>();
        var child = new SceneObject("child");
        child.AddComponent<Busy>();
        child.AddComponent<Busy>();
        child.SetParent(target);
        scene.World.Add(target);
        scene.Add<Toggler>("toggler", t => t.Target = target);
        scene.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(child.GetComponent<Busy>()!.Frames > 20, "the child's parts ran while it was on");
    }
}
