using System.Numerics;

namespace WaypointRush.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Children are laid out in reference units that scale with the window:
/// the scale blends, in log space, between fitting the reference width (match 0) and height (match 1),
/// so at 0.5 it follows the square root of the area ratio and reads the same in portrait and landscape.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _reference = new(1080, 1920);
    private float _match = 0.5f;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            _reference = value;
        }
    }

    /// <summary>0 fits the reference width, 1 the height; values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvases draw in ascending order; a higher one is on top and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    public ScreenRect ScreenRect { get; internal set; }

    internal long RegistrationOrder;

    public static float ComputeScale(Vector2 reference, float match, float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Converts a screen position to this canvas's reference units (origin top left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - ScreenRect.Position) / ScaleFactor;

    protected internal override void OnEnabled() => UISystem.Of(World).Register(this);
    protected internal override void OnDisabled() => SceneObject.World?.Services.TryGet<UISystem>()?.Unregister(this);
}
