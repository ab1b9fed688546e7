using System.Numerics;
using WaypointRush.Engine.Input;

namespace WaypointRush.Engine.UI;

public enum JoystickAxes { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick. Its rectangle is the area that accepts presses; a floating stick centres its base where
/// the press lands, a fixed one at <see cref="RestPosition"/>. The knob follows the drag up to
/// <see cref="Radius"/>; <see cref="Direction"/> is the knob's offset over the radius (x right, y up, each axis
/// in [-1, 1]), zero inside the dead zone. Without a press, A/D and the arrow keys, then a gamepad's left
/// stick, drive it; a bot can set it outright.
/// </summary>
public sealed class Joystick : UIElement, IPointerHandler
{
    private float _deadZone = 0.1f;
    private float _radius = 130f;
    private Vector2 _pointerDirection;
    private Vector2 _knobOffset;
    private Vector2 _center;

    /// <summary>Fraction of the radius below which the stick reads zero.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 0.99f);
    }

    /// <summary>How far the knob can be dragged from the base centre, in reference units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The drag radius must be positive.");
    }

    public bool Floating { get; set; } = true;
    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;
    public bool KeyboardEnabled { get; set; } = true;
    public bool GamepadEnabled { get; set; } = true;

    /// <summary>Where the base rests (and a fixed stick stays), normalised within the rectangle.</summary>
    public Vector2 RestPosition { get; set; } = new(0.5f, 0.78f);
    /// <summary>Draw the stick at its rest position while nobody holds it.</summary>
    public bool ShowWhenIdle { get; set; }
    /// <summary>Opacity of the idle stick.</summary>
    public float IdleOpacity { get; set; } = 0.45f;

    /// <summary>
    /// Show the stick only while the pointer steers: it fades out once keys or a gamepad are used and comes back
    /// with the next click or touch.
    /// </summary>
    public bool HideForKeysAndGamepad { get; set; }

    /// <summary>Real seconds of the fade in or out.</summary>
    public float FadeSeconds { get; set; } = 0.25f;

    private float _shown = 1f;

    /// <summary>0 (hidden for keys or a gamepad) to 1 (shown), as faded now.</summary>
    public float Visibility => _shown;

    /// <summary>Knob radius as a fraction of <see cref="Radius"/>.</summary>
    public float KnobSize { get; set; } = 0.42f;
    public UIColor BaseColor { get; set; } = new(0f, 0f, 0f, 0.28f);
    public UIColor RingColor { get; set; } = new(1f, 1f, 1f, 0.75f);
    public UIColor KnobColor { get; set; } = new(1f, 1f, 1f, 0.92f);

    /// <summary>A direction set by code (a bot); it wins over every device until cleared.</summary>
    public Vector2? Override { get; private set; }

    public bool IsHeld { get; private set; }

    public override bool CatchesPointer => true;

    public void SetDirection(Vector2 direction) => Override = Vector2.Clamp(direction, -Vector2.One, Vector2.One);
    public void ClearOverride() => Override = null;

    /// <summary>The current direction; read it any time during a frame.</summary>
    public Vector2 Direction => ApplyAxes(Raw());
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>Drag radius in screen pixels at the last layout.</summary>
    public float RadiusPixels => _radius * UnitScale;

    /// <summary>Centre of the base in screen pixels.</summary>
    public Vector2 BaseCenter => IsHeld ? _center : ScreenRect.PointAt(RestPosition);

    /// <summary>Centre of the knob in screen pixels: the held drag, else the key or stick direction.</summary>
    public Vector2 KnobCenter
    {
        get
        {
            if (IsHeld) return _center + _knobOffset;
            var d = Direction;
            return BaseCenter + new Vector2(d.X, -d.Y) * RadiusPixels;
        }
    }

    /// <summary>Whether the stick is drawn now, and how opaque.</summary>
    public float Opacity => (IsHeld || Override is not null ? 1f : ShowWhenIdle ? (Direction == Vector2.Zero ? IdleOpacity : 1f) : 0f) * _shown;

    // Only its look fades here, so it fades under a held countdown or a pause menu as well.
    protected internal override bool RunsWhilePaused => true;

    // A new scene starts faded as the device of the last scene left it, not shown for a moment first.
    protected internal override void OnStart()
    {
        if (HideForKeysAndGamepad) _shown = InputState.Of(World).LastDevice == InputDevice.Pointer ? 1f : 0f;
    }

    protected internal override void OnFrame()
    {
        if (!HideForKeysAndGamepad)
        {
            _shown = 1f;
            return;
        }
        var input = InputState.Of(World);
        float target = IsHeld || input.LastDevice == InputDevice.Pointer ? 1f : 0f;
        float step = FadeSeconds <= 0 ? 1f : World.Clock.UnscaledDeltaTime / FadeSeconds;
        _shown = target > _shown ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
    }

    public override bool Draws => true;

    private Vector2 Raw()
    {
        if (Override is { } o) return o;
        if (!IsActiveAndEnabled) return Vector2.Zero;
        if (IsHeld) return _pointerDirection;
        var input = InputState.Of(World);
        if (KeyboardEnabled)
        {
            float x = (input.IsKeyHeld(Key.D) || input.IsKeyHeld(Key.Right) ? 1f : 0f) - (input.IsKeyHeld(Key.A) || input.IsKeyHeld(Key.Left) ? 1f : 0f);
            float y = (input.IsKeyHeld(Key.Up) ? 1f : 0f) - (input.IsKeyHeld(Key.Down) ? 1f : 0f);
            if (x != 0 || y != 0) return new Vector2(x, y);
        }
        if (GamepadEnabled)
        {
            float pad = (input.IsButtonHeld(GamepadButton.DPadRight) ? 1f : 0f) - (input.IsButtonHeld(GamepadButton.DPadLeft) ? 1f : 0f);
            float padUp = (input.IsButtonHeld(GamepadButton.DPadUp) ? 1f : 0f) - (input.IsButtonHeld(GamepadButton.DPadDown) ? 1f : 0f);
            if (pad != 0 || padUp != 0) return new Vector2(pad, padUp);
            var s = Vector2.Clamp(input.GamepadLeftStick, -Vector2.One, Vector2.One);
            if (s.Length() >= _deadZone) return s;
        }
        return Vector2.Zero;
    }

    private Vector2 ApplyAxes(Vector2 v) => Axes switch
    {
        JoystickAxes.Horizontal => new Vector2(v.X, 0),
        JoystickAxes.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    /// <summary>The direction for a knob dragged <paramref name="offset"/> pixels (y down) from the base centre.</summary>
    public static Vector2 DirectionFromDrag(Vector2 offset, float radiusPixels, float deadZone)
    {
        if (radiusPixels <= 0) return Vector2.Zero;
        var v = new Vector2(offset.X, -offset.Y) / radiusPixels;
        float m = v.Length();
        if (m < deadZone || m == 0) return Vector2.Zero;
        return m > 1f ? v / m : v;
    }

    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }

    void IPointerHandler.OnPointerDown(Vector2 position)
    {
        IsHeld = true;
        _center = Floating ? ClampCenter(position) : ScreenRect.PointAt(RestPosition);
        Drag(position);
    }

    void IPointerHandler.OnPointerDrag(Vector2 position) => Drag(position);
    void IPointerHandler.OnPointerUp(Vector2 position, bool over) => Reset();
    void IPointerHandler.OnPointerCancel() => Reset();

    protected internal override void OnDisabled() => Reset();

    private void Reset()
    {
        IsHeld = false;
        _pointerDirection = Vector2.Zero;
        _knobOffset = Vector2.Zero;
    }

    private void Drag(Vector2 position)
    {
        float r = RadiusPixels;
        var offset = position - _center;
        float len = offset.Length();
        _knobOffset = len > r && len > 0 ? offset * (r / len) : offset;
        _pointerDirection = DirectionFromDrag(offset, r, _deadZone);
    }

    /// <summary>Keeps the whole base inside the area when the area is large enough.</summary>
    private Vector2 ClampCenter(Vector2 p)
    {
        var rect = ScreenRect;
        float r = RadiusPixels;
        float x = rect.Width >= 2 * r ? Math.Clamp(p.X, rect.X + r, rect.Right - r) : rect.Center.X;
        float y = rect.Height >= 2 * r ? Math.Clamp(p.Y, rect.Y + r, rect.Bottom - r) : rect.Center.Y;
        return new Vector2(x, y);
    }
}
