using Brevan;
using WaypointRush.Engine.UI;

/// <summary>The menu screen: the experience bar and the play button that starts the race.</summary>
public class MenuUI : UIScreen
{
    private Button _play = null!;
    private XPSliderUIComponent _xpSlider = null!;

    public Button Play => _play;
    public XPSliderUIComponent XPSlider => _xpSlider;

    protected override void OnStart() => _play.OnClick.AddListener(RequestGame);

    // Holds no state: every press asks for the race; what the screens do then is the framework's.
    private static void RequestGame() => Bootstrap.Instance.ChangeGameState(GameStateID.Game);
}
