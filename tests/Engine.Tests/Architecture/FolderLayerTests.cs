/*
 * Checks the Engine's folder structure against a table of layers, using the dependencies that
 * EngineFolders.Dependencies reads from the sources. One test applies the table to the real
 * Engine. The other runs the same scan on a small made-up source tree with known answers, because
 * a scan that missed uses would let the first test pass without cause.
 */
using WaypointRush.Engine.Testing;

namespace WaypointRush.Engine.Tests.Architecture;

/// <summary>
/// The Engine's folders in layers: a folder uses only folders of lower layers, so each can be read, tested and
/// replaced from the bottom up, and the world (Scene) knows nothing of the systems built on it.
/// </summary>
public sealed class FolderLayerTests
{
    /// <summary>
    /// A row's index is its height. Folders in one row may not use each other either: UI may use
    /// Rendering, but Physics may not use Audio.
    /// </summary>
    private static readonly string[][] Layers =
    [
        // What static names resolve to: the current world's values, below everything that keeps such state.
        ["Ambient"],
        ["Math", "Randomness", "Serialization", "Logging", "Files"],
        ["Storage", "Resources"],
        ["Time"],
        ["Scene"],
        ["Services", "Physics", "Tweening", "Input", "Animation", "Audio", "Rendering", "Content"],
        ["Cameras"],
        ["UI"],
        ["Hosting"],
        ["Testing"],
    ];

    /// <summary>
    /// Gives −1 for a folder the table doesn't hold.
    /// </summary>
    private static int LayerOf(string folder) => Array.FindIndex(Layers, l => l.Contains(folder));

    [Fact]
    public void Every_engine_folder_uses_only_the_layers_below_it()
    {
        var uses = EngineFolders.Dependencies();
        var folders = Directory.GetDirectories(EngineFolders.SourceRoot()).Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj") && Directory.GetFiles(Path.Combine(EngineFolders.SourceRoot(), f!), "*.cs", SearchOption.AllDirectories).Length > 0)
            .ToList();
        // Has to come before the comparison below: as a target, an unplaced folder's −1 would pass
        // as lower than every layer.
        var unplaced = folders.Where(f => LayerOf(f!) < 0).ToList();
        Assert.True(unplaced.Count == 0, $"Engine folders with no layer in this test: {string.Join(", ", unplaced)}");

        var wrong = new List<string>();
        foreach (var (from, targets) in uses)
            foreach (var (to, example) in targets)
                if (LayerOf(to) >= LayerOf(from)) wrong.Add($"{from} -> {to} ({example})");
        Assert.True(wrong.Count == 0, "Engine folders using a folder of their own layer or above:\n" + string.Join("\n", wrong.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void The_scan_sees_uses_through_partial_types_members_and_type_arguments_and_not_lookalike_names()
    {
        using var folder = new TempFolder();
        void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder.Path, path))!);
            File.WriteAllText(Path.Combine(folder.Path, path), text);
        }
        // Thing's home is Core, where the file bears its name, while the member Added counts for
        // Extra, where it is declared.
        Write("Core/Thing.cs", "namespace N; public sealed partial class Thing { public int Own; }");
        Write("Extra/Thing.Extra.cs", "namespace N; public sealed partial class Thing { public int Added; }");
        Write("Items/Item.cs", "namespace N; public sealed class Item { }");
        Write("Words/Text.cs", "namespace N; public sealed class Text { }");
        Write("User/User.cs", """
            namespace N;
            public static class User
            {
                public static int Own(Thing t) => t.Own;
                public static int Added(Thing t) => t.Added;
                public static int Count(List<Item> items) => items.Count;
                public static string Build() => new System.Text.StringBuilder().ToString();
            }
            """);
        Write("Plain/Plain.cs", "namespace N; public static class Plain { public static string Build() => new System.Text.StringBuilder().ToString(); }");

        var uses = EngineFolders.Dependencies(folder.Path);

        // Core comes from Thing and Own, Extra from Added, and Items only from the type argument
        // in List<Item>. Words is absent because System.Text is a namespace.
        Assert.Equal(["Core", "Extra", "Items"], uses["User"].Keys.Order(StringComparer.Ordinal));
        // A folder gets an entry only once a use outside itself is found, so no key means no uses.
        Assert.False(uses.ContainsKey("Plain"), "System.Text is not the Words folder's Text");
        Assert.False(uses.ContainsKey("Core"), "a partial type's own file does not use the folder that adds to it");
    }
}
