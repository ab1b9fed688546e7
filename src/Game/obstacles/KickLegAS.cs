using WaypointRush.Engine.Animation;

/// <summary>On a kick state: writes <see cref="SideKick"/> to "Kick Leg Side" on entry, so the kick is used up once.</summary>
public class KickLegAS : StateBehaviour
{
    public int SideKick { get; set; }

    public override void OnStateEnter(AnimationController controller) => controller.SetInteger(RacerAnimator.KickLegSide, SideKick);

    public override void OnStateExit(AnimationController controller) => SideKick = 0;
}
