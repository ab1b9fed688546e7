using WaypointRush.Engine;

/// <summary>Runs the bot's races in a world without a window, frame by frame at a fixed frame time.</summary>
public static class HeadlessAutoplay
{
    /// <summary>
    /// Adds a bot to <paramref name="world"/> (whose game scene is loaded) and runs frames until it is done or a
    /// frame budget that allows every race its time limit runs out. Returns the bot, to read its outcomes.
    /// </summary>
    public static AutoplayBot Run(World world, int races, Action<string> report, float frameTime = 1f / 60f, PlayerProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bot = AutoplayBot.AddTo(world, races);
        bot.Report = report;
        if (profile is not null) bot.Profile = profile;
        var host = new HeadlessHost(world, frameTime);
        // Each race gets its limit plus the menu and the result pause; the limit itself is enforced by the bot.
        long budget = (long)Math.Ceiling(races * (bot.RaceTimeLimit + 30f) / frameTime);
        for (long frame = 0; frame < budget && !bot.IsDone && !QuitSignals.ShouldStop(); frame++) host.RunFrame();
        return bot;
    }
}
