using System.Globalization;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The experience bar with the player level number, used by the menu and the result screen. The fill is
/// <c>XP / TargetXP</c>, shown full above 1. Before a target is known (<c>TargetXP</c> 0 in a fresh
/// <see cref="GameData"/>) the bar is empty rather than filled with a meaningless quotient.
/// </summary>
public class XPSliderUIComponent : Component
{
    private Image _slider = null!;
    private Text _level = null!;
    private Text? _value = null;
    private GameData _gameData = null!;
    private PlayerData _playerData = null!;

    public Image Slider => _slider;
    public Text Level => _level;

    /// <summary>The experience and its target in numbers, "15 / 150"; a bar without it shows the fill alone.</summary>
    public Text? Value => _value;

    /// <summary>Draws the stored experience against the current target and the player level.</summary>
    public void CalculateSlider()
    {
        Init();
        _slider.FillAmount = Fill(_playerData.XP, _gameData.TargetXP);
        _level.Value = _playerData.LevelPlayer.ToString(CultureInfo.InvariantCulture);
        if (_value is not null) _value.Value = ValueText(_playerData.XP, _gameData.TargetXP);
    }

    /// <summary>
    /// "XP / target", the target truncated as the level-up compares it; the experience alone before a target is known.
    /// </summary>
    public static string ValueText(int xp, float targetXP) =>
        targetXP > 0f
            ? string.Format(CultureInfo.InvariantCulture, "{0} / {1}", xp, (int)targetXP)
            : xp.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bar's fraction: experience over target in [0, 1]; 0 when the target is not positive.</summary>
    public static float Fill(int xp, float targetXP) =>
        targetXP > 0f ? Math.Clamp(xp / targetXP, 0f, 1f) : 0f;

    private void Init()
    {
        if (_playerData is not null) return;
        var bootstrap = Bootstrap.Instance;
        _gameData = bootstrap.GameData;
        _playerData = bootstrap.PlayerData;
    }
}
