using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>Short-hands for building screens in code.</summary>
public static class UIBuild
{
    /// <summary>A detached canvas root; add it to a world (or under a scene object) to show it.</summary>
    public static SceneObject Canvas(string name, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortOrder = 0)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>(c =>
        {
            if (referenceResolution is { } r) c.ReferenceResolution = r;
            c.MatchWidthOrHeight = matchWidthOrHeight;
            c.SortOrder = sortOrder;
        });
        return root;
    }

    /// <summary>A child with a rectangle placed at one point of the parent.</summary>
    public static SceneObject Child(this SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Child(parent, name);
        o.GetComponent<UIRect>()!.Place(anchor, position, size);
        return o;
    }

    /// <summary>A child with a rectangle stretched over the parent, with insets.</summary>
    public static SceneObject Child(this SceneObject parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UIRect>(r => r.Stretch(left, top, right, bottom));
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Row <paramref name="index"/> (from 0) of a table under <paramref name="table"/>: placed as
    /// <paramref name="template"/>, the first row's rect, moved down by <paramref name="index"/> of its heights.
    /// </summary>
    public static SceneObject AddRowLike(this SceneObject table, UIRect template, int index)
    {
        var row = new SceneObject($"Row {index + 1}");
        AddRectLike(row, template, index);
        row.SetParent(table, worldPositionStays: false);
        return row;
    }

    private static void AddRectLike(SceneObject o, UIRect from, int rowsDown) => o.AddComponent<UIRect>(r =>
    {
        r.AnchorMin = from.AnchorMin;
        r.AnchorMax = from.AnchorMax;
        r.Pivot = from.Pivot;
        r.Size = from.Size;
        r.Position = from.Position with { Y = from.Position.Y + rowsDown * from.Size.Y };
    });

    /// <summary>
    /// A text cell in <paramref name="row"/> placed and styled as <paramref name="style"/> (a template row's cell),
    /// showing <paramref name="value"/>; <paramref name="adjust"/> changes the style for this cell.
    /// </summary>
    public static Text AddCellLike(this SceneObject row, Text style, string value, Action<Text>? adjust = null)
    {
        var cell = new SceneObject(style.SceneObject.Name);
        AddRectLike(cell, style.SceneObject.GetComponent<UIRect>()!, 0);
        var text = cell.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = style.FontSize;
            t.Bold = style.Bold;
            t.Alignment = style.Alignment;
            t.Color = style.Color;
            t.ShrinkToFit = style.ShrinkToFit;
            adjust?.Invoke(t);
        });
        cell.SetParent(row, worldPositionStays: false);
        return text;
    }

    public static Image AddImage(this SceneObject o, UIColor color, float cornerRadius = 0, Sprite? sprite = null) =>
        o.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius;
            i.Sprite = sprite;
        });

    public static Text AddText(this SceneObject o, string value, float fontSize, UIColor color,
        HorizontalAlignment alignment = HorizontalAlignment.Center, bool bold = false) =>
        o.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = alignment;
            t.Bold = bold;
        });

    /// <summary>A rounded button with a centred label as a child; returns the button.</summary>
    public static Button AddButton(this SceneObject o, UIColor color, string label, float fontSize, UIColor labelColor, float cornerRadius = 24)
    {
        var image = o.AddImage(color, cornerRadius);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        if (label.Length > 0)
        {
            var labelObject = o.Child("Label", 12, 6, 12, 6);
            var text = labelObject.AddText(label, fontSize, labelColor, bold: true);
            text.ShrinkToFit = true;
        }
        return button;
    }
}
