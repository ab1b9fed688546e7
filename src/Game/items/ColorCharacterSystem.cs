using Brevan;
using WaypointRush.Engine;

/// <summary>Gives every computer racer a colour scheme drawn from the palette when the race is set up; the player keeps its look.</summary>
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
        foreach (var racer in game.Racers)
        {
            if (racer == game.PlayerRacer) continue;
            // Each racer draws on its own, so two racers may wear the same scheme.
            var scheme = _colorsCharacter[Rng.Range(0, _colorsCharacter.Length)];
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
