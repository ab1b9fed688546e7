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
/// Settings of the developer screenshot tool. The desktop window takes the screenshot when the key is pressed;
/// this component only carries what to capture and where.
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
