namespace Brevan;

/// <summary>The framework's lifecycle hooks of a game system (see <see cref="GameSystem"/>).</summary>
public interface IGameSystem
{
    void OnGameStart();
    void OnStateEnter();
    void OnInit();
    void OnUpdate();
    void OnLateUpdate();
    void OnFixedUpdate();
    void OnCustomTick();
    void OnStateExit();
    void OnGameEnd();
}
