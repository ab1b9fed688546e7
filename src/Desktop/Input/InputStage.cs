using WaypointRush.Engine;
using WaypointRush.Engine.Input;

namespace WaypointRush.Desktop.Input;

/// <summary>Feeds the window's devices to the world's input before each frame, unless a script already drives it.</summary>
public sealed class InputStage : IDesktopStage
{
    public RaylibInputSource Source { get; } = new();

    public void Poll(World world)
    {
        var input = InputState.Of(world);
        if (input.Source is NoInputSource) input.Source = Source;
        if (input.Source == Source) Source.Poll();
    }

    public void Draw3D(World world) { }
    public void DrawOverlay(World world) { }
}
