using System.Drawing;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;

namespace Brevan.Tools;

public enum EScreenTypes
{
    png = 0,
    jpg = 1,
    jpeg = 2,
}

/// <summary>
/// Settings of the developer screenshot tool; it has no behaviour in the game. The desktop window's own
/// screenshot key does not read them.
/// </summary>
[ExecutionOrder(10)]
public class Screenshoter : Component
{
    /// <summary>The keyboard key that takes a screenshot.</summary>
    public Key screenshotKey = Key.F12;
    public Size[] targetResolutions = [];
    public List<EScreenTypes> screenTypes = new();
    public string path = "";
}
