using System.Numerics;

namespace Levels;

/// <summary>The look of a track's surroundings, which sets the props it grows.</summary>
public enum SceneryTheme { Meadow, Canyon, Harbour }

/// <summary>A kind of prop; each theme draws from its own few.</summary>
public enum PropKind { Tree, Bush, Flowers, Rock, Hill, Cactus, Boulder, Mesa, Crate, Barrel, Bollard, Lamp, Container }

/// <summary>One prop beside the track, standing on the ground. Props never carry a collider.</summary>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float YawDegrees, float Scale)
{
    /// <summary>Radius of the prop's footprint at scale 1, for keeping it clear of the walls.</summary>
    public static float BaseRadius(PropKind kind) => kind switch
    {
        PropKind.Tree => 1.4f,
        PropKind.Bush => 0.8f,
        PropKind.Flowers => 0.6f,
        PropKind.Rock => 0.8f,
        PropKind.Hill => 7f,
        PropKind.Cactus => 0.8f,
        PropKind.Boulder => 1.3f,
        PropKind.Mesa => 8f,
        PropKind.Crate => 0.8f,
        PropKind.Barrel => 0.5f,
        PropKind.Bollard => 0.35f,
        PropKind.Lamp => 0.4f,
        PropKind.Container => 4f,
        _ => 1f,
    };

    public float Radius => BaseRadius(Kind) * Scale;
}

/// <summary>
/// What a level file says about its scenery: the theme, the seed and density of the props placed along the
/// centre line, and props the designer placed by hand (kept as given; generated ones keep clear of them).
/// </summary>
public sealed record SceneryDefinition
{
    public const float DefaultDensity = 1f;
    public const float MaxDensity = 4f;

    public SceneryTheme Theme { get; init; } = SceneryTheme.Meadow;
    public int Seed { get; init; } = 1;
    /// <summary>Generated props per stretch of track, relative to the theme's usual; 0 places none.</summary>
    public float Density { get; init; } = DefaultDensity;
    public IReadOnlyList<PropPlacement> Props { get; init; } = [];

    /// <summary>How the walls look; null takes the theme's. The walls' colliders keep the level's wall height whatever is drawn.</summary>
    public WallStyle? Walls { get; init; }
    /// <summary>Height the walls are drawn to; null takes the style's.</summary>
    public float? WallDrawHeight { get; init; }
    /// <summary>The road's surface; null takes the theme's.</summary>
    public SurfaceStyle? Surface { get; init; }
    /// <summary>Stretches of water beside the track, drawn below the road's level and moving.</summary>
    public IReadOnlyList<WaterArea> Water { get; init; } = [];
    /// <summary>The sky and the sun; null takes the theme's.</summary>
    public SkyLook? Sky { get; init; }
    /// <summary>Spectators in each of the two stands (by the start and the finish).</summary>
    public int Spectators { get; init; } = DefaultSpectators;

    public const int DefaultSpectators = 24;
    public const int MaxSpectators = 200;
    public const float MinWallDrawHeight = 0.3f;
    public const float MaxWallDrawHeight = 4f;

    public WallStyle WallStyleOrTheme => Walls ?? Theme switch
    {
        SceneryTheme.Canyon => WallStyle.Rock,
        SceneryTheme.Harbour => WallStyle.Quay,
        _ => WallStyle.Hedge,
    };

    public float WallHeightDrawn => WallDrawHeight ?? WallStyleOrTheme switch
    {
        WallStyle.Rock => 1.3f,
        WallStyle.Quay => 1.1f,
        WallStyle.Fence => 1.1f,
        WallStyle.Hedge => 1.0f,
        _ => 2f,
    };

    public SurfaceStyle SurfaceOrTheme => Surface ?? Theme switch
    {
        SceneryTheme.Canyon => SurfaceStyle.Sand,
        SceneryTheme.Harbour => SurfaceStyle.Asphalt,
        _ => SurfaceStyle.Dirt,
    };

    public SkyLook SkyOrTheme => Sky ?? SkyLook.For(Theme);

    public static readonly SceneryDefinition Default = new();
}

/// <summary>What the walls are drawn as: stone courses, rock faces, a hedge, a wooden fence or a quay edge with a railing.</summary>
public enum WallStyle { Stone, Rock, Hedge, Fence, Quay }

/// <summary>What the road is drawn as.</summary>
public enum SurfaceStyle { Dirt, Sand, Paving, Asphalt }

/// <summary>A rectangle of water on the ground, centre and size in world units, turned by a yaw in degrees.</summary>
public readonly record struct WaterArea(Vector3 Center, Vector2 Size, float YawDegrees);

/// <summary>The sky's colours, its cloud cover (0 to 1) and where the sun stands (compass yaw, height above the horizon in degrees).</summary>
public sealed record SkyLook(LevelColor Top, LevelColor Horizon, float Clouds, float SunYaw, float SunHeight)
{
    public static SkyLook For(SceneryTheme theme) => theme switch
    {
        SceneryTheme.Canyon => new(new(72, 120, 200), new(240, 214, 170), 0.2f, -35f, 38f),
        SceneryTheme.Harbour => new(new(70, 126, 196), new(206, 222, 232), 0.6f, 120f, 52f),
        _ => new(new(61, 122, 219), new(199, 222, 242), 0.45f, 40f, 50f),
    };
}
