/*
 * Builds a GameState for each scene component, registers and subscribes them, then joins the
 * additional states. Joining needs its own later pass because it looks states up by key, and an
 * unregistered key throws. Bootstrap receives the finished machine and the launch list; no state
 * is entered here.
 */
namespace Brevan;

/// <summary>Builds the game states and the state machine, and names the states to launch. Runs first.</summary>
public class GameStateInstaller : Installer
{
    public bool useArray;
    public GameStateID firstGameState;
    public GameStateID[] gameStatesOrder = [];
    public FSMProcessor<GameStateID, GameState>? fsm;

    public override int Order => 1;

    public override void Process()
    {
        var bootstrap = Bootstrap.Instance;
        var launch = useArray ? gameStatesOrder.ToArray() : [firstGameState];

        var components = World.FindAll<GameStateComponent>();
        var built = new Dictionary<GameStateID, GameState>();
        foreach (var component in components)
        {
            // AddState would silently ignore a second state under the same key while its handlers
            // were still subscribed, so a duplicate stops start-up here.
            if (built.ContainsKey(component.ID))
                throw new InvalidOperationException($"Two game state components in the scene define the state {component.ID} (the second on '{component.Name}').");
            built.Add(component.ID, component.CreateState());
        }

        var machine = new FSMProcessor<GameStateID, GameState>();
        foreach (var component in components)
        {
            var state = built[component.ID];
            machine.AddState(component.ID, state);
            machine.OnStateEnter += state.EnterState;
            machine.OnStateExit += state.ExitState;
            bootstrap.GameStartEvent += state.GameStart;
            bootstrap.GameEndEvent += state.GameEnd;
        }

        foreach (var component in components)
        {
            if (!component.UseAdditionalStates) continue;
            var state = machine.GetState(component.ID);
            // Joining is one level deep: if A lists B and B lists C, A dispatches B and itself,
            // but not C.
            state.JoinStates(
                component.AdditionalStatesInTheBegining.Select(machine.GetState).ToArray(),
                component.AdditionalStatesInTheEnd.Select(machine.GetState).ToArray());
        }

        fsm = machine;
        bootstrap.launchStates = launch;
        bootstrap.fsm = machine;
    }
}
