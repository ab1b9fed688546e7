/*
 * Checks how InputState turns a source of raw input into pressed, held and released flags. A
 * ScriptedInput plays the part of the devices: a test scripts an action, runs a world frame, and
 * only then reads the flags. Pressed and released are edges that last one frame, while held
 * describes the state at that frame. The input state belongs to a world, and components reach it
 * through InputState.Current.
 */
using System.Numerics;
using WaypointRush.Engine.Input;

namespace WaypointRush.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly ScriptedInput _script = new();
    private readonly InputState _input;

    public InputStateTests()
    {
        // InputState.Of gives the state tied to this world; until a source is set it reports
        // nothing.
        _input = InputState.Of(_world);
        _input.Source = _script;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tuple order is pressed, held, released, and the expected lists below rely on it.
    /// </summary>
    private (bool Pressed, bool Held, bool Released) Frame()
    {
        _world.RunFrame(1f / 60f);
        return (_input.PointerPressed, _input.PointerHeld, _input.PointerReleased);
    }

    [Fact]
    public void AHeldPointerIsPressedOnItsFirstFrameOnlyAndReleasedOnce()
    {
        var seen = new List<(bool, bool, bool)>();
        _script.Press(new Vector2(10, 20));
        seen.Add(Frame());
        seen.Add(Frame());
        seen.Add(Frame());
        _script.Release();
        seen.Add(Frame());
        seen.Add(Frame());

        Assert.Equal(
        [
            (true, true, false),
            (false, true, false),
            (false, true, false),
            (false, false, true),
            (false, false, false),
        ], seen);
    }

    /// <summary>
    /// Press and release both fall between two frames. Sampling only the current state would miss
    /// the tap, so it shows up as both edges at once with held false. The position stays after the
    /// tap is over.
    /// </summary>
    [Fact]
    public void ATapIsPressedAndReleasedInOneFrameWithoutBeingHeld()
    {
        _script.Tap(new Vector2(5, 5));
        var tap = Frame();
        var after = Frame();

        Assert.Equal((true, false, true), tap);
        Assert.Equal((false, false, false), after);
        Assert.Equal(new Vector2(5, 5), _input.PointerPosition);
    }

    /// <summary>
    /// Physics steps, the frame and the late frame must agree. If the press were used up by the
    /// first step, the counts would differ and the later callbacks would see nothing.
    /// </summary>
    [Fact]
    public void EveryCallbackOfAFrameSeesTheSameEdges()
    {
        var probe = new SceneObject("Probe");
        var p = probe.AddComponent<Probe>();
        _world.Add(probe);
        _script.Press(Vector2.Zero);
        _world.RunFrame(0.02f); // long enough for several physics steps

        // Guards the test itself: with a single step the equality below would prove little.
        Assert.True(p.StepsSawPress > 1);
        Assert.Equal(p.Steps, p.StepsSawPress);
        Assert.True(p.FrameSawPress);
        Assert.True(p.LateSawPress);
    }

    /// <summary>
    /// Reads the flag inside the callbacks, since a check after RunFrame could not tell which of
    /// them had seen it.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Steps, StepsSawPress;
        public bool FrameSawPress, LateSawPress;
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            if (InputState.Current.PointerPressed) StepsSawPress++;
        }
        protected internal override void OnFrame() => FrameSawPress = InputState.Current.PointerPressed;
        protected internal override void OnLateFrame() => LateSawPress = InputState.Current.PointerPressed;
    }

    /// <summary>
    /// The keys come from different groups, so a mapping that covers only letters would fail.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.A)]
    [InlineData(Key.F12)]
    [InlineData(Key.Digit9)]
    public void KeysHaveTheSameEdgesAsThePointer(Key key)
    {
        var seen = new List<(bool, bool, bool)>();
        (bool, bool, bool) Sample()
        {
            _world.RunFrame(1f / 60f);
            return (_input.IsKeyPressed(key), _input.IsKeyHeld(key), _input.IsKeyReleased(key));
        }
        _script.HoldKey(key);
        seen.Add(Sample());
        seen.Add(Sample());
        _script.ReleaseKey(key);
        seen.Add(Sample());
        // The tap follows directly on the frame that reported the release, so a new press must
        // register without an idle frame between them.
        _script.TapKey(key);
        seen.Add(Sample());
        seen.Add(Sample());

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (true, false, true), (false, false, false)], seen);
        // Key.None is never held, so an unassigned key cannot trigger anything.
        Assert.False(_input.IsKeyHeld(Key.None));
    }

    [Fact]
    public void PointerDeltaIsTheMoveSinceTheLastFrame()
    {
        _script.MoveTo(new Vector2(100, 100));
        Frame();
        Assert.Equal(Vector2.Zero, _input.PointerDelta); // the first sample has nothing to compare with
        _script.MoveTo(new Vector2(130, 90));
        Frame();
        // (130, 90) minus (100, 100). With no further move the next frame returns to zero, so the
        // delta does not add up or linger.
        Assert.Equal(new Vector2(30, -10), _input.PointerDelta);
        Frame();
        Assert.Equal(Vector2.Zero, _input.PointerDelta);
    }

    /// <summary>
    /// Reading without a source gives false and zero and does not throw, so components need no
    /// check of their own.
    /// </summary>
    [Fact]
    public void AWorldWithoutASourceSeesNothing()
    {
        using var world = new World { RethrowExceptions = true };
        var input = InputState.Of(world);
        world.RunFrame(1f / 60f);
        Assert.False(input.PointerHeld || input.PointerPressed || input.IsKeyHeld(Key.Space));
        Assert.Equal(Vector2.Zero, input.GamepadLeftStick);
    }
}
