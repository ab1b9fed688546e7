/*
 * Drives the HUD made by UiDemo.Build through simulated frames, with ScriptedInput standing in for
 * the pointer and keyboard. The constructor sets the static Screen size, installs the input
 * source, adds the HUD and runs one frame; Dispose then restores the size. Tests queue input, run
 * frames, and read back ScreenRect, FillAmount or Direction. Input takes effect only when a frame
 * runs, so a press and its release each need their own frame.
 */
using System.Numerics;
using WaypointRush.Desktop.UI;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

namespace WaypointRush.Desktop.Tests.UI;

/// <summary>The demo HUD run headless with scripted input: its wiring and its per-frame allocations.</summary>
public sealed class UiDemoTests : IDisposable
{
    /// <summary>
    /// Screen is static and outlives the test. These initialisers run before the constructor body,
    /// so they hold the size from before it was set to 1280 by 720.
    /// </summary>
    private readonly int _oldWidth = Screen.Width, _oldHeight = Screen.Height;
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly ScriptedInput _input = new();
    private readonly UiDemoAnimator _anim;

    public UiDemoTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        InputState.Of(_world).Source = _input;
        _anim = _world.Add(UiDemo.Build()).GetComponent<UiDemoAnimator>()!;
        Frame();
    }

    public void Dispose()
    {
        _world.Dispose();
        Screen.Width = _oldWidth;
        Screen.Height = _oldHeight;
    }

    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) _world.RunFrame(1f / 60f);
    }

    private Vector2 CentreOf(string name) => _world.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center;

    /// <summary>
    /// The frame between press and release lets the HUD see the pointer go down before it comes up.
    /// </summary>
    private void Click(Vector2 at)
    {
        _input.Press(at);
        Frame();
        _input.Release();
        Frame();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1080, 2340)]
    public void EverySlotAndPanelStaysOnScreen(int w, int h)
    {
        Screen.Width = w;
        Screen.Height = h;
        // Rectangles are read only after a frame has run at the new size.
        Frame();
        var screen = new ScreenRect(0, 0, w, h);
        foreach (var name in new[] { "TopBar", "Settings", "Speed", "Slot0", "Slot1", "Slot2", "Hint", "Hand", "PlaceBadge" })
        {
            var r = _world.Find(name)!.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= screen.Right && r.Bottom <= screen.Bottom, $"{name} at {r} leaves the {w}×{h} screen");
        }
    }

    [Fact]
    public void ClickingAnAbilitySlotStartsItsCooldownButTheGreySlotIgnoresClicks()
    {
        Click(CentreOf("Slot0"));
        // Click runs two frames, about 0.033 s, so the bound leaves room for a cooldown that has
        // already begun to drain.
        Assert.True(_anim.Cooldowns[0]!.FillAmount > 0.95f);

        Click(CentreOf("Slot2"));
        Assert.Equal(0f, _anim.Cooldowns[2]!.FillAmount);
        Assert.Equal(UIMaterial.Grey, _anim.Cooldowns[2]!.Material);
    }

    [Fact]
    public void DraggingOnTheOpenScreenMovesTheJoystickButNotWhenThePressStartsOnASlot()
    {
        var start = new Vector2(640, 600);
        _input.Press(start);
        Frame();
        // A 300-pixel drag still gives a direction of length 1, so the stick's output is capped.
        _input.MoveTo(start + new Vector2(300, 0));
        Frame();
        Assert.Equal(new Vector2(1, 0), _anim.Joystick!.Direction);
        _input.Release();
        Frame();

        var slot = CentreOf("Slot1");
        _input.Press(slot);
        Frame();
        _input.MoveTo(slot - new Vector2(300, 0));
        Frame();
        Assert.Equal(Vector2.Zero, _anim.Joystick.Direction);
        _input.Release();
        Frame();
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        var slot = CentreOf("Slot0");
        // One gesture cycle lasts 60 frames: press at phase 0, drag to (716, 571) by phase 29,
        // release at 30, hold a key from 40 to 50, and tap the slot at 45 while the key is down.
        void Gesture(int frame)
        {
            int phase = frame % 60;
            if (phase == 0) _input.Press(new Vector2(600, 600));
            else if (phase < 30) _input.MoveTo(new Vector2(600 + phase * 4, 600 - phase));
            else if (phase == 30) _input.Release();
            else if (phase == 40) _input.HoldKey(Key.Left);
            else if (phase == 50) _input.ReleaseKey(Key.Left);
            if (phase == 45) _input.Tap(slot);
        }
        var ui = UISystem.Of(_world);
        // Ten full cycles of warm-up, so that one-time costs such as compiling methods and growing
        // buffers fall before the measurement.
        for (int f = 0; f < 600; f++)
        {
            Gesture(f);
            Frame();
            ui.Layout(1280, 720);
        }

        // The runtime's own tiering can allocate now and then on this thread; a real per-frame allocation
        // shows in every window, so the quietest window must be empty.
        long quietest = long.MaxValue;
        for (int window = 0; window < 5; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 120 frames are exactly two gesture cycles, so each window replays the same input.
            for (int f = 0; f < 120; f++)
            {
                Gesture(f);
                Frame();
                ui.Layout(1280, 720);
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
    }
}
