namespace Brevan;

/// <summary>
/// The designer's balance configuration: one asset for the whole run, read-only while the game runs.
/// Percent fields are entered as percents and read as fractions.
/// </summary>
public sealed class GameConfig
{
    // Each field's [Limit] is what the balance file may hold: a value outside refuses the file (the game then plays
    // on the built-in balance), since such a value breaks the race rather than tuning it.
    [Limit(0, 10000)] private float _procentIncreaseXP_WIN = 5f;
    [Limit(0, 10000)] private float _procentIncreaseXP_LOSS = 1f;
    // Computer racers start at most six times the player's pace.
    [Limit(0, 500)] private float _procentIncreaseSpeedEnemy = 10f;
    [Limit(0, 1_000_000)] private int _resetBalanceXP = 1;
    // At least 1, or every race would level the player up; at most 100000, so the target of the highest player
    // level a record may hold (times 10000) stays a whole number.
    [Limit(1, 100_000)] private int _firstTargetXP = 10;
    [Limit(0, 1000)] private float _procentIncreaseTargetXP = 50f;
    // Seconds off the running cooldowns per pickup; the shipped cooldowns are 3 to 6 s.
    [Limit(0, 60)] private float _cooldownDecreaseAbility = 1f;
    // Units per second; racers run at about 7.
    [Limit(0, 50)] private float _editSpeedRacer = 5f;
    [Limit(0, 50)] private float _speedDecreaseEnemyOneSecond = 0.5f;
    [Limit(0, 100)] private float _speedSpreadEnemy = 0f;
    [Limit(0, 100)] private float _speedBoostRacer = 10f;
    // Kept with the asset; nothing reads it beyond the level walk's counter.
    [Limit(0, 1000)] private int _levelEditSpeedEnemy = 3;
    // Seconds a racer hit by a banana or a bat lies before it gets up (the get-up itself takes 1.5 s more).
    [Limit(0, 10)] private float _attackLieTime = 1.5f;
    // Points added to the computer racers' start raise at player level 1, 2, ...; the last entry holds for every
    // level past it, and none adds nothing.
    [Limit(-100, 200)] private float[] _procentIncreaseSpeedEnemyByLevel = [];
    // Seconds between a computer racer's ability tries at player level 1, 2, ...; the last entry holds for every
    // level past it, and none keeps each racer's own interval.
    [Limit(0.1, 600)] private float[] _abilitySummoningTimeByLevel = [];
    // Points added to the computer racers' start raise after 1, 2, ... races lost in a row (a win clears the count);
    // the last entry holds for every longer run of losses, and none adds nothing.
    [Limit(-100, 200)] private float[] _procentIncreaseSpeedEnemyByLossStreak = [];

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

    /// <summary>Seconds a racer knocked over by a banana or a bat lies before it stands up.</summary>
    public float AttackLieTime => _attackLieTime;

    /// <summary>
    /// What the player level adds to the computer racers' start raise (5 reads as 0.05); 0 when the list is empty.
    /// Levels past the list take its last entry.
    /// </summary>
    public float ProcentIncreaseSpeedEnemyAt(int playerLevel) => ByLevel(_procentIncreaseSpeedEnemyByLevel, playerLevel) is { } points ? points / 100f : 0f;

    /// <summary>The computer racers' interval between ability tries at a player level, or null to keep their own.</summary>
    public float? AbilitySummoningTimeAt(int playerLevel) => ByLevel(_abilitySummoningTimeByLevel, playerLevel);

    /// <summary>
    /// What a run of races lost in a row adds to the computer racers' start raise (-2 reads as -0.02); 0 with no
    /// losses or an empty list. Runs longer than the list take its last entry.
    /// </summary>
    public float ProcentIncreaseSpeedEnemyAfterLosses(int lossStreak) =>
        lossStreak > 0 && ByLevel(_procentIncreaseSpeedEnemyByLossStreak, lossStreak) is { } points ? points / 100f : 0f;

    private static float? ByLevel(float[] values, int playerLevel) =>
        values.Length == 0 ? null : values[Math.Clamp(playerLevel - 1, 0, values.Length - 1)];
}

/// <summary>The least and largest value a designer field may hold; a file outside them is refused.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LimitAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
