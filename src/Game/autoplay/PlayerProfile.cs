using System.Globalization;

/// <summary>
/// How the autoplay bot plays: whether it steers and uses abilities, how late it reacts and how far its stick
/// wanders off what it means. The named models are the balance lab's players.
/// </summary>
public sealed record PlayerProfile
{
    /// <summary>The bot as it always played: clean line, no delay, no stick error.</summary>
    public static readonly PlayerProfile Bot = new() { Name = "bot" };

    /// <summary>Steers like the bot and presses every ability the moment its button is ready, straight or bend.</summary>
    public static readonly PlayerProfile Eager = new() { Name = "eager", PressesWhenReady = true };

    /// <summary>A person: sees the race a quarter second late and holds the stick a little off.</summary>
    public static readonly PlayerProfile Human = new() { Name = "human", ReactionDelay = 0.25f, StickError = 0.25f };

    /// <summary>Never touches the stick: the racer runs on its own steering alone.</summary>
    public static readonly PlayerProfile NoSteer = new() { Name = "no-steer", Steers = false };

    /// <summary>Steers like the bot but never presses an ability button.</summary>
    public static readonly PlayerProfile NoAbility = new() { Name = "no-ability", UsesAbilities = false };

    public static IReadOnlyList<PlayerProfile> All { get; } = [Bot, Eager, Human, NoSteer, NoAbility];

    public string Name { get; init; } = "custom";

    public bool Steers { get; init; } = true;

    public bool UsesAbilities { get; init; } = true;

    /// <summary>Presses an ability's button as soon as it is shown ready, without waiting for a straight.</summary>
    public bool PressesWhenReady { get; init; }

    /// <summary>Game seconds between what the bot sees and the stick it moves for it.</summary>
    public float ReactionDelay { get; init; }

    /// <summary>Largest random error added to the stick, in stick units; it drifts, as a hand does, rather than jitters.</summary>
    public float StickError { get; init; }

    public static string Names => string.Join(", ", All.Select(p => p.Name));

    /// <summary>The named model, or null with a message naming the known ones.</summary>
    public static PlayerProfile? Find(string name, out string error)
    {
        error = "";
        var found = All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (found is null) error = string.Create(CultureInfo.InvariantCulture, $"unknown player model '{name}'; known: {Names}");
        return found;
    }
}
