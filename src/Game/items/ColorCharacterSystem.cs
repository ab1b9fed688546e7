using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Gives every computer racer a colour scheme drawn from the palette when the race is set up, no scheme twice while
/// the palette has enough; the player keeps its look.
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
        foreach (var racer in game.Racers)
        {
            if (racer == game.PlayerRacer) continue;
            if (left.Count == 0) for (int i = 0; i < _colorsCharacter.Length; i++) left.Add(i);
            int pick = Rng.Range(0, left.Count);
            var scheme = _colorsCharacter[left[pick]];
            left.RemoveAt(pick);
            var colors = racer.GetComponentInChildren<ColorCharacterComponent>();
            if (colors is null)
            {
                Log.Warning($"Racer '{racer.Name}' has no {nameof(ColorCharacterComponent)}: it keeps its colours.");
                continue;
            }
            colors.UpdateColor(scheme);
        }
    }
}
