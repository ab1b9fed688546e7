using System.Numerics;
using WaypointRush.Engine;

namespace Levels;

// What a level file describes, after reading and validation. Every point lies on the ground plane
// (Y = 0); yaw is in degrees about +Y, 0 facing +Z and 90 facing +X. docs/levels.md is the reference.

/// <summary>One level: the track, its racers and everything placed along it.</summary>
public sealed record LevelDefinition
{
    public const int DefaultCountSpawnEnergy = 10;
    public const float DefaultWallHeight = 2f;
    public const float DefaultWallThickness = 1f;
    public const float DefaultFinishRunOut = 12f;

    /// <summary>File the level was read from, as named in messages ("Levels/01-meadow.json").</summary>
    public required string SourceFile { get; init; }
    public required string Name { get; init; }
    public required string DisplayName { get; init; }

    /// <summary>Energy pickups created in each energy area.</summary>
    public int CountSpawnEnergy { get; init; } = DefaultCountSpawnEnergy;

    /// <summary>
    /// The computer racers' start raise on this track in percent, in place of the balance file's; null keeps the
    /// balance file's for every track.
    /// </summary>
    public float? ProcentIncreaseSpeedEnemy { get; init; }

    /// <summary>Distance between the inner faces of the two side walls.</summary>
    public required float TrackWidth { get; init; }
    public float WallHeight { get; init; } = DefaultWallHeight;
    public float WallThickness { get; init; } = DefaultWallThickness;

    /// <summary>How far the track reaches back from waypoint 0, behind the start grid.</summary>
    public required float StartLength { get; init; }

    /// <summary>How far the track goes on past the last waypoint before the end wall.</summary>
    public float FinishRunOut { get; init; } = DefaultFinishRunOut;

    public LevelColors Colors { get; init; } = LevelColors.Default;

    /// <summary>The track from start to finish; the last one is the finish.</summary>
    public required IReadOnlyList<WaypointDefinition> Waypoints { get; init; }

    /// <summary>Every racer, the player's first, then the computer racers in grid order.</summary>
    public required IReadOnlyList<RacerStart> Racers { get; init; }

    /// <summary>The grid the racers came from, or null when the file listed them one by one.</summary>
    public StartGridDefinition? StartGrid { get; init; }

    public IReadOnlyList<RespawnPointDefinition> RespawnPoints { get; init; } = [];
    public IReadOnlyList<EnergyAreaDefinition> EnergyAreas { get; init; } = [];
    public IReadOnlyList<CameraPointDefinition> CameraPoints { get; init; } = [];
    public IReadOnlyList<ObstacleDefinition> Obstacles { get; init; } = [];

    /// <summary>The surroundings: theme, generated props' seed and density, and hand-placed props.</summary>
    public SceneryDefinition Scenery { get; init; } = SceneryDefinition.Default;

    /// <summary>Problems that do not stop the level from being played; the caller decides whether to log them.</summary>
    public IReadOnlyList<LevelProblem> Warnings { get; init; } = [];

    public RacerStart PlayerRacer => Racers[0];
    public IEnumerable<RacerStart> ComputerRacers => Racers.Skip(1);
    public WaypointDefinition Finish => Waypoints[^1];
}

/// <summary>A track point. <see cref="IsPlayerUsePoint"/> marks the ones the player's racer steers toward.</summary>
public readonly record struct WaypointDefinition(Vector3 Position, bool IsPlayerUsePoint);

/// <summary>Where one racer stands at the start.</summary>
public readonly record struct RacerStart(Vector3 Position, float YawDegrees, bool IsPlayer)
{
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
}

/// <summary>
/// A start grid behind waypoint 0: <see cref="Rows"/> rows of up to <see cref="Columns"/> racers, the
/// front row <see cref="Setback"/> units behind waypoint 0, everyone facing along the first stretch.
/// Slots count from the front row, left to right as the racers face.
/// </summary>
public sealed record StartGridDefinition
{
    public const int DefaultComputerRacers = 5;
    public const int DefaultColumns = 3;
    public const float DefaultSpacing = 3f;
    public const float DefaultRowSpacing = 3f;
    public const float DefaultSetback = 4f;

