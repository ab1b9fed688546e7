/*
 * Exercises small helpers from Brevan and its extension and tool namespaces, from list and random
 * draws to vectors, component lookup, collision relays and reflection. Most tests only compare
 * values; the lookup and collision tests each build a World of their own. The random generator is
 * static state, so the constructor seeds it to make draws repeatable and Dispose removes the seed
 * again.
 */
using System.Numerics;
using Brevan;
using Brevan.Extensions;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Game.Tests.Framework;

public sealed class UtilityTests : IDisposable
{
    public UtilityTests() => Rng.Seed(1234);
    public void Dispose() => Rng.Unseed();

    [Theory]
    [InlineData("a b c", "d", 3, "b c d")]
    [InlineData("a b", "c", 3, "a b c")]
    [InlineData("a", "b", 1, "b")]
    [InlineData("a b c d", "e", 2, "b e c d")]
    public void PushKeepsTheLatestItemsUpToTheBound(string start, string item, int maxCount, string expected)
    {
        var list = start.Split(' ').ToList();
        // A full list drops its first item and takes the new one at index maxCount - 1. The last
        // row starts above the bound: "a b c d" with bound 2 loses only a, and e lands at index 1,
        // giving "b e c d", still four items long.
        list.Push(item, maxCount);
        Assert.Equal(expected.Split(' '), list);
    }

