/*
 * Checks GameConfig's tuning properties against the fields behind them, once with the construction
 * defaults and once with a value parsed from JSON, so that percentages come out as fractions and
 * the other values unchanged.
 */
using System.Globalization;
using Brevan;

namespace WaypointRush.Game.Tests.Framework;

public sealed class GameConfigTests
{
    [Theory]
    // field, its property, the construction default of the field, what the property divides the field by
    [InlineData("_procentIncreaseXP_WIN", nameof(GameConfig.ProcentIncreaseXP_WIN), 5f, 100f)]
    [InlineData("_procentIncreaseXP_LOSS", nameof(GameConfig.ProcentIncreaseXP_LOSS), 1f, 100f)]
    [InlineData("_procentIncreaseSpeedEnemy", nameof(GameConfig.ProcentIncreaseSpeedEnemy), 10f, 100f)]
    [InlineData("_resetBalanceXP", nameof(GameConfig.ResetBalanceXP), 1f, 1f)]
    [InlineData("_firstTargetXP", nameof(GameConfig.FirstTargetXP), 10f, 1f)]
    [InlineData("_procentIncreaseTargetXP", nameof(GameConfig.ProcentIncreaseTargetXP), 50f, 100f)]
    [InlineData("_cooldownDecreaseAbility", nameof(GameConfig.CooldownDecreaseAbility), 1f, 1f)]
    [InlineData("_editSpeedRacer", nameof(GameConfig.EditSpeedRacer), 5f, 1f)]
    [InlineData("_speedDecreaseEnemyOneSecond", nameof(GameConfig.SpeedDecreaseEnemyOneSecond), 0.5f, 1f)]
    [InlineData("_levelEditSpeedEnemy", nameof(GameConfig.LevelEditSpeedEnemy), 3f, 1f)]
    public void PercentPropertiesReadTheirFieldAsAFractionAndTheOthersUnchanged(string field, string property, float byDefault, float divisor)
    {
        // Reflection lets one theory cover the properties by name, and ToSingle accepts whatever
        // numeric type a property has.
        static float Read(GameConfig config, string property) =>
            Convert.ToSingle(typeof(GameConfig).GetProperty(property)!.GetValue(config), CultureInfo.InvariantCulture);

        // For _procentIncreaseXP_WIN the default 5 must read as 5 / 100 = 0.05, compared to 6
        // decimals.
        Assert.Equal(byDefault / divisor, Read(new GameConfig(), property), 6);
        // A designer's value within every range, read back through the property.
        var config = GameConfigFile.Parse($$"""{ "{{field}}": 40 }""");
        // The 40 must read as 0.4 with divisor 100 and as 40 with divisor 1.
        Assert.Equal(40f / divisor, Read(config, property), 6);
    }
}
