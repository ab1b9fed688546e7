/*
 * Drives the items demo scene by clicking its buttons, then checks the inventory, the texts on the
 * canvas and the saved string in the world's store. ItemsDemoTests registers the shipped content
 * in its constructor, and each test calls Load to bring up scene 0; a second Load stands for a
 * restart, since the store outlives the scene. DamagedItemsDemoTests builds a temporary content
 * folder with faults and registers it inside the test, where the log is being captured. Both
 * classes put the static Resources.Registry back when they are disposed.
 */
using Snippets.Items;
using Snippets.Items.Demo;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Items;

/// <summary>The shipped items demo scene and item files, pressed through its buttons.</summary>
public sealed class ItemsDemoTests : WorldTest
{
    /// <summary>
    /// A derived field initializer runs before the base constructor, so this holds the registry
    /// from before any of the test's setup.
    /// </summary>
    private readonly ResourceRegistry _previous = Resources.Registry;

    public ItemsDemoTests()
    {
        var registry = new ResourceRegistry();
        registry.AddFolder("", ShippedGame.ContentFolder);
        ItemsDemoScene.Register(World, ShippedGame.ContentFolder, registry);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The registry is static and would otherwise carry over into later tests. It is put back
        // after the world has been torn down.
        Resources.Registry = _previous;
    }

    /// <summary>
    /// Looked up on each use, because a reload replaces the component. Single also fails if an old
    /// demo were still alive beside the new one.
    /// </summary>
    private ItemsDemo Demo => World.FindAll<ItemsDemo>().Single();

    private void Load()
    {
        World.LoadScene(0);
        World.RunFrame(1f / 60f);
        World.RunFrame(1f / 60f);
    }

    private Dictionary<string, float> Counts() => Demo.inventory.itemsToSave.ToDictionary(i => i.Id, i => i.Count);

    /// <summary>
    /// Walks from the canvas to the row named after the item id and its "Count" child, so renaming
    /// either in the scene breaks the tests.
    /// </summary>
    private string CountShown(string row) => World.Find("Canvas")!.FindChild(row)!.FindChild("Count")!.GetComponent<Text>()!.Value;

    [Fact]
    public void Gathering_and_crafting_are_kept_in_the_store_at_once_and_restored_after_a_restart()
    {
        Load();
        Assert.Equal(new Dictionary<string, float> { ["Pickaxe"] = 0, ["Stone"] = 0, ["Wood"] = 0 }, Counts());
        for (int i = 0; i < 3; i++) Demo.getStoneButton.Click();
        Demo.getWoodButton.Click();
        World.RunFrame(1f / 60f);
        // Three stone presses and one wood press are not enough; the second wood press is what
        // turns the button on. A frame runs before each check so that the button can follow the
        // inventory.
        Assert.False(Demo.craftPickaxeButton.Interactable);
        Demo.getWoodButton.Click();
        World.RunFrame(1f / 60f);
        Assert.True(Demo.craftPickaxeButton.Interactable);
        Demo.craftPickaxeButton.Click();
        Demo.getStoneButton.Click();
        World.RunFrame(1f / 60f);
        Assert.False(Demo.craftPickaxeButton.Interactable);
        // The stone shown comes from the press after crafting, which had used up the stone and
        // wood gathered before it.
        Assert.Equal(("1", "0", "1"), (CountShown("Stone"), CountShown("Wood"), CountShown("Pickaxe")));

        // Written with the last press, before the scene is gone.
        Assert.True(World.Store.HasKey(ItemsDemo.StoreKey));
        var saved = World.Store.GetString(ItemsDemo.StoreKey);

        Load();
        Assert.Equal(new Dictionary<string, float> { ["Pickaxe"] = 1, ["Stone"] = 1, ["Wood"] = 0 }, Counts());
        Assert.Equal("1", CountShown("Pickaxe"));
        // Loading must not alter the record: the stored text is the same as before the restart.
        Assert.Equal(saved, World.Store.GetString(ItemsDemo.StoreKey));
    }

