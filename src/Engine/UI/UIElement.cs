namespace WaypointRush.Engine.UI;

/// <summary>
/// A component of the screen UI. It takes the rectangle of the <see cref="UIRect"/> on its object, or of the
/// nearest one above it. Elements on inactive objects, or disabled, neither draw nor take the pointer.
/// </summary>
public abstract class UIElement : Component
{
    private UIRect? _rect;

    /// <summary>The layout of this element's object, added on first use when the object has none.</summary>
    public UIRect Rect
    {
        get
        {
            if (_rect is { IsDestroyed: false }) return _rect;
            _rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
            return _rect;
        }
    }

    /// <summary>Where the element was laid out by the last layout pass, in screen pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Screen pixels per reference unit where the element sits (canvas scale times rectangle scales).</summary>
    public float UnitScale { get; internal set; } = 1f;

    public Canvas? Canvas { get; internal set; }

    /// <summary>Whether the element is put on the draw list.</summary>
    public virtual bool Draws => true;

    /// <summary>Whether the element's rectangle catches the pointer (and hides what lies below from it).</summary>
    public virtual bool CatchesPointer => false;
}

/// <summary>An element with a colour: images and texts.</summary>
public abstract class UIGraphic : UIElement, Tweening.IAlphaTarget
{
    private UIMaterial? _material;

    /// <summary>The colour, alpha included; tweens fade through it.</summary>
    public UIColor Color { get; set; } = UIColor.White;

    /// <summary>The colour's opacity alone, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Catch the pointer over this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The look it is drawn with; setting null goes back to the default (normal) material.</summary>
    public UIMaterial Material
    {
        get => _material ?? UIMaterial.Normal;
        set => _material = value;
    }

    /// <summary>Multiplied with <see cref="Color"/> when drawing; buttons set it for their hover and pressed looks.</summary>
    public UIColor Tint { get; set; } = UIColor.White;

    /// <summary>The colour it is drawn with: colour, tint and material together.</summary>
    public UIColor DrawColor
    {
        get
        {
            var c = Color * Tint;
            return Material.Look == UILook.Grey ? c.Greyscale() : c;
        }
    }

    public override bool CatchesPointer => RaycastTarget;
}

public enum UILook { Normal, Grey }

/// <summary>A drawing look for graphics. Two are built in: "normal" and "grey" (desaturated).</summary>
public sealed class UIMaterial(string name, UILook look)
{
    public static readonly UIMaterial Normal = new("normal", UILook.Normal);
    public static readonly UIMaterial Grey = new("grey", UILook.Grey);

    public string Name { get; } = name;
    public UILook Look { get; } = look;

    public override string ToString() => Name;
}
