/*
 * Runs fill and fade tweens on an image and a text in a headless world, and checks that they end
 * on their targets and that a fade changes alpha only.
 */
using WaypointRush.Engine.Tweening;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.Tweening;

public sealed class UiTweenTargetTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    public void Dispose() => _world.Dispose();

    [Fact]
    public void ImagesFillAndFadeAndTextsFadeThroughTheirTweens()
    {
        var o = _world.Add(new SceneObject("hud"));
        var image = o.AddComponent<Image>();
        image.Color = new UIColor(0.2f, 0.4f, 0.6f, 1f);
        image.FillAmount = 0f;
        var text = new SceneObject("label");
        text.SetParent(o);
        var label = text.AddComponent<Text>();

        image.TweenFill(1f, 0.5f);
        image.TweenFade(0f, 0.5f);
        label.TweenFade(0.25f, 0.5f);
        // Twelve steps of 0.05 make 0.6, past the tween duration of 0.5, so the asserts read end
        // values.
        new HeadlessHost(_world, 0.05f).RunFrames(12);

        Assert.Equal(1f, image.FillAmount, 3);
        Assert.Equal(new UIColor(0.2f, 0.4f, 0.6f, 0f), image.Color);
        Assert.Equal(0.25f, label.Color.A, 3);
    }
}
