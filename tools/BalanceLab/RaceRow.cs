using System.Text.Json;
using System.Text.Json.Serialization;

namespace BalanceLab;

/// <summary>One race of the lab: what was played (track, player model, seed, player level) and what came of it. One JSON line each.</summary>
public sealed record RaceRow
{
    public int Track { get; init; }
    public string TrackName { get; init; } = "";
    public string Model { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The save's player level the race was played at; rows from before it was recorded were all level 1.</summary>
    public int PlayerLevel { get; init; } = 1;
    public bool Finished { get; init; }
    public int Place { get; init; }
    public int Racers { get; init; }
    /// <summary>The player's race time in game seconds.</summary>
    public float RaceTime { get; init; }
    public float[] FinishTimes { get; init; } = [];
    public float FinishGap { get; init; }
    public int LeadChanges { get; init; }
    public float[] LeadChangeTimes { get; init; } = [];
    public int PlaceChanges { get; init; }
    public float SecondsFarBehind { get; init; }
    public Dictionary<string, int> Casts { get; init; } = new();
    public int RivalCasts { get; init; }
    /// <summary>Rivals knocked over.</summary>
    public int Hits { get; init; }
    /// <summary>Times the player was knocked over.</summary>
    public int Falls { get; init; }
    public int Pickups { get; init; }
    public int Respawns { get; init; }
    /// <summary>Computer racers' list indices in their finishing order.</summary>
    public int[] RivalOrder { get; init; } = [];
    /// <summary>The race's number in a career (1 for its first race); 0 for a race of the ordinary lab.</summary>
    public int CareerRace { get; init; }
    /// <summary>The player's abilities open in the race, by name.</summary>
    public string[] Unlocked { get; init; } = [];
    /// <summary>Places over the race, for the picture of one race; only when asked for.</summary>
    public PlaceTrace? Trace { get; init; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    public static RaceRow? FromJson(string line) => JsonSerializer.Deserialize<RaceRow>(line, Options);
}

/// <summary>Every racer's place at regular race times (racer 0 is the player).</summary>
public sealed record PlaceTrace(float[] Times, int[][] Places);
