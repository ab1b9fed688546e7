/*
 * Checks how a Joystick turns pointer drags, keys, gamepad input and directions set from code into
 * one Direction vector. xUnit builds a new instance for each test case, so the constructor lays
 * out a fresh UI with one stick and Dispose releases it. A test changes the simulated input, runs
 * a frame so that the stick can react, then reads Direction, the base and knob centres or the
 * opacity. Screen y grows downwards and Direction y upwards, so expected signs flip between the
 * two.
 */
using System.Numerics;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.Tests.UI;
using WaypointRush.Engine.UI;

namespace WaypointRush.Engine.Tests.Input;

public sealed class JoystickTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Joystick _stick;

    public JoystickTests()
    {
        // The lower half of the 1000 × 1000 screen accepts presses; radius 100 px at one pixel per unit.
        _stick = _ui.Box("Stick", 0, 500, 1000, 500).AddComponent<Joystick>(j =>
        {
            j.Radius = 100;
            j.DeadZone = 0.1f;
        });
        // Runs a frame before any input, so a test starts from a stick that has already been idle
        // once; the idle opacity check reads Opacity without a frame of its own.
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Presses and moves in separate frames, so the stick meets the press at its start before the
    /// pointer travels. The pointer is still down on return, and a test that needs it up must call
    /// Release itself.
    /// </summary>
    private Vector2 DragFrom(Vector2 start, Vector2 offset)
    {
        _ui.Input.Press(start);
        _ui.Frame();
        _ui.Input.MoveTo(start + offset);
        _ui.Frame();
        return _stick.Direction;
    }

    [Theory]
    // screen offset (y down) → direction (y up)
    [InlineData(50, 0, 0.5f, 0f)]
    [InlineData(0, -100, 0f, 1f)]
    [InlineData(-30, 40, -0.3f, -0.4f)]
    [InlineData(9, 0, 0f, 0f)]         // inside the dead zone
    [InlineData(6, -6, 0f, 0f)]        // 8.5 px: still inside
    [InlineData(10, 0, 0.1f, 0f)]      // on its edge counts
    [InlineData(300, 0, 1f, 0f)]       // beyond the radius: clamped
    [InlineData(300, 400, 0.6f, -0.8f)] // clamped onto the circle, keeping the direction
    public void DraggingGivesTheKnobOffsetOverTheRadius(float dx, float dy, float x, float y)
    {
        // The press is 250 px from the area's top and bottom, so a base of radius 100 fits around
        // it unshifted. Offset (-30, 40) over 100 gives (-0.3, -0.4) after the y flip; (300, 400)
        // is 500 long, is cut to (60, 80) and gives (0.6, -0.8).
        var d = DragFrom(new Vector2(500, 750), new Vector2(dx, dy));
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
        Assert.InRange(d.Length(), 0f, 1.0001f);
    }

    [Fact]
    public void AFloatingStickCentresWhereThePressLandsAndTheKnobStaysWithinTheRadius()
    {
        var press = new Vector2(300, 700);
        DragFrom(press, new Vector2(250, 0));

        Assert.True(_stick.IsHeld);
        Assert.Equal(press, _stick.BaseCenter);
        Assert.Equal(press + new Vector2(100, 0), _stick.KnobCenter);
        Assert.Equal(1f, _stick.Opacity);
    }

    [Fact]
    public void APressNearTheEdgeKeepsTheWholeBaseInsideTheArea()
    {
        _ui.Input.Press(new Vector2(20, 990));
        _ui.Frame();
        // With radius 100 in an area of x 0 to 1000 and y 500 to 1000, the centre can lie at x 100
        // to 900 and y 600 to 900, so (20, 990) moves to (100, 900).
        Assert.Equal(new Vector2(100, 900), _stick.BaseCenter);
    }

    [Fact]
    public void AFixedStickStaysAtItsRestPosition()
    {
        _stick.Floating = false;
        _stick.RestPosition = new Vector2(0.5f, 0.5f);
        // With no movement at all, the deflection comes from the distance between the press and
        // the fixed base alone.
        var d = DragFrom(new Vector2(900, 750), Vector2.Zero);
        Assert.Equal(new Vector2(500, 750), _stick.BaseCenter);
        Assert.Equal(1f, d.X, 3); // 400 px right of the centre, clamped
    }

    [Fact]
    public void ReleasingOrHidingTheStickReturnsItToZero()
    {
        DragFrom(new Vector2(500, 750), new Vector2(80, 0));
        _ui.Input.Release();
        _ui.Frame();
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.False(_stick.IsHeld);

        DragFrom(new Vector2(500, 750), new Vector2(80, 0));
        // The pointer is not released here: hiding must end the drag by itself, and showing the
        // stick again must not resume it.
        _stick.SceneObject.SetActive(false);
        _ui.Frame();
        _stick.SceneObject.SetActive(true);
        _ui.Frame();
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void PressesOutsideItsAreaDoNotStartIt()
    {
        // The area starts at y = 500, so a press at y = 200 lands above it.
        DragFrom(new Vector2(500, 200), new Vector2(80, 0));
        Assert.False(_stick.IsHeld);
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void APressThatStartsOnAButtonClicksTheButtonAndLeavesTheStickAlone()
    {
        int clicks = 0;
        var button = _ui.Box("Ability", 800, 800, 150, 150).AddButton(UIColor.White, "", 20, UIColor.Black);
        button.OnClick.AddListener(() => clicks++);

        // The button covers 800 to 950 on both axes, inside the stick's area. Moving 60 px left
        // ends at x = 790, just off the button, yet the stick must not take over the press.
        var d = DragFrom(new Vector2(850, 850), new Vector2(-60, 0));
        Assert.False(_stick.IsHeld);
        Assert.Equal(Vector2.Zero, d);

        // Dragging back onto the button and releasing clicks it; the stick never moved.
        _ui.Input.MoveTo(new Vector2(870, 870));
        _ui.Frame();
        _ui.Input.Release();
        _ui.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(Vector2.Zero, _stick.Direction);

        // And a drag that starts on the stick and crosses the button does not press it.
        DragFrom(new Vector2(500, 850), new Vector2(360, 0));
        // The drag ends at x = 860, over the button, but the press began on the stick and stays
        // with it.
        Assert.False(button.IsPressed);
        _ui.Input.Release();
        _ui.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Opposite keys cancel, and two keys for the same direction do not add up to 2. A diagonal
    /// stays (1, 1), longer than 1, whereas a drag is limited to the circle.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.Right, Key.Up }, 1f, 1f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)] // W is the ragdoll shortcut, not a direction
    public void KeysDriveTheStick(Key[] keys, float x, float y)
    {
        foreach (var k in keys) _ui.Input.HoldKey(k);
        _ui.Frame();
        Assert.Equal(new Vector2(x, y), _stick.Direction);
    }

    [Theory]
    [InlineData(0.05f, 0.05f, 0f, 0f)]   // within the dead zone
    [InlineData(0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(2f, 0f, 1f, 0f)]
    public void TheGamepadStickDrivesItOutsideTheDeadZone(float sx, float sy, float x, float y)
    {
        // The dead zone is 0.1 and (0.05, 0.05) is about 0.07 long, so it counts as zero. Values
        // beyond it pass through without rescaling: 0.5 stays 0.5.
        _ui.Input.GamepadLeftStick = new Vector2(sx, sy);
        _ui.Frame();
        Assert.Equal(new Vector2(x, y), _stick.Direction);
    }

    [Fact]
    public void APointerDragWinsOverKeysWhichWinOverTheGamepadAndABotOverridesAll()
    {
        _ui.Input.GamepadLeftStick = new Vector2(0, 1);
        _ui.Frame();
        Assert.Equal(new Vector2(0, 1), _stick.Direction);

        // The gamepad stays deflected, and later the key stays held, so each check shows which
        // source wins while the weaker ones are still active.
        _ui.Input.HoldKey(Key.A);
        _ui.Frame();
        Assert.Equal(new Vector2(-1, 0), _stick.Direction);

        var d = DragFrom(new Vector2(500, 750), new Vector2(50, 0));
        Assert.Equal(new Vector2(0.5f, 0), d);

        // The limit applies per component: y drops from 3 to 1 while x keeps 0.25. Setting and
        // clearing both take effect without a frame, and clearing uncovers the drag that is still
        // held.
        _stick.SetDirection(new Vector2(0.25f, 3f));
        Assert.Equal(new Vector2(0.25f, 1f), _stick.Direction);
        _stick.ClearOverride();
        Assert.Equal(new Vector2(0.5f, 0), _stick.Direction);
    }

    [Theory]
    [InlineData(JoystickAxes.Horizontal, 0.3f, 0f)]
    [InlineData(JoystickAxes.Vertical, 0f, -0.4f)]
    [InlineData(JoystickAxes.Both, 0.3f, -0.4f)]
    public void AxisOptionsDropTheOtherAxis(JoystickAxes axes, float x, float y)
    {
        _stick.Axes = axes;
        // The offset gives (0.3, -0.4); dropping one axis leaves the other at its value instead of
        // stretching it to full length.
        var d = DragFrom(new Vector2(500, 750), new Vector2(30, 40));
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
    }

    [Fact]
    public void AHiddenStickIgnoresDevicesButABotCanStillSetIt()
    {
        _stick.SceneObject.SetActive(false);
        _ui.Input.HoldKey(Key.D);
        _ui.Frame();
        Assert.Equal(Vector2.Zero, _stick.Direction);
        _stick.SetDirection(new Vector2(-1, 0));
        Assert.Equal(new Vector2(-1, 0), _stick.Direction);
    }

    [Fact]
    public void TheIdleStickIsDrawnOnlyWhenAskedAndTheKnobShowsTheKeys()
    {
        Assert.Equal(0f, _stick.Opacity);
        _stick.ShowWhenIdle = true;
        _ui.Frame();
        Assert.Equal(_stick.IdleOpacity, _stick.Opacity);
        var rest = _stick.BaseCenter;
        // The default rest position is halfway across and 0.78 of the way down the area: 500 + 390
        // = 890.
        Assert.Equal(new Vector2(500, 500 + 0.78f * 500), rest);

        _ui.Input.HoldKey(Key.Right);
        _ui.Frame();
        // A full key deflection puts the knob one radius, 100 px, from the base and makes the
        // stick opaque without any pointer.
        Assert.Equal(rest + new Vector2(100, 0), _stick.KnobCenter);
        Assert.Equal(1f, _stick.Opacity);
    }
}