    [Theory]
    [InlineData(2, 0, 2, 5)]
    [InlineData(0, 0, 0, 5)]
    [InlineData(1, 3, 1, 3)]
    public void GetRandomDrawsEveryIndexOfItsRangeAndNoOther(int min, int max, int low, int highExclusive)
    {
        // A max of 0 stands for the length of the array, so (2, 0) draws 2 to 4 and (0, 0) draws
        // all five. Any other max is exclusive: (1, 3) draws only 1 and 2.
        var items = new[] { "p0", "p1", "p2", "p3", "p4" };
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            var item = items.GetRandom(out int index, min, max);
            Assert.Equal(items[index], item);
            seen.Add(index);
        }
        // Comparing the sorted set with the full range catches both an index that was never drawn
        // and one outside the range. With 500 draws over at most five indices, a missed one is
        // very unlikely, and the seed keeps the result the same on each run.
        Assert.Equal(Enumerable.Range(low, highExclusive - low), seen.Order());
    }

    private sealed class Step(List<string> log, string name) : ICommand
    {
        public void Execute() => log.Add("do " + name);
        public void Undo() => log.Add("undo " + name);
    }

    [Fact]
    public void CommandsAreUndoneInTheOrderTheyWereProcessed()
    {
        var log = new List<string>();
        var processor = new CommandProcessor(1);
        processor.Process(new Step(log, "A"));
        processor.Process(new Step(log, "B"));

        processor.Undo();
        processor.Undo();
        // Two commands were processed, so this third call finds nothing left to undo; it must
        // neither throw nor add to the log.
        processor.Undo();

        Assert.Equal(new[] { "do A", "do B", "undo A", "undo B" }, log);
    }

    /// <summary>
    /// The fraction is (value - min) / (max - min), so 15 in 10 to 20 gives 5 / 10 = 0.5. It is not
    /// clamped: -5 in 0 to 10 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0.5f)]
    [InlineData(0, 0, 10, 0f)]
    [InlineData(10, 0, 10, 1f)]
    [InlineData(15, 10, 20, 0.5f)]
    [InlineData(-5, 0, 10, -0.5f)]
    public void PercentOfValueInRangeIsAFraction(float value, float min, float max, float expected) =>
        Assert.Equal(expected, MathExtentions.GetPercentOfValueInRange(value, min, max), 5);

    [Fact]
    public void DirectionsRunFromTheFirstTransformToTheSecondInWorldSpace()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var from = new SceneObject("from");
        from.SetParent(parent);
        // With the parent at x = 10 this puts "from" at (11, 2, 0) in the world, so the direction
        // to (11, 5, 4) is (0, 3, 4), of length 5. Using the local position by mistake would give
        // an x of 10.
        from.Transform.LocalPosition = new Vector3(1, 2, 0);
        var to = new SceneObject("to");
        to.Transform.Position = new Vector3(11, 5, 4);

        Assert.Equal(new Vector3(0, 3, 4), from.Transform.GetDirection(to.Transform));
        Assert.Equal(new Vector3(0, 0.6f, 0.8f), from.Transform.GetDirectionNormalized(to.Transform));
        Assert.Equal(new Vector3(0, 0, 4), from.Transform.GetDirectionIgnoreY(to.Transform));
        // Y is dropped before normalizing: (0, 0, 4) becomes a full unit (0, 0, 1), not the 0.8
        // left over from the normalized 3D direction.
        Assert.Equal(new Vector3(0, 0, 1), from.Transform.GetDirectionNormalizedIgnoreY(to.Transform));
    }

    [Fact]
    public void FromMinMaxStaysWithinBothBounds()
    {
        var range = new Vector2(-2f, 3f);
        var draws = Enumerable.Range(0, 1000).Select(_ => range.FromMinMax()).ToList();
        Assert.All(draws, d => Assert.InRange(d, -2f, 3f));
        // The bounds check alone would pass if every draw were the same number. This also asks for
        // a draw in the lowest and the highest half unit of the five-unit range.
        Assert.True(draws.Min() < -1.5f && draws.Max() > 2.5f);
    }

    [Fact]
    public void EnumNamesAreTheMemberNames()
    {
        Assert.Equal("Result", GameStateID.Result.GetName());
        Assert.Equal(new[] { "Shop", "Loading" }, new[] { GameStateID.Shop, GameStateID.Loading }.GetNames());
        Assert.Equal("jpeg", EScreenTypes.jpeg.GetName());
    }

    private sealed class Marker : Component;

    [Fact]
    public void FindOrUseKeepsASetFieldAndOtherwiseFindsTheFirstInTheScene()
    {
        using var world = new World { RethrowExceptions = true };
        var first = new SceneObject("first");
        first.AddComponent<Marker>();
        var second = new SceneObject("second");
        var own = second.AddComponent<Marker>();
        world.Add(first);
        world.Add(second);

        // The marker on the second object is used here because a search would return the first
        // one, so getting "own" back proves that no search replaced it.
        Assert.Same(own, own.FindOrUse());
        Assert.Same(first.GetComponent<Marker>(), ((Marker?)null).FindOrUse());
    }

    private static SceneObject Body(World world, string name, Vector3 at, Action<SceneObject> shape, bool moves)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        if (moves) o.AddComponent<Rigidbody>(r => r.UseGravity = false);
        // The collider is added before the object enters the world. Gravity is off for moving
        // bodies, so the ball keeps to the x axis and meets only what lies on it.
        shape(o);
        return world.Add(o);
    }

    [Fact]
    public void TheCollisionListenerRelaysContactsAndTriggersWithTheOtherObjectsTransform()
    {
        using var world = new World { RethrowExceptions = true };
        var heard = new List<string>();
        Body(world, "wall", new Vector3(2, 0, 0), o => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 4, 4)), moves: false);
        Body(world, "gate", new Vector3(-2, 0, 0), o => o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1, 4, 4); b.IsTrigger = true; }), moves: false);
        // Along x the gate spans -2.5 to -1.5 and the wall 1.5 to 2.5. The ball, of radius 0.25,
        // therefore touches the gate with its centre at -2.75, is clear of it at -1.25 and reaches
        // the wall at 1.25.
        var ball = Body(world, "ball", new Vector3(-4, 0, 0), o => o.AddComponent<SphereCollider>(c => c.Radius = 0.25f), moves: true);
        var listener = ball.AddComponent<CollisionListener>();
        listener.CollisionEnterEvent += t => heard.Add("contact enter " + t.SceneObject.Name);
        listener.CollisionExitEvent += t => heard.Add("contact exit " + t.SceneObject.Name);
        listener.TriggerEnterEvent += t => heard.Add("trigger enter " + t.SceneObject.Name);
        listener.TriggetExitEvent += t => heard.Add("trigger exit " + t.SceneObject.Name);

        // Through the gate into the wall, then back away from it.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        // Stops at the first contact with the wall; the 400 frames are only a ceiling, so a
        // contact that never comes fails the assertion below instead of looping forever.
        for (int i = 0; i < 400 && !heard.Contains("contact enter wall"); i++) world.RunFrame(Clock.DefaultFixedDeltaTime);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(-8, 0, 0);
        for (int i = 0; i < 40; i++) world.RunFrame(Clock.DefaultFixedDeltaTime);

        Assert.Equal(["trigger enter gate", "trigger exit gate", "contact enter wall", "contact exit wall"], heard);
    }

    private class Hidden
    {
        private static int s_count = 3;
        private int _secret = 7;
        private string Label { get; } = "label";
        protected Hidden() { }
        private Hidden(int secret) => _secret = secret;
        private int Add(int a, int b) => a + b + _secret;
        private static string Shout(string s) => s.ToUpperInvariant() + s_count;
    }

    /// <summary>
    /// Declares nothing itself. Reflection on a derived type does not return the private members of
    /// its base, so the helpers have to climb to Hidden to find them.
    /// </summary>
    private sealed class DerivedHidden : Hidden;

    [Fact]
    public void ReflectionReachesNonPublicMembersThroughBaseClasses()
    {
        var derived = Activator.CreateInstance(typeof(DerivedHidden), nonPublic: true)!;

        Assert.Equal(7, derived.FetchField("_secret"));
        Assert.Equal("label", derived.FetchProperty("Label"));
        Assert.Equal(3, typeof(Hidden).FetchField("s_count"));
        // 2 + 3 plus the instance's _secret of 7 makes 12, which shows that the call ran on this
        // object.
        Assert.Equal(12, derived.CallMethod("Add", 2, 3));
        Assert.Equal("HI3", typeof(Hidden).CallMethod("Shout", "hi"));
        Assert.Equal(9, typeof(Hidden).CreateInstance(9).FetchField("_secret"));
        Assert.Equal(4, typeof(Hidden).CreateInstance([typeof(int)], 4).FetchField("_secret"));
        Assert.Throws<MissingFieldException>(() => derived.FetchField("_nothing"));
        // A method named Add exists, but a string does not fit its first int parameter, so a
        // mismatch in arguments is reported like a missing method.
        Assert.Throws<MissingMethodException>(() => derived.CallMethod("Add", "wrong", 1));
    }
}
