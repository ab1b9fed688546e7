/*
 * Checks that a world's RenderScene lists the renderers, light and sky that are enabled on active
 * objects, and keeps up as they are switched, hidden or destroyed. AddRenderer creates the objects
 * and Registered reads the list back as names. No frame is run in between, so each change has to
 * show at once.
 */
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Engine.Tests.Rendering;

public sealed class RenderSceneTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    public void Dispose() => _world.Dispose();

    private RenderScene Scene => RenderScene.Of(_world);

    private MeshRenderer AddRenderer(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        // A child is not added itself: it enters the world through its parent, which must already
        // be there if the renderer is to be listed.
        if (parent is null) _world.Add(o);
        else o.SetParent(parent, worldPositionStays: false);
        return r;
    }

    /// <summary>
    /// Sorted by name, so the tests check which renderers are listed and not in what order.
    /// </summary>
    private string[] Registered() => Scene.Renderers.ToArray().Select(r => r.Name).Order().ToArray();

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_listed()
    {
        var a = AddRenderer("a");
        var b = AddRenderer("b");
        var c = AddRenderer("c");
        Assert.Equal(["a", "b", "c"], Registered());

        // Two different ways to drop out, through the component's own switch and through its
        // object.
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        Assert.Equal(["a"], Registered());

        b.Enabled = true;
        c.SceneObject.SetActive(true);
        b.Enabled = true; // no change, no second entry
        Assert.Equal(["a", "b", "c"], Registered());

        _world.DestroyNow(a.SceneObject);
        Assert.Equal(["b", "c"], Registered());
    }

    [Fact]
    public void Hiding_a_parent_hides_the_renderers_below_it()
    {
        var parent = new SceneObject("parent");
        _world.Add(parent);
        AddRenderer("child", parent);
        AddRenderer("other");
        parent.SetActive(false);
        Assert.Equal(["other"], Registered());
        parent.SetActive(true);
        Assert.Equal(["child", "other"], Registered());
    }

    /// <summary>
    /// Covers the first entry, the last, a mix, and all five from the back, so a removal that
    /// disturbs its neighbours' places would show.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 2, 0, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 })]
    public void Removing_renderers_in_any_order_keeps_the_rest(int[] removeOrder)
    {
        var all = Enumerable.Range(0, 5).Select(i => AddRenderer($"r{i}")).ToArray();
        // Destroys the component only; the object stays in the world without a renderer.
        foreach (int i in removeOrder) _world.DestroyNow(all[i]);
        // Removing 2, 0 and 4 leaves r1 and r3.
        var expected = Enumerable.Range(0, 5).Except(removeOrder).Select(i => $"r{i}").ToArray();
        Assert.Equal(expected, Registered());
        // Removing again (already gone) changes nothing.
        foreach (int i in removeOrder) _world.DestroyNow(all[i]);
        Assert.Equal(expected, Registered());
    }

    [Fact]
    public void The_earliest_enabled_light_and_sky_are_used()
    {
        Assert.Null(Scene.MainLight);
        Assert.Null(Scene.Sky);
        var first = new SceneObject("first");
        var l1 = first.AddComponent<Light>();
        var s1 = first.AddComponent<Sky>();
        var second = new SceneObject("second");
        var l2 = second.AddComponent<Light>();
        var s2 = second.AddComponent<Sky>();
        _world.Add(first);
        _world.Add(second);
        Assert.Same(l1, Scene.MainLight);
        Assert.Same(s1, Scene.Sky);

        // Switching off one object takes out its light and its sky together, and the second pair
        // has to step in.
        first.SetActive(false);
        Assert.Same(l2, Scene.MainLight);
        Assert.Same(s2, Scene.Sky);

        l2.Enabled = false;
        // With the first object inactive and the second light disabled no candidate is left, and
        // the answer is null, not a stale light.
        Assert.Null(Scene.MainLight);
    }

    [Fact]
    public void Every_world_keeps_its_own_list()
    {
        AddRenderer("here");
        using var other = new World { RethrowExceptions = true };
        var o = new SceneObject("there");
        o.AddComponent<MeshRenderer>();
        other.Add(o);
        Assert.Equal(["there"], RenderScene.Of(other).Renderers.ToArray().Select(r => r.Name).ToArray());
        _world.MakeCurrent();
        Assert.Equal(["here"], Registered());
    }

    [Fact]
    public void A_renderer_always_has_a_material()
    {
        var r = AddRenderer("r");
        var shared = new Material(Color.Red);
        r.Material = shared;
        Assert.Same(shared, r.Material);
        // Assigning null must bring in a white material, so code that draws can read Material
        // without a null check.
        r.Material = null!;
        Assert.NotNull(r.Material);
        Assert.Equal(Color.White, r.Material.Color);
    }
}
