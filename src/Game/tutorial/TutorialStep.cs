using WaypointRush.Engine;

namespace Snippets.Tutorial;

/// <summary>
/// One thing a lesson waits for. The runner calls <see cref="Begin"/> once; the step calls <see cref="Complete"/>
/// once, when its goal is met; in between it receives the frame and physics-step updates.
/// </summary>
public abstract class TutorialStep
{
    /// <summary>The runner that began the step.</summary>
    protected TutorialSystem system = null!;

    public event Action? CompleteEvent;

    public virtual void OnFixedUpdate() { }

    public virtual void OnUpdate() { }

    protected abstract void OnBegin();

    protected abstract void OnComplete();

    public virtual void Begin(TutorialSystem system)
    {
        this.system = system;
        Log.Info("Tutorial step " + GetType().Name + " " + "begins");
        OnBegin();
    }

    protected virtual void Complete()
    {
        Log.Info("Tutorial step " + GetType().Name + " " + "completed");
        OnComplete();
        CompleteEvent?.Invoke();
    }
}
