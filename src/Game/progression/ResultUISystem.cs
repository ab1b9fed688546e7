using System.Globalization;
using Brevan;
using WaypointRush.Engine.Tweening;
using WaypointRush.Engine.UI;

/// <summary>
/// Drives the result screen: the band and title of the outcome, the place, the fade into the result and the claim.
/// A claim after a level-up that unlocked one of the player's abilities first shows that ability once; any other
/// claim restarts into the next race.
/// </summary>
public class ResultUISystem : GameSystemWithScreen<FinishUI>
{
    public const string CompletedTitle = "LEVEL COMPLETED";
    public const string FailedTitle = "LEVEL FAILED";
    public const string UnlockEvent = "unlock";

    private static readonly (byte R, byte G, byte B, byte A) VictoryColor = (82, 170, 233, 255);
    private static readonly (byte R, byte G, byte B, byte A) DefeatColor = (233, 79, 79, 255);

    private const float FadeSeconds = 1f;

    private bool _isOpenAbility;

    public override void OnInit()
    {
        var (color, title) = game.IsVictory ? (VictoryColor, CompletedTitle) : (DefeatColor, FailedTitle);
        UpdateColorLentUI(color);
        screen.Result.Value = title;
        screen.View.SetActive(false);
        screen.PlaceCharacter.Value = string.Format(CultureInfo.InvariantCulture, "Place {0}", game.PlacePlayerFinish);
        screen.Claim.OnClick.AddListener(Claim);
        screen.ClaimAbility.OnClick.AddListener(Claim);

        var transition = screen.TransitionScreen;
        transition.TweenFade(1f, FadeSeconds).OnComplete(() =>
        {
            transition.TweenFade(0f, FadeSeconds);
            // Shown as the fade-out begins, not after it.
            screen.View.SetActive(true);
        });
    }

    /// <summary>Redraws the screen's experience bar; called after the finish has awarded the experience.</summary>
    public void UpdateSliderXP() => screen.XPSlider.CalculateSlider();

    private void UpdateColorLentUI((byte R, byte G, byte B, byte A) color) =>
        screen.Lent.Color = UIColor.FromBytes(color.R, color.G, color.B, color.A);

    private void Claim()
    {
        if (!_isOpenAbility && NewlyUnlockedAbility() is { } ability)
        {
            screen.AbilityOpenScreen.SetActive(true);
            screen.LogoNewAbility.Sprite = ability.Logo;
            // Without an icon the image would be a plain white block.
            screen.LogoNewAbility.SceneObject.SetActive(ability.Logo is not null);
            if (screen.NameNewAbility is { } name) name.Value = DisplayName(ability.NameAbility);
            _isOpenAbility = true;
            PelloraHelper.Instance.CustomEvent(UnlockEvent, ("_" + ability.NameAbility, 1));
            return;
        }
        Bootstrap.Instance.GameRestart(0);
    }

    /// <summary>An ability's name as the panel shows it: "BatKick" reads "BAT KICK".</summary>
    public static string DisplayName(string nameAbility)
    {
        var text = new System.Text.StringBuilder(nameAbility.Length + 4);
        for (int i = 0; i < nameAbility.Length; i++)
        {
            char c = nameAbility[i];
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(nameAbility[i - 1]) && nameAbility[i - 1] != ' ') text.Append(' ');
            text.Append(char.ToUpperInvariant(c));
        }
        return text.ToString();
    }

    // The first of the player's abilities that this race's level-up unlocked; none when the racer carries none.
    private Ability? NewlyUnlockedAbility()
    {
        if (game.PlayerRacer is not { } racer || !game.AbilitysRacer.TryGetValue(racer, out var abilities)) return null;
        foreach (var ability in abilities)
            if (ability.AbilityOpenLevelPlayer == player.LevelPlayer && !ability.IsOpenAbility) return ability;
        return null;
    }
}
