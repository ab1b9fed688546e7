using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>A label for a racer's position; nothing in the game reads or writes it.</summary>
public class PlayerPositionUI : Component
{
    public Text text = null!;
}
