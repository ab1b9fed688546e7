using System.Numerics;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;

namespace WaypointRush.Engine.UI;

/// <summary>
/// The screen UI of one world: lays out every canvas, keeps the draw list (canvas order, then hierarchy order,
/// later on top) and routes the pointer to the top-most catcher. It runs at each frame start, right after input
/// is sampled, so clicks are handled before any frame callback; the desktop lays out again just before drawing.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly InputState _input;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIElement> _drawList = new();
    private readonly List<HitTarget> _hitTargets = new();
    private readonly List<Button> _buttons = new();
    private long _registrations;
    private IPointerHandler? _captured;
    private IPointerHandler? _hovered;

    private readonly record struct HitTarget(SceneObject Object, ScreenRect Rect, Canvas Canvas);

    private UISystem(World world)
    {
        _world = world;
        _input = InputState.Of(world);
    }

    /// <summary>The UI of a world, created and hooked to its frame start on first use (after the input).</summary>
    public static UISystem Of(World world)
    {
        if (world.Services.TryGet<UISystem>() is { } existing) return existing;
        var ui = new UISystem(world);
        world.Services.Set(ui);
        world.FrameStarted += static w => w.Services.Get<UISystem>().Update();
        return ui;
    }

    /// <summary>Elements to draw, bottom first, from the last layout.</summary>
    public IReadOnlyList<UIElement> DrawList => _drawList;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>A catcher lies under the pointer (from the last routing).</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The handler that holds the current press, if any.</summary>
    public IPointerHandler? CapturedHandler => _captured;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = ++_registrations;
        int i = _canvases.Count;
        while (i > 0 && _canvases[i - 1].SortOrder > canvas.SortOrder) i--;
        _canvases.Insert(i, canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Frame start: layout at the current screen size, then pointer routing.</summary>
    public void Update()
    {
        Layout(Screen.Width, Screen.Height);
        RoutePointer();
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].UpdateLook(_world.Clock.UnscaledDeltaTime);
    }

    /// <summary>Lays out every canvas for a screen of the given size and rebuilds the draw list.</summary>
    public void Layout(float screenWidth, float screenHeight)
    {
        _drawList.Clear();
        _hitTargets.Clear();
        _buttons.Clear();
        SortCanvases();
        var screen = new ScreenRect(0, 0, screenWidth, screenHeight);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = Canvas.ComputeScale(canvas.ReferenceResolution, canvas.MatchWidthOrHeight, screenWidth, screenHeight);
            canvas.ScaleFactor = scale;
            canvas.ScreenRect = screen;
            Visit(canvas.SceneObject, screen, scale, canvas, isRoot: true);
        }
    }

    private void SortCanvases()
    {
        // Sort order may change after registration; insertion sort keeps registration order among equals.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], x) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    private void Visit(SceneObject obj, ScreenRect parentRect, float parentUnit, Canvas canvas, bool isRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        ScreenRect rect = parentRect;
        float unit = parentUnit;
        if (!isRoot)
        {
            UIRect? layout = null;
            float extraScale = 1f;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                if (c is Canvas { Enabled: true }) return; // a nested canvas lays out its own subtree
                if (c is UIRect r) layout ??= r;
                else if (c is Button { Enabled: true } b) extraScale *= b.LookScale;
            }
            if (layout is not null)
            {
                rect = layout.Compute(parentRect, parentUnit, extraScale);
                unit = parentUnit * layout.Scale * extraScale;
                layout.ScreenRect = rect;
            }
        }

        bool catches = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIElement e || !e.Enabled || e.IsDestroyed) continue;
            e.ScreenRect = rect;
            e.UnitScale = unit;
            e.Canvas = canvas;
            if (e.Draws) _drawList.Add(e);
            if (e.CatchesPointer) catches = true;
            if (e is Button b) _buttons.Add(b);
        }
        if (catches) _hitTargets.Add(new HitTarget(obj, rect, canvas));

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, unit, canvas, false);
    }

    /// <summary>The top-most object whose catching element contains <paramref name="point"/>, from the last layout.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        for (int i = _hitTargets.Count - 1; i >= 0; i--)
        {
            var t = _hitTargets[i];
            if (t.Rect.Contains(point) && t.Object.IsLive && t.Object.ActiveInHierarchy) return t.Object;
        }
        return null;
    }

    /// <summary>The pointer handler that a hit on <paramref name="hit"/> reaches: the nearest one on it or above it within its canvas.</summary>
    public static IPointerHandler? HandlerFor(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var components = o.Components;
            bool isCanvasRoot = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IPointerHandler h && c.IsActiveAndEnabled) return h;
                if (c is Canvas) isCanvasRoot = true;
            }
            if (isCanvasRoot) return null;
        }
        return null;
    }

    private void RoutePointer()
    {
        if (_captured is Component { IsActiveAndEnabled: false })
        {
            var lost = _captured;
            _captured = null;
            Call(lost, static (h, _) => h.OnPointerCancel(), default);
        }

        Vector2 pos = _input.PointerPosition;
        var hit = HitTest(pos);
        PointerOverUI = hit is not null;
        var under = HandlerFor(hit);

        // While a press is held only its own handler counts as hovered.
        var hover = _captured is null || _captured == under ? under : null;
        if (hover != _hovered)
        {
            var old = _hovered;
            _hovered = hover;
            if (old is Component { IsDestroyed: false }) Call(old, static (h, _) => h.OnPointerExit(), default);
            if (hover is not null) Call(hover, static (h, _) => h.OnPointerEnter(), default);
        }

        if (_input.PointerPressed && _captured is null && under is not null)
        {
            _captured = under;
            Call(under, static (h, p) => h.OnPointerDown(p), pos);
        }
        if (_captured is not null && _input.PointerHeld && !_input.PointerPressed)
            Call(_captured, static (h, p) => h.OnPointerDrag(p), pos);
        if (_input.PointerReleased && _captured is not null)
        {
            var released = _captured;
            _captured = null;
            bool over = released == under;
            Call(released, over ? static (h, p) => h.OnPointerUp(p, true) : static (h, p) => h.OnPointerUp(p, false), pos);
        }
    }

    private void Call(IPointerHandler handler, Action<IPointerHandler, Vector2> action, Vector2 pos)
    {
        try { action(handler, pos); }
        catch (Exception e) when (!_world.RethrowExceptions)
        {
            _world.ReportException(e, handler as Component);
        }
    }
}
