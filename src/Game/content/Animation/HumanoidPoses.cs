/*
 * Computes body poses for a humanoid from the phase of the current animation state. Each public
 * method turns c.Phase into a few weights, scales them to degrees and writes them to the Pose
 * through the small helpers at the end, which hold the sign conventions. Run and Sprint share
 * Stride, the two side kicks share SideKick, and Lying and StandUp share Down. Nothing is kept
 * between calls; besides the phase, only the running poses read a controller value.
 */
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;

/// <summary>
/// Procedural poses of the blocky humanoid, one per racer state. Angles are degrees on top of the bind pose:
/// a positive swing brings a hanging limb forward (+Z), a positive lean tips an upright bone forward.
/// </summary>
public static class HumanoidPoses
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Float parameter read by the running poses to lean into a sideways push (clamped to [-1, 1]).</summary>
    public const string LeanParameter = "MoveX";

    public static void Idle(in PoseContext c, Pose p)
    {
        // One breath per unit of phase, with b between -1 and 1. The spine leans 0.5 to 3.5
        // degrees while the head tips the opposite way.
        float b = MathF.Sin(Tau * c.Phase);
        Lean(p, HumanoidBone.Spine, 2f + 1.5f * b);
        Lean(p, HumanoidBone.Head, -1.5f * b);
        Limb(p, HumanoidBone.UpperArmL, 0f, 6f + b);
        Limb(p, HumanoidBone.UpperArmR, 0f, 6f + b);
        Elbow(p, HumanoidBone.LowerArmL, 10f);
        Elbow(p, HumanoidBone.LowerArmR, 10f);
        // Adding 1 keeps the drop between 0 and 0.01, so the hips never rise above the bind pose.
        Drop(p, 0.005f * (1f + b));
    }

    /// <summary>Run cycle; its rate follows the state's speed scaling (the body's speed).</summary>
    public static void Run(in PoseContext c, Pose p) => Stride(c, p, legs: 38f, knees: 60f, arms: 32f, elbows: 75f, lean: 10f);

    public static void Sprint(in PoseContext c, Pose p) => Stride(c, p, legs: 55f, knees: 80f, arms: 50f, elbows: 85f, lean: 20f);

    /// <summary>
    /// The legs swing in opposition, each arm against the leg on its own side. In Run at phase 0.25
    /// the left thigh is 38 degrees forward, the right 38 back and both knees are at 15.
    /// </summary>
    private static void Stride(in PoseContext c, Pose p, float legs, float knees, float arms, float elbows, float lean)
    {
        float s = MathF.Sin(Tau * c.Phase);
        // The cosine is the sine's rate of change, so it is positive while the left leg moves
        // forward. In Run at phase 0 the left knee bends 75 degrees and the right stays at 15.
        float co = MathF.Cos(Tau * c.Phase);
        Limb(p, HumanoidBone.UpperLegL, legs * s, 0f);
        Limb(p, HumanoidBone.UpperLegR, -legs * s, 0f);
        // The knee folds most while the leg swings through.
        Knee(p, HumanoidBone.LowerLegL, 15f + knees * MathF.Max(0f, co));
        Knee(p, HumanoidBone.LowerLegR, 15f + knees * MathF.Max(0f, -co));
        Limb(p, HumanoidBone.UpperArmL, -arms * s, 8f);
        Limb(p, HumanoidBone.UpperArmR, arms * s, 8f);
        Elbow(p, HumanoidBone.LowerArmL, elbows);
        Elbow(p, HumanoidBone.LowerArmR, elbows);
        // A controller without this parameter counts as no push.
        float push = c.Controller.TryGetFloat(LeanParameter, out float m) ? Math.Clamp(m, -1f, 1f) : 0f;
        Lean(p, HumanoidBone.Hips, 0f, 6f * s);
        Lean(p, HumanoidBone.Spine, lean, -8f * s, 12f * push);
        Lean(p, HumanoidBone.Head, -lean * 0.5f);
        // The body sinks most, by 0.03, when the legs are furthest apart, and not at all as they
        // pass.
        Drop(p, 0.03f * (1f - MathF.Abs(co)));
    }

    public static void Jump(in PoseContext c, Pose p)
    {
        float t = c.Phase;
        // Crouch falls from 1 to 0 over the first 0.15 of the phase and climbs back to 1 over the
        // last 0.15, covering take-off and landing.
        float crouch = MathF.Max(0f, 1f - t / 0.15f) + MathF.Max(0f, (t - 0.85f) / 0.15f);
        // Tuck starts at 0.1, before the crouch has gone, peaks at 0.475 and is over by 0.85.
        float tuck = MathF.Sin(MathF.PI * MathUtil.Clamp01((t - 0.1f) / 0.75f));
        Limb(p, HumanoidBone.UpperLegL, 55f * tuck + 30f * crouch, 4f);
        Limb(p, HumanoidBone.UpperLegR, 45f * tuck + 30f * crouch, 4f);
        Knee(p, HumanoidBone.LowerLegL, 90f * tuck + 50f * crouch);
        Knee(p, HumanoidBone.LowerLegR, 80f * tuck + 50f * crouch);
        Limb(p, HumanoidBone.UpperArmL, 150f * tuck, 20f);
        Limb(p, HumanoidBone.UpperArmR, 150f * tuck, 20f);
        Lean(p, HumanoidBone.Spine, 15f * crouch - 5f * tuck);
        Drop(p, 0.15f * crouch);
    }

    public static void Throw(in PoseContext c, Pose p)
    {
        float t = c.Phase;
        float windUp = Smooth(Segment(t, 0f, 0.4f));
        float release = Smooth(Segment(t, 0.4f, 0.6f));
        float settle = Smooth(Segment(t, 0.6f, 1f));
        // The weights stay at 1 once reached, so the terms add up: -110 degrees at phase 0.4, 100
        // at 0.6 and 20 at the end.
        float arm = -110f * windUp + 210f * release - 80f * settle;
        Limb(p, HumanoidBone.UpperArmR, arm, 15f);
        Elbow(p, HumanoidBone.LowerArmR, 40f * (1f - release));
        Limb(p, HumanoidBone.UpperArmL, 40f * (1f - settle), 15f);
        Lean(p, HumanoidBone.Spine, 10f * release, -25f * windUp + 45f * release - 20f * settle);
        Limb(p, HumanoidBone.UpperLegL, 20f * (1f - settle), 0f);
        Knee(p, HumanoidBone.LowerLegL, 15f);
    }

    public static void Harpoon(in PoseContext c, Pose p)
    {
        float t = c.Phase;
        // Aim rises until 0.2, holds at 1, and fades from 0.8. Recoil peaks at 0.325, lifting the
        // arms from 90 to 105 degrees.
        float aim = Smooth(Segment(t, 0f, 0.2f)) * (1f - Smooth(Segment(t, 0.8f, 1f)));
        float recoil = MathF.Sin(MathF.PI * Segment(t, 0.2f, 0.45f));
        Limb(p, HumanoidBone.UpperArmL, (90f + 15f * recoil) * aim, -6f * aim);
        Limb(p, HumanoidBone.UpperArmR, (90f + 15f * recoil) * aim, -6f * aim);
        Elbow(p, HumanoidBone.LowerArmL, 5f);
        Elbow(p, HumanoidBone.LowerArmR, 5f);
        Lean(p, HumanoidBone.Spine, -8f * aim - 6f * recoil);
        Knee(p, HumanoidBone.LowerLegL, 15f * aim);
        Knee(p, HumanoidBone.LowerLegR, 15f * aim);
    }

    public static void BatKick(in PoseContext c, Pose p)
    {
        float t = c.Phase;
        float windUp = Smooth(Segment(t, 0f, 0.3f));
        float kick = Smooth(Segment(t, 0.3f, 0.55f));
        float back = Smooth(Segment(t, 0.55f, 1f));
        // The thigh goes to -30 degrees at phase 0.3, 110 at 0.55 and back to 0 at 1.
        Limb(p, HumanoidBone.UpperLegR, -30f * windUp + 140f * kick - 110f * back, 0f);
        // windUp stays at 1 after its segment, so the kick factor is what straightens the knee.
        Knee(p, HumanoidBone.LowerLegR, 60f * windUp * (1f - kick));
        Knee(p, HumanoidBone.LowerLegL, 10f);
        Lean(p, HumanoidBone.Spine, 5f * windUp - 20f * kick * (1f - back));
        Limb(p, HumanoidBone.UpperArmL, 0f, 40f * (windUp + kick) * (1f - back) + 5f);
        Limb(p, HumanoidBone.UpperArmR, 0f, 40f * (windUp + kick) * (1f - back) + 5f);
    }

    public static void SideKickLeft(in PoseContext c, Pose p) => SideKick(c, p, -1f);

    public static void SideKickRight(in PoseContext c, Pose p) => SideKick(c, p, 1f);

    private static void SideKick(in PoseContext c, Pose p, float side)
    {
        float t = c.Phase;
        float lift = MathF.Sin(MathF.PI * t);
        // Squaring makes the lift start and end with no speed. At phase 0.25 it is 0.5, so the leg
        // is 37.5 degrees out.
        lift *= lift;
        var kicking = side > 0 ? HumanoidBone.UpperLegR : HumanoidBone.UpperLegL;
        var standing = side > 0 ? HumanoidBone.LowerLegL : HumanoidBone.LowerLegR;
        Limb(p, kicking, 10f * lift, 75f * lift);
        Knee(p, standing, 10f * lift);
        // The spine leans away from the kicking leg, up to 20 degrees.
        Lean(p, HumanoidBone.Spine, 0f, 0f, -20f * side * lift);
        Limb(p, HumanoidBone.UpperArmL, 0f, 30f * lift + 5f);
        Limb(p, HumanoidBone.UpperArmR, 0f, 30f * lift + 5f);
    }

    /// <summary>On the back, limbs spread: where a fall ends and the stand-up begins.</summary>
    public static void Lying(in PoseContext c, Pose p) => Down(p, 1f);

    /// <summary>From lying on the back to standing, over the state's length.</summary>
    public static void StandUp(in PoseContext c, Pose p)
    {
        float t = c.Phase;
        float up = Smooth(t);
        float tuck = MathF.Sin(MathF.PI * t);
        // At phase 0 this equals Lying, as tuck is 0. The calls below rotate limbs that Down has
        // already rotated, so the result depends on how Pose combines repeated rotations.
        Down(p, 1f - up);
        Limb(p, HumanoidBone.UpperLegL, 80f * tuck, 0f);
        Limb(p, HumanoidBone.UpperLegR, 80f * tuck, 0f);
        Knee(p, HumanoidBone.LowerLegL, 110f * tuck);
        Knee(p, HumanoidBone.LowerLegR, 110f * tuck);
        Lean(p, HumanoidBone.Spine, 30f * tuck);
        Limb(p, HumanoidBone.UpperArmL, 40f * tuck, 0f);
        Limb(p, HumanoidBone.UpperArmR, 40f * tuck, 0f);
    }

    /// <summary>Share <paramref name="amount"/> of the way to lying on the back.</summary>
    private static void Down(Pose p, float amount)
    {
        Lean(p, HumanoidBone.Hips, -90f * amount);
        Drop(p, 0.75f * amount);
        Limb(p, HumanoidBone.UpperLegL, 0f, 10f * amount);
        Limb(p, HumanoidBone.UpperLegR, 0f, 10f * amount);
        Knee(p, HumanoidBone.LowerLegL, 10f * amount);
        Knee(p, HumanoidBone.LowerLegR, 10f * amount);
        Limb(p, HumanoidBone.UpperArmL, 0f, 70f * amount);
        Limb(p, HumanoidBone.UpperArmR, 0f, 70f * amount);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A hanging limb: forward swing, and outward away from the body's middle.</summary>
    private static void Limb(Pose p, HumanoidBone bone, float forward, float outward)
    {
        // Outward needs opposite signs on the two sides: 10 becomes -10 about Z on the left and
        // +10 on the right.
        float side = IsLeft(bone) ? -1f : 1f;
        // Forward is negated because a positive X turn tips an upright bone forward but swings a
        // hanging one back.
        p.Rotate((int)bone, -forward, 0f, side * outward);
    }

    /// <summary>
    /// Takes a positive bend and folds the shin backward; Elbow flips the sign so the forearm folds
    /// forward.
    /// </summary>
    private static void Knee(Pose p, HumanoidBone bone, float bend) => p.Rotate((int)bone, bend, 0f, 0f);

    private static void Elbow(Pose p, HumanoidBone bone, float bend) => p.Rotate((int)bone, -bend, 0f, 0f);

    /// <summary>An upright bone: forward lean, twist about the vertical, and a lean to the right (+X).</summary>
    private static void Lean(Pose p, HumanoidBone bone, float forward, float twist = 0f, float right = 0f) =>
        p.Rotate((int)bone, forward, twist, -right);

    private static void Drop(Pose p, float down) => p.Translate((int)HumanoidBone.Hips, new System.Numerics.Vector3(0f, -down, 0f));

    /// <summary>
    /// Bones outside this list count as right-sided, so a new left limb passed to Limb must be
    /// added here.
    /// </summary>
    private static bool IsLeft(HumanoidBone bone) => bone is HumanoidBone.UpperArmL or HumanoidBone.LowerArmL or HumanoidBone.UpperLegL or HumanoidBone.LowerLegL;

    /// <summary>
    /// Progress through part of the phase, held at 0 before and 1 after: 0.5 within 0.4 to 0.6
    /// gives 0.5. The two bounds must differ, since their difference is the divisor.
    /// </summary>
    private static float Segment(float t, float from, float to) => MathUtil.Clamp01((t - from) / (to - from));

    /// <summary>
    /// Eases in and out with no speed at 0 and 1; 0.25 gives about 0.156. It does not clamp, so the
    /// input must already lie in that range.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
