using System.Drawing;
using WaypointRush.Engine;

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
    /// <summary>Name of the keyboard key that takes a screenshot.</summary>
    public string screenshotKey = "F12";
    public Size[] targetResolutions = [];
    public List<EScreenTypes> screenTypes = new();
    public string path = "";
}
