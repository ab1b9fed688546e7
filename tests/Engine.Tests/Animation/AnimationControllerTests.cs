/*
 * Exercises AnimationController on a four-state graph with a single bone. TestGraph builds the
 * graph, AddAnimated attaches it to an object in the world, and Run advances time in steps of 0.1
 * s. Each state holds the bone at its own yaw, so BoneYaw reveals the blend on show, while
 * Recorder behaviours write state entries and exits to a static Journal. Parameters set between
 * frames take effect in the next frame, which is why the number of frames matters in nearly every
 * test.
 */
using System.Numerics;
using WaypointRush.Engine.Animation;

namespace WaypointRush.Engine.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// Static because the recorders are made by factories inside the graph and hold no link to the
    /// test instance. The constructor empties it, so each test starts with a blank journal.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly World _world = new() { RethrowExceptions = true };

    public AnimationControllerTests() => Journal.Clear();
    public void Dispose() => _world.Dispose();

    /// <summary>Each state turns the bone to its own fixed yaw, so the pose shows which state is playing.</summary>
    private static PoseFunction Yaw(float degrees) => (in PoseContext c, Pose p) => p.Rotate(0, 0f, degrees, 0f);

    private sealed class Recorder : StateBehaviour
    {
        public string Id = "";
        public override void OnStateEnter(AnimationController controller) => Journal.Add($"{Id}.enter");
        public override void OnStateExit(AnimationController controller) => Journal.Add($"{Id}.exit");
    }

    /// <summary>
    /// A (default, loops) -> B on trigger "Go"; B (0.5 s, once) -> A at its end; A <-> C on bool "Crouch";
    /// any state -> D on trigger "Hit"; D -> A when "Level" is above 2; C -> B when "Charge" equals 3.
    /// </summary>
    private static AnimationGraph TestGraph(float fade = 0f)
    {
        // The default fade of 0 makes transitions switch at once; a positive value is the blend
        // time in seconds for all of them.
        var g = new AnimationGraph(["Bone"]);
        g.AddTrigger("Go");
        g.AddBool("Crouch");
        g.AddInteger("Charge");
        // Starts at 1, below the threshold of 2, so D holds until a test raises it.
        g.AddFloat("Level", 1f);
        g.AddTrigger("Hit");
        var a = g.AddState("A", Yaw(0f));
        var b = g.AddState("B", Yaw(90f), length: 0.5f, loop: false);
        var c = g.AddState("C", Yaw(120f));
        var d = g.AddState("D", Yaw(200f));
        foreach (var s in new[] { a, b, c, d })
        {
            string id = s.Name;
            // A factory is passed, not an instance, so that each controller using the graph gets
            // its own Recorder.
            s.AddBehaviour(() => new Recorder { Id = id });
        }
        a.AddTransition(b).When("Go").Over(fade);
        b.AddTransition(a).AtExitTime(1f).Over(fade);
        a.AddTransition(c).When("Crouch").Over(fade);
        c.AddTransition(a).WhenNot("Crouch").Over(fade);
        c.AddTransition(b).WhenEquals("Charge", 3).Over(fade);
        d.AddTransition(a).WhenGreater("Level", 2f).Over(fade);
        g.AddAnyStateTransition(d).When("Hit").Over(fade);
        return g;
    }

    private AnimationController AddAnimated(AnimationGraph graph, string name = "thing")
    {
        var root = new SceneObject(name);
        // The child carries the bone name declared in the graph, and the tests then reach its
        // transform as Bones[0].
        new SceneObject("Bone").SetParent(root, worldPositionStays: false);
        var controller = root.AddComponent<AnimationController>(c => c.Graph = graph);
        _world.Add(root);
        return controller;
    }

    private static float BoneYaw(AnimationController c) => MathUtil.ToEuler(c.Bones[0]!.LocalRotation).Y;

    private void Run(int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _world.RunFrame(dt);
    }

    [Fact]
    public void ParametersAreListedInDeclarationOrderWithTheirKinds()
    {
        var c = AddAnimated(TestGraph());
        Assert.Equal(
            new[] { ("Go", AnimatorParameterType.Trigger), ("Crouch", AnimatorParameterType.Bool), ("Charge", AnimatorParameterType.Integer), ("Level", AnimatorParameterType.Float), ("Hit", AnimatorParameterType.Trigger) },
            c.Parameters.Select(p => (p.Name, p.Type)));
    }

    [Fact]
    public void ValuesAreKeptPerKindAndWrongNamesOrKindsChangeNothing()
    {
        var c = AddAnimated(TestGraph());
        Assert.Equal(1f, c.GetFloat("Level"));
        c.SetBool("Crouch", true);
        c.SetInteger("Charge", -7);
        c.SetFloat("Level", 2.5f);
        c.SetTrigger("Go");
        Assert.Equal((true, -7, 2.5f, true), (c.GetBool("Crouch"), c.GetInteger("Charge"), c.GetFloat("Level"), c.IsTriggerSet("Go")));

        // Three mismatches in turn: a float for an integer, an unknown name, and a bool for a
        // trigger. None throws and none changes a value; reading an unknown integer gives 0.
        c.SetFloat("Charge", 9f);
        c.SetInteger("Missing", 1);
        c.SetBool("Go", false);
        Assert.Equal(0, c.GetInteger("Missing"));
        Assert.Equal(-7, c.GetInteger("Charge"));
        Assert.True(c.IsTriggerSet("Go"));

        // A fall clears every trigger by walking all the names; other kinds must survive that.
        foreach (var p in c.Parameters) c.ResetTrigger(p.Name);
        Assert.False(c.IsTriggerSet("Go"));
        Assert.Equal((true, -7, 2.5f), (c.GetBool("Crouch"), c.GetInteger("Charge"), c.GetFloat("Level")));
    }

    [Theory]
    [InlineData("trigger", "B")]
    [InlineData("bool", "C")]
    [InlineData("integer from C", "B")]
    [InlineData("any state", "D")]
    [InlineData("float threshold", "A")]
    [InlineData("nothing", "A")]
    public void TransitionsFollowTheirConditions(string condition, string expected)
    {
        var c = AddAnimated(TestGraph());
        Run(1);
        // The "nothing" case matches no label on purpose, so the controller must stay in A.
        switch (condition)
        {
            case "trigger": c.SetTrigger("Go"); break;
            case "bool": c.SetBool("Crouch", true); break;
            case "integer from C":
                c.SetBool("Crouch", true);
                // Needs a frame of its own to enter C, because the Charge condition belongs to the
                // transition that leaves C.
                Run(1);
                c.SetInteger("Charge", 3);
                break;
            case "any state":
                c.SetBool("Crouch", true);
                Run(1);
                c.SetTrigger("Hit");
                break;
            case "float threshold":
                c.SetTrigger("Hit");
                Run(1);
                // This case ends in A, where it also began, so D is confirmed first; otherwise a
                // controller that never moved would pass.
                Assert.Equal("D", c.CurrentState!.Name);
                c.SetFloat("Level", 2.5f);
                break;
        }
        Run(1);
        Assert.Equal(expected, c.CurrentState!.Name);
    }

    [Fact]
    public void ATriggerIsUsedUpByOneTransitionAndAResetTriggerNeverFires()
    {
        var c = AddAnimated(TestGraph());
        Run(1);
        c.SetTrigger("Go");
        Run(1);
        Assert.Equal("B", c.CurrentState!.Name);
        Assert.False(c.IsTriggerSet("Go"));
        // B lasts 0.5 s, so six frames of 0.1 s are enough to return to A. The five frames after
        // that show that the used trigger does not fire again.
        Run(6);
        Assert.Equal("A", c.CurrentState!.Name);
        Run(5);
        Assert.Equal("A", c.CurrentState!.Name);

        c.SetTrigger("Go");
        c.ResetTrigger("Go");
        Run(3);
        Assert.Equal("A", c.CurrentState!.Name);

        // A trigger no transition can use yet waits for one.
        c.SetBool("Crouch", true);
        Run(1);
        c.SetTrigger("Go");
        Run(3);
        Assert.Equal("C", c.CurrentState!.Name);
        Assert.True(c.IsTriggerSet("Go"));
        c.SetBool("Crouch", false);
        // The first frame goes from C to A, and the second uses the waiting trigger to go from A
        // to B.
        Run(2);
        Assert.Equal("B", c.CurrentState!.Name);
    }

    [Fact]
    public void ExitTimeWaitsForTheStatesNormalizedTime()
    {
        var c = AddAnimated(TestGraph());
        Run(1);
        c.SetTrigger("Go");
        Run(1);
        // The frame before this one entered B at time 0. Four more make 0.4 s, and 0.4 / 0.5 =
        // 0.8; the fifth reaches 1 and lets the exit transition fire.
        Run(4);
        Assert.Equal("B", c.CurrentState!.Name);
        Assert.Equal(0.8f, c.NormalizedTime, 3);
        Run(1);
        Assert.Equal("A", c.CurrentState!.Name);
    }

    [Fact]
    public void BehavioursHearTheStateLeftBeforeTheStateEnteredAndBelongToOneController()
    {
        var graph = TestGraph();
        var first = AddAnimated(graph, "first");
        var second = AddAnimated(graph, "second");
        Run(1);
        // Each controller enters the default state in its first frame, so the shared graph yields
        // two entries.
        Assert.Equal(new[] { "A.enter", "A.enter" }, Journal);
        Assert.NotSame(first.GetBehaviour<Recorder>("A"), second.GetBehaviour<Recorder>("A"));

        Journal.Clear();
        first.SetTrigger("Go");
        Run(1);
        first.SetTrigger("Hit");
        Run(1);
        first.SetFloat("Level", 3f);
        Run(1);
        // Six entries for three changes. The second controller writes to the same journal, so any
        // move of its own would add lines here.
        Assert.Equal(new[] { "A.exit", "B.enter", "B.exit", "D.enter", "D.exit", "A.enter" }, Journal);
        Assert.Equal("A", second.CurrentState!.Name);
    }

    [Fact]
    public void ADisabledControllerNeitherChangesStateNorPosesUntilEnabledAgain()
    {
        var c = AddAnimated(TestGraph());
        Run(1);
        var bone = c.Bones[0]!;
        c.Enabled = false;
        bone.LocalRotation = MathUtil.Euler(0, 45, 0);
        // A trigger set while the controller is disabled is kept and takes effect in the first
        // frame after it is enabled.
        c.SetTrigger("Go");
        Run(5);
        Assert.Equal("A", c.CurrentState!.Name);
        Assert.Equal(45f, BoneYaw(c), 2);
        Journal.Clear();

        c.Enabled = true;
        Run(1);
        Assert.Equal("B", c.CurrentState!.Name);
        Assert.Equal(new[] { "A.exit", "B.enter" }, Journal);
        // It eases from where the bone was left rather than jumping.
        Assert.InRange(BoneYaw(c), 46f, 89f);
        Run(3);
        Assert.Equal(90f, BoneYaw(c), 1);
    }

    [Fact]
    public void ACrossFadeBlendsTheBonesAndAnInterruptionStartsFromWhatIsShown()
    {
        var c = AddAnimated(TestGraph(fade: 0.4f));
        Run(1);
        c.SetBool("Crouch", true);
        Run(1);
        Assert.True(c.IsInTransition);
        Assert.Equal("A", c.PreviousState!.Name);
        // The frame that starts the fade shows progress 0, so the bone is still at A's yaw.
        Assert.Equal(0f, BoneYaw(c), 2);
        Run(2);
        // Two more frames make 0.2 s of the 0.4 s fade, so progress is 0.5 and the yaw is halfway
        // from 0 to 120, which is 60.
        Assert.Equal(0.5f, c.TransitionProgress, 3);
        Assert.Equal(60f, BoneYaw(c), 1);

        c.SetTrigger("Hit");
        Run(1);
        Assert.Equal("D", c.CurrentState!.Name);
        // The interrupted blend is held as a fixed pose, so there is no single earlier state to
        // report.
        Assert.Null(c.PreviousState);
        // From the held 60 degrees toward D's 200, starting where it stood.
        Assert.Equal(60f, BoneYaw(c), 1);
        Run(2);
        // Halfway again: 60 + (200 - 60) * 0.5 = 130. Two further frames complete the 0.4 s.
        Assert.Equal(130f, BoneYaw(c), 1);
        Run(2);
        Assert.False(c.IsInTransition);
        Assert.Equal(200f, BoneYaw(c), 1);
    }

    [Fact]
    public void PlayGoesToAStateDirectly()
    {
        var c = AddAnimated(TestGraph());
        Run(1);
        Journal.Clear();
        // Play switches at once: the state and both journal entries are checked without running a
        // frame. An unknown state name throws.
        c.Play("C");
        Assert.Equal("C", c.CurrentState!.Name);
        Assert.Equal(new[] { "A.exit", "C.enter" }, Journal);
        Assert.Throws<ArgumentException>(() => c.Play("Nowhere"));
    }

    [Fact]
    public void AGraphInUseCannotBeChangedAndConditionsMustNameRealParameters()
    {
        var g = TestGraph();
        // A condition is checked when it is declared: an unknown name throws, and so does a
        // numeric comparison on a bool.
        Assert.Throws<ArgumentException>(() => g.States[0].AddTransition(g.States[1]).When("Missing"));
        Assert.Throws<ArgumentException>(() => g.States[0].AddTransition(g.States[1]).WhenGreater("Crouch", 1f));
        // Once a controller uses the graph, both new parameters and new transitions are refused,
        // since the graph may be shared between controllers.
        AddAnimated(g);
        Assert.Throws<InvalidOperationException>(() => g.AddTrigger("Late"));
        Assert.Throws<InvalidOperationException>(() => g.States[0].AddTransition(g.States[1]));
    }
}
