/*
 * Drives the shipped menu, HUD and result screens the way a player would, through taps and state
 * changes in a GameScreensScene. A test stores the player record and sets the target or place
 * first, then calls Load and runs a frame, because the scene takes those values in while loading
 * or entering a state. After that it reads the open screens and the static Entry. The test class
 * is constructed anew for each test, so each has its own scene, and Dispose ends it.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Framework;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Screens;

public sealed class GameScreensTests : IDisposable
{
    private readonly GameScreensScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looked up on every access rather than kept, so after a restart these properties give the new
    /// scene's screens.
    /// </summary>
    private static MenuUI Menu => GameScreensScene.ScreenOf<MenuUI>();
    private static GameUI Hud => GameScreensScene.ScreenOf<GameUI>();
    private static FinishUI Finish => GameScreensScene.ScreenOf<FinishUI>();

    [Fact]
    public void EachPlayPressRequestsTheGameState()
    {
        _scene.Load();
        _scene.Frames();
        var entered = new List<GameStateID>();
        // Subscribed after the first frame, so the launch into Menu is not in the list and the
        // first entry is the Game state from the press.
        Entry.StateEnterEvent += entered.Add;
        Assert.True(Menu.IsOpen);

        _scene.Tap(Menu.Play);
        Assert.Equal([GameStateID.Game], entered);
        Assert.Equal((false, true, false), (Menu.IsOpen, Hud.IsOpen, Finish.IsOpen));

        // Returns to the menu without reloading, so the second press tests the same button again.
        Entry.ChangeGameState(GameStateID.Menu);
        _scene.Tap(Menu.Play);
        Assert.Equal([GameStateID.Game, GameStateID.Menu, GameStateID.Game], entered);
        Assert.Equal(GameStateID.Game, Entry.GetCurrentGamestateID());
    }

    [Theory]
    [InlineData(0, 100f, 1, 0f)]
    [InlineData(25, 100f, 3, 0.25f)]
    [InlineData(3, 4f, 12, 0.75f)]
    [InlineData(100, 100f, 2, 1f)]
    [InlineData(340, 100f, 5, 1f)]
    // No target yet (a fresh record holds 0) or a nonsensical one: an empty bar, never NaN.
    [InlineData(7, 0f, 4, 0f)]
    [InlineData(0, 0f, 1, 0f)]
    [InlineData(7, -10f, 4, 0f)]
    public void TheMenuBarShowsTheStoredProgressAgainstTheTarget(int xp, float target, int levelPlayer, float fill)
    {
        _scene.StorePlayer(xp, 0, levelPlayer);
        _scene.TargetXP = target;
        _scene.Load();
        _scene.Frames();

        var bar = Menu.XPSlider;
        // The fill is XP over target, held within 0 and 1: 3 of 4 gives 0.75, while 340 of 100
        // stays at 1.
        Assert.Equal(fill, bar.Slider.FillAmount, 5);
        Assert.Equal(levelPlayer.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.Level.Value);
    }

    [Fact]
    public void TheBarIsRedrawnFromTheRecordAsItIsWhenAsked()
    {
        _scene.StorePlayer(10, 0, 2);
        _scene.Load();
        _scene.Frames();
        Assert.Equal(0.1f, Menu.XPSlider.Slider.FillAmount, 5);

        // No frame runs between these changes and the check, so 60 / 80 = 0.75 must come from the
        // CalculateSlider call itself.
        Entry.PlayerData.XP = 60;
        Entry.PlayerData.LevelPlayer = 3;
        Entry.GameData.TargetXP = 80f;
        Menu.XPSlider.CalculateSlider();
        Assert.Equal((0.75f, "3"), (Menu.XPSlider.Slider.FillAmount, Menu.XPSlider.Level.Value));
    }

    [Theory]
    [InlineData(1, "Place 1")]
    [InlineData(3, "Place 3")]
    [InlineData(12, "Place 12")]
    public void TheResultScreenShowsTheFinishingPlaceAndTheBar(int place, string shown)
    {
        _scene.StorePlayer(30, 0, 2);
        _scene.FinishPlace = place;
        _scene.Load();
        _scene.Frames();
        Entry.ChangeGameState(GameStateID.Game);
        Entry.ChangeGameState(GameStateID.Result);

        Assert.True(Finish.IsOpen);
        Assert.Equal(shown, Finish.PlaceCharacter.Value);
        Assert.Equal((0.3f, "2"), (Finish.XPSlider.Slider.FillAmount, Finish.XPSlider.Level.Value));
        Assert.NotSame(Menu.XPSlider, Finish.XPSlider);
    }

    [Fact]
    public void ContinueSavesAndRestartsIntoTheMenu()
    {
        _scene.StorePlayer(30, 0, 2);
        _scene.Load();
        _scene.Frames();
        var first = Entry;
        Entry.ChangeGameState(GameStateID.Game);
        Entry.ChangeGameState(GameStateID.Result);
        // The button shows once the result has faded in.
        _scene.Scene.Host.RunSeconds(1.1f);
        // The stored record still says 30, so reading 45 after the restart proves that the press
        // saved this value.
        Entry.PlayerData.XP = 45;
        // Drops earlier lines, so the single save found below belongs to the press.
        Journal.Clear();

        _scene.Tap(Finish.Claim);
        Assert.Equal(["saved XP=45"], Journal.Where(l => l.StartsWith("saved")));
        // The new scene starts up on the frame after the reload.
        _scene.Frames();

        Assert.NotSame(first, Entry);
        Assert.Equal(45, Entry.PlayerData.XP);
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());
        Assert.True(Menu.IsOpen);
        Assert.Equal(0.45f, Menu.XPSlider.Slider.FillAmount, 5);
    }
}
