using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// Keys and a gamepad for a screen or window: ↑/↓ (W/S, the D-pad) move the choice among its items, ←/→ change a
/// slider, confirm (Space, Enter, A) presses the chosen item, back (Esc, B, Back) presses its back button. Only the
/// topmost open one listens: the one opened last. The choice starts on the first item, so on a screen with one
/// button confirm does what a tap on it does. Each item may have a hidden child "Focus", shown on the chosen item
/// while keys or a gamepad are in use.
/// </summary>
public sealed class KeyNavigationComponent : Component
{
    private SceneObject[] _itemObjects = [];
    private UIElement[] _items = [];
    private Button? _back;
    private int _focus;
    private long _openedInFrame = -1;
    private bool _highlightShown;

    /// <summary>The items' objects in choice order, each with a button or a slider.</summary>
    public SceneObject[] Items
    {
        get => _itemObjects;
        set
        {
            _itemObjects = value ?? [];
            _items = [];
        }
    }

    // A scene file fills the array's references after it is handed over: read the controls on first use.
    private UIElement[] ItemsNow()
    {
        if (_items.Length != _itemObjects.Length)
            _items = Array.ConvertAll(_itemObjects, o => (UIElement?)o?.GetComponent<Button>() ?? o?.GetComponent<Slider>()!);
        return _items;
    }

    /// <summary>Pressed by back; none leaves back to whoever else wants it.</summary>
    public Button? Back
    {
        get => _back;
        set => _back = value;
    }

    public int FocusIndex => _focus;

    /// <summary>The open navigators of a world, the topmost last.</summary>
    private sealed class Stack
    {
        public readonly List<KeyNavigationComponent> Open = new();
    }

    private static List<KeyNavigationComponent> OpenOf(World world)
    {
        if (world.Services.TryGet<Stack>() is not { } stack) world.Services.Set(stack = new Stack());
        return stack.Open;
    }

    /// <summary>The navigator that listens now, or null when no screen or window has one open.</summary>
    public static KeyNavigationComponent? Topmost(World world)
    {
        var open = OpenOf(world);
        return open.Count == 0 ? null : open[^1];
    }

    /// <summary>Whether any window or screen with a navigator is open (the race's HUD has none).</summary>
    public static bool AnyOpen(World world) => OpenOf(world).Count > 0;

    protected override bool RunsWhilePaused => true;

    protected override void OnEnabled()
    {
        var open = OpenOf(World);
        open.Remove(this);
        open.Add(this);
        ItemsNow();
        _focus = FirstUsable();
        // The press that opened it belongs to what was on top before.
        _openedInFrame = World.Clock.FrameCount;
        _highlightShown = false;
        ShowHighlight(false);
    }

    protected override void OnDisabled()
    {
        OpenOf(World).Remove(this);
        ShowHighlight(false);
    }

    protected override void OnDestroyed() => OpenOf(World).Remove(this);

    protected override void OnFrame()
    {
        if (Topmost(World) != this || World.Clock.FrameCount == _openedInFrame) return;
        var input = InputState.Of(World);
        if (input.BackPressed && _back is not null)
        {
            _back.Click();
            return;
        }
        if (ItemsNow().Length == 0) return;
        if (!Usable(_focus)) _focus = FirstUsable();
        if (Controls.DownPressed(input)) Move(+1);
        else if (Controls.UpPressed(input)) Move(-1);
        else if (Controls.LeftPressed(input) && _items[_focus] is Slider left) left.Step(-1);
        else if (Controls.RightPressed(input) && _items[_focus] is Slider right) right.Step(+1);
        else if (input.ConfirmPressed) Press(_items[_focus]);
        bool show = input.LastDevice != InputDevice.Pointer && _items.Length > 1;
        if (show != _highlightShown || show) ShowHighlight(show);
        _highlightShown = show;
    }

    private static void Press(UIElement item)
    {
        if (item is Button button) button.Click();
        else if (item is Slider slider) slider.Step(+1);
    }

    private void Move(int direction)
    {
        for (int n = 1; n <= _items.Length; n++)
        {
            int i = ((_focus + direction * n) % _items.Length + _items.Length) % _items.Length;
            if (!Usable(i)) continue;
            _focus = i;
            return;
        }
    }

    private bool Usable(int i) => i >= 0 && i < _items.Length && _items[i] is { IsDestroyed: false, IsActiveAndEnabled: true } item
        && (item is not Button b || b.Interactable);

    private int FirstUsable()
    {
        for (int i = 0; i < _items.Length; i++)
            if (Usable(i)) return i;
        return 0;
    }

    private void ShowHighlight(bool show)
    {
        for (int i = 0; i < _items.Length; i++)
        {
            if (_items[i] is not { IsDestroyed: false } item) continue;
            if (item.SceneObject.FindChild("Focus", recursive: false) is { } focus) focus.SetActive(show && i == _focus);
        }
    }
}
