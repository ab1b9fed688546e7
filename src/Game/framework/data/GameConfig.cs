namespace Brevan;

/// <summary>
/// The designer's balance configuration: one asset for the whole run, read-only while the game runs.
/// Percent fields are entered as percents and read as fractions.
/// </summary>
public sealed class GameConfig
{
    private float _procentIncreaseXP_WIN = 5f;
    private float _procentIncreaseXP_LOSS = 1f;
    private float _procentIncreaseSpeedEnemy = 10f;
    private int _resetBalanceXP = 1;
    private int _firstTargetXP = 10;
    private float _procentIncreaseTargetXP = 50f;
    private float _cooldownDecreaseAbility = 1f;
    private float _editSpeedRacer = 5f;
    private float _speedDecreaseEnemyOneSecond = 0.5f;
    private float _speedSpreadEnemy = 0f;
    private float _speedBoostRacer = 10f;
    // Kept with the asset; nothing reads it beyond the level walk's counter.
    private int _levelEditSpeedEnemy = 3;

    /// <summary>Share of <see cref="ResetBalanceXP"/> awarded on a win (5 reads as 0.05).</summary>
    public float ProcentIncreaseXP_WIN => _procentIncreaseXP_WIN / 100f;

    /// <summary>Share of <see cref="ResetBalanceXP"/> awarded when the race is not won.</summary>
    public float ProcentIncreaseXP_LOSS => _procentIncreaseXP_LOSS / 100f;

    /// <summary>Raise of the computer racers' maximum speed at race start.</summary>
    public float ProcentIncreaseSpeedEnemy => _procentIncreaseSpeedEnemy / 100f;

    /// <summary>Base amount of experience of one race.</summary>
    public int ResetBalanceXP => _resetBalanceXP;

    /// <summary>Experience target of the first player level.</summary>
    public int FirstTargetXP => _firstTargetXP;

    /// <summary>Growth of the experience target per player level.</summary>
    public float ProcentIncreaseTargetXP => _procentIncreaseTargetXP / 100f;

    /// <summary>Seconds an energy pickup takes off running ability cooldowns.</summary>
    public float CooldownDecreaseAbility => _cooldownDecreaseAbility;

    /// <summary>Speed step of the race balancing.</summary>
    public float EditSpeedRacer => _editSpeedRacer;

    /// <summary>Amount taken off the computer racers' speeds at each step of their slow-down.</summary>
    public float SpeedDecreaseEnemyOneSecond => _speedDecreaseEnemyOneSecond;

    public int LevelEditSpeedEnemy => _levelEditSpeedEnemy;

    /// <summary>
    /// Units per second an energy pickup or a jump pad adds to a racer's cap, reached over the boost's 1.5 s; kept in
    /// step with the racers' base speed, so a boost is worth the same share of a run whatever the pace.
    /// </summary>
    public float SpeedBoostRacer => _speedBoostRacer;

    /// <summary>
    /// Half-width of each computer racer's own start raise, drawn from the seeded generator around
    /// <see cref="ProcentIncreaseSpeedEnemy"/> (5 reads as 0.05: a raise anywhere within ±5 points). 0 gives every
    /// computer racer the same raise and draws nothing.
    /// </summary>
    public float SpeedSpreadEnemy => _speedSpreadEnemy / 100f;
}
