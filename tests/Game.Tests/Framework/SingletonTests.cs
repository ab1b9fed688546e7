/*
 * Puts two kinds of singleton into a real World and checks which instance is left when a second
 * one appears. With Singleton the newcomer wins, and the earlier object is destroyed with an
 * error. With DontDestroySingleton the earlier one wins, outlives scene loads, and the newcomer
 * goes without a log entry. Each test has its own world and log capture, both released in Dispose.
 */
using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Framework;

public sealed class SingletonTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    private sealed class Solo : Singleton<Solo>;
    private sealed class Keeper : DontDestroySingleton<Keeper>;

    private static SceneObject With<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<T>();
        return o;
    }

    [Fact]
    public void TheInstanceCreatedLaterDestroysTheEarlierOneWithAnErrorNamingIt()
    {
        SceneObject first = With<Solo>("first"), second = With<Solo>("second");
        // Both objects arrive in the same load, so the order of the two Add calls alone makes
        // "first" the earlier instance, the one to be destroyed.
        _world.RegisterScene(0, "two", w => { w.Add(first); w.Add(second); });
        _world.LoadScene(0);

        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second.GetComponent<Solo>(), Solo.Instance);
        Assert.Equal(new[] { "Found duplicate Singleton in scene hierarchy. Type of: Solo and GO name: first!" }, _log.At(LogLevel.Error).Select(e => e.Message));

        var third = _world.Add(With<Solo>("third"));
        Assert.True(second.IsDestroyed);
        Assert.Same(third.GetComponent<Solo>(), Solo.Instance);
        // The capture still holds the error about "first", so this looks for one entry instead of
        // comparing the whole list.
        Assert.True(_log.Contains(LogLevel.Error, "GO name: second!"));

        _world.Quit();
        Assert.False(Solo.HasInstance);
        Assert.Throws<InvalidOperationException>(() => Solo.Instance);
    }

    [Fact]
    public void AKeptSingletonSurvivesSceneLoadsAndALaterOneRemovesItself()
    {
        var parent = new SceneObject("parent");
        var first = With<Keeper>("first");
        // The keeper starts as a child on purpose: it has to leave its parent, which the next
        // scene load destroys.
        first.SetParent(parent);
        _world.RegisterScene(0, "zero", w => w.Add(parent));
        _world.RegisterScene(1, "one", w => w.Add(With<Keeper>("second")));
        _world.LoadScene(0);

        Assert.Null(first.Parent);
        Assert.True(first.SurvivesSceneLoad);

        _world.LoadScene(1);

        Assert.False(first.IsDestroyed);
        Assert.True(parent.IsDestroyed);
        Assert.Same(first.GetComponent<Keeper>(), Keeper.Instance);
        Assert.Null(_world.Find("second"));
        Assert.Empty(_log.Entries);
    }
}
