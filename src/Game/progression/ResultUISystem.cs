using System.Globalization;
using Brevan;
using WaypointRush.Engine;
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
    public const string NextRaceLabel = "Next race";
    public const string TryAgainLabel = "Try again";
    /// <summary>The time column of a racer still running at the player's finish.</summary>
    public const string OnTrack = "on track";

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
        if (screen.ClaimLabel is { } label) label.Value = game.IsVictory ? NextRaceLabel : TryAgainLabel;
        Standings = StandingsAtFinish();
        if (screen.Standings is { } table) FillStandings(table, Standings);

        var transition = screen.TransitionScreen;
        transition.TweenFade(1f, FadeSeconds).OnComplete(() =>
        {
            transition.TweenFade(0f, FadeSeconds);
            // Shown as the fade-out begins, not after it.
            screen.View.SetActive(true);
        });
    }

    /// <summary>One row of the standings: place, name, the time or gap shown, and whether it is the player.</summary>
    public readonly record struct StandingRow(int Place, RacerComponent Racer, string Name, string Time, bool IsPlayer);

    /// <summary>The standings as the result screen shows them.</summary>
    public IReadOnlyList<StandingRow> Standings { get; private set; } = [];

    /// <summary>
    /// The standings at the player's finish: the finishers in the game's finishing order with their times (the
    /// winner's time, the others' gap to it), then the racers still running in the game's live standings at this
    /// moment, each with that place.
    /// </summary>
    private List<StandingRow> StandingsAtFinish()
    {
        var rows = new List<StandingRow>();
        // A scene without the finish system (a screen preview) shows everyone as still running.
        var finish = World.FindFirst<FinishMoveCharacterSystem>();
        var finishers = finish?.racersFinish ?? [];
        var times = finish?.finishTimes ?? [];
        float winner = times.Count > 0 ? times[0] : 0f;
        for (int i = 0; i < finishers.Count; i++)
        {
            var racer = finishers[i];
            float t = i < times.Count ? times[i] : float.NaN;
            string time = i == 0 ? RaceTime(t) : "+" + Seconds(t - winner);
            rows.Add(new StandingRow(i + 1, racer, NameOf(racer), time, racer == game.PlayerRacer));
        }
        var running = new List<RacerComponent>();
        foreach (var racer in game.Racers)
            if (!finishers.Contains(racer)) running.Add(racer);
        // The live standings' order (places 1..n over every racer) among those still on the track.
        running.Sort((a, b) => a.CurrentPlace.CompareTo(b.CurrentPlace));
        foreach (var racer in running)
            rows.Add(new StandingRow(rows.Count + 1, racer, NameOf(racer), OnTrack, racer == game.PlayerRacer));
        return rows;
    }

    private static string NameOf(RacerComponent racer) => racer.RacerName.Length > 0 ? racer.RacerName : racer.Name;

    /// <summary>"m:ss.s" (game seconds).</summary>
    public static string RaceTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) return "-";
        int tenths = (int)MathF.Round(seconds * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    private static string Seconds(float seconds) =>
        !float.IsFinite(seconds) ? "-" : string.Format(CultureInfo.InvariantCulture, "{0:0.0} s", MathF.Max(0f, seconds));

    private static void FillStandings(SceneObject table, IReadOnlyList<StandingRow> rows)
    {
        if (table.FindChild("Row", recursive: false) is not { } template) return;
        var rect = template.GetComponent<UIRect>()!;
        var cells = template.GetComponentsInChildren<Text>(includeInactive: true);
        var mark = template.FindChild("Mark", recursive: false)?.GetComponent<Image>();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = table.AddRowLike(rect, i);
            if (rows[i].IsPlayer && mark is not null)
            {
                var back = row.Child("Mark");
                back.AddImage(mark.Color, mark.CornerRadius).RaycastTarget = false;
            }
            string[] values = [rows[i].Place.ToString(CultureInfo.InvariantCulture), rows[i].Name, rows[i].Time];
            for (int c = 0; c < cells.Count && c < values.Length; c++) Cell(row, cells[c], values[c], rows[i].IsPlayer);
        }
        FitPanelToRows(table, rect.Size.Y, rows.Count);
    }

    // The panel is laid out for a full field; a race with fewer racers gives up the room of the rows it lacks,
    // so no empty row is left at the bottom.
    private static void FitPanelToRows(SceneObject table, float rowHeight, int count)
    {
        if (rowHeight <= 0 || table.GetComponent<UIRect>() is not { } holder) return;
        int room = (int)(holder.Size.Y / rowHeight);
        if (count >= room) return;
        float spare = (room - count) * rowHeight;
        holder.Size = holder.Size with { Y = holder.Size.Y - spare };
        if (table.Parent?.GetComponent<UIRect>() is { } panel) panel.Size = panel.Size with { Y = panel.Size.Y - spare };
    }

    // A cell styled as the template's; the player's row in the band's gold.
    private static void Cell(SceneObject row, Text style, string value, bool player) =>
        row.AddCellLike(style, value, t =>
        {
            t.Bold = style.Bold || player;
            if (player) t.Color = UIColor.FromBytes(255, 196, 61);
            t.ShrinkToFit = true;
        });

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
