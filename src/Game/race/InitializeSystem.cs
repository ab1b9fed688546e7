using Brevan;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>The per-launch bookkeeping that does not depend on the level: first-launch event, joystick, experience target.</summary>
public class InitializeSystem : GameSystem
{
    public override void OnInit()
    {
        if (!player.IsFirstOpenGame) PelloraHelper.Instance.CustomEvent("first_game_launch");
        game.Joystick = World.FindFirst<Joystick>(includeInactive: true);
        // The product is taken in whole numbers first, as the designers' table does.
        int baseProduct = config.FirstTargetXP * player.LevelPlayer;
        game.TargetXP = config.ProcentIncreaseTargetXP * baseProduct + config.FirstTargetXP;
        player.IsFirstOpenGame = true;
        // Persists the flag at once, so the first-launch event is sent once only.
        Bootstrap.Instance.SaveGame();
    }
}
