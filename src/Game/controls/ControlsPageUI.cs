using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The controls page: one row per binding of <see cref="Controls"/>, copied from the hidden row template, with
/// the abilities named as the character file names them.
/// </summary>
public sealed class ControlsPageUI : Component
{
    private SceneObject _rows = null!;
    private SceneObject _row = null!;
    private readonly List<SceneObject> _made = new();

    // A cell styled as the template's cell.
    private static void Cell(SceneObject row, Text style, string value) => row.AddCellLike(style, value);

    /// <summary>The rows as shown: action, keyboard, gamepad.</summary>
    public IReadOnlyList<Controls.Row> Shown { get; private set; } = [];

    protected override void OnStart()
    {
        var names = new List<string>();
        foreach (var ability in CharacterData.Default.Abilities ?? [])
            names.Add(ResultUISystem.DisplayName(ability.Name ?? ability.Type ?? "").ToLowerInvariant() is { Length: > 0 } n
                ? char.ToUpperInvariant(n[0]) + n[1..] : "");
        Shown = Controls.Rows(names);
        var template = _row.GetComponent<UIRect>()!;
        var cells = _row.GetComponentsInChildren<Text>(includeInactive: true);
        for (int i = 0; i < Shown.Count; i++)
        {
            var row = _rows.AddRowLike(template, i);
            string[] values = [Shown[i].Action, Shown[i].Keyboard, Shown[i].Gamepad];
            for (int c = 0; c < cells.Count && c < values.Length; c++) Cell(row, cells[c], values[c]);
            _made.Add(row);
        }
    }
}
