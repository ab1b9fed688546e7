using WaypointRush.Engine;

namespace Brevan;

/// <summary>Start-up work that must be done before the game starts; run once by <see cref="Bootstrap"/>, lowest order first.</summary>
public interface IInstaller
{
    int Order { get; }
    void Process();
}

/// <summary>An installer placed in the scene as a component.</summary>
public abstract class Installer : Component, IInstaller
{
    public abstract int Order { get; }
    public abstract void Process();
}
