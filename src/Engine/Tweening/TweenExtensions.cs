using System.Numerics;

namespace WaypointRush.Engine.Tweening;

/// <summary>Starting tweens from what they move. Each uses the tweens of the target's own world.</summary>
public static class TweenExtensions
{
    public static TweenHandle TweenMove(this Transform transform, Vector3 to, float duration) =>
        EngineOf(transform).Move(transform, to, duration);

    public static TweenHandle TweenMoveLocal(this Transform transform, Vector3 to, float duration) =>
        EngineOf(transform).MoveLocal(transform, to, duration);

    public static TweenHandle TweenScale(this Transform transform, Vector3 to, float duration) =>
        EngineOf(transform).Scale(transform, to, duration);

    public static TweenHandle TweenRotate(this Transform transform, Quaternion to, float duration) =>
        EngineOf(transform).Rotate(transform, to, duration);

    /// <summary>Turns to face <paramref name="point"/> with the world up as up.</summary>
    public static TweenHandle TweenLookAt(this Transform transform, Vector3 point, float duration) =>
        EngineOf(transform).LookAt(transform, point, duration, MathUtil.Up);

    public static TweenHandle TweenLookAt(this Transform transform, Vector3 point, float duration, Vector3 up) =>
        EngineOf(transform).LookAt(transform, point, duration, up);

    public static TweenHandle TweenFill(this IFillTarget target, float to, float duration) =>
        EngineOf(target).Fill(target, to, duration);

    public static TweenHandle TweenFade(this IAlphaTarget target, float to, float duration) =>
        EngineOf(target).Fade(target, to, duration);

    /// <summary>
    /// Stops every tween of <paramref name="target"/> (a transform, an image, a text, a value target) where it
    /// stands, without completing them; with <paramref name="complete"/> they jump to their end and complete.
    /// </summary>
    public static int KillTweens<T>(this T target, bool complete = false) where T : class =>
        EngineOf(target).Kill(target, complete);

    private static TweenEngine EngineOf(Transform transform) => (transform.SceneObject.World ?? World.Current).Tweens;

    private static TweenEngine EngineOf(object target) => target switch
    {
        Transform { SceneObject.World: { } tw } => tw.Tweens,
        SceneObject { World: { } ow } => ow.Tweens,
        Component { SceneObject.World: { } w } => w.Tweens,
        _ => World.Current.Tweens,
    };
}
