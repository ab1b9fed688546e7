namespace WaypointRush.Engine.Rendering;

/// <summary>
/// How a surface looks. Materials are shared by reference: changing one changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, string? texturePath = null)
    {
        Color = color;
        TexturePath = texturePath;
    }

    public string Name { get; set; } = "Material";

    /// <summary>Tint multiplied with the texture; alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Image file (PNG) relative to the application folder, or an absolute path; null for none.</summary>
    public string? TexturePath { get; set; }

    /// <summary>Shown at full colour regardless of light: glowing things such as pickups and sparks.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Opaque surfaces are drawn in ascending order. Large surfaces that most others cover (the ground) go last,
    /// so the depth test skips the pixels already drawn instead of shading them twice.
    /// </summary>
    public int DrawOrder { get; set; }

    /// <summary>
    /// The order of the inside of a hole (a pit's sides and floor, and what lies in it): drawn first of all, then
    /// the openings (<see cref="HoleMask"/>), then everything else.
    /// </summary>
    public const int HoleInsideOrder = -20;

    /// <summary>The order the openings of holes are drawn at: after the insides, before everything else.</summary>
    public const int HoleMaskOrder = -10;

    /// <summary>
    /// The opening of a hole in the ground: drawn invisible, it only keeps the depth of its surface, so the road
    /// and the ground drawn after it stay out of the opening and the inside drawn before it shows through.
    /// </summary>
    public bool HoleMask { get; set; }

    /// <summary>How far a world-mapped texture drifts per second, in world units (water).</summary>
    public System.Numerics.Vector2 TextureScroll { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => new()
    {
        Name = Name, Color = Color, TexturePath = TexturePath, Unlit = Unlit, DrawOrder = DrawOrder, HoleMask = HoleMask, TextureScroll = TextureScroll,
    };

    public override string ToString() => $"{Name} {Color}";
}
