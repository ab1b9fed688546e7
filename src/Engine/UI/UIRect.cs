using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>Common anchor and pivot points, normalised within the parent (0,0 top left, 1,1 bottom right).</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}

/// <summary>
/// Where a UI object sits inside its parent. The anchors mark two points of the parent (normalised, y down);
/// <see cref="Size"/> is added to the span between them, so equal anchors give a fixed size and spread anchors
/// stretch with the parent. <see cref="Position"/> moves the pivot from its anchored point. Sizes and positions
/// are in reference units of the canvas.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = Anchors.Center;
    public Vector2 AnchorMax { get; set; } = Anchors.Center;
    public Vector2 Pivot { get; set; } = Anchors.Center;
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Scales this rectangle and everything below it about the pivot.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The laid-out rectangle in screen pixels, from the last layout pass.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Pins a fixed-size rectangle to one point of the parent, the pivot on that point.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, top, right, bottom) in reference units.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Anchors.TopLeft;
        AnchorMax = Anchors.BottomRight;
        Pivot = Anchors.Center;
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>The rectangle of a child laid out in <paramref name="parent"/> at <paramref name="unit"/> pixels per reference unit.</summary>
    public static ScreenRect Compute(ScreenRect parent, float unit, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size, float scale = 1f)
    {
        Vector2 min = parent.PointAt(anchorMin);
        Vector2 max = parent.PointAt(anchorMax);
        Vector2 span = max - min;
        Vector2 extent = span + size * unit;
        Vector2 pivotPoint = min + span * pivot + position * unit;
        extent *= scale;
        Vector2 topLeft = pivotPoint - extent * pivot;
        return new ScreenRect(topLeft.X, topLeft.Y, extent.X, extent.Y);
    }

    internal ScreenRect Compute(ScreenRect parent, float unit, float extraScale) =>
        Compute(parent, unit, AnchorMin, AnchorMax, Pivot, Position, Size, Scale * extraScale);
}
