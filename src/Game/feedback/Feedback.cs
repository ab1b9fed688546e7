using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Audio;

/// <summary>
/// What the player hears and sees when something happens: one call per event, by cue name, plays its sound
/// (unless the sound switch is off) and, given a place, its effect there. Any game code may call it; a world
/// without audio or effects simply skips that part.
/// </summary>
public static class Feedback
{
    /// <summary>The stored sound switch: 1 or absent means on, anything else off.</summary>
    public const string SoundStateKey = Snippets.Settings.SettingsData.SoundKey;

    public const string Click = "ui.click";
    public const string Pickup = "pickup";
    public const string CastSprint = "cast.sprint";
    public const string CastJump = "cast.jump";
    public const string CastBanana = "cast.banana";
    public const string CastHarpoon = "cast.harpoon";
    public const string CastBatKick = "cast.batkick";
    /// <summary>An ability strikes a racer (banana, harpoon, bat kick, kicker).</summary>
    public const string Hit = "hit";
    /// <summary>A racer is knocked over or drops into a pit.</summary>
    public const string Fall = "fall";
    public const string Finish = "finish";
    /// <summary>A countdown step (3, 2, 1) and its "Go".</summary>
    public const string CountdownTick = "countdown.tick";
    public const string CountdownGo = "countdown.go";

    public const string MenuMusic = "music.menu";
    public const string RaceMusic = "music.race";

    /// <summary>True while the stored sound switch is on.</summary>
    public static bool SoundOn(World world) => Snippets.Settings.SettingsData.ReadSwitch(world.Store, SoundStateKey);

    /// <summary>Plays <paramref name="cue"/>'s sound, and its effect at <paramref name="at"/> when given.</summary>
    /// <summary>The hit cue where an attack strikes: full volume when the player's racer throws or takes it, softer otherwise.</summary>
    public static void PlayHit(World world, RacerComponent? attacker, RacerComponent victim, Vector3 at)
    {
        bool player = victim.SceneObject.CompareTag(CharacterTemplates.PlayerTag) || attacker?.SceneObject.CompareTag(CharacterTemplates.PlayerTag) == true;
        Play(world, Hit, at, player ? 1f : 0.45f);
    }

    public static void Play(World? world, string cue, Vector3? at = null, float volume = 1f)
    {
        if (world is null) return;
        // Sounds of a world with no audio service installed go nowhere: headless runs stay quiet and cheap.
        world.Services.TryGet<AudioService>()?.Play(cue, volume);
        if (at is { } position) FeedbackEffects.For(world)?.Spawn(cue, position);
    }

    /// <summary>The cast cue of an ability from its class name (SprintAbility, BatKick, ...); null when none fits.</summary>
    public static string? CastCueFor(Ability ability)
    {
        // The banana's ability is named for what it does to the track, not for the fruit.
        if (ability is Bomb) return CastBanana;
        var name = ability.GetType().Name;
        foreach (var kind in (ReadOnlySpan<string>)["Sprint", "Jump", "Banana", "Harpoon", "Bat"])
            if (name.Contains(kind, StringComparison.OrdinalIgnoreCase)) return CastCue(kind);
        return name.Contains("Kick", StringComparison.OrdinalIgnoreCase) ? CastBatKick : null;
    }

    /// <summary>The cast cue of an ability by its kind; null for a kind with no sound of its own.</summary>
    public static string? CastCue(string abilityKind) => abilityKind.ToLowerInvariant() switch
    {
        "sprint" => CastSprint,
        "jump" => CastJump,
        "banana" => CastBanana,
        "harpoon" => CastHarpoon,
        "batkick" or "bat" or "bat kick" or "kick" => CastBatKick,
        _ => null,
    };
}
