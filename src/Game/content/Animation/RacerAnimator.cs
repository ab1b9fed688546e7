using WaypointRush.Engine;
using WaypointRush.Engine.Animation;

/// <summary>
/// The racers' animation content: the graph with the parameters the game sets, its states and
/// transitions, and a character built from the blocky rig with a controller playing it. Also the small pulse
/// graph of a HUD slot ("Buble"). Build a fresh graph per use and adjust it before a controller takes it.
/// </summary>
public static class RacerAnimator
{
    public const string Idle = "Idle";
    public const string StandUp = "StandUp";
    public const string KickLegSide = "Kick Leg Side";
    public const string Sprint = "Sprint";
    public const string Jump = "Jump";
    public const string ThrowBanana = "ThrowBanana";
    public const string Harpoon = "Harpoon";
    public const string BatKick = "BatKick";
    public const string Buble = "Buble";
    public const string MoveX = "MoveX";
    /// <summary>Horizontal speed of the body, kept current by the controller; sets the stride rate.</summary>
    public const string Speed = "Speed";
    /// <summary>Set by the ragdoll before "StandUp": the racer lies on its front and gets up from there.</summary>
    public const string FaceDown = "FaceDown";

    /// <summary>How long a re-enabled controller eases from the fallen bones into its own pose.</summary>
    public const float StandUpBlendTime = 0.25f;

    /// <summary>The speed, in units per second, at which the run cycle plays at its own rate (a racer's default cap).</summary>
    public const float RunReferenceSpeed = 8f;

    /// <summary>Below this speed a running racer stops and stands (at the line, in the menu, held by the countdown).</summary>
    public const float StandStillSpeed = 0.5f;

    /// <summary>Above this speed a standing racer breaks into its run; the gap to <see cref="StandStillSpeed"/> keeps it from flickering.</summary>
    public const float StartRunningSpeed = 1f;

    /// <summary>
    /// Parameters in order: "Idle", "StandUp", "Kick Leg Side", "Sprint", "Jump", "ThrowBanana", "Harpoon",
    /// "BatKick", "Buble", "MoveX", "Speed", then "FaceDown". Racers start standing ("Stand", the idle
    /// pose), run once they move and stand again when they stop, the run cycle keeping pace with its speed. Triggers
    /// for the actions lead from any state (and restart an action already playing); actions return to the run, or to the sprint while
    /// "Sprint" is on. "Kick Leg Side" above 0 kicks sideways with the right leg, below 0 with the left, and is
    /// set back to 0 when the kick starts. "Lying" is reached only by playing it; "StandUp" gets up from anywhere.
    /// </summary>
    public static AnimationGraph CreateGraph()
    {
        var g = new AnimationGraph(HumanoidRig.BoneNames);
        g.AddTrigger(Idle);
        g.AddTrigger(StandUp);
        g.AddInteger(KickLegSide);
        g.AddBool(Sprint);
        g.AddTrigger(Jump);
        g.AddTrigger(ThrowBanana);
        g.AddTrigger(Harpoon);
        g.AddTrigger(BatKick);
        g.AddTrigger(Buble);
        g.AddFloat(MoveX);
        g.AddFloat(Speed);
        g.AddBool(FaceDown);
        g.SpeedParameter = Speed;

        // No floor on the stride rate: a slow racer strides slowly, one that stands does not jog on the spot.
        var run = g.AddState("Run", HumanoidPoses.Run, length: 0.7f).ScaleSpeedBy(Speed, RunReferenceSpeed, min: 0f);
        var sprint = g.AddState("Sprint", HumanoidPoses.Sprint, length: 0.55f).ScaleSpeedBy(Speed, RunReferenceSpeed * 1.5f, min: 0f);
        var idle = g.AddState("Idle", HumanoidPoses.Idle, length: 2.4f);
        // The same calm pose as "Idle", but left as soon as the racer moves; "Idle" itself (the finish) is kept.
        var stand = g.AddState("Stand", HumanoidPoses.Idle, length: 2.4f);
        var jump = g.AddState("Jump", HumanoidPoses.Jump, length: 0.6f, loop: false);
        var thrw = g.AddState("Throw", HumanoidPoses.Throw, length: 0.7f, loop: false);
        var harpoon = g.AddState("Harpoon", HumanoidPoses.Harpoon, length: 0.6f, loop: false);
        var batKick = g.AddState("BatKick", HumanoidPoses.BatKick, length: 0.6f, loop: false);
        var kickLeft = g.AddState("Side Kick Left", HumanoidPoses.SideKickLeft, length: 0.6f, loop: false)
            .AddBehaviour(static () => new KickLegAS());
        var kickRight = g.AddState("Side Kick Right", HumanoidPoses.SideKickRight, length: 0.6f, loop: false)
            .AddBehaviour(static () => new KickLegAS());
        var standUp = g.AddState("StandUp", HumanoidPoses.StandUp, length: 1.5f, loop: false);
        var standUpFront = g.AddState("StandUp Front", StandUpFromFront, length: 1.5f, loop: false);
        g.AddState("Lying", HumanoidPoses.Lying, length: 1f);
        // A racer appears standing (the menu shows the grid) and breaks into its run as it moves off.
        g.DefaultState = stand;

        g.AddAnyStateTransition(idle).When(Idle).Over(0.25f).AllowSelf();
        // No cross-fade of its own: back from a fall the controller already eases from the fallen bones, and a
        // second blend on top of it can swing a limb the long way round.
        g.AddAnyStateTransition(standUp).When(StandUp).WhenNot(FaceDown).Over(0f).AllowSelf();
        g.AddAnyStateTransition(standUpFront).When(StandUp).When(FaceDown).Over(0f).AllowSelf();
        foreach (var (state, trigger) in new[] { (jump, Jump), (thrw, ThrowBanana), (harpoon, Harpoon), (batKick, BatKick) })
        {
            g.AddAnyStateTransition(state).When(trigger).Over(0.1f).AllowSelf();
            ReturnToRunning(state, run, sprint, exitTime: 0.9f);
        }

        run.AddTransition(sprint).When(Sprint).Over(0.2f);
        run.AddTransition(stand).WhenLess(Speed, StandStillSpeed).Over(0.25f);
        stand.AddTransition(run).WhenGreater(Speed, StartRunningSpeed).Over(0.2f);
        stand.AddTransition(sprint).When(Sprint).Over(0.2f);
        sprint.AddTransition(run).WhenNot(Sprint).Over(0.3f);
        foreach (var from in new[] { run, sprint, stand })
        {
            from.AddTransition(kickRight).WhenGreater(KickLegSide, 0).Over(0.1f);
            from.AddTransition(kickLeft).WhenLess(KickLegSide, 0).Over(0.1f);
        }
        ReturnToRunning(kickLeft, run, sprint, exitTime: 0.95f);
        ReturnToRunning(kickRight, run, sprint, exitTime: 0.95f);
        ReturnToRunning(standUp, run, sprint, exitTime: 1f);
        ReturnToRunning(standUpFront, run, sprint, exitTime: 1f);
        return g;
    }

