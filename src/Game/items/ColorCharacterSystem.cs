using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Gives every computer racer a colour scheme drawn from the palette when the race is set up, no scheme twice while
/// the palette has enough; the player keeps its look. A restarted race gives its rivals the schemes they wore.
/// </summary>
public class ColorCharacterSystem : GameSystem
{
    private ColorCharacterData[] _colorsCharacter = [];

    /// <summary>The palette.</summary>
    public IReadOnlyList<ColorCharacterData> ColorsCharacter => _colorsCharacter;

    internal void SetColorsCharacter(ColorCharacterData[] palette) => _colorsCharacter = palette;

    public override void OnInit()
    {
        if (_colorsCharacter.Length == 0)
        {
            Log.Warning($"{nameof(ColorCharacterSystem)} has an empty palette: the computer racers keep their colours.");
            return;
        }
        // Drawn without replacement: no two rivals of a race wear the same scheme while the palette lasts, then
        // the palette is dealt again.
        var left = new List<int>(_colorsCharacter.Length);
        var replay = RaceLineup.ToReplay(World);
        var racers = game.Racers;
        for (int r = 0; r < racers.Count; r++)
        {
            var racer = racers[r];
            if (racer == game.PlayerRacer) continue;
            // A restarted race dresses its rivals as they were.
            int index = replay?.SchemeAt(r) ?? -1;
            if (index < 0 || index >= _colorsCharacter.Length)
            {
                if (left.Count == 0) for (int i = 0; i < _colorsCharacter.Length; i++) left.Add(i);
                int pick = Rng.Range(0, left.Count);
                index = left[pick];
                left.RemoveAt(pick);
            }
            var scheme = _colorsCharacter[index];
            var colors = racer.GetComponentInChildren<ColorCharacterComponent>();
            if (colors is null)
            {
                Log.Warning($"Racer '{racer.Name}' has no {nameof(ColorCharacterComponent)}: it keeps its colours.");
                continue;
            }
            colors.UpdateColor(scheme);
            game.Lineup.SetScheme(r, index);
        }
    }
}
