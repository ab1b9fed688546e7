/*
 * Identifies the state a GameStateComponent builds and the additional ones it lists.
 */
namespace Brevan;

public enum GameStateID
{
    /// <summary>
    /// As zero, this is what an unset id field means.
    /// </summary>
    Loading = 0,
    Menu = 1,
    Game = 2,
    Pause = 3,
    Result = 10,
    Shop = 20,
    Settings = 30,
}
