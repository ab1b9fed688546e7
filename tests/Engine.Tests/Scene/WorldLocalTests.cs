/*
 * Checks that static values such as WorldLocal.Value, DataFolder.Path and Rng.Value follow the
 * world that is current on the calling thread. Creating a world makes it current, MakeCurrent goes
 * back to an older one, and In reads a given world's value without switching. Tests that depend on
 * what the thread itself holds run inside OnFreshThread, while the parallel test makes its own
 * threads. Random draws and shape numbers are checked by using two worlds in turn and comparing
 * each with a world used alone.
 */
using System.Numerics;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Engine.Tests.Scene;

/// <summary>
/// What static names resolve to: each world's own state, settings that a new world takes from its thread, and
/// worlds on parallel threads that never see each other's.
/// </summary>
public sealed class WorldLocalTests
{
    /// <summary>
    /// The factory gives each world a list of its own, whereas Setting starts a new world from the
    /// value last written on its thread.
    /// </summary>
    private static readonly WorldLocal<List<string>> State = new(static () => new List<string>());
    private static readonly WorldLocal<string?> Setting = new(inherited: true);

    // The thread's own values carry over between the tests that run on it; these start on a thread of their own.
    private static void OnFreshThread(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that leaves a thread's entry method would end the process, so it is
            // carried over to the calling thread. Join comes before the check, and Capture keeps
            // the stack trace.
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    [Fact]
    public void State_is_each_worlds_own_and_starts_afresh_in_every_world() => OnFreshThread(() =>
    {
        State.Value.Add("before any world");
        using var a = new World();
        Assert.Empty(State.Value);
        State.Value.Add("a");
        using var b = new World();
        Assert.Empty(State.Value);
        State.Value.Add("b");

        a.MakeCurrent();
        Assert.Equal(["a"], State.Value);
        Assert.Equal(["b"], State.In(b.Locals));
        // The using declarations dispose both worlds again at the end of the block, so Dispose has
        // to accept a second call.
        b.Dispose();
        a.Dispose();
        // With no world current the thread's own come back.
        Assert.Equal(["before any world"], State.Value);
    });

    [Fact]
    public void A_setting_holds_for_worlds_created_after_it_and_a_worlds_write_stays_out_of_older_worlds() => OnFreshThread(() =>
    {
        Setting.Value = "chosen first";
        using var a = new World();
        Assert.Equal("chosen first", Setting.Value);
        using var b = new World();
        // b is current now, so this write reaches b and worlds created later on this thread, such
        // as c; a keeps what it started with.
        Setting.Value = "chosen in b";
        using var c = new World();

        Assert.Equal("chosen in b", Setting.Value);
        Assert.Equal("chosen first", Setting.In(a.Locals));
        Assert.Equal("chosen in b", Setting.In(b.Locals));
        // An old world left current (a test that did not dispose its own) does not keep the next one from a setting.
        a.MakeCurrent();
        Setting.Value = "while a was current";
        using var d = new World();
        Assert.Equal("while a was current", Setting.Value);
        Assert.Equal("chosen in b", Setting.In(b.Locals));
    });

    [Fact]
    public void Worlds_on_parallel_threads_each_see_their_own_values()
    {
        const int Rounds = 2000;
        using var start = new Barrier(2);
        var seen = new string?[2];
        var threads = Enumerable.Range(0, 2).Select(k => new Thread(() =>
        {
            using var world = new World();
            Setting.Value = $"thread {k}";
            DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-world-local-{k}");
            // Both threads have written their values before either begins to read, so a value
            // shared between them would show up as the other's.
            start.SignalAndWait();
            for (int i = 0; i < Rounds; i++)
            {
                State.Value.Add($"{k}:{i}");
                // Returning early leaves seen[k] null, which fails the final comparison.
                if (Setting.Value != $"thread {k}" || !DataFolder.Path.EndsWith($"wr-world-local-{k}", StringComparison.Ordinal)) return;
            }
            seen[k] = State.Value.All(s => s.StartsWith($"{k}:", StringComparison.Ordinal)) && State.Value.Count == Rounds ? Setting.Value : "mixed";
        })).ToList();
        // The threads must be held in a list: a lazy query would make new ones on each pass, and
        // Join would meet threads that were never started.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new string?[] { "thread 0", "thread 1" }, seen.AsEnumerable());
    }

    [Fact]
    public void Seeded_worlds_drawn_alternately_draw_as_each_does_alone() => OnFreshThread(() =>
    {
        static List<float> Alone(int seed, int count)
        {
            Rng.Seed(seed);
            using var world = new World();
            // ToList draws the numbers now, before the world is disposed on return.
            return Enumerable.Range(0, count).Select(_ => Rng.Value).ToList();
        }
        var seven = Alone(7, 50);
        var eight = Alone(8, 50);

        // Seeding reseeds the current world, and the worlds created after it start from that seed.
        using var a = new World();
        Rng.Seed(7);
        // b starts from seed 7 and is then reseeded with 8 while current, which must leave a at 7.
        using var b = new World();
        Rng.Seed(8);
        var fromA = new List<float>();
        var fromB = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            a.MakeCurrent();
            fromA.Add(Rng.Value);
            b.MakeCurrent();
            fromB.Add(Rng.Value);
        }
        Assert.Equal(seven, fromA);
        Assert.Equal(eight, fromB);
        a.MakeCurrent();
        Assert.Equal(7, Rng.CurrentSeed);
        b.MakeCurrent();
        Assert.Equal(8, Rng.CurrentSeed);
    });

    [Fact]
    public void Worlds_built_alternately_number_their_physics_shapes_as_a_world_built_alone()
    {
        static SceneObject Box(World world, float x)
        {
            var o = new SceneObject("box");
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider>();
            world.Add(o);
            world.Physics.Sync();
            return o;
        }
        static ulong Id(SceneObject o) => o.GetComponent<BoxCollider>()!.Shape!.ShapeId;

        using var alone = new World();
        var reference = Enumerable.Range(0, 3).Select(i => Id(Box(alone, i))).ToList();

        using var a = new World();
        using var b = new World();
        var fromA = new List<ulong>();
        var fromB = new List<ulong>();
        for (int i = 0; i < 3; i++)
        {
            // With one counter for all worlds, a would get the first, third and fifth numbers and
            // b those between, so neither would match the world built alone.
            fromA.Add(Id(Box(a, i)));
            fromB.Add(Id(Box(b, i)));
        }
        Assert.Equal(reference, fromA);
        Assert.Equal(reference, fromB);
    }
}