    [Fact]
    public void Stone_stops_at_the_cap_of_its_file()
    {
        Load();
        // Fourteen presses go past the cap of 10, and the extra ones must have no effect.
        for (int i = 0; i < 14; i++) Demo.getStoneButton.Click();
        Assert.Equal(10f, Demo.inventory["Stone"]!.Count);
    }

    [Fact]
    public void A_corrupt_stored_inventory_is_kept_aside_and_the_demo_starts_empty()
    {
        // Has to be written before Load, because the demo reads its record as the scene starts.
        World.Store.SetString(ItemsDemo.StoreKey, "%% not an inventory %%");
        using var log = Log.Capture();
        Load();

        Assert.All(Counts().Values, c => Assert.Equal(0f, c));
        Assert.Equal("%% not an inventory %%", World.Store.GetString(ItemsDemo.StoreKey + ".corrupt"));
        Assert.Contains(log.Warnings(), w => w.Contains("kept under \"items.demo.corrupt\"", StringComparison.Ordinal));

        // The press saves a good inventory under the normal key, so the next load reads 1 wood and
        // must leave the copy set aside as it is.
        Demo.getWoodButton.Click();
        Load();
        Assert.Equal(1f, Demo.inventory["Wood"]!.Count);
        Assert.Equal("%% not an inventory %%", World.Store.GetString(ItemsDemo.StoreKey + ".corrupt"));
    }
}

/// <summary>A damaged demo folder: the scene file broken, one item file refused, another gone.</summary>
public sealed class DamagedItemsDemoTests : WorldTest
{
    private readonly ResourceRegistry _previous = Resources.Registry;
    /// <summary>
    /// A new Guid for each instance keeps test runs from sharing or deleting one another's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wr-items-" + Guid.NewGuid().ToString("N"));

    public DamagedItemsDemoTests()
    {
        foreach (var sub in new[] { "Scenes", "ItemsDemo" }) Directory.CreateDirectory(Path.Combine(_folder, sub));
        // This is well-formed JSON; what breaks it is a component type that does not exist.
        File.WriteAllText(Path.Combine(_folder, "Scenes", "ItemsDemo.json"), "{ \"objects\": [ { \"name\": \"Canvas\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }");
        File.WriteAllText(Path.Combine(_folder, "ItemsDemo", "Stone.json"), "{ \"hasMaxValue\": true, \"maxValue\": -3 }");
        // Wood.json is left out on purpose, to give the "missing" error. Pickaxe.json is the one
        // sound file.
        foreach (var kept in new[] { "Pickaxe.json" })
            File.Copy(Path.Combine(ShippedGame.ContentFolder, "ItemsDemo", kept), Path.Combine(_folder, "ItemsDemo", kept));
    }

    public override void Dispose()
    {
        base.Dispose();
        Resources.Registry = _previous;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_demo_starts_from_its_built_in_copies_and_names_each_damaged_file()
    {
        var registry = new ResourceRegistry();
        registry.AddFolder("", _folder);
        // Capturing starts before Register, so errors raised while registering are caught as well
        // as those from loading the scene.
        using var log = Log.Capture();
        ItemsDemoScene.Register(World, _folder, registry);
        World.LoadScene(0);
        World.RunFrame(1f / 60f);
        World.RunFrame(1f / 60f);

        var errors = log.At(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("Scenes/ItemsDemo.json", StringComparison.Ordinal) && m.Contains("built-in copy", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.StartsWith("ItemsDemo/Stone.json: maxValue", StringComparison.Ordinal) && m.Contains("built-in copy", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.StartsWith("ItemsDemo/Wood.json: missing", StringComparison.Ordinal) && m.Contains("built-in copy", StringComparison.Ordinal));

        var demo = World.FindAll<ItemsDemo>().Single();
        // Sorted before comparing, so the test does not depend on the order in which the kinds
        // were loaded.
        Assert.Equal(["Pickaxe", "Stone", "Wood"], demo.inventory.itemsToSave.Select(i => i.Id).Order());
        demo.getWoodButton.Click();
        Assert.Equal(1f, demo.inventory["Wood"]!.Count);
        // The cap of the built-in stone file, not the damaged one.
        for (int i = 0; i < 14; i++) demo.getStoneButton.Click();
        Assert.Equal(10f, demo.inventory["Stone"]!.Count);
    }
}
