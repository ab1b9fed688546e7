/*
 * Tests the rig, the animation graphs and the controller that plays them, by stepping a world in
 * fixed time steps and reading states, parameters and bone positions. AddRacer builds a character
 * and usually gives it a fixed speed, which sets the pace of the run and sprint cycles;
 * AddRunningRacer also starts it in the run, so cycle counts begin at zero. Run then advances the
 * world in steps of 0.05 s by default, so the frame counts in the tests are really durations. Bone
 * positions are read in world space after the frames have posed the rig.
 */
using WaypointRush.Engine;
using System.Numerics;
using WaypointRush.Engine.Animation;

namespace WaypointRush.Game.Tests.Characters;

public sealed class RacerAnimatorTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives the controller a speed directly, so pace can be tested without moving a body. A test
    /// may change the value between frames.
    /// </summary>
    private sealed class FixedSpeed(float speed) : IAnimationSpeedSource
    {
        public float Speed { get; set; } = speed;
    }

    /// <summary>
    /// Moves the object itself and supplies no speed, so the controller has to work the speed out
    /// from the movement.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected override void OnFrame() => Transform.Position += Velocity * World.Clock.FrameDeltaTime;
    }

    /// <summary>
    /// Passing null leaves the speed source unset, for tests that bring their own.
    /// </summary>
    private (SceneObject Root, AnimationController Controller) AddRacer(float? speed = RacerAnimator.RunReferenceSpeed)
    {
        var root = RacerAnimator.CreateCharacter(HumanoidColors.Default);
        var c = root.GetComponent<AnimationController>()!;
        if (speed is { } s) c.SpeedSource = new FixedSpeed(s);
        _world.Add(root);
        return (root, c);
    }

    // Already in its stride, as a racer is in the middle of a race: timings count from the run's start.
    private (SceneObject Root, AnimationController Controller) AddRunningRacer(float speed = RacerAnimator.RunReferenceSpeed)
    {
        var racer = AddRacer(speed);
        racer.Controller.Play("Run");
        return racer;
    }

    private static Vector3 WorldOf(SceneObject root, string name) => root.FindChild(name)!.Transform.Position;

    private void Run(int frames, float dt = 0.05f)
    {
        for (int i = 0; i < frames; i++) _world.RunFrame(dt);
    }

    [Fact]
    public void TheRigStandsOnItsFeetWithEveryBoneDecoratedInItsColour()
    {
        // One pure colour per slot, so a part painted from the wrong slot cannot match by chance.
        var colors = new HumanoidColors(new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1));
        var seen = new List<BoneVisual>();
        var root = _world.Add(HumanoidRig.Build(colors, seen.Add));

        // The callback must run once for each bone, in the order of the enum.
        Assert.Equal(Enum.GetValues<HumanoidBone>(), seen.Select(v => v.Bone));
        foreach (var v in seen)
        {
            Assert.Equal(HumanoidRig.NameOf(v.Bone), v.BoneObject.Name);
            Assert.Same(v.BoneObject, v.Mesh.Parent);
            Assert.Equal(v.Size, v.Mesh.Transform.LossyScale);
            Assert.Equal(colors[v.Slot], v.Color);
        }
        Assert.Equal(RigColorSlot.Boots, seen.Single(v => v.Bone == HumanoidBone.LowerLegL).Slot);
        Assert.Equal(RigColorSlot.Skin, seen.Single(v => v.Bone == HumanoidBone.Head).Slot);
        Assert.Equal("Hips", root.FindChild("UpperLeg.R")!.Parent!.Name);
        Assert.Equal("UpperArm.L", root.FindChild("LowerArm.L")!.Parent!.Name);

        // The mesh is centred on its position, so half its height either way gives its lowest and
        // highest points in the upright rest pose.
        float Bottom(BoneVisual v) => v.Mesh.Transform.Position.Y - v.Size.Y / 2;
        float Top(BoneVisual v) => v.Mesh.Transform.Position.Y + v.Size.Y / 2;
        Assert.Equal(0f, seen.Min(Bottom), 3);
        Assert.InRange(seen.Max(Top), 1.75f, 1.95f);
        Assert.True(seen.Single(v => v.Bone == HumanoidBone.UpperArmL).Mesh.Transform.Position.X < 0, "left is -X");
    }

    [Theory]
    [InlineData("Jump", false, "Jump", "Run")]
    [InlineData("Jump", true, "Jump", "Sprint")]
    [InlineData("ThrowBanana", false, "Throw", "Run")]
    [InlineData("Harpoon", false, "Harpoon", "Run")]
    [InlineData("BatKick", true, "BatKick", "Sprint")]
    [InlineData("Idle", false, "Idle", "Idle")]
    [InlineData("kick right", false, "Side Kick Right", "Run")]
    [InlineData("kick left", false, "Side Kick Left", "Run")]
    [InlineData("StandUp", false, "StandUp", "Run")]
    public void TheRacerGraphPlaysEachActionAndReturnsToRunning(string action, bool sprinting, string during, string after)
    {
        var (_, c) = AddRacer();
        Run(1);
        Assert.Equal("Run", c.CurrentState!.Name);
        c.SetBool(RacerAnimator.Sprint, sprinting);
        Run(10);
        Assert.Equal(sprinting ? "Sprint" : "Run", c.CurrentState!.Name);

        // The kicks are chosen by the sign of an integer: 1 kicks right and -2 kicks left.
        // Standing up makes sense just from the lying state, so that case goes there first. The
        // other actions are triggers.
        switch (action)
        {
            case "kick right": c.SetInteger(RacerAnimator.KickLegSide, 1); break;
            case "kick left": c.SetInteger(RacerAnimator.KickLegSide, -2); break;
            case "StandUp": c.Play("Lying"); c.SetTrigger(action); break;
            default: c.SetTrigger(action); break;
        }
        Run(1);
        Assert.Equal(during, c.CurrentState!.Name);
        // A kick must use up its value and put it back to 0, or it would start again after
        // finishing.
        Assert.Equal(0, c.GetInteger(RacerAnimator.KickLegSide));
        // Two seconds, enough for each action to end. Idle is the exception, since it stays until
        // something else moves it on.
        Run(40);
        Assert.Equal(after, c.CurrentState!.Name);
    }

    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(16f, 2f)]
    [InlineData(4f, 0.5f)]
    [InlineData(100f, 3f)]
    [InlineData(1.2f, 0.15f)]
    public void TheRunCycleKeepsPaceWithTheBodysSpeed(float speed, float cyclesPerRunLength)
    {
        var (_, c) = AddRunningRacer(speed);
        // 14 frames of 0.05 s make 0.7 s, one run cycle at the reference speed of 8. At 16 that
        // gives 2 cycles. At 100 it would give 12.5, but the rate is capped at 3. The slowest case
        // has no lower limit: 1.2 / 8 = 0.15.
        Run(14);
        Assert.Equal("Run", c.CurrentState!.Name);
        Assert.Equal(cyclesPerRunLength, c.NormalizedTime, 3);
    }

    [Theory]
    // The sprint plays at its own rate at one and a half times the run's speed; 0.7 s is 1.27 of its 0.55 s cycles.
    [InlineData(12f, 1.2727f)]
    [InlineData(1.2f, 0.1273f)]
    public void TheSprintCycleKeepsPaceWithTheBodysSpeedToo(float speed, float cycles)
    {
        var (_, c) = AddRacer(speed);
        c.SetBool(RacerAnimator.Sprint, true);
        c.Play("Sprint");
        Run(14);
        Assert.Equal("Sprint", c.CurrentState!.Name);
        Assert.Equal(cycles, c.NormalizedTime, 3);
    }

    [Fact]
    public void AStillRacerStandsIdleAndRunsOffWhenItMoves()
    {
        var speed = new FixedSpeed(0f);
        var (root, c) = AddRacer(null);
        // Set before the first frame, so the controller starts out knowing that the racer stands
        // still.
        c.SpeedSource = speed;
        // It appears standing: no stride fading out first.
        Run(1);
        Assert.Equal("Stand", c.CurrentState!.Name);
        Assert.False(c.IsInTransition);
        // Standing, the legs stay together: no stride on the spot.
        for (int i = 0; i < 30; i++)
        {
            Run(1);
            // Compares the lower legs along the running direction, where a stride would spread
            // them.
            float apart = MathF.Abs(WorldOf(root, "LowerLeg.L.Mesh").Z - WorldOf(root, "LowerLeg.R.Mesh").Z);
            Assert.True(apart < 0.05f, $"the feet are {apart:0.00} apart at frame {i}");
        }
        // A crawl below the start speed does not set it off; moving does, and stopping brings it back.
        speed.Speed = 0.8f;
        Run(10);
        Assert.Equal("Stand", c.CurrentState!.Name);
        speed.Speed = RacerAnimator.RunReferenceSpeed;
        Run(1);
        Assert.Equal("Run", c.CurrentState!.Name);
        speed.Speed = 0f;
        Run(10);
        Assert.Equal("Stand", c.CurrentState!.Name);
        // The speed is still 0 here, so the sprint flag alone takes the racer out of standing.
        c.SetBool(RacerAnimator.Sprint, true);
        Run(1);
        Assert.Equal("Sprint", c.CurrentState!.Name);
    }

    [Fact]
    public void AtTheFinishTheIdleRacerStaysIdleWhileItsMeasuredSpeedFades()
    {
        var (_, c) = AddRacer(null);
        var speed = new FixedSpeed(18f);
        c.SpeedSource = speed;
        Run(5);
        c.SetTrigger(RacerAnimator.Idle);
        for (int i = 0; i < 40; i++)
        {
            // Falls from 18 to below 0.8 within nine frames and goes on towards zero, passing
            // through the speeds at which a racer would otherwise run or stand.
            speed.Speed *= 0.7f;
            Run(1);
            Assert.Equal("Idle", c.CurrentState!.Name);
        }
    }

    [Fact]
    public void WithoutASpeedSourceTheControllerMeasuresHowFastItsObjectMoves()
    {
        float CyclesAfterASecond(float speed)
        {
            using var world = new World { RethrowExceptions = true };
            var root = RacerAnimator.CreateCharacter(HumanoidColors.Default);
            // The upward 3 must not count: with it, a forward speed of 4 would be measured as 5.
            root.AddComponent<Mover>(m => m.Velocity = new Vector3(0, 3, speed));
            world.Add(root);
            for (int i = 0; i < 20; i++) world.RunFrame(0.05f);
            var c = root.GetComponent<AnimationController>()!;
            Assert.Equal(speed, c.GetFloat(RacerAnimator.Speed), 1);
            return c.NormalizedTime;
        }

        float slow = CyclesAfterASecond(4f);
        float fast = CyclesAfterASecond(16f);
        // Four times the speed should give about four times the cycles; asking for three leaves
        // room for the start from standing.
        Assert.True(fast > slow * 3f, $"{fast} cycles at 16 against {slow} at 4");
    }

    [Fact]
    public void TheRunningLegsAlternateAndTheBodyLeansIntoTheSidewaysPush()
    {
        var (root, c) = AddRunningRacer();
        // One run cycle is 0.7 s at the reference speed: a quarter and three quarters of it.
        _world.RunFrame(0.0875f);
        _world.RunFrame(0.0875f);
        Assert.True(WorldOf(root, "LowerLeg.L.Mesh").Z > WorldOf(root, "LowerLeg.R.Mesh").Z + 0.2f, "left foot ahead at a quarter");
        Assert.True(WorldOf(root, "LowerArm.R.Mesh").Z > WorldOf(root, "LowerArm.L.Mesh").Z, "right hand ahead with the left foot");
        // Four more steps of an eighth of a cycle, after the first two, reach six eighths.
        for (int i = 0; i < 4; i++) _world.RunFrame(0.0875f);
        Assert.True(WorldOf(root, "LowerLeg.R.Mesh").Z > WorldOf(root, "LowerLeg.L.Mesh").Z + 0.2f, "right foot ahead at three quarters");

        float upright = WorldOf(root, "Head").X;
        c.SetFloat(RacerAnimator.MoveX, 1f);
        _world.RunFrame(0.0875f);
        Assert.True(WorldOf(root, "Head").X > upright + 0.05f, $"leans right for a push to the right: {upright} -> {WorldOf(root, "Head").X}");
    }

    [Fact]
    public void LyingPutsTheBodyOnTheGroundAndStandingUpBringsItBack()
    {
        var (root, c) = AddRacer();
        Run(2);
        Assert.InRange(WorldOf(root, "Hips").Y, 0.8f, 0.95f);
        c.Play("Lying");
        Run(1);
        // Checked after one frame, so Play must put the body down at once, without a slow blend.
        Assert.InRange(WorldOf(root, "Hips").Y, 0f, 0.3f);
        var spineUp = root.FindChild("Spine")!.Transform.Up;
        // A vertical part below 0.2 means the spine is within about 12 degrees of level.
        Assert.True(MathF.Abs(spineUp.Y) < 0.2f, $"spine up is {spineUp}");

        c.SetTrigger(RacerAnimator.StandUp);
        Run(15);
        Assert.Equal("StandUp", c.CurrentState!.Name);
        float halfway = WorldOf(root, "Hips").Y;
        // After 0.75 s the hips must be between the two poses, so getting up is a movement and not
        // a jump.
        Assert.InRange(halfway, 0.2f, 0.8f);
        Run(25);
        Assert.Equal("Run", c.CurrentState!.Name);
        Assert.InRange(WorldOf(root, "Hips").Y, 0.8f, 0.95f);
    }

    [Fact]
    public void TheHudPulseSwellsTheElementAndLeavesItsPlacementAlone()
    {
        var slot = new SceneObject("slot");
        var c = slot.AddComponent<AnimationController>(a => a.Graph = RacerAnimator.CreatePulseGraph());
        _world.Add(slot);
        Run(1);
        // Moved after the controller's first frame, so a pulse that wrote the position as well
        // would pull the element away from here.
        slot.Transform.LocalPosition = new Vector3(5, 0, 0);
        c.SetTrigger(RacerAnimator.Buble);
        Run(1);
        Assert.Equal("Pulse", c.CurrentState!.Name);
        // Now 0.2 s into the pulse, near its largest size.
        Run(3);
        Assert.InRange(slot.Transform.LocalScale.X, 1.15f, 1.25f);
        Assert.Equal(new Vector3(5, 0, 0), slot.Transform.LocalPosition);
        Run(6);
        Assert.Equal("Still", c.CurrentState!.Name);
        // Exactly one, with no tolerance, so repeated pulses cannot leave the element slightly
        // larger.
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
    }
}
