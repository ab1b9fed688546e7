using Brevan.Extensions;
using Brevan.Tools;
using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// Loads the player record at start-up, offers it for injection and writes it back at every save.
/// </summary>
public class PlayerDataInstaller : Installer
{
    /// <summary>Designer switch kept with the installer; it does not change what is loaded.</summary>
    public bool isTesting;

    /// <summary>Designer test record shown while <see cref="isTesting"/> is on; it does not change what is loaded.</summary>
    public PlayerData testData = new();

    /// <summary>The key of the player record in the key-value store.</summary>
    public const string saveKey = "saveKey";

    /// <summary>
    /// The most races won a record may hold: the level shown and sent to analytics (one more) cannot wrap, and the
    /// track walk stays short. Nobody wins a million races.
    /// </summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>
    /// The highest player level a record may hold: the experience target (the first target times the player level,
    /// in integers) stays far from the integer limit for any first target the balance file allows.
    /// </summary>
    public const int MaxLevelPlayer = 10_000;

    private PlayerData data = null!;

    public override int Order => 2;

    /// <summary>The loaded record: the same object that <see cref="Bootstrap"/> and the systems use.</summary>
    public PlayerData Data => data;

    public override void Process()
    {
        data = HandlePlayerData();
        var bootstrap = Bootstrap.Instance;
        bootstrap.itemsToInject.Add(data);
        bootstrap.SaveEvent += Save;
    }

    private PlayerData HandlePlayerData() => InRange(Load());

    /// <summary>
    /// Brings counters that a hand edit or a damaged file left out of range back into it, one warning per field:
    /// never negative, the player level at least 1, the levels at most <see cref="MaxLevel"/> and
    /// <see cref="MaxLevelPlayer"/>.
    /// </summary>
    internal static PlayerData InRange(PlayerData data)
    {
        data.XP = Clamp("XP", data.XP, 0, int.MaxValue);
        data.Level = Clamp("Level", data.Level, 0, MaxLevel);
        data.LevelPlayer = Clamp("LevelPlayer", data.LevelPlayer, 1, MaxLevelPlayer);
        data.LossStreak = Clamp("LossStreak", data.LossStreak, 0, int.MaxValue);
        return data;
    }

    private static int Clamp(string field, int value, int min, int max)
    {
        int kept = Math.Clamp(value, min, max);
        if (kept != value)
            Log.Warning($"The stored player record's {field} is {value}, outside {min} to {max}; the game goes on with {kept}.");
        return kept;
    }

    private PlayerData Load()
    {
        try
        {
            return SaveExtension.Load(saveKey, new PlayerData());
        }
        catch (SaveFormatException e)
        {
            // Keep the unreadable text aside before the fresh record is first saved over it.
            var backup = UnreadableRecord.Backup(World.Store, saveKey);
            Log.Warning($"The stored player record is unreadable; it is kept under \"{backup}\" and the game goes on with a new record. {e.Message}");
            return new PlayerData();
        }
    }

    private void Save() => SaveExtension.Save(data, saveKey);
}
