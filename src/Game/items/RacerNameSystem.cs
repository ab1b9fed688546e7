using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Names the racers when the race is set up: the player "You", every computer racer a name of the character file's
/// list, drawn without replacement from the seeded generator (the list dealt again, numbered, should a race ever
/// hold more rivals than names).
/// </summary>
public class RacerNameSystem : GameSystem
{
    public const string PlayerName = "You";

    private string[] _names = [];

    public IReadOnlyList<string> Names => _names;

    internal void SetNames(IEnumerable<string> names) => _names = names.Select(n => n.Trim()).ToArray();

    public override void OnInit()
    {
        if (_names.Length == 0) SetNames(CharacterData.Default.Names ?? []);
        var left = new List<int>(_names.Length);
        int round = 0;
        foreach (var racer in game.Racers)
        {
            if (racer == game.PlayerRacer)
            {
                racer.RacerName = PlayerName;
                continue;
            }
            if (_names.Length == 0)
            {
                racer.RacerName = racer.Name;
                continue;
            }
            if (left.Count == 0)
            {
                round++;
                for (int i = 0; i < _names.Length; i++) left.Add(i);
            }
            int pick = Rng.Range(0, left.Count);
            racer.RacerName = round == 1 ? _names[left[pick]] : $"{_names[left[pick]]} {round}";
            left.RemoveAt(pick);
        }
    }
}
