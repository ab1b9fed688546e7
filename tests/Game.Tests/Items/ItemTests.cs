/*
 * Checks item amounts and the inventory that stores them. Bad operations are reported through the
 * log and leave the count alone, so the tests capture the log and compare it with the counts. An
 * inventory has to go through Init before look-ups work: Init ties stored items to the configs
 * passed in by id and adds the kinds that are missing. The storage tests save under one key, load
 * into a new inventory and call Init again, as the loaded items need their configs back.
 */
using Brevan.Extensions;
using Snippets.Items;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Items;

public sealed class ItemTests : WorldTest
{
    /// <summary>
    /// The cap of 10 is the limit that the clamping cases below run into.
    /// </summary>
    private static readonly ItemConfig Capped = new("Stone", hasMaxValue: true, maxValue: 10f);
    private static readonly ItemConfig Uncapped = new("Wood");
    private static readonly ItemConfig Other = new("Gold");

    /// <summary>
    /// A null error means the operation must succeed and raise one change event. Any other value is
    /// a piece of the logged error, and then the count must stay as it was. In the last row the
    /// float sum would be infinity, but the count is held at float.MaxValue without an error.
    /// </summary>
    public static TheoryData<string, bool, float, string, float, float, string?> Cases() => new()
    {
        // case, capped, holding, operation, amount, expected count, error expected (fragment)
        { "capped add clamps to the cap", true, 8f, "add", 5f, 10f, null },
        { "uncapped add has no limit", false, 8f, "add", 5000f, 5008f, null },
        { "subtract more than held", false, 2f, "subtract", 3f, 2f, "bigger than count" },
        { "subtract all", false, 2f, "subtract", 2f, 0f, null },
        { "add another kind", false, 2f, "add other", 1f, 2f, "different type" },
        { "subtract another kind", false, 2f, "subtract other", 1f, 2f, "different type" },
        { "add NaN", false, 2f, "add", float.NaN, 2f, "amounts are finite" },
        // A negative addition takes off, and the count stops at 0 for every kind.
        { "add a negative amount", false, 5f, "add", -3f, 2f, null },
        { "add a negative amount past 0", false, 2f, "add", -3f, 0f, null },
        { "add a negative amount to a capped kind past 0", true, 2f, "add", -3f, 0f, null },
        { "subtract a negative amount", false, 2f, "subtract", -3f, 2f, "amounts are finite" },
        { "subtract NaN", false, 2f, "subtract", float.NaN, 2f, "amounts are finite" },
        { "add infinity", false, 2f, "add", float.PositiveInfinity, 2f, "amounts are finite" },
        { "uncapped add overflowing", false, float.MaxValue, "add", float.MaxValue, float.MaxValue, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Amounts_change_as_the_kind_allows(string name, bool capped, float holding, string operation, float amount, float expected, string? error)
    {
        // The name only labels the row in the test output; the discard marks the parameter as
        // used.
        _ = name;
        using var log = Log.Capture();
        var item = new Item(capped ? Capped : Uncapped, holding);
        var changes = new List<float>();
        // The handler collects the value passed with each event, so the number of events and their
        // values can both be checked.
        item.OnValueChanged += changes.Add;
        switch (operation)
        {
            case "add": item.Add(amount); break;
            case "subtract": item.Subtract(amount); break;
            // The amount is wrapped in an item of a third kind, so the refusal comes from the
            // mismatch of kinds and not from the amount.
            case "add other": item.Add(new Item(Other, amount)); break;
            case "subtract other": item.Subtract(new Item(Other, amount)); break;
        }
        Assert.Equal(expected, item.Count);
        var errors = log.At(LogLevel.Error).Select(e => e.Message).ToList();
        if (error is null)
        {
            Assert.Empty(errors);
            // Exactly one event carrying the new count is expected. That holds for the overflowing
            // add too, although its count ends where it began.
            Assert.Equal([expected], changes);
        }
        else
        {
            Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
            Assert.Empty(changes);
        }
    }

    [Fact]
    public void A_new_item_with_a_bad_amount_starts_at_0_and_a_capped_one_at_most_at_the_cap()
    {
        using var log = Log.Capture();
        Assert.Equal(0f, new Item(Uncapped, float.NaN).Count);
        Assert.Equal(0f, new Item(Uncapped, -1f).Count);
        Assert.Equal(10f, new Item(Capped, 12f).Count);
        // NaN and -1 account for the two errors. Cutting 12 down to the cap of 10 is no error,
        // just as in the capped add.
        Assert.Equal(2, log.At(LogLevel.Error).Count());
    }

    [Fact]
    public void Init_rebinds_stored_items_adds_new_kinds_and_keeps_items_whose_kind_is_gone()
    {
        // Stone is stored with 4, Gold with 7 and Wood with 0, so one record holds a kind that
        // stays and two that will be gone.
        var stored = new ItemsInventory();
        stored.Init([Capped, Uncapped, Other]);
        stored["Stone"]!.Add(4f);
        stored["Gold"]!.Add(7f);
        SaveExtension.Save(stored, "inventory");

        var pickaxe = new ItemConfig("Pickaxe");
        // This is a new object with the same id, which shows that Init matches by id and then uses
        // the config it was given.
        var stone = new ItemConfig("Stone", hasMaxValue: true, maxValue: 10f);
        var loaded = SaveExtension.Load("inventory", new ItemsInventory());
        loaded.Init([stone, pickaxe]);

        Assert.Same(stone, loaded["Stone"]!.Config);
        Assert.Equal(4f, loaded["Stone"]!.Count);
        Assert.Equal(0f, loaded["Pickaxe"]!.Count);
        // Stored items keep their order, with or without a config, and new kinds are appended
        // after them.
        Assert.Equal(["Stone", "Wood", "Gold", "Pickaxe"], loaded.itemsToSave.Select(i => i.Id));
        var gone = loaded.itemsToSave.Single(i => i.Id == "Gold");
        // A null Config marks an item whose kind is gone, while its amount stays.
        Assert.Equal((7f, null), (gone.Count, gone.Config));
        // An item of a kind that is gone is stored as it was, and comes back when the kind does.
        SaveExtension.Save(loaded, "inventory");
        var again = SaveExtension.Load("inventory", new ItemsInventory());
        again.Init([Other]);
        Assert.Equal(7f, again["Gold"]!.Count);
    }

    [Fact]
    public void Init_mends_a_stored_inventory_with_a_repeated_id_or_a_bad_count()
    {
        using var log = Log.Capture();
        var inventory = new ItemsInventory();
        inventory.Init([Uncapped, Capped]);
        inventory["Wood"]!.Add(3f);
        inventory["Stone"]!.Add(5f);
        // A second inventory supplies another Wood item, because Init gives one inventory a single
        // item for each id. The stored list becomes Wood 3, Stone, Wood 2.
        var twin = new ItemsInventory();
        twin.Init([Uncapped]);
        twin["Wood"]!.Add(2f);
        inventory.itemsToSave.Add(twin.itemsToSave[0]);
        // A count the item operations can never produce, as a damaged record could hold.
        typeof(Item).GetField("count", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(inventory.itemsToSave[1], float.NaN);
        // The damage has to go through storage, since the mending is expected from Init on a
        // loaded inventory.
        SaveExtension.Save(inventory, "inventory");

        var loaded = SaveExtension.Load("inventory", new ItemsInventory());
        // The third config repeats the id Wood, which tests a clash among the configs as well as
        // one among the stored items.
        loaded.Init([Uncapped, Capped, new ItemConfig("Wood")]);

        // The two Wood items are merged, 3 + 2 = 5, at the place of the first, and the NaN count
        // of Stone becomes 0.
        Assert.Equal([("Wood", 5f), ("Stone", 0f)], loaded.itemsToSave.Select(i => (i.Id, i.Count)));
        // Of two configs with the same id the first one wins.
        Assert.Same(Uncapped, loaded["Wood"]!.Config);
        var warnings = log.Warnings();
        Assert.Contains(warnings, w => w.Contains("\"Wood\" twice", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"Stone\" held an amount", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("share the id \"Wood\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Look_ups_before_init_or_of_an_unknown_id_log_and_change_nothing()
    {
        using var log = Log.Capture();
        var inventory = new ItemsInventory();
        // Before Init a look-up returns null and IsEnough answers false. Each logs the same error,
        // hence the two equal messages below.
        Assert.Null(inventory["Stone"]);
        Assert.False(inventory.IsEnough(new Item(Capped, 1f)));
        inventory.Init([Capped]);
        // Wood was not among the configs given to Init, so this add is dropped instead of creating
        // an item.
        inventory.Add(new Item(Uncapped, 3f));
        Assert.Equal(0f, inventory["Stone"]!.Count);
        Assert.Equal(
            ["Inventory was not initialized", "Inventory was not initialized", "Item with ID: Wood not found. Check your init function"],
            log.At(LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void IsEnough_answers_for_the_whole_list_and_names_exactly_the_short_items()
    {
        var inventory = new ItemsInventory();
        inventory.Init([Capped, Uncapped, Other]);
        inventory.Add([new Item(Capped, 3f), new Item(Uncapped, 1f), new Item(Other, 5f)]);
        // Against 3 Stone, 1 Wood and 5 Gold held, the Stone request matches exactly and counts as
        // enough, while Wood and Gold are each 1 short.
        var stone = new Item(Capped, 3f);
        var wood = new Item(Uncapped, 2f);
        var gold = new Item(Other, 6f);

        Assert.True(inventory.IsEnough([stone]));
        Assert.False(inventory.IsEnough([stone, wood, gold]));
        Assert.False(inventory.IsEnough([stone, wood, gold], out var missing));
        // The short items come back in the order of the request.
        Assert.Equal([wood, gold], missing);
        Assert.True(inventory.IsEnough([stone], out var none));
        Assert.Empty(none);

        // Subtract does not check first: each short item logs and stays, the others are taken.
        using var log = Log.Capture();
        // Stone goes from 3 to 0. Wood holds 1 and is asked for 2, so it stays at 1 and logs the
        // single error.
        inventory.Subtract([stone, wood]);
        Assert.Equal((0f, 1f), (inventory["Stone"]!.Count, inventory["Wood"]!.Count));
        Assert.Single(log.At(LogLevel.Error));
    }
}
