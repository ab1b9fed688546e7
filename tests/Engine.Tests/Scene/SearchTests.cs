/*
 * Checks which components and objects the engine's searches return, and in what order, over one
 * fixed tree. The constructor builds that tree anew for each test case: Make creates an object
 * with a Marker and files it by name in _o, and the three roots then go into the world. Tests
 * compare marker ids or object names with the expected order, some after deactivating or
 * destroying parts of the tree. Other is attached to nothing, so a search for it must find
 * nothing.
 */
namespace WaypointRush.Engine.Tests.Scene;

/// <summary>
/// The scene used by every search:
/// A(a) { A1 inactive (a1) { A1x (a1x) }, A2 (a2) { A2x (a2x, tag T) } },  B (b, tag T) { B1 (b1 disabled, tag T) },  C inactive (c, tag T)
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class SearchTests : IDisposable
{
    private sealed class Marker : Component
    {
        public string Id = "";
    }

    private sealed class Other : Component;

    private readonly World _world = new() { RethrowExceptions = true };
    private readonly Dictionary<string, SceneObject> _o = new();

    public SearchTests()
    {
        SceneObject Make(string name, string id, SceneObject? parent = null, string tag = "Untagged", bool active = true, bool enabled = true)
        {
            var o = new SceneObject(name) { Tag = tag };
            // Enabled is false only for b1, which the expected lists still contain: these searches
            // go by the object's active state, not the component's.
            o.AddComponent<Marker>(m => { m.Id = id; m.Enabled = enabled; });
            if (!active) o.SetActive(false);
            if (parent is not null) o.SetParent(parent, worldPositionStays: false);
            _o[name] = o;
            return o;
        }

        var a = Make("A", "a");
        var a1 = Make("A1", "a1", a, active: false);
        Make("A1x", "a1x", a1);
        var a2 = Make("A2", "a2", a);
        Make("A2x", "a2x", a2, tag: "T");
        var b = Make("B", "b", tag: "T");
        Make("B1", "b1", b, tag: "T", enabled: false);
        var c = Make("C", "c", tag: "T", active: false);
        // Only the roots are added; their descendants come with them.
        _world.Add(a);
        _world.Add(b);
        _world.Add(c);
    }

    public void Dispose() => _world.Dispose();

    private static string[] Ids(IEnumerable<Marker> markers) => markers.Select(m => m.Id).ToArray();

    [Theory]
    [InlineData(false, new[] { "a", "a2", "a2x", "b", "b1" })]
    [InlineData(true, new[] { "a", "a1", "a1x", "a2", "a2x", "b", "b1", "c" })]
    public void SceneWideSearchesGoInHierarchyOrder(bool includeInactive, string[] expected)
    {
        Assert.Equal(expected, Ids(_world.FindAll<Marker>(includeInactive)));
        Assert.Equal(expected[0], _world.FindFirst<Marker>(includeInactive)!.Id);
        Assert.Empty(_world.FindAll<Other>(includeInactive));
    }

    [Theory]
    [InlineData("A", false, new[] { "a", "a2", "a2x" })]
    [InlineData("A", true, new[] { "a", "a1", "a1x", "a2", "a2x" })]
    [InlineData("A1", false, new string[] { })]
    [InlineData("A1", true, new[] { "a1", "a1x" })]
    [InlineData("B", false, new[] { "b", "b1" })]
    public void SearchesInChildrenStartAtTheObjectAndGoDepthFirst(string from, bool includeInactive, string[] expected)
    {
        Assert.Equal(expected, Ids(_o[from].GetComponentsInChildren<Marker>(includeInactive)));
        // From inactive A1, with inactive objects left out, the expected list is empty and
        // FirstOrDefault gives null. The ?. turns a missing component into null too, so the two
        // match.
        Assert.Equal(expected.FirstOrDefault(), _o[from].GetComponentInChildren<Marker>(includeInactive)?.Id);
    }

    [Theory]
    [InlineData("A1x", false, new[] { "a" })]
    [InlineData("A1x", true, new[] { "a1x", "a1", "a" })]
    [InlineData("A2x", false, new[] { "a2x", "a2", "a" })]
    [InlineData("B1", false, new[] { "b1", "b" })]
    public void SearchesInParentsGoFromTheObjectUpward(string from, bool includeInactive, string[] expected)
    {
        // A1x is active itself but sits under inactive A1, so it counts as inactive. The search
        // passes over both and still goes on up to A, giving only "a".
        Assert.Equal(expected, Ids(_o[from].GetComponentsInParent<Marker>(includeInactive)));
        Assert.Equal(expected[0], _o[from].GetComponentInParent<Marker>(includeInactive)!.Id);
    }

    [Fact]
    public void TagSearchesSeeActiveObjectsOnlyInHierarchyOrder()
    {
        Assert.Equal(new[] { "A2x", "B", "B1" }, _world.FindAllWithTag("T").Select(o => o.Name));
        // The list form appends, so C, put in beforehand, stays first. The search itself would not
        // add C, which has the tag but is inactive.
        var into = new List<SceneObject> { _o["C"] };
        _world.FindAllWithTag("T", into);
        Assert.Equal(new[] { "C", "A2x", "B", "B1" }, into.Select(o => o.Name));
        Assert.Same(_o["A2x"], _world.FindWithTag("T"));
        Assert.Null(_world.FindWithTag("Missing"));

        // Switching A off hides A2x below it, so B becomes the first match. Switching C on later
        // adds it at the end, its place in the hierarchy.
        _o["A"].SetActive(false);
        Assert.Same(_o["B"], _world.FindWithTag("T"));
        _o["C"].SetActive(true);
        Assert.Equal(new[] { "B", "B1", "C" }, _world.FindAllWithTag("T").Select(o => o.Name));
    }

    [Fact]
    public void DestroyedComponentsAndObjectsAreNotFound()
    {
        // Destroying A2 takes its child A2x along. Destroying B's marker leaves B itself, so "b"
        // is gone from the component search while B is still found by tag.
        _world.DestroyNow(_o["A2"]);
        _world.DestroyNow(_o["B"].GetComponent<Marker>()!);
        Assert.Equal(new[] { "a", "b1" }, Ids(_world.FindAll<Marker>()));
        Assert.Null(_world.FindWithTag("Missing"));
        Assert.Equal(new[] { "B", "B1" }, _world.FindAllWithTag("T").Select(o => o.Name));
    }

    [Fact]
    public void FindByNameSkipsInactiveObjects()
    {
        Assert.Same(_o["A2x"], _world.Find("A2x"));
        Assert.Null(_world.Find("A1x"));
        // Unlike the world's Find, FindChild returns an object under an inactive parent. With
        // recursive off it looks at direct children only, and A1x is a grandchild of A.
        Assert.Same(_o["A1x"], _o["A"].FindChild("A1x"));
        Assert.Null(_o["A"].FindChild("A1x", recursive: false));
    }

    [Fact]
    public void SearchesRunEveryFrameAllocateNothing()
    {
        var tagged = new List<SceneObject>();
        var markers = new List<Marker>();
        void Search()
        {
            tagged.Clear();
            markers.Clear();
            _world.FindWithTag("T");
            _world.FindWithTag("Missing");
            _world.FindAllWithTag("T", tagged);
            _world.Find("A2x");
            _world.Find("Missing");
            _world.FindAll(markers, includeInactive: true);
            _world.FindFirst<Other>();
            _o["A"].Transform.Find("A2");
            _o["A"].GetComponentInChildren<Other>(includeInactive: true);
            _o["A2x"].GetComponentInParent<Other>();
        }
        // A first run outside the measurement lets both lists grow to size; Clear keeps their
        // capacity, so later runs refill them without allocating.
        Search();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Search();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(new[] { "A2x", "B", "B1" }, tagged.Select(o => o.Name));
        Assert.Equal(8, markers.Count);
    }
}
