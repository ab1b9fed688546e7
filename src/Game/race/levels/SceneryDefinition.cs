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

    public static readonly SceneryDefinition Default = new();
}
