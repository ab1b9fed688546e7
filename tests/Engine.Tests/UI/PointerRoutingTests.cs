/*
 * Checks which element the pointer hits and when a button turns a press and release into a click.
 * The hit tests place boxes, call Layout and ask HitTest directly. The button tests feed the
 * fixture's input and step it with Frame, giving events their own frames where the order between
 * them matters. LoggedButton gives each button its own log, so a test can tell which button fired
 * and how often.
 */
using System.Numerics;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so boxes, logs and pointer
    /// state do not carry over.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The row (100, 0) pins the top and left edges as inside, and (150, 200) the bottom edge as
    /// outside. A null name means that nothing was hit.
    /// </summary>
    [Theory]
    // A (0..200) under B (100..300), both 200 tall; B is the later sibling and so on top.
    [InlineData(150, 50, "B")]
    [InlineData(50, 50, "A")]
    [InlineData(250, 50, "B")]
    [InlineData(350, 50, null)]
    [InlineData(200, 100, "B")] // bottom and right edges are outside, top and left inside
    [InlineData(100, 0, "B")]
    [InlineData(150, 200, null)]
    public void TheTopMostCatcherUnderThePointerIsHit(float x, float y, string? expected)
    {
        _ui.Box("A", 0, 0, 200, 200).AddImage(UIColor.White);
        _ui.Box("B", 100, 0, 200, 200).AddImage(UIColor.White);
        _ui.UI.Layout(1000, 1000);

        Assert.Equal(expected, _ui.UI.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void HiddenDisabledAndNonCatchingElementsLetThePointerThrough()
    {
        // Added first, so it lies below the others, which cover the same area. It is hit only if
        // each of them lets the pointer through for its own reason: inactive object, disabled
        // element, text that does not catch by default, RaycastTarget off, or inactive parent.
        _ui.Box("Under", 0, 0, 200, 200).AddImage(UIColor.White);
        var hidden = _ui.Box("Hidden", 0, 0, 200, 200);
        hidden.AddImage(UIColor.White);
        var disabled = _ui.Box("Disabled", 0, 0, 200, 200).AddImage(UIColor.White);
        var label = _ui.Box("Label", 0, 0, 200, 200).AddText("not a target", 20, UIColor.Black);
        var glass = _ui.Box("Glass", 0, 0, 200, 200).AddImage(UIColor.Clear);
        glass.RaycastTarget = false;
        var parent = _ui.Box("HiddenParent", 0, 0, 200, 200);
        parent.Child("Inner").AddImage(UIColor.White);

        hidden.SetActive(false);
        disabled.Enabled = false;
        parent.SetActive(false);
        _ui.UI.Layout(1000, 1000);
        Assert.Equal("Under", _ui.UI.HitTest(new Vector2(50, 50))?.Name);

        // Switching one back on puts it on top again; raycast on a text makes it catch.
        label.RaycastTarget = true;
        _ui.UI.Layout(1000, 1000);
        Assert.Equal("Label", _ui.UI.HitTest(new Vector2(50, 50))?.Name);
        // HiddenParent has no graphic of its own, so the hit goes to Inner, which comes after
        // Label and therefore lies above it.
        parent.SetActive(true);
        _ui.UI.Layout(1000, 1000);
        Assert.Equal("Inner", _ui.UI.HitTest(new Vector2(50, 50))?.Name);
    }

    [Fact]
    public void AHigherCanvasTakesThePointerOverAnEarlierOne()
    {
        // With a reference width of 1000 and match 0, a layout at 1000 × 1000 has scale 1, so
        // units equal pixels.
        var overlay = UIBuild.Canvas("Overlay", new Vector2(1000, 1000), 0, sortOrder: 1);
        overlay.Child("Popup", Anchors.TopLeft, Vector2.Zero, new Vector2(100, 100)).AddImage(UIColor.White);
        _ui.World.Add(overlay);
        // Late is added after the overlay, so Popup wins through its canvas's sort order and not
        // through arrival.
        _ui.Box("Late", 0, 0, 100, 100).AddImage(UIColor.White);
        _ui.UI.Layout(1000, 1000);

        Assert.Equal("Popup", _ui.UI.HitTest(new Vector2(10, 10))?.Name);
    }

    /// <summary>
    /// Each click adds one entry to the returned log, so comparing it with a one-item list also
    /// catches a click that fires twice.
    /// </summary>
    private (Button Button, List<string> Log) LoggedButton(string name, float x, float y, float w = 100, float h = 100)
    {
        var log = new List<string>();
        var button = _ui.Box(name, x, y, w, h).AddButton(UIColor.White, "OK", 30, UIColor.Black);
        button.OnClick.AddListener(() => log.Add(name));
        return (button, log);
    }

    [Theory]
    [InlineData(50, 50, 60, 60, true)]     // press and release inside
    [InlineData(50, 50, 150, 50, false)]   // dragged off before release
    [InlineData(150, 50, 50, 50, false)]   // pressed outside, released inside
    [InlineData(50, 50, 99, 99, true)]     // still inside at the far corner
    public void AClickNeedsPressAndReleaseInside(float downX, float downY, float upX, float upY, bool clicks)
    {
        var (_, log) = LoggedButton("Play", 0, 0);
        _ui.Input.Press(new Vector2(downX, downY));
        _ui.Frame();
        Assert.Empty(log); // nothing on press
        // The move gets a frame of its own, so the button sees the pointer at the new place before
        // the release. The corner case uses 99 because a box from 0 to 100 does not include 100.
        _ui.Input.MoveTo(new Vector2(upX, upY));
        _ui.Frame();
        _ui.Input.Release();
        _ui.Frame();

        Assert.Equal(clicks ? ["Play"] : [], log);
    }

    [Fact]
    public void DraggingOffAndBackOnBeforeReleaseStillClicks()
    {
        var (button, log) = LoggedButton("Play", 0, 0);
        _ui.Input.Press(new Vector2(50, 50));
        _ui.Frame();
        Assert.True(button.IsPressed);
        _ui.Input.MoveTo(new Vector2(500, 500));
        _ui.Frame();
        // Leaving ends the hover but not the hold. The button stays the target of the press, which
        // is why coming back to (40, 40) and releasing still clicks.
        Assert.False(button.IsHovered);
        _ui.Input.MoveTo(new Vector2(40, 40));
        _ui.Frame();
        _ui.Input.Release();
        _ui.Frame();
        Assert.Equal(["Play"], log);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ATapWithinOneFrameClicks()
    {
        var (_, log) = LoggedButton("Play", 0, 0);
        // Press and release both happen before a frame runs, so the click must not depend on
        // seeing the pointer held down. The second frame would expose a tap that is counted again.
        _ui.Input.Tap(new Vector2(10, 10));
        _ui.Frame();
        _ui.Frame();
        Assert.Equal(["Play"], log);
    }

    [Fact]
    public void ANonInteractableButtonNeitherClicksNorPassesThePressOn()
    {
        var (under, underLog) = LoggedButton("Under", 0, 0);
        var (over, overLog) = LoggedButton("Over", 0, 0);
        over.Interactable = false;

        // Over still covers Under and takes the press without acting on it. If hit testing skipped
        // it, Under would log a click.
        _ui.Click(new Vector2(50, 50));

        Assert.Empty(overLog);
        Assert.Empty(underLog);
        Assert.False(under.IsPressed);
    }

    [Fact]
    public void SwitchingInteractableOffDuringAPressCancelsTheClick()
    {
        var (button, log) = LoggedButton("Play", 0, 0);
        _ui.Input.Press(new Vector2(50, 50));
        _ui.Frame();
        // No frame runs between this change and the release, so the button has to check the flag
        // when the release arrives, not just at the press.
        button.Interactable = false;
        _ui.Input.Release();
        _ui.Frame();
        Assert.Empty(log);

        // The cancelled press must leave nothing behind: a complete click afterwards logs exactly
        // once.
        button.Interactable = true;
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(["Play"], log);
    }

    [Fact]
    public void HidingTheTopButtonHandsClicksToTheOneBelow()
    {
        var (_, underLog) = LoggedButton("Under", 0, 0);
        var (over, overLog) = LoggedButton("Over", 0, 0);

        _ui.Click(new Vector2(50, 50));
        over.SceneObject.SetActive(false);
        _ui.Click(new Vector2(50, 50));
        // A disabled button component no longer clicks, but its image still covers the one below.
        over.Enabled = false;
        over.SceneObject.SetActive(true);
        _ui.Click(new Vector2(50, 50));

        // Three clicks give one entry each: the first goes to Over, the second to Under while Over
        // is hidden, and the third to neither.
        Assert.Equal(["Over"], overLog);
        Assert.Equal(["Under"], underLog);
    }

    [Fact]
    public void APanelOverAButtonBlocksItButTheButtonsOwnIconAndLabelDoNot()
    {
        var (button, log) = LoggedButton("Slot", 0, 0, 200, 200);
        // Margins of 20 in a 200 wide button put the icon at 20..180, so it covers the first click
        // point. A hit on a child counts for the button above it in the tree, whereas Panel is a
        // separate box and keeps the hit.
        button.SceneObject.Child("Icon", 20, 20, 20, 20).AddImage(UIColor.White);
        _ui.Box("Panel", 150, 0, 200, 200).AddImage(UIColor.White);

        _ui.Click(new Vector2(50, 50));   // on the icon, a child of the button
        _ui.Click(new Vector2(170, 50));  // on the panel that overlaps the button

        Assert.Equal(["Slot"], log);
    }

    [Fact]
    public void HidingAButtonWhileItIsHeldCancelsWithoutAClick()
    {
        var (button, log) = LoggedButton("Play", 0, 0);
        _ui.Input.Press(new Vector2(50, 50));
        _ui.Frame();
        button.SceneObject.SetActive(false);
        // This frame runs while the button is hidden, which is when the press is dropped. At the
        // release the button is visible again under the pointer, so without that cancel it would
        // click.
        _ui.Frame();
        button.SceneObject.SetActive(true);
        _ui.Input.Release();
        _ui.Frame();

        Assert.Empty(log);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ListenersRunInTheOrderAddedAndChangesDuringAClickApplyToTheNextOne()
    {
        var order = new List<string>();
        var button = _ui.Box("B", 0, 0, 100, 100).AddButton(UIColor.White, "", 20, UIColor.Black);
        // Kept in a variable because RemoveListener needs an equal delegate; a second lambda with
        // the same body would not match.
        Action third = () => order.Add("third");
        button.OnClick.AddListener(() => order.Add("first"));
        button.OnClick.AddListener(() =>
        {
            order.Add("second");
            button.OnClick.RemoveListener(third);
            button.OnClick.AddListener(() => order.Add("late"));
        });
        button.OnClick.AddListener(third);

        // The click runs the listeners it started with, so third still fires although second has
        // just removed it, and the added one waits.
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(["first", "second", "third"], order);

        order.Clear();
        // Second runs again here: it removes third, which is already gone, and adds another late
        // listener. That one must wait too, so late appears once.
        _ui.Click(new Vector2(50, 50));
        Assert.Equal(["first", "second", "late"], order);
    }

    [Fact]
    public void AThrowingListenerIsReportedAndTheOthersStillRun()
    {
        // The listener throws on purpose, so this test needs a fixture with rethrow off; otherwise
        // the exception could end the test before the second listener is checked.
        using var ui = new UiFixture(rethrow: false);
        var log = new List<string>();
        var button = ui.Box("B", 0, 0, 100, 100).AddButton(UIColor.White, "", 20, UIColor.Black);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed on purpose"));
        button.OnClick.AddListener(() => log.Add("after"));

        ui.Click(new Vector2(50, 50));

        Assert.Equal(["after"], log);
    }

    [Fact]
    public void TheButtonShowsHoverPressedAndDisabledLooksOnItsGraphic()
    {
        var button = _ui.Box("B", 0, 0, 100, 100).AddButton(UIColor.White, "", 20, UIColor.Black);
        var image = (Image)button.TargetGraphic!;
        // With pure red the drawn colour is easy to predict: R equals the tint's R, and G stays 0
        // whatever the tint is.
        image.Color = new UIColor(1, 0, 0, 1);
        // Enough frames for the short fade to settle.
        void Settle() => _ui.Frame(30);

        _ui.Input.MoveTo(new Vector2(500, 500));
        Settle();
        // Compared exactly, while the looks below are reached through a fade and get a tolerance.
        Assert.Equal(button.NormalTint, image.Tint);

        _ui.Input.MoveTo(new Vector2(50, 50));
        Settle();
        AssertClose(button.HoverTint, image.Tint);

        _ui.Input.Press(new Vector2(50, 50));
        Settle();
        AssertClose(button.PressedTint, image.Tint);
        // The shrink shows in the laid out rectangle itself, so the width of 100 drops during the
        // press and must return afterwards.
        Assert.True(image.ScreenRect.Width < 100, "pressed buttons shrink");

        _ui.Input.Release();
        // The pointer is still over the button here, so this also shows that the disabled look
        // takes precedence over hover.
        button.Interactable = false;
        Settle();
        AssertClose(button.DisabledTint, image.Tint);
        Assert.Equal(100, image.ScreenRect.Width, 2);
        // The drawn colour is colour × tint; the colour itself stays what tweens set.
        Assert.Equal(new UIColor(1, 0, 0, 1), image.Color);
        Assert.Equal(button.DisabledTint.R, image.DrawColor.R, 2);
        Assert.Equal(0f, image.DrawColor.G, 3);
    }

    /// <summary>
    /// Compares each channel to two decimals, because a tint that is still settling or was blended
    /// need not land on the exact float.
    /// </summary>
    private static void AssertClose(UIColor expected, UIColor actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
        Assert.Equal(expected.A, actual.A, 2);
    }
}
