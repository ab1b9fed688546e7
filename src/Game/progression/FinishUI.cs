using System.Globalization;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The result screen: title, finishing place, experience bar and the claim button. On entering the result state
/// it shows the player's finishing place and the experience bar; the claim button restarts into the next race.
/// </summary>
public class FinishUI : UIScreen
{
    private Image _transitionScreen = null!;
    private Text _result = null!;
    private Text _placeCharacter = null!;
    private SceneObject _view = null!;
    private Image _lent = null!;
    private Button _claim = null!;
    private Button _claimAbility = null!;
    private SceneObject _abilityOpenScreen = null!;
    private Image _logoNewAbility = null!;
    private XPSliderUIComponent _xpSlider = null!;

    /// <summary>Full-screen overlay for the fade into the result.</summary>
    public Image TransitionScreen => _transitionScreen;
    /// <summary>The title.</summary>
    public Text Result => _result;
    /// <summary>The finishing place, "Place {0}".</summary>
    public Text PlaceCharacter => _placeCharacter;
    /// <summary>The result content.</summary>
    public SceneObject View => _view;
    /// <summary>The band behind the title.</summary>
    public Image Lent => _lent;
    public Button Claim => _claim;
    /// <summary>Claim on the new-ability panel.</summary>
    public Button ClaimAbility => _claimAbility;
    /// <summary>The new-ability panel, hidden until needed.</summary>
    public SceneObject AbilityOpenScreen => _abilityOpenScreen;
    public Image LogoNewAbility => _logoNewAbility;
    public XPSliderUIComponent XPSlider => _xpSlider;

    public override void Subscribe()
    {
        _claim.OnClick.AddListener(RestartGame);
        Bootstrap.Instance.StateEnterEvent += OnStateEnter;
    }

    private void OnStateEnter(GameStateID id)
    {
        if (id == GameStateID.Result) ShowResult();
    }

    /// <summary>Writes the finishing place of this run and redraws the experience bar.</summary>
    public void ShowResult()
    {
        _placeCharacter.Value = string.Format(CultureInfo.InvariantCulture, "Place {0}", Bootstrap.Instance.GameData.PlacePlayerFinish);
        _xpSlider.CalculateSlider();
    }

    private static void RestartGame() => Bootstrap.Instance.GameRestart(0);
}
