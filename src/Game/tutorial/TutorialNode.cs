namespace Snippets.Tutorial;

/// <summary>
/// A lesson: its steps in play order. A designer asset; its name is the key under which its completion is kept,
/// so renaming a node makes it new to every player.
/// </summary>
public sealed class TutorialNode
{
    private TutorialStep[] steps = [];

    public TutorialNode() { }

    public TutorialNode(string name, params TutorialStep[] steps)
    {
        Name = name;
        this.steps = steps;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; set; } = "";

    public TutorialStep[] Steps => steps;

    public string Key => Name;
}
