using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Names the racers when the race is set up: the player "You", every computer racer a name of the character file's
/// list, drawn without replacement from the seeded generator (the list dealt again, numbered, should a race ever
/// hold more rivals than names). A restarted race gives its rivals the names they had.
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
        var replay = RaceLineup.ToReplay(World);
        var racers = game.Racers;
        for (int r = 0; r < racers.Count; r++)
        {
            var racer = racers[r];
            racer.RacerName = NameFor(racer, replay?.NameAt(r), left, ref round);
            game.Lineup.SetName(r, racer.RacerName);
        }
    }

    private string NameFor(RacerComponent racer, string? replayed, List<int> left, ref int round)
    {
        if (racer == game.PlayerRacer) return PlayerName;
        // A restarted race keeps its rivals' names.
        if (replayed is not null) return replayed;
        if (_names.Length == 0) return racer.Name;
        if (left.Count == 0)
        {
            round++;
            for (int i = 0; i < _names.Length; i++) left.Add(i);
        }
        int pick = Rng.Range(0, left.Count);
        string name = round == 1 ? _names[left[pick]] : $"{_names[left[pick]]} {round}";
        left.RemoveAt(pick);
        return name;
    }
}
