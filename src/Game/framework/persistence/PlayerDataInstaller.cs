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

    private PlayerData HandlePlayerData() => Load();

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
