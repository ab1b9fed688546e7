using WaypointRush.Engine;
using WaypointRush.Engine.Input;

namespace Snippets.Tutorial;

/// <summary>Tap to continue: the race stands frozen with the HUD's hand shown until the screen is tapped.</summary>
public sealed class HandTutorStep : TutorialStep
{
    private SceneObject? _handTutor;
    private bool _shown;
    private long _shownInFrame;

    /// <summary>The lesson is on screen and the race frozen, waiting for the tap.</summary>
    public bool IsWaitingForTap => _shown;

    // The runner begins at race set-up, under the menu: the lesson waits for the race to be on screen.
    protected override void OnBegin()
    {
        _shown = false;
        _handTutor = null;
        LessonHelpers.WhenRaceIsOn(() => { if (!_shown) Show(); });
    }

    public override void OnUpdate()
    {
        if (!_shown)
        {
            if (LessonHelpers.RaceIsOn) Show();
            return;
        }
        // Space, Enter and the gamepad's confirm button start the race as a tap does.
        var input = InputState.Of(system.World);
        if (system.World.Clock.FrameCount > _shownInFrame && (input.PointerPressed || input.ConfirmPressed)) Complete();
    }

    // The press that started the race belongs to the frame the lesson appears in; only a later one is its tap.
    private void Show()
    {
        _shown = true;
        _shownInFrame = system.World.Clock.FrameCount;
        PelloraHelper.Instance.CustomEvent("tutorial_started");
        var ui = system.World.FindFirst<GameUI>(includeInactive: true);
        if (ui is null) Log.Warning("Tutorial: no GameUI screen in the scene; the tap lesson shows no hand.");
        _handTutor = ui?.TutorHand;
        _handTutor?.SetActive(true);
        HelpMethods.UpdateSpeedGame(0f);
    }

    protected override void OnComplete()
    {
        _handTutor?.SetActive(false);
        _shown = false;
        HelpMethods.UpdateSpeedGame(1f);
    }
}
