using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>Listeners of a click, run in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Runs every listener once. Listeners added or removed meanwhile take effect from the next click.
    /// A listener that throws is reported and the rest still run.
    /// </summary>
    public void Invoke(Component? source = null)
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) when (source?.SceneObject.World is { RethrowExceptions: false } world)
            {
                world.ReportException(e, source);
            }
        }
    }
}

/// <summary>
/// A clickable element. A click is a press and a release both over the button while it is interactable;
/// releasing elsewhere cancels. The target graphic shows hover, pressed and disabled looks.
/// </summary>
public sealed class Button : UIElement, IPointerHandler
{
    private const float LookFadeSeconds = 0.08f;
    private float _pressBlend;
    private UIColor _shownTint = UIColor.White;
    private bool _lookInitialised;

    public ClickEvent OnClick { get; } = new();

    /// <summary>Off: the button still catches the pointer but does not click, and shows its disabled look.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the looks; the image on the same object when not set.</summary>
    public UIGraphic? TargetGraphic { get; set; }

    public UIColor NormalTint { get; set; } = UIColor.White;
    public UIColor HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public UIColor PressedTint { get; set; } = new(0.72f, 0.72f, 0.72f);
    public UIColor DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);
    /// <summary>The button shrinks to this while pressed.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public bool IsHovered { get; private set; }
    /// <summary>A press that began on this button is still held.</summary>
    public bool IsPressed { get; private set; }

    public override bool Draws => false;
    public override bool CatchesPointer => true;

    /// <summary>Extra scale the layout applies for the pressed look.</summary>
    internal float LookScale => 1f + (PressedScale - 1f) * _pressBlend;

    /// <summary>Clicks from code, as if pressed and released over it (the bot uses this).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke(this);
    }

    void IPointerHandler.OnPointerEnter() => IsHovered = true;
    void IPointerHandler.OnPointerExit() => IsHovered = false;

    void IPointerHandler.OnPointerDown(Vector2 position)
    {
        if (Interactable) IsPressed = true;
    }

    void IPointerHandler.OnPointerDrag(Vector2 position) { }

    void IPointerHandler.OnPointerUp(Vector2 position, bool over)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && over) Click();
    }

    void IPointerHandler.OnPointerCancel() => IsPressed = false;

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
        _pressBlend = 0f;
        if (ResolveGraphic() is { } g) g.Tint = UIColor.White;
        _lookInitialised = false;
    }

    private UIGraphic? ResolveGraphic()
    {
        if (TargetGraphic is { IsDestroyed: false }) return TargetGraphic;
        return SceneObject.GetComponent<UIGraphic>();
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.CopySign(maxStep, to - from);

    private static UIColor MoveTowards(UIColor from, UIColor to, float maxStep) =>
        new(MoveTowards(from.R, to.R, maxStep), MoveTowards(from.G, to.G, maxStep), MoveTowards(from.B, to.B, maxStep), MoveTowards(from.A, to.A, maxStep));

    /// <summary>Moves the looks toward the current state; runs on real time so it works in a frozen game.</summary>
    internal void UpdateLook(float realDeltaTime)
    {
        UIColor target = !Interactable ? DisabledTint
            : IsPressed && IsHovered ? PressedTint
            : IsHovered ? HoverTint
            : NormalTint;
        float step = realDeltaTime <= 0 ? 1f : Math.Min(1f, realDeltaTime / LookFadeSeconds);
        _shownTint = _lookInitialised ? MoveTowards(_shownTint, target, step) : target;
        _lookInitialised = true;
        float pressTarget = IsPressed && IsHovered && Interactable ? 1f : 0f;
        _pressBlend = MoveTowards(_pressBlend, pressTarget, step);
        if (ResolveGraphic() is { } g) g.Tint = _shownTint;
    }
}
