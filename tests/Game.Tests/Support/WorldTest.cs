using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Support;

/// <summary>A fresh world with an in-memory store for one test.</summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest()
    {
        World = new World { RethrowExceptions = true };
    }

    protected World World { get; }

    public virtual void Dispose()
    {
        World.Dispose();
        GC.SuppressFinalize(this);
    }
}
