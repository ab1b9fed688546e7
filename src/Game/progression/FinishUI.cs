using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The result screen: title on its band, finishing place, experience bar, the claim button and the new-ability
/// panel. A passive holder: <see cref="ResultUISystem"/> fills it and handles both claim buttons.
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
    private Text? _nameNewAbility = null;
    private SceneObject? _standings = null;
    private Text? _claimLabel = null;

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
    /// <summary>Optional: the newly unlocked ability's name under its icon.</summary>
    public Text? NameNewAbility => _nameNewAbility;
    /// <summary>Optional: the standings table, with a hidden row "Row" (cells "Place", "Name", "Time") copied per racer.</summary>
    public SceneObject? Standings => _standings;
    /// <summary>Optional: the claim button's label, "Next race" after a win, "Try again" after a loss.</summary>
    public Text? ClaimLabel => _claimLabel;
}
