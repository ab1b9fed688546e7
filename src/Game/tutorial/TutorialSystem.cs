using WaypointRush.Engine;

namespace Snippets.Tutorial;

/// <summary>
/// Plays the steps of the first lesson the player has not completed, one after another, and records each
/// completed lesson so that it never runs again.
/// </summary>
public sealed class TutorialSystem : Component
{
    /// <summary>The lessons in play order (designer-set).</summary>
    private TutorialNode[] nodes = [];

    private TutorialNode? node;
    private int stepIndex;

    public event Action<TutorialStep>? OnStepBegin;

    public event Action<TutorialStep>? OnStepComplete;

    private TutorialDataController? dataController;
    private bool shouldUpdate;
    // Steps completed so far; tells whether a step met its goal inside its own Begin.
    private int completedSteps;

    public TutorialNode[] Nodes
    {
        get => nodes;
        set => nodes = value ?? [];
    }

    /// <summary>The lesson being played, or null before one is selected.</summary>
    public TutorialNode? CurrentNode => node;

    public int StepIndex => stepIndex;

    /// <summary>A step is running and receives updates.</summary>
    public bool IsRunning => shouldUpdate;

    /// <summary>Starts the tutorial, or resumes it at the first lesson not completed yet.</summary>
    public void Begin()
    {
        dataController = new TutorialDataController();
        WarnAboutUnplayableNodes();
        if (IsTutorialCompleted()) return;
        SelectNode();
        BeginStep();
    }

    protected override void OnFrame()
    {
        if (shouldUpdate && node is not null) node.Steps[stepIndex].OnUpdate();
    }

    protected override void OnPhysicsStep()
    {
        if (shouldUpdate && node is not null) node.Steps[stepIndex].OnFixedUpdate();
    }

    private bool IsTutorialCompleted()
    {
        int open = 0;
        foreach (var n in nodes)
            if (IsPlayable(n) && !dataController!.HasKey(n.Key)) open++;
        if (open != 0) return false;
        Log.Info("Tutorial passed");
        return true;
    }

    private void SelectNode()
    {
        foreach (var n in nodes)
        {
            if (!IsPlayable(n) || dataController!.HasKey(n.Key)) continue;
            node = n;
            return;
        }
    }

    private void BeginStep()
    {
        if (IsTutorialCompleted()) return;
        var step = node!.Steps[stepIndex];
        step.CompleteEvent += CompleteStepAndContinue;
        int completedBefore = completedSteps;
        step.Begin(this);
        // A step that completed inside Begin has already handed over to the next one (or ended the tutorial):
        // marking it running now would forward updates to a finished lesson.
        if (completedSteps == completedBefore) shouldUpdate = true;
        OnStepBegin?.Invoke(step);
    }

    private void CompleteStepAndContinue()
    {
        CompleteStep();
        BeginStep();
    }

    private void CompleteStep()
    {
        var step = node!.Steps[stepIndex];
        step.CompleteEvent -= CompleteStepAndContinue;
        shouldUpdate = false;
        completedSteps++;
        OnStepComplete?.Invoke(step);
        stepIndex++;
        if (stepIndex >= node.Steps.Length)
        {
            dataController!.CompleteNode(node.Key);
            stepIndex = 0;
            SelectNode();
        }
    }

    // A lesson without steps (or with an empty step slot) has nothing to play; it is passed over, not recorded,
    // so that it runs once the designer fills it.
    private static bool IsPlayable(TutorialNode? n) =>
        n is not null && n.Steps.Length > 0 && Array.IndexOf(n.Steps, null) < 0;

    private void WarnAboutUnplayableNodes()
    {
        for (int i = 0; i < nodes.Length; i++)
            if (!IsPlayable(nodes[i]))
                Log.Warning($"Tutorial node {i} ({nodes[i]?.Key ?? "empty slot"}) has no steps or an empty step slot; it is skipped.");
    }
}
