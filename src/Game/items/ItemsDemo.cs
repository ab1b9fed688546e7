using Brevan.Extensions;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace Snippets.Items.Demo;

/// <summary>
/// Shows the inventory at work: gather stone and wood, craft a pickaxe from them. The inventory is kept in the
/// store under "items.demo" and written after every change, so nothing gathered is lost if the program is killed.
/// </summary>
public class ItemsDemo : Component
{
    public const string StoreKey = "items.demo";
    public const string ResourcePath = "ItemsDemo";

    public ItemsInventory inventory = new();
    public Button getStoneButton = null!;
    public Button getWoodButton = null!;
    public Button craftPickaxeButton = null!;
    public Item stone = new();
    public Item wood = new();
    public Item pick = new();
    public Item[] requiredToGetPick = [];
    public bool isInited;

    protected override void OnStart()
    {
        inventory = Load();
        inventory.Init(Kinds());
        getStoneButton.OnClick.AddListener(() => Change(() => inventory.Add(stone)));
        getWoodButton.OnClick.AddListener(() => Change(() => inventory.Add(wood)));
        craftPickaxeButton.OnClick.AddListener(() => Change(Craft));
        isInited = true;
    }

    protected override void OnFrame()
    {
        if (isInited) craftPickaxeButton.Interactable = inventory.IsEnough(requiredToGetPick);
    }

    protected override void OnDestroyed()
    {
        if (isInited) Save();
    }

    // The files of the folder, and any kind the screen itself uses (taken from the game's copy when its file is gone).
    private List<ItemConfig> Kinds()
    {
        var kinds = Resources.LoadAll<ItemConfig>(ResourcePath).ToList();
        foreach (var item in requiredToGetPick.Append(stone).Append(wood).Append(pick))
            if (item.Config is { } c && !kinds.Exists(k => k.Id == c.Id)) kinds.Add(c);
        return kinds;
    }

    private void Craft()
    {
        inventory.Subtract(requiredToGetPick);
        inventory.Add(pick);
    }

    private void Change(Action change)
    {
        change();
        Save();
    }

    private void Save() => SaveExtension.Save(inventory, StoreKey);

    private static ItemsInventory Load()
    {
        try
        {
            return SaveExtension.Load(StoreKey, new ItemsInventory());
        }
        catch (SaveFormatException e)
        {
            // Keep the unreadable text aside before the fresh inventory is first saved over it.
            var backup = UnreadableRecord.Backup(World.Current.Store, StoreKey);
            Log.Warning($"The stored demo inventory is unreadable; it is kept under \"{backup}\" and the demo starts empty. {e.Message}");
            return new ItemsInventory();
        }
    }
}

/// <summary>One row of the demo: the icon and the current count of one item of the demo's inventory.</summary>
public class ItemCountUI : Component
{
    private ItemsDemo _demo = null!;
    private string _itemId = "";
    private Text _count = null!;
    private Image? _icon = null;
    private Item? _item;
    private bool _bound;

    protected override void OnFrame()
    {
        if (_bound || !_demo.isInited) return;
        // One look-up: a wrong id is reported once, not every frame.
        _bound = true;
        _item = _demo.inventory[_itemId];
        if (_item is null) return;
        if (_icon is not null) _icon.Sprite = _item.Config?.Icon;
        _item.OnValueChanged += Show;
        Show(_item.Count);
    }

    protected override void OnDestroyed()
    {
        if (_item is not null) _item.OnValueChanged -= Show;
    }

    private void Show(float count) => _count.Value = count.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
