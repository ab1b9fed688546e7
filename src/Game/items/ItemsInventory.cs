using WaypointRush.Engine;

namespace Snippets.Items;

/// <summary>
/// One item per kind. <see cref="itemsToSave"/> is what is stored; <see cref="Init"/> builds the look-up from it and
/// binds the items to the kinds given, adding an empty item for every new kind. An item whose kind is gone stays
/// stored with its id and count.
/// </summary>
[Serializable]
public class ItemsInventory
{
    public List<Item> itemsToSave = new();

    [NonSerialized] private Dictionary<string, Item>? items;

    public bool IsInitialized => items is not null;

    public void Init(IEnumerable<ItemConfig> itemConfigs)
    {
        ArgumentNullException.ThrowIfNull(itemConfigs);
        itemsToSave ??= new List<Item>();
        items = new Dictionary<string, Item>(StringComparer.Ordinal);
        for (int i = 0; i < itemsToSave.Count; i++)
        {
            var item = itemsToSave[i];
            if (item is null)
            {
                Log.Warning("The inventory holds an empty item entry; it is dropped.");
                itemsToSave.RemoveAt(i--);
                continue;
            }
            if (item.RepairCount())
                Log.Warning($"The item with id \"{item.Id}\" held an amount that is not a finite number of 0 or more; it now holds 0.");
            if (items.TryGetValue(item.Id, out var first))
            {
                // Two entries of one kind: keep one, so the total survives and the look-up stays unambiguous.
                Log.Warning($"The inventory holds the item id \"{item.Id}\" twice; the second count ({item.Count}) is added to the first.");
                first.Absorb(item);
                itemsToSave.RemoveAt(i--);
                continue;
            }
            items.Add(item.Id, item);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var config in itemConfigs)
        {
            if (config is null) continue;
            if (!seen.Add(config.Id))
            {
                Log.Warning($"Two item configurations share the id \"{config.Id}\"; the first one is used.");
                continue;
            }
            if (items.TryGetValue(config.Id, out var item))
            {
                item.SetConfig(config);
            }
            else
            {
                item = new Item(config);
                items.Add(config.Id, item);
                itemsToSave.Add(item);
            }
        }
    }

    public Item? this[string id]
    {
        get
        {
            if (items is null)
            {
                Log.Error("Inventory was not initialized");
                return null;
            }
            if (id is null || !items.TryGetValue(id, out var item))
            {
                Log.Error("Item with ID: " + id + " not found. Check your init function");
                return null;
            }
            return item;
        }
    }

    public void Add(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        this[item.Id]?.Add(item);
    }

    public void Subtract(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        this[item.Id]?.Subtract(item);
    }

    public void Add(IEnumerable<Item> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items) Add(item);
    }

    /// <summary>Subtracts each in turn without checking first: a short item logs its error and stays as it was.</summary>
    public void Subtract(IEnumerable<Item> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items) Subtract(item);
    }

    public bool IsEnough(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return this[item.Id]?.CompareCount(item) ?? false;
    }

    public bool IsEnough(IEnumerable<Item> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
            if (!IsEnough(item)) return false;
        return true;
    }

    public bool IsEnough(IEnumerable<Item> items, out List<Item> missingItems)
    {
        ArgumentNullException.ThrowIfNull(items);
        missingItems = new List<Item>();
        foreach (var item in items)
            if (!IsEnough(item)) missingItems.Add(item);
        return missingItems.Count == 0;
    }
}
