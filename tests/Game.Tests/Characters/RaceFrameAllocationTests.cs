/*
 * Requires that frames with six steering, animated racers and switching cameras allocate nothing
 * once warm. Steering starts look-at tweens in each physics step, Caster fires animation actions,
 * and Frames toggles a second virtual camera. After a warm-up, the thread's allocation count is
 * compared across 300 frames, and the last checks confirm that the load was real.
 */
using WaypointRush.Engine;
using System.Numerics;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Tweening;

namespace WaypointRush.Game.Tests.Characters;

[Collection(AloneCollection.Name)]
public sealed class RaceFrameAllocationTests
{
    private sealed class Steering : Component
    {
        public Vector3 Target;
        protected override void OnPhysicsStep()
        {
            Transform.Position += Transform.Forward * (8f * World.Clock.FixedDeltaTime);
            // Starts a new half-second tween at each step while earlier ones still run, so many
            // are alive at once.
            Transform.TweenLookAt(Target, 0.5f, MathUtil.Up);
        }
    }

    private sealed class Caster : Component
    {
        private static readonly string[] Actions = [RacerAnimator.Jump, RacerAnimator.ThrowBanana, RacerAnimator.BatKick];
        public AnimationController Animator = null!;
        private int _frame;
        protected override void OnFrame()
        {
            // Fires at frame 40, 80, 120 and so on, giving ThrowBanana, BatKick, Jump and round
            // again.
            if (++_frame % 40 == 0) Animator.SetTrigger(Actions[_frame / 40 % Actions.Length]);
            // Sprinting is on for frames 151 to 299 of each 300.
            Animator.SetBool(RacerAnimator.Sprint, _frame % 300 > 150);
        }
    }

    [Fact]
    public void RacersSteeringAnimatingAndFilmedAllocateNothingOnceWarm()
    {
        using var world = new World { RethrowExceptions = true };
        var racers = new List<Transform>();
        for (int r = 0; r < 6; r++)
        {
            var racer = new SceneObject($"racer{r}");
            racer.Transform.Position = new Vector3(r * 3f, 0f, 0f);
            racer.AddComponent<Steering>(s => s.Target = new Vector3(r * 3f + 5f, 0f, 1000f));
            var character = RacerAnimator.CreateCharacter(HumanoidColors.Default);
            character.SetParent(racer, worldPositionStays: false);
            var animator = character.GetComponent<AnimationController>()!;
            racer.AddComponent<Caster>(c => c.Animator = animator);
            world.Add(racer);
            racers.Add(racer.Transform);
        }
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        world.Add(cam);
        var follow = world.Add(new SceneObject("base")).AddComponent<VirtualCamera>();
        follow.Follow = follow.LookAt = racers[0];
        var speed = world.Add(new SceneObject("speed")).AddComponent<VirtualCamera>(v => v.Enabled = false);
        speed.Follow = speed.LookAt = racers[0];
        speed.Body.FollowOffset = new Vector3(0, 3, -12);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Each toggle makes the brain choose between the cameras again; the measured 300
                // frames contain six toggles.
                if (i % 50 == 0) speed.Enabled = !speed.Enabled;
                world.RunFrame(1f / 60f);
            }
        }

        // Longer than one full sprint period and ten actions, so these paths have run before
        // measuring.
        Frames(400);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an idle test: the range means roughly 83 to 117 live tweens per racer.
        Assert.InRange(world.Tweens.ActiveCount, 500, 700);
        Assert.True(racers[0].Position.Z > 50f);
    }
}
