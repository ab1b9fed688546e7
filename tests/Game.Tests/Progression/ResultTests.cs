using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Screens;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Progression;

/// <summary>An ability with no effect, to give the player's racer abilities of chosen unlock levels.</summary>
internal sealed class StubAbility : Ability
{
    protected override void ActionCast() { }

    public static StubAbility Make(string name, int openLevel, bool isOpen) =>
        new SceneObject(name).AddComponent<StubAbility>(a =>
        {
            a.NameAbility = name;
            a.AbilityOpenLevelPlayer = openLevel;
            a.IsOpenAbility = isOpen;
            a.Logo = new Sprite($"icons/{name}.png");
        });
}

/// <summary>Gives the run a player's racer with the chosen abilities when the race state is first entered, as race start does.</summary>
internal sealed class AbilitiesStandIn : GameSystem
{
    // Per thread: tests run in parallel, each world on its own test's thread.
    [ThreadStatic] public static List<Ability>? Abilities;

    public override void OnInit()
    {
        game.PlayerRacer = new SceneObject("Player").AddComponent<RacerComponent>();
        if (Abilities is { } list) game.AbilitysRacer[game.PlayerRacer] = list;
    }
}

public sealed class ResultTests : IDisposable
{
    private readonly GameScreensScene _scene = new();

    public ResultTests() => AbilitiesStandIn.Abilities = null;

    public void Dispose()
    {
        AbilitiesStandIn.Abilities = null;
        _scene.Dispose();
    }

    private static FinishUI Finish => GameScreensScene.ScreenOf<FinishUI>();

    private void UseConfig(int resetBalance, float winPercent, float lossPercent) =>
        _scene.Scene.Config = GameConfigFile.Parse(
            $$"""{ "_resetBalanceXP": {{resetBalance}}, "_procentIncreaseXP_WIN": {{winPercent}}, "_procentIncreaseXP_LOSS": {{lossPercent}} }""");

    /// <summary>Loads the scene with a stored record, starts the level for analytics and plays into the result state.</summary>
    private void FinishRace(int place, int xp = 0, int level = 0, int levelPlayer = 1, float target = 100f)
    {
        _scene.StorePlayer(xp, level, levelPlayer);
        _scene.TargetXP = target;
        _scene.FinishPlace = place;
        _scene.Load();
        _scene.Frames();
        PelloraHelper.Instance.logs = false;
        PelloraHelper.Instance.LevelStart(level + 1);
        Entry.ChangeGameState(GameStateID.Game);
        Journal.Clear();
        Entry.ChangeGameState(GameStateID.Result);
    }

    // Past the fade into the result, when its content and buttons show.
    private void WaitForTheResult() => _scene.Scene.Host.RunSeconds(1.1f);

