namespace Brevan;

/// <summary>
/// The persistent player record, re-read from the store at every scene load and written back in full on every save.
/// The stored form lists these public fields in declaration order, so their order and names are part of the save format.
/// </summary>
[Serializable]
public class PlayerData
{
    /// <summary>The game has been launched before.</summary>
    public bool IsFirstOpenGame;

    /// <summary>Experience collected toward the next player level.</summary>
    public int XP;

    /// <summary>Number of races won; chooses the track.</summary>
    public int Level;

    /// <summary>The player's level; unlocks abilities.</summary>
    public int LevelPlayer = 1;

    /// <summary>The previous race's victory flag; nothing reads it.</summary>
    public bool IsLastStatusVictory;

    /// <summary>Races lost in a row since the last win; the balance may ease the pack's pace by it.</summary>
    public int LossStreak;
}
