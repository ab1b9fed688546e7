using System.Globalization;
using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Turns the player's finishing place into progress at the first entry of the result state: victory and races
/// won, experience with the player level, the result screen's bar, the level's end for analytics, and a save.
/// Ordered before <see cref="ResultUISystem"/> in the result state, which reads the victory flag.
/// </summary>
public class FinishResultSystem : GameSystem
{
    public override void OnInit()
    {
        // A tutorial step may have left the game slowed down or frozen.
        HelpMethods.UpdateSpeedGame(1f);
        // The flag before this race is decided: false in a freshly loaded scene.
        player.IsLastStatusVictory = game.IsVictory;

        float procent;
        if (game.PlacePlayerFinish == 1)
        {
            game.IsVictory = true;
            player.Level = Math.Min(AddSaturating(player.Level, 1), PlayerDataInstaller.MaxLevel);
            procent = config.ProcentIncreaseXP_WIN;
            player.LossStreak = 0;
        }
        else
        {
            procent = config.ProcentIncreaseXP_LOSS;
            player.LossStreak = AddSaturating(player.LossStreak, 1);
        }
        // The properties already divide the stored percentage by 100 in single precision: dividing again would
        // award a hundredth of the experience.
        UpdateXP(procent);

        if (player.XP >= (int)game.TargetXP)
        {
            player.LevelPlayer = Math.Min(AddSaturating(player.LevelPlayer, 1), PlayerDataInstaller.MaxLevelPlayer);
            player.XP = 0;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Finish on {0}: place {1}{2}, +{3} experience; experience {4} of {5}, player level {6}, races won {7}",
            game.Level is { } level ? level.Name : "the track", game.PlacePlayerFinish, game.IsVictory ? " (won)" : "",
            game.IncreaseXPFinish, player.XP, (int)game.TargetXP, player.LevelPlayer, player.Level));

        if (game.IsVictory) PelloraHelper.Instance.LevelComplete();
        else PelloraHelper.Instance.LevelFailed();

        // Written now, not only at the claim's restart: closing or losing the game on the result screen keeps the race.
        Bootstrap.Instance.SaveGame();
    }

    private void UpdateXP(float procent)
    {
        game.IncreaseXPFinish = Gain(config.ResetBalanceXP, procent);
        player.XP = AddSaturating(player.XP, game.IncreaseXPFinish);
        Bootstrap.Instance.GetSystem<ResultUISystem>().UpdateSliderXP();
    }

    // A stored record near the integer limit must not wrap round to a negative level or experience.
    private static int AddSaturating(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);

    /// <summary>The experience of one race: the single-precision product of the base and the fraction, truncated.</summary>
    public static int Gain(int resetBalanceXP, float procent)
    {
        float product = (float)resetBalanceXP * procent;
        return (int)product;
    }
}
