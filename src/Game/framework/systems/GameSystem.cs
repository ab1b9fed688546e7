using WaypointRush.Engine;

namespace Brevan;

/// <summary>
/// Game logic that spans many objects: one instance per system type in the scene, placed under the object of a
/// game state, driven only by the framework's hooks. Only the hooks a system overrides are ever dispatched to it.
/// The shared records are injected into the fields below once per scene load, before <see cref="OnGameStart"/>.
/// </summary>
public abstract class GameSystem : Component, IGameSystem
{
    protected PlayerData player = null!;
    protected GameConfig config = null!;
    protected GameData game = null!;

    public virtual void OnCustomTick() { }
    public virtual void OnFixedUpdate() { }
    public virtual void OnGameEnd() { }
    public virtual void OnGameStart() { }
    public virtual void OnInit() { }
    public virtual void OnLateUpdate() { }
    public virtual void OnStateEnter() { }
    public virtual void OnStateExit() { }
    public virtual void OnUpdate() { }
}

/// <summary>A system bound to one screen: <see cref="screen"/> receives the registered screen of class <typeparamref name="T"/>.</summary>
public abstract class GameSystemWithScreen<T> : GameSystem where T : UIScreen
{
    protected T screen = null!;
}