    [Theory]
    // base, win %, loss %, place, stored XP, target -> gain, XP after, player level after
    [InlineData(1, 5f, 1f, 1, 0, 15f, 0, 0, 1)]           // the construction defaults truncate every gain to 0
    [InlineData(1, 5f, 1f, 4, 3, 15f, 0, 3, 1)]
    [InlineData(100, 53f, 1f, 1, 0, 100f, 52, 52, 1)]     // 100 x 0.53f falls just short of 53
    [InlineData(100, 5f, 29f, 2, 0, 100f, 29, 29, 1)]
    [InlineData(100, 40f, 15f, 1, 0, 150f, 40, 40, 1)]    // the shipped balance
    [InlineData(100, 15f, 1f, 1, 0, 15f, 15, 0, 2)]       // exactly at the target: level up
    [InlineData(100, 14f, 1f, 1, 0, 15f, 14, 14, 1)]      // one short
    [InlineData(100, 14f, 1f, 1, 1, 15.9f, 14, 0, 2)]     // the target counts truncated: 15 of 15.9 levels up
    [InlineData(100, 100f, 1f, 1, 10, 15f, 100, 0, 2)]    // far past it: still one level, the rest is lost
    [InlineData(100, 40f, 1f, 1, int.MaxValue - 10, 100f, 40, 0, 2)] // a stored count near the limit does not wrap round negative
    public void The_finish_awards_experience_and_levels_up_at_the_target(
        int resetBalance, float win, float loss, int place, int storedXP, float target, int gain, int xpAfter, int levelPlayerAfter)
    {
        UseConfig(resetBalance, win, loss);
        FinishRace(place, xp: storedXP, levelPlayer: 1, target: target);

        var game = Entry.GameData;
        var player = Entry.PlayerData;
        Assert.Equal(gain, game.IncreaseXPFinish);
        Assert.Equal((xpAfter, levelPlayerAfter), (player.XP, player.LevelPlayer));
        // The bar was drawn after the gain and before the level-up: full on a level-up, with the old level number.
        Assert.Equal(XPSliderUIComponent.Fill((int)Math.Min((long)storedXP + gain, int.MaxValue), target), Finish.XPSlider.Slider.FillAmount, 5);
        Assert.Equal("1", Finish.XPSlider.Level.Value);
        // Saved at once, not only at the claim's restart.
        Assert.Equal([$"saved XP={xpAfter}"], Journal.Where(l => l.StartsWith("saved", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1, 2, true, 3, "complete")]
    [InlineData(2, 2, false, 2, "failed")]
    [InlineData(6, 2, false, 2, "failed")]
    // A stored count at its limit stays there rather than wrapping round to a negative track.
    [InlineData(1, PlayerDataInstaller.MaxLevel, true, PlayerDataInstaller.MaxLevel, "complete")]
    public void Only_first_place_is_a_victory_and_moves_on_to_the_next_track(int place, int level, bool victory, int levelAfter, string analytics)
    {
        FinishRace(place, level: level);

        Assert.Equal(victory, Entry.GameData.IsVictory);
        Assert.Equal(levelAfter, Entry.PlayerData.Level);
        // The flag is copied before this race is decided: false in a fresh scene.
        Assert.False(Entry.PlayerData.IsLastStatusVictory);
        var ended = Assert.Single(_scene.Analytics.Events, e => e.Kind is "complete" or "failed");
        Assert.Equal((analytics, 0), (ended.Kind, ended.Data!.Count));
    }

    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(6, 3, 4)]
    [InlineData(1, 3, 0)]
    public void A_loss_adds_to_the_run_of_lost_races_and_a_win_clears_it(int place, int before, int after)
    {
        _scene.StorePlayer(0, 0, 1);
        _scene.FinishPlace = place;
        _scene.Load();
        _scene.Frames();
        Entry.PlayerData.LossStreak = before;
        Entry.ChangeGameState(GameStateID.Game);
        Entry.ChangeGameState(GameStateID.Result);

        Assert.Equal(after, Entry.PlayerData.LossStreak);
    }

    [Fact]
    public void The_finish_restores_normal_game_speed()
    {
        _scene.StorePlayer(0, 0, 1);
        _scene.Load();
        _scene.Frames();
        Entry.ChangeGameState(GameStateID.Game);
        // A tutorial step froze the race.
        HelpMethods.UpdateSpeedGame(0f);
        Entry.ChangeGameState(GameStateID.Result);

        Assert.Equal(1f, _scene.World.Clock.TimeScale);
        Assert.Equal(0.005f, _scene.World.Clock.FixedDeltaTime, 6);
    }

    [Theory]
    [InlineData(1, "LEVEL COMPLETED", 82, 170, 233, "Place 1")]
    [InlineData(3, "LEVEL FAILED", 233, 79, 79, "Place 3")]
    public void The_band_title_and_place_show_the_outcome_and_the_content_fades_in(int place, string title, int r, int g, int b, string shown)
    {
        FinishRace(place);
        var finish = Finish;

        Assert.Equal(title, finish.Result.Value);
        Assert.Equal(UIColor.FromBytes((byte)r, (byte)g, (byte)b), finish.Lent.Color);
        Assert.Equal(shown, finish.PlaceCharacter.Value);
        Assert.False(finish.View.ActiveSelf);
        Assert.False(finish.AbilityOpenScreen.ActiveSelf);

        // The overlay darkens for a second, then the content shows as it clears again.
        _scene.Scene.Host.RunSeconds(0.5f);
        Assert.InRange(finish.TransitionScreen.Alpha, 0.3f, 0.99f);
        Assert.False(finish.View.ActiveSelf);
        _scene.Scene.Host.RunSeconds(0.55f);
        Assert.True(finish.View.ActiveSelf);
        Assert.True(finish.TransitionScreen.Alpha > 0.5f, "the content shows at the start of the fade-out, not after it");
        _scene.Scene.Host.RunSeconds(1.1f);
        Assert.Equal(0f, finish.TransitionScreen.Alpha);
        Assert.True(finish.View.ActiveSelf);
    }

    private static List<Ability> Abilities(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a =>
    {
        var p = a.Split(':');
        return (Ability)StubAbility.Make(p[0], int.Parse(p[1]), p[2] == "open");
    }).ToList();

    [Theory]
    // The race raises the player level from 2 to 3 (stored XP 90 of a target 100, a gain of 40).
    [InlineData("Sprint:1:open BatKick:3:locked Harpoon:3:locked", "BatKick", "BAT KICK", "bat_kick")]  // only the first of a level shows
    [InlineData("Sprint:1:open Jump:2:open Banana:3:locked", "Banana", "BANANA", "banana")]
    public void A_claim_after_an_unlock_shows_the_ability_once_then_the_next_claim_restarts(string abilities, string shownName, string title, string key)
    {
        AbilitiesStandIn.Abilities = Abilities(abilities);
        UseConfig(100, 40f, 15f);
        FinishRaceWithAbilities(place: 1, xp: 90, levelPlayer: 2);
        Assert.Equal(3, Entry.PlayerData.LevelPlayer);
        WaitForTheResult();
        var first = Entry;

        _scene.Tap(Finish.Claim);

        Assert.Same(first, Entry);
        Assert.False(first.IsDestroyed);
        Assert.True(Finish.AbilityOpenScreen.ActiveSelf);
        Assert.Equal($"icons/{shownName}.png", Finish.LogoNewAbility.Sprite!.Path);
        Assert.True(Finish.LogoNewAbility.SceneObject.ActiveInHierarchy);
        Assert.Equal(title, Finish.NameNewAbility!.Value);
        var unlock = Assert.Single(_scene.Analytics.Events, e => e.Kind == "custom");
        Assert.Equal("unlock", unlock.Name);
        Assert.Equal([new KeyValuePair<string, string>(key, "1")], unlock.Data!);

        Journal.Clear();
        _scene.Tap(Finish.ClaimAbility);
        _scene.Frames();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Entry);
        Assert.Equal(["saved XP=0"], Journal.Where(l => l.StartsWith("saved", StringComparison.Ordinal)));
        Assert.Single(_scene.Analytics.Events, e => e.Kind == "custom");
        Assert.Equal((GameStateID.Menu, 3), (Entry.GetCurrentGamestateID(), Entry.PlayerData.LevelPlayer));
    }

