using Brevan;
using WaypointRush.Engine;

namespace Snippets.Items;

/// <summary>
/// Loads every item configuration under <see cref="LoadingPath"/> when its state first starts, so the kinds are
/// read, and a broken file reported, before anything asks for them. It keeps no reference to them: the resource
/// store does.
/// </summary>
public class ItemLoadingSystem : GameSystem
{
    // Resources path to Item Configs
    private string loadingPath = "";

    /// <summary>The resource path the item configurations are loaded from.</summary>
    public string LoadingPath
    {
        get => loadingPath;
        internal set => loadingPath = value;
    }

    public override void OnInit()
    {
        int count = Resources.LoadAll<ItemConfig>(loadingPath).Count;
        Log.Info($"Item configurations under '{loadingPath}': {count}");
    }
}
