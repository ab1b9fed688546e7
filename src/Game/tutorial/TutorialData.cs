namespace Snippets.Tutorial;

/// <summary>The persisted tutorial record: keys of completed nodes in completion order.</summary>
public sealed class TutorialData
{
    public List<string> CompletedNodes = new();
}
