using WaypointRush.Engine;

namespace WaypointRush.Desktop;

/// <summary>
/// A part of the desktop frame that the window host calls in a fixed order:
/// <see cref="Poll"/> before the world's frame runs, <see cref="Draw3D"/> inside the 3D pass,
/// <see cref="DrawOverlay"/> after it, in screen space.
/// </summary>
public interface IDesktopStage
{
    void Poll(World world);
    void Draw3D(World world);
    void DrawOverlay(World world);
}
