using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>
/// A horizontal slider over its rectangle: a press or drag sets <see cref="Value"/> (0 at the left edge, 1 at the
/// right) and <see cref="Step"/> moves it by <see cref="StepSize"/> (keys). It shows the value through an optional
/// filled image and an optional handle, whose anchors follow the value.
/// </summary>
public sealed class Slider : UIElement, IPointerHandler
{
    private float _value = 1f;

    /// <summary>0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            Show();
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>How far one key press moves the value.</summary>
    public float StepSize { get; set; } = 0.1f;

    /// <summary>A filled image that shows the value; optional.</summary>
    public Image? Fill { get; set; }

    /// <summary>The handle, placed at the value along the slider; optional.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Raised with the new value after every change.</summary>
    public event Action<float>? OnValueChanged;

    public bool IsDragged { get; private set; }

    public override bool Draws => false;
    public override bool CatchesPointer => true;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (loading a stored value).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        Show();
    }

    /// <summary>Moves by <see cref="StepSize"/> per step, snapped to whole steps.</summary>
    public void Step(int steps)
    {
        if (StepSize <= 0) return;
        float snapped = MathF.Round(_value / StepSize) * StepSize;
        Value = snapped + steps * StepSize;
    }

    protected internal override void OnStart() => Show();

    private void Show()
    {
        if (Fill is { IsDestroyed: false } fill) fill.FillAmount = _value;
        if (Handle is { IsDestroyed: false } handle)
        {
            var a = new Vector2(_value, 0.5f);
            handle.AnchorMin = a;
            handle.AnchorMax = a;
        }
    }

    /// <summary>The value for a pointer at <paramref name="x"/> screen pixels.</summary>
    public float ValueAt(float x)
    {
        var rect = ScreenRect;
        return rect.Width <= 0 ? _value : Math.Clamp((x - rect.X) / rect.Width, 0f, 1f);
    }

    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }

    void IPointerHandler.OnPointerDown(Vector2 position)
    {
        IsDragged = true;
        Value = ValueAt(position.X);
    }

    void IPointerHandler.OnPointerDrag(Vector2 position)
    {
        if (IsDragged) Value = ValueAt(position.X);
    }

    void IPointerHandler.OnPointerUp(Vector2 position, bool over) => IsDragged = false;
    void IPointerHandler.OnPointerCancel() => IsDragged = false;
}
