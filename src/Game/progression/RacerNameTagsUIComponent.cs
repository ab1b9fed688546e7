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

    protected override void OnLateFrame()
    {
        if (!_bound && !TryBind()) return;
        var camera = Camera.Main;
        var area = SceneObject.GetComponent<UIRect>()?.ScreenRect ?? default;
        for (int i = 0; i < _tags.Count; i++)
        {
            var (racer, tag, rect) = _tags[i];
            bool show = camera is not null && racer.SceneObject.IsLive && area.Width > 0 && area.Height > 0;
            Vector2 at = default;
            if (show)
            {
                var head = racer.Transform.Position + new Vector3(0f, HeadHeight, 0f);
                show = Vector3.Distance(camera!.Transform.Position, head) <= MaxDistance && camera.WorldToScreen(head, out at);
            }
            if (tag.ActiveSelf != show) tag.SetActive(show);
            if (!show) continue;
            var anchor = new Vector2((at.X - area.X) / area.Width, (at.Y - area.Y) / area.Height);
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
        }
    }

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
        _bound = true;
        return true;
    }
}
