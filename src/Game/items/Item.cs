using Brevan.Tools;
using WaypointRush.Engine;

namespace Snippets.Items;

/// <summary>
/// A count of one kind of item. Only the kind's id and the count are stored; the kind itself is bound again when
/// the inventory is initialised. Amounts are finite: any other amount is refused with an error. An addition may be
/// negative and is clamped at 0; a subtraction or a new item's count is never negative.
/// </summary>
[Serializable]
public class Item
{
    [SaveField] private string id = "";
    [SaveField] private float count;

    public Item() { }

    public Item(ItemConfig config) : this(config, 0f) { }

    public Item(ItemConfig config, float count)
    {
        ArgumentNullException.ThrowIfNull(config);
        SetConfig(config);
        if (!IsValidAmount(count, "create"))
            count = 0f;
        this.count = config.HasMaxValue ? Math.Min(count, config.MaxValue) : count;
    }

    public ItemConfig? Config { get; private set; }

    /// <summary>Raised with the new count after every change.</summary>
    public event Action<float>? OnValueChanged;

    public float Count => count;

    public string Id
    {
        get
        {
            if (Config is not null && (id.Length == 0 || id != Config.Id)) SetConfig(Config);
            return id;
        }
    }

    public void SetConfig(ItemConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        id = config.Id;
    }

    /// <summary>
    /// Adds <paramref name="amount"/>, which may be negative, and clamps the result to 0 … the kind's cap (the
    /// largest float for an uncapped kind, so a count never goes below 0 and an overflow stops at the top).
    /// </summary>
    public void Add(float amount)
    {
        if (!float.IsFinite(amount))
        {
            Log.Error($"Cannot add the amount {amount} for the item with id: <color=orange>{Id}</color>; amounts are finite numbers.");
            return;
        }
        float max = Config is { HasMaxValue: true } c ? c.MaxValue : float.MaxValue;
        count = Math.Clamp(count + amount, 0f, max);
        OnValueChanged?.Invoke(count);
    }

    public void Add(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsSameKind(item)) Add(item.Count);
    }

    public void Subtract(float amount)
    {
        if (!IsValidAmount(amount, "subtract")) return;
        if (!CompareCount(amount))
        {
            Log.Error("You are trying to Subtract count that is bigger than count of this item. Consider using CompareCount() method before any Subtract operations. This ussue adressed to the item with id: <color=orange>" + Id + "</color>");
            return;
        }
        count = Math.Clamp(count - amount, 0f, float.MaxValue);
        OnValueChanged?.Invoke(count);
    }

    public void Subtract(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IsSameKind(item)) Subtract(item.Count);
    }

    public bool CompareCount(float amount) => amount <= count;

    public bool CompareCount(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return IsSameKind(item) && item.Count <= count;
    }

    /// <summary>A stored count that is not a finite amount of 0 or more becomes 0; answers whether it had to.</summary>
    internal bool RepairCount()
    {
        if (float.IsFinite(count) && count >= 0f) return false;
        count = 0f;
        return true;
    }

    /// <summary>Takes another stored item of the same id into this one.</summary>
    internal void Absorb(Item duplicate)
    {
        float sum = count + duplicate.count;
        count = float.IsFinite(sum) ? sum : float.MaxValue;
    }

    private bool IsSameKind(Item other)
    {
        if (Id == other.Id) return true;
        Log.Error("You are trying to make math operation between two items with different type.<color=orange>" + Id + "</color> and <color=orange>" + other.Id + "</color>");
        return false;
    }

    private bool IsValidAmount(float amount, string operation)
    {
        if (float.IsFinite(amount) && amount >= 0f) return true;
        Log.Error($"Cannot {operation} the amount {amount} for the item with id: <color=orange>{Id}</color>; amounts are finite numbers of 0 or more.");
        return false;
    }

    public override string ToString() => $"{Id} x{count}";
}
