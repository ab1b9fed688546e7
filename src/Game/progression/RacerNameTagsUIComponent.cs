using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.UI;

/// <summary>
/// Every rival's name above its head on the HUD, at a fixed readable size, following the racer on screen. A tag
/// hides while its racer is behind the camera or farther than <see cref="MaxDistance"/>. The tags are made once,
/// when the race lists are first seen; each frame only moves them.
/// </summary>
public sealed class RacerNameTagsUIComponent : Component
{
    private readonly List<(RacerComponent Racer, SceneObject Tag, UIRect Rect)> _tags = new();
    private bool _bound;

    /// <summary>Height of the tag's foot above the racer's feet, in world units (below the warning mark).</summary>
    public float HeadHeight { get; set; } = 2.45f;
    public float MaxDistance { get; set; } = 60f;
    public float FontSize { get; set; } = 34f;
    public UIColor TextColor { get; set; } = UIColor.White;
    public UIColor OutlineColor { get; set; } = UIColor.FromBytes(15, 23, 41);

    /// <summary>The tags as made: racer and shown text.</summary>
    public IEnumerable<(RacerComponent Racer, string Text, bool Shown)> Tags =>
        _tags.Select(t => (t.Racer, t.Tag.GetComponent<Text>()!.Value, t.Tag.ActiveSelf));

    // Pure looks: the tags follow the held racers during the countdown too.
    protected override bool RunsWhilePaused => true;

    private Vector2[] _at = [];
    private float[] _distance = [];
    private bool[] _show = [];
    private int[] _order = [];

    protected override void OnLateFrame()
    {
        // Only a drawn frame shows them: a headless race spends nothing on them.
        if (!World.IsDrawn) return;
        if (!_bound && !TryBind()) return;
        var camera = Camera.Main;
        var area = SceneObject.GetComponent<UIRect>()?.ScreenRect ?? default;
        int n = _tags.Count;
        for (int i = 0; i < n; i++)
        {
            var racer = _tags[i].Racer;
            bool show = camera is not null && racer.SceneObject.IsLive && area.Width > 0 && area.Height > 0;
            if (show)
            {
                var head = racer.Transform.Position + new Vector3(0f, HeadHeight, 0f);
                _distance[i] = Vector3.Distance(camera!.Transform.Position, head);
                show = _distance[i] <= MaxDistance && camera.WorldToScreen(head, out _at[i]);
            }
            _show[i] = show;
            _order[i] = i;
        }
        // Nearest first; a tag that would lie over a nearer one's stays hidden, so a bunched pack reads name by name.
        // Insertion sort by distance: a handful of tags, and nothing allocated per frame.
        for (int a = 1; a < n; a++)
        {
            int v = _order[a], b = a - 1;
            while (b >= 0 && _distance[_order[b]] > _distance[v]) { _order[b + 1] = _order[b]; b--; }
            _order[b + 1] = v;
        }
        float pxPerUnit = ScaleOf();
        float h = FontSize * 1.2f * pxPerUnit;
        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            if (!_show[i]) continue;
            for (int j = 0; j < k; j++)
            {
                int o = _order[j];
                // The names' own widths (about six tenths of the font size a letter), not the tags' boxes.
                float apart = (HalfWidth(o) + HalfWidth(i)) * pxPerUnit;
                if (_show[o] && MathF.Abs(_at[o].X - _at[i].X) < apart && MathF.Abs(_at[o].Y - _at[i].Y) < h) { _show[i] = false; break; }
            }
        }
        for (int i = 0; i < n; i++)
        {
            var (racer, tag, rect) = _tags[i];
            bool show = _show[i];
            var at = _at[i];
            if (tag.ActiveSelf != show) tag.SetActive(show);
            if (!show) continue;
            var anchor = new Vector2((at.X - area.X) / area.Width, (at.Y - area.Y) / area.Height);
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
        }
    }

    private float HalfWidth(int tag) => (_tags[tag].Racer.RacerName.Length * 0.6f * FontSize + 8f) * 0.5f;

    // Pixels per canvas unit: the tags' sizes are in canvas units.
    private float ScaleOf() => _tags.Count > 0 && _tags[0].Tag.GetComponent<Text>() is { } t && t.UnitScale > 0 ? t.UnitScale : 1f;

    private bool TryBind()
    {
        if (!Bootstrap.HasInstance || Bootstrap.Instance.GameData is not { } data || data.Racers.Count == 0) return false;
        foreach (var racer in data.Racers)
        {
            if (racer == data.PlayerRacer || racer.RacerName.Length == 0) continue;
            var tag = SceneObject.Child($"Tag {racer.RacerName}", Vector2.Zero, Vector2.Zero, new Vector2(320f, FontSize * 1.5f));
            var rect = tag.GetComponent<UIRect>()!;
            rect.Pivot = new Vector2(0.5f, 1f);
            var text = tag.AddText(racer.RacerName, FontSize, TextColor, bold: true);
            text.OutlineColor = OutlineColor;
            text.OutlineWidth = 4f;
            text.ShrinkToFit = true;
            _tags.Add((racer, tag, rect));
        }
        _at = new Vector2[_tags.Count];
        _distance = new float[_tags.Count];
        _show = new bool[_tags.Count];
        _order = new int[_tags.Count];
        _bound = true;
        return true;
    }
}
