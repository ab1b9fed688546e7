/*
 * Checks how a canvas turns the screen size into a scale, how anchored rectangles become screen
 * pixels, and which elements enter the draw list in which order. Apart from the pure scale
 * calculation, each test builds a scene, adds its canvases to the world and calls Layout with a
 * screen size. Rectangles, scales and the draw list are read after that call, and a test that
 * changes the scene calls Layout again before it looks.
 */
using System.Numerics;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// At 1280 × 720 the width fit is 1280 / 1080 = 1.185185 and the height fit 720 / 1920 = 0.375.
    /// Match 0.5 gives their geometric mean, √(1.185185 · 0.375) = 0.666667; an arithmetic mean
    /// would give 0.78.
    /// </summary>
    [Theory]
    // reference 1080 × 1920 portrait: match 0 fits width, 1 fits height, 0.5 follows the area ratio
    [InlineData(1280, 720, 0.0f, 1.185185f)]
    [InlineData(1280, 720, 1.0f, 0.375f)]
    [InlineData(1280, 720, 0.5f, 0.666667f)]
    [InlineData(1080, 2340, 0.0f, 1.0f)]
    [InlineData(1080, 2340, 1.0f, 1.21875f)]
    [InlineData(1080, 2340, 0.5f, 1.103970f)]
    [InlineData(1080, 1920, 0.3f, 1.0f)]
    public void CanvasScaleBlendsWidthAndHeightFits(int width, int height, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(1080, 1920), match, width, height), 4);
    }

    /// <summary>
    /// The third value is the canvas scale for match 0.5 and must agree with the reference size and
    /// match used in BuildCanvas.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 0.666667f },
        { 1080, 2340, 1.103970f },
    };

    private (SceneObject Canvas, UISystem Ui) BuildCanvas()
    {
        var canvas = UIBuild.Canvas("Canvas", new Vector2(1080, 1920), 0.5f);
        _world.Add(canvas);
        return (canvas, UISystem.Of(_world));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchoredRectanglesFollowTheirCornerAtEveryScreenShape(int w, int h, float s)
    {
        var (canvas, ui) = BuildCanvas();
        var topLeft = canvas.Child("TL", Anchors.TopLeft, new Vector2(20, 30), new Vector2(200, 100)).GetComponent<UIRect>()!;
        // Offsets are in canvas units and y grows downwards, so moving inwards from the bottom
        // right takes negative values. The rectangle's own corner sits on the anchor: its right
        // edge is 20 units from the screen edge and its left edge 20 + 200 = 220.
        var bottomRight = canvas.Child("BR", Anchors.BottomRight, new Vector2(-20, -30), new Vector2(200, 100)).GetComponent<UIRect>()!;
        var center = canvas.Child("C", Anchors.Center, Vector2.Zero, new Vector2(300, 300)).GetComponent<UIRect>()!;
        // These four numbers are margins from the parent's edges, not a position and size, so the
        // width becomes w - 20 · s.
        var inset = canvas.Child("Inset", 10, 10, 10, 10).GetComponent<UIRect>()!;
        var bar = canvas.Child("Bar").GetComponent<UIRect>()!;
        bar.AnchorMin = Anchors.TopLeft;
        bar.AnchorMax = Anchors.TopRight;
        bar.Pivot = Anchors.Top;
        // Where the anchors span the parent, Size is added to the spanned length: -40 leaves w -
        // 40 · s, and the centred pivot splits the gap into 20 units per side. The height has no
        // span, so 120 is taken as it is.
        bar.Size = new Vector2(-40, 120);
        bar.Position = new Vector2(0, 20);

        ui.Layout(w, h);

        AssertRect(topLeft.ScreenRect, 20 * s, 30 * s, 200 * s, 100 * s);
        AssertRect(bottomRight.ScreenRect, w - 220 * s, h - 130 * s, 200 * s, 100 * s);
        AssertRect(center.ScreenRect, w / 2f - 150 * s, h / 2f - 150 * s, 300 * s, 300 * s);
        AssertRect(inset.ScreenRect, 10 * s, 10 * s, w - 20 * s, h - 20 * s);
        AssertRect(bar.ScreenRect, 20 * s, 20 * s, w - 40 * s, 120 * s);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void ChildrenLayOutInsideTheirParentAndItsScale(int w, int h, float s)
    {
        var (canvas, ui) = BuildCanvas();
        var panel = canvas.Child("Panel", Anchors.Center, Vector2.Zero, new Vector2(400, 200));
        panel.GetComponent<UIRect>()!.Scale = 0.5f;
        var corner = panel.Child("Corner", Anchors.BottomRight, new Vector2(-10, -10), new Vector2(40, 20)).GetComponent<UIRect>()!;
        // This child is given no UIRect, so its image has to take over the panel's rectangle and
        // scale.
        var inherits = new SceneObject("NoRect");
        inherits.SetParent(panel, false);
        var image = inherits.AddComponent<Image>();

        ui.Layout(w, h);

        // The panel shrinks about its centre: 200 × 100 units, so 100 × 50 units either side of the middle.
        float px = w / 2f - 100 * s, py = h / 2f - 50 * s;
        AssertRect(panel.GetComponent<UIRect>()!.ScreenRect, px, py, 200 * s, 100 * s);
        // Offsets and sizes of children shrink with the parent's scale too.
        AssertRect(corner.ScreenRect, px + 200 * s - 5 * s - 20 * s, py + 100 * s - 5 * s - 10 * s, 20 * s, 10 * s);
        Assert.Equal(panel.GetComponent<UIRect>()!.ScreenRect, image.ScreenRect);
        // UnitScale multiplies the canvas scale by the scales of the parents: at 1280 × 720 it is
        // 0.5 · 0.666667 = 0.333333.
        Assert.Equal(0.5f * s, image.UnitScale, 4);
    }

    [Fact]
    public void HiddenObjectsAndDisabledElementsLeaveTheDrawList()
    {
        var (canvas, ui) = BuildCanvas();
        var a = canvas.Child("A").AddImage(UIColor.White);
        var panel = canvas.Child("Panel");
        var b = panel.Child("B").AddImage(UIColor.White);
        var c = canvas.Child("C").AddText("hello", 30, UIColor.Black);
        var empty = canvas.Child("Empty").AddText("", 30, UIColor.Black);

        ui.Layout(1280, 720);
        // Drawing goes depth first in sibling order, so B inside Panel comes between A and C. The
        // empty text is left out from the start.
        Assert.Equal(new UIElement[] { a, b, c }, ui.DrawList);

        // Deactivating the panel takes B out with it, while Enabled on A switches off just that
        // element.
        panel.SetActive(false);
        a.Enabled = false;
        ui.Layout(1280, 720);
        Assert.Equal(new UIElement[] { c }, ui.DrawList);
        Assert.DoesNotContain(empty, ui.DrawList);
    }

    [Fact]
    public void CanvasesDrawBySortOrderThenByArrival()
    {
        // Top is added to the world first but has the higher sort order, so it can only end up
        // last if sort order beats arrival.
        var top = UIBuild.Canvas("Top", sortOrder: 5);
        var topImage = top.Child("I").AddImage(UIColor.White);
        var first = UIBuild.Canvas("First");
        var firstImage = first.Child("I").AddImage(UIColor.White);
        var second = UIBuild.Canvas("Second");
        var secondImage = second.Child("I").AddImage(UIColor.White);
        _world.Add(top);
        _world.Add(first);
        _world.Add(second);
        var ui = UISystem.Of(_world);

        ui.Layout(800, 600);
        Assert.Equal(new UIElement[] { firstImage, secondImage, topImage }, ui.DrawList);

        // Sort order can change after the canvas was added: with 10 against 5, First now draws
        // after Top.
        first.GetComponent<Canvas>()!.SortOrder = 10;
        ui.Layout(800, 600);
        Assert.Equal(new UIElement[] { secondImage, topImage, firstImage }, ui.DrawList);
    }

    /// <summary>
    /// Two decimals are enough here, since the scales in Screens are rounded to six and are
    /// multiplied by sizes in the hundreds.
    /// </summary>
    private static void AssertRect(ScreenRect r, float x, float y, float w, float h)
    {
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2);
        Assert.Equal(h, r.Height, 2);
    }
}