    [Theory]
    [InlineData(null, 90, 2)]                                   // the racer has no abilities: no entry in the map
    [InlineData("", 90, 2)]                                     // an empty list
    [InlineData("Sprint:1:open Jump:2:open Banana:4:locked", 90, 2)] // a level-up with nothing for the new level
    [InlineData("Sprint:1:open BatKick:3:open", 0, 3)]           // no level-up: an ability of the player's level is already open
    public void A_claim_without_a_newly_unlocked_ability_restarts_at_once(string? abilities, int xp, int levelPlayer)
    {
        AbilitiesStandIn.Abilities = abilities is null ? null : Abilities(abilities);
        UseConfig(100, 40f, 15f);
        FinishRaceWithAbilities(place: 2, xp: xp, levelPlayer: levelPlayer);
        WaitForTheResult();
        var first = Entry;

        _scene.Tap(Finish.Claim);
        _scene.Frames();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Entry);
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());
        Assert.DoesNotContain(_scene.Analytics.Events, e => e.Kind == "custom");
    }

    [Fact]
    public void One_claim_restarts_the_game_exactly_once()
    {
        FinishRace(place: 1, xp: 30, levelPlayer: 2);
        WaitForTheResult();
        int loads = 0;
        _scene.World.SceneUnloaded += _ => loads++;
        Journal.Clear();

        _scene.Tap(Finish.Claim);
        _scene.Frames(3);

        Assert.Equal(1, loads);
        Assert.Single(Journal, l => l.StartsWith("saved", StringComparison.Ordinal));
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());
        Assert.Equal(30, Entry.PlayerData.XP);
    }

    private void FinishRaceWithAbilities(int place, int xp, int levelPlayer)
    {
        _scene.GameSystems = () => [Object<AbilitiesStandIn>("abilities")];
        FinishRace(place, xp: xp, levelPlayer: levelPlayer);
    }
}
