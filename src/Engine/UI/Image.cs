namespace WaypointRush.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: horizontal fills from the left or right, vertical from the bottom or top, radial from the top, right, bottom or left.</summary>
public enum FillOrigin { Default, Left, Right, Top, Bottom }

/// <summary>A picture loaded from a PNG file; the desktop loads each path once.</summary>
public sealed class Sprite(string path, string? name = null)
{
    public string Path { get; } = path;
    public string Name { get; } = name ?? System.IO.Path.GetFileNameWithoutExtension(path);

    public static Sprite FromFile(string path) => new(path);

    public override string ToString() => Name;
}

/// <summary>A rectangle of solid colour or a sprite, optionally with rounded corners and partly filled.</summary>
public sealed class Image : UIGraphic, Tweening.IFillTarget
{
    private float _fillAmount = 1f;

    /// <summary>Null draws a solid rectangle of <see cref="UIGraphic.Color"/>; a sprite is tinted by it.</summary>
    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }
    /// <summary>Radial fills turn clockwise on screen when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image shows when a fill method is set, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in reference units; half the shorter side or more makes a circle or a pill.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public bool IsFilled => FillMethod != FillMethod.None;
}
