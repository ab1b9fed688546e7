using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Framework;
using WaypointRush.Game.Tests.Support;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Screens;

/// <summary>
/// The shipped canvas file in a framework scene: Menu (a stand-in that sets the experience target, then the menu
/// system), Game and Result (a stand-in that sets the finishing place, then the finish evaluation and the result
/// screen's system), launched into Menu, with scripted input
/// on a screen of a chosen size. The player record lives in the test save installer's store entry.
/// </summary>
internal sealed class GameScreensScene : IDisposable
{
    private readonly int _oldWidth = Screen.Width, _oldHeight = Screen.Height;

    public GameScreensScene(int width = 1080, int height = 1920)
    {
        Scene = new FrameworkScene { JournalDebugLines = false };
        Screen.Width = width;
        Screen.Height = height;
        InputState.Of(World).Source = Input;
    }

    public FrameworkScene Scene { get; }
    public World World => Scene.World;
    public ScriptedInput Input { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public float TargetXP { get; set; } = 100f;
    public int FinishPlace { get; set; } = 1;

    /// <summary>Systems of the Game state, made afresh for every load.</summary>
    public Func<SceneObject[]> GameSystems { get; set; } = static () => [];

    /// <summary>Stores a player record for the next load.</summary>
    public void StorePlayer(int xp, int level, int levelPlayer) =>
        World.Store.SetString(TestSaveInstaller.Key, $"{xp};{level};{levelPlayer}");

    public void Load() => Scene.Load(w =>
    {
        w.Add(global::Screens.Build(new ContentTypes()));
        w.Add(Scene.BootstrapObject([GameStateID.Menu]));
        w.Add(State(GameStateID.Menu,
            Object<TargetXPStandIn>("target", s => s.target = TargetXP),
            Object<UIMenuStateSystem>("menu system")));
        w.Add(State(GameStateID.Game, GameSystems()));
        w.Add(State(GameStateID.Result,
            Object<FinishPlaceStandIn>("place", s => s.place = FinishPlace),
            Object<FinishResultSystem>("finish result"),
            Object<ResultUISystem>("result screen")));
    });

    public void Frames(int count = 1) => Scene.Frames(count);

    public static T ScreenOf<T>() where T : UIScreen => UIManager.GetUIScreen<T>();

    /// <summary>Presses and releases the pointer over the middle of an element, as a finger would.</summary>
    public void Tap(UIElement element)
    {
        // A frame first, so a screen opened since the last one has been laid out.
        Frames();
        Vector2 at = element.ScreenRect.Center;
        Input.Press(at);
        Frames();
        Input.Release();
        Frames();
    }

    public void Dispose()
    {
        Scene.Dispose();
        Analytics.Dispose();
        PelloraHelper.ForgetInstance();
        Screen.Width = _oldWidth;
        Screen.Height = _oldHeight;
    }
}

/// <summary>Sets the experience target when its state is first entered, as the race's start-up does.</summary>
internal sealed class TargetXPStandIn : GameSystem
{
    public float target;
    public override void OnInit() => game.TargetXP = target;
}

/// <summary>Counts the player in at a place when the result state is first entered, as the finish does.</summary>
internal sealed class FinishPlaceStandIn : GameSystem
{
    public int place;
    public override void OnInit() => game.PlacePlayerFinish = place;
}