    public int ComputerRacers { get; init; } = DefaultComputerRacers;
    public int Columns { get; init; } = DefaultColumns;
    public float Spacing { get; init; } = DefaultSpacing;
    public float RowSpacing { get; init; } = DefaultRowSpacing;
    public float Setback { get; init; } = DefaultSetback;
    public int PlayerSlot { get; init; }

    public int SlotCount => ComputerRacers + 1;
    public int Rows => (SlotCount + Columns - 1) / Columns;
}

/// <summary>A point a racer that fell into a pit is put back at (the nearest one wins).</summary>
public readonly record struct RespawnPointDefinition(Vector3 Position);

/// <summary>
/// A box whose world-axis-aligned bounds receive the level's energy pickups, scattered 1 unit above its
/// centre height. It has no yaw: pickups are scattered over the world bounds of the area.
/// </summary>
public readonly record struct EnergyAreaDefinition(Vector3 Center, Vector3 Size);

/// <summary>A trigger volume that eases the player's cameras to <see cref="Offset"/> (racer-relative: x right, y up, z forward).</summary>
public readonly record struct CameraPointDefinition(Vector3 Position, float YawDegrees, Vector3 Size, Vector3 Offset)
{
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
}

public enum ObstacleType { Wall, Pit, JumpPad, SpeedZone, Kicker }

/// <summary>The kind of a speed zone; the values match the race's <c>TriggerType</c> (Forward 0, Back 1).</summary>
public enum SpeedZoneTrigger { Forward = 0, Back = 1 }

/// <summary>
/// A track obstacle: a box standing on the ground at <see cref="Position"/>, turned by <see cref="YawDegrees"/>,
/// <see cref="Size"/> wide (x), high (y) and deep (z, along its facing).
/// </summary>
public sealed record ObstacleDefinition
{
    public required ObstacleType Type { get; init; }
    public required Vector3 Position { get; init; }
    public required float YawDegrees { get; init; }
    public required Vector3 Size { get; init; }

    /// <summary>Speed zones only.</summary>
    public SpeedZoneTrigger? TriggerType { get; init; }

    /// <summary>Walls and kickers only: the push strength.</summary>
    public float? ForcePushAway { get; init; }

    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);

    /// <summary>Centre of the box, half its height above the ground.</summary>
    public Vector3 Center => Position + new Vector3(0f, Size.Y * 0.5f, 0f);

    public static Vector3 DefaultSize(ObstacleType type, float trackWidth) => type switch
    {
        ObstacleType.Wall => new Vector3(1f, 2f, 8f),
        ObstacleType.Pit => new Vector3(4f, 1f, 3f),
        ObstacleType.JumpPad => new Vector3(3f, 0.5f, 3f),
        ObstacleType.SpeedZone => new Vector3(trackWidth, 3f, 2f),
        ObstacleType.Kicker => new Vector3(3f, 2f, 3f),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static float? DefaultForcePushAway(ObstacleType type) => type switch
    {
        ObstacleType.Wall => 15000f,
        ObstacleType.Kicker => 21000f,
        _ => null,
    };
}

/// <summary>An sRGB colour.</summary>
public readonly record struct LevelColor(byte R, byte G, byte B)
{
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";

    public static bool TryParse(string text, out LevelColor color)
    {
        color = default;
        if (text.Length != 7 || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var v))
            return false;
        color = new LevelColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>Colour hints for the track's pieces.</summary>
public sealed record LevelColors(LevelColor Ground, LevelColor Track, LevelColor Wall)
{
    public static readonly LevelColors Default = new(new(106, 168, 79), new(200, 184, 138), new(139, 90, 43));
}
