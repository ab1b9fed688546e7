using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The in-race screen: a passive holder of the HUD elements that the race, abilities and tutorial write.
/// The ability slots are children of the screen object.
/// </summary>
public class GameUI : UIScreen
{
    private Text _currentPlacePlayer = null!;
    private SceneObject _tutorHand = null!;
    private Text _speedPlayer = null!;
    private Image _sliderSpeedPlayer = null!;

    /// <summary>The player's current place, as "{0}" of the place number.</summary>
    public Text CurrentPlacePlayer
    {
        get => _currentPlacePlayer;
        internal set => _currentPlacePlayer = value;
    }

    /// <summary>A pointing hand, shown while a tap tutorial step waits.</summary>
    public SceneObject TutorHand
    {
        get => _tutorHand;
        internal set => _tutorHand = value;
    }

    /// <summary>The player's speed as a whole number.</summary>
    public Text SpeedPlayer
    {
        get => _speedPlayer;
        internal set => _speedPlayer = value;
    }

    /// <summary>The player's speed as a fill fraction.</summary>
    public Image SliderSpeedPlayer
    {
        get => _sliderSpeedPlayer;
        internal set => _sliderSpeedPlayer = value;
    }
}
