using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// The HUD's track-progress strip: one marker per racer at its progress along the track's centre line, from
/// the start at the left end to the finish at the right. Each rival's marker takes the colour of its clothes; the
/// player's is a gold pin standing above the line and drawn last, so it never hides a rival beside it.
/// Markers are made once, when the race lists are first seen (after the rivals are coloured); each frame only moves them.
/// </summary>
public sealed class TrackProgressUIComponent : Component
{
    private readonly List<Marker> _markers = new();
    private TrackProgress? _progress;
    private GameData? _data;

    /// <summary>Marker sizes in canvas units.</summary>
    public float MarkerSize { get; set; } = 30f;
    public float PlayerMarkerSize { get; set; } = 40f;
    /// <summary>How far above the line the player's pin stands, centre to centre, in canvas units.</summary>
    public float PlayerRaise { get; set; } = 36f;
    public UIColor MarkerColor { get; set; } = new(0.93f, 0.95f, 1f);
    public UIColor PlayerColor { get; set; } = UIColor.FromBytes(255, 196, 61);
    public UIColor OutlineColor { get; set; } = UIColor.FromBytes(15, 23, 41);

    /// <summary>The racers in the order their markers were made, the player's last; for tests and tools.</summary>
    public IReadOnlyList<RacerComponent> Racers => _markers.ConvertAll(m => m.Racer);

    /// <summary>The fill colour of a racer's marker.</summary>
    public UIColor MarkerColorOf(RacerComponent racer) => _markers.Find(m => m.Racer == racer)?.Color ?? default;

    /// <summary>A marker's current position along the strip, 0 to 1.</summary>
    public float MarkerFraction(RacerComponent racer) => _markers.Find(m => m.Racer == racer)?.Fraction ?? float.NaN;

    protected override void OnFrame()
    {
        if (_progress is null && !TryBind()) return;
        for (int i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i];
            if (m.Racer is not { SceneObject.IsLive: true }) continue;
            m.Fraction = _progress!.Fraction(m.Racer.Transform.Position, ref m.Segment);
            var anchor = new Vector2(m.Fraction, 0.5f);
            m.Rect.AnchorMin = anchor;
            m.Rect.AnchorMax = anchor;
        }
    }

    private bool TryBind()
    {
        if (!Bootstrap.HasInstance) return false;
        _data = Bootstrap.Instance.GameData;
        if (_data is null || _data.Waypoints.Count < 2 || _data.Racers.Count == 0) return false;
        var points = new Vector3[_data.Waypoints.Count];
        for (int i = 0; i < points.Length; i++) points[i] = _data.Waypoints[i].Transform.Position;
        _progress = new TrackProgress(points);
        // The player's last, so its marker draws over the others.
        foreach (var racer in _data.Racers)
            if (racer != _data.PlayerRacer) _markers.Add(MakeMarker(racer, player: false));
        if (_data.PlayerRacer is { } player) _markers.Add(MakeMarker(player, player: true));
        return true;
    }

    private Marker MakeMarker(RacerComponent racer, bool player)
    {
        float size = player ? PlayerMarkerSize : MarkerSize;
        var colour = player ? PlayerColor : ClothesColour(racer) ?? MarkerColor;
        var o = SceneObject.Child(player ? "Player Marker" : "Marker", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var rect = o.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        if (player)
        {
            // A pin: its head above the line, a stem down to the racer's place on it.
            rect.Position = new Vector2(0f, -PlayerRaise);
            var stem = o.Child("Stem", new Vector2(0.5f, 1f), new Vector2(0f, PlayerRaise * 0.5f - 4f), new Vector2(6f, PlayerRaise - size * 0.5f + 8f));
            stem.AddImage(OutlineColor, 3f).RaycastTarget = false;
            stem.Child("Fill", 2f, 0f, 2f, 2f).AddImage(colour, 1f).RaycastTarget = false;
        }
        var outline = o.AddImage(OutlineColor, size * 0.5f);
        outline.RaycastTarget = false;
        var fill = o.Child("Fill", 5f, 5f, 5f, 5f).AddImage(colour, (size - 10f) * 0.5f);
        fill.RaycastTarget = false;
        return new Marker(racer, rect, colour);
    }

    private static UIColor? ClothesColour(RacerComponent racer)
    {
        var body = racer.SceneObject.GetComponentInChildren<ColorCharacterComponent>(includeInactive: true)?.Body;
        if (body is null) return null;
        var c = body.Material.Color;
        return new UIColor(c.R, c.G, c.B);
    }

    private sealed class Marker(RacerComponent racer, UIRect rect, UIColor color)
    {
        public RacerComponent Racer { get; } = racer;
        public UIRect Rect { get; } = rect;
        public UIColor Color { get; } = color;
        public int Segment = -1;
        public float Fraction;
    }
}
