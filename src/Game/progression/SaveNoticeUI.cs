using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// A small notice on the menu and the result screen while the store cannot be written (a full disk, a read-only
/// data folder): the game plays on, but the player should know that the progress will be lost when it closes.
/// One notice whatever the number of failed saves; it goes away once a save goes through again.
/// </summary>
public class SaveNoticeUI : Component
{
    /// <summary>The text shown, followed by the store's reason ("the disk is full").</summary>
    public const string Message = "Your progress is not being saved: ";

    private SceneObject _panel = null!;
    private Text _text = null!;
    /// <summary>The screens' roots on which the notice shows: the menu's and the result screen's.</summary>
    private SceneObject[] _screens = [];

    private string? _shownProblem;

    public SceneObject Panel => _panel;
    public Text Label => _text;

    protected override void OnStart() => Refresh();

    protected override void OnLateFrame() => Refresh();

    private void Refresh()
    {
        // A screen file without the notice's parts has no notice; the game goes on.
        if (_panel is null || _text is null) return;
        string? problem = World.Store.SaveProblem;
        bool show = problem is not null && OnScreen();
        if (show && !ReferenceEquals(problem, _shownProblem))
        {
            _text.Value = Message + problem + ".";
            _shownProblem = problem;
        }
        if (_panel.ActiveSelf != show) _panel.SetActive(show);
    }

    private bool OnScreen()
    {
        foreach (var screen in _screens)
            if (screen.ActiveInHierarchy) return true;
        return false;
    }
}