    /// <summary>From lying on the front to standing: knees drawn in, arms pushing off, then upright.</summary>
    public static void StandUpFromFront(in PoseContext c, Pose p)
    {
        float t = c.Phase;
        float up = t * t * (3f - 2f * t);
        float tuck = MathF.Sin(MathF.PI * t);
        float down = 1f - up;
        p.Rotate((int)HumanoidBone.Hips, 90f * down, 0f, 0f);
        p.Translate((int)HumanoidBone.Hips, new System.Numerics.Vector3(0f, -0.75f * down, 0f));
        p.Rotate((int)HumanoidBone.UpperLegL, -90f * tuck, 0f, 0f);
        p.Rotate((int)HumanoidBone.UpperLegR, -90f * tuck, 0f, 0f);
        p.Rotate((int)HumanoidBone.LowerLegL, 110f * tuck, 0f, 0f);
        p.Rotate((int)HumanoidBone.LowerLegR, 110f * tuck, 0f, 0f);
        p.Rotate((int)HumanoidBone.Spine, -25f * tuck, 0f, 0f);
        p.Rotate((int)HumanoidBone.UpperArmL, -60f * tuck, 0f, 0f);
        p.Rotate((int)HumanoidBone.UpperArmR, -60f * tuck, 0f, 0f);
    }

    private static void ReturnToRunning(AnimatorState from, AnimatorState run, AnimatorState sprint, float exitTime)
    {
        from.AddTransition(sprint).When(Sprint).AtExitTime(exitTime).Over(0.15f);
        from.AddTransition(run).AtExitTime(exitTime).Over(0.2f);
    }

    /// <summary>A racer's character: the blocky rig with an animation controller playing <see cref="CreateGraph"/>.</summary>
    public static SceneObject CreateCharacter(HumanoidColors colors, Action<BoneVisual>? decorate = null, string name = "Character")
    {
        var root = HumanoidRig.Build(colors, decorate, name);
        root.AddComponent<AnimationController>(c =>
        {
            c.Graph = CreateGraph();
            // Back from a fall the bones lie wherever physics left them: ease out of that pose into the stand-up.
            c.ReenableBlendTime = StandUpBlendTime;
        });
        return root;
    }

    /// <summary>
    /// A HUD element's pulse: the element's own object ("" bone) swells and settles when "Buble" is set.
    /// It plays on real time by choice of the controller (set <see cref="AnimationController.UseRealTime"/>).
    /// </summary>
    public static AnimationGraph CreatePulseGraph()
    {
        // Only the scale: the element's position and rotation stay the layout's.
        var g = new AnimationGraph([""]) { Channels = PoseChannels.Scale };
        g.AddTrigger(Buble);
        var still = g.AddState("Still", static (in PoseContext c, Pose p) => { }, length: 1f);
        var pulse = g.AddState("Pulse", Pulse, length: 0.35f, loop: false);
        g.AddAnyStateTransition(pulse).When(Buble).Over(0f).AllowSelf();
        pulse.AddTransition(still).AtExitTime(1f).Over(0f);
        return g;
    }

    private static void Pulse(in PoseContext c, Pose p) =>
        p.SetScale(0, p.GetScale(0) * (1f + 0.25f * MathF.Sin(MathF.PI * c.Phase)));
}
