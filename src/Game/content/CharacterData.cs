using System.Numerics;
using System.Text.Json;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;

/// <summary>
/// The designer's data of the racer character: colours (the player's look, its marker, the computer racers'
/// palette), the main body's size and weight, and the ragdoll bones' weight and joint limits. Read from
/// "Characters/Racer.json" under the content folder; a broken file is refused with the file and field named.
/// </summary>
public sealed class CharacterData
{
    public const string ResourcePath = "Characters/Racer.json";

    public Color? Skin;
    public Color? Eyes;
    public Color? Hair;
    public CharacterColors? Player;
    public MarkerData? Marker;
    public List<CharacterColors>? Palette;
    /// <summary>The computer racers' names, drawn without repeats per race; shown above their heads and in the standings.</summary>
    public List<string>? Names;
    public BodyData? Body;
    /// <summary>Every racer's base speed cap, units per second, before the computer racers' start raise.</summary>
    public float? MaxMovementSpeed;
    public RagdollData? Ragdoll;
    public List<AbilityData>? Abilities;
    /// <summary>Seconds between a computer racer's tries of a random ability.</summary>
    public float? AbilitySummoningTime;

    /// <summary>
    /// One ability every racer carries, in HUD slot order. The player's copy shows it in a slot once the player's
    /// level reaches <see cref="OpenLevel"/>; computer racers' copies unlock by the same rule and have no slot.
    /// </summary>
    public sealed class AbilityData
    {
        /// <summary>One of <see cref="AbilityTypes"/>.</summary>
        public string? Type;
        public string? Name;
        /// <summary>Icon file beside the program.</summary>
        public string? Icon;
        /// <summary>Seconds.</summary>
        public float? Cooldown;
        public int? OpenLevel;
        /// <summary>Sprint: factor on the speed cap at the top.</summary>
        public float? MultiplierSpeed;
        /// <summary>Jump: strength of the pushes.</summary>
        public float? ForceJump;
        /// <summary>BatKick: reach in world units.</summary>
        public float? DistanceTarget;
    }

    /// <summary>A name must fit the tag above the head and the standings' column.</summary>
    public const int MaxNameLength = 14;

    public static readonly string[] AbilityTypes = ["Sprint", "Jump", "Bomb", "Harpoon", "BatKick"];

    /// <summary>A colour scheme: the body and the boots.</summary>
    public sealed class CharacterColors
    {
        public Color? Body;
        public Color? Boots;
    }

    /// <summary>The player's marker: a spinning gem above the head.</summary>
    public sealed class MarkerData
    {
        public Color? Color;
        /// <summary>Height of the gem's centre above the feet.</summary>
        public float? Height;
        /// <summary>Edge of the gem.</summary>
        public float? Size;
        /// <summary>Degrees per second about the vertical.</summary>
        public float? Spin;
    }

    /// <summary>The main body: a capsule standing on the feet.</summary>
    public sealed class BodyData
    {
        public float? Mass;
        public float? Radius;
        public float? Height;
    }

    /// <summary>The ragdoll bones: their total weight and how far each kind of joint may bend.</summary>
    public sealed class RagdollData
    {
        /// <summary>Shared among the bones by the volume of their blocks.</summary>
        public float? Mass;
        /// <summary>Hips to spine and spine to head: largest swing and twist, degrees.</summary>
        public float? SpineSwing;
        public float? SpineTwist;
        /// <summary>Shoulders: largest swing and twist, degrees.</summary>
        public float? ShoulderSwing;
        public float? ShoulderTwist;
        /// <summary>Hips to thighs: largest swing and twist, degrees.</summary>
        public float? HipSwing;
        public float? HipTwist;
        /// <summary>Elbow and knee hinges: least and largest angle about the joint's side axis, degrees.</summary>
        public Vector2? Elbow;
        public Vector2? Knee;
    }

    /// <summary>
    /// The character data the game's racers are built from: the file of the content folder the game started with
    /// (beside the program by default), or its built-in copy when that file is missing or refused.
    /// </summary>
    public static CharacterData Default => Chosen.Value ??= LoadOrBuiltIn(Path.Combine(AppContext.BaseDirectory, "content"));

    // A setting of the current world (and of the worlds created after it on the thread); the data itself is read only.
    private static readonly WorldLocal<CharacterData?> Chosen = new(inherited: true);

    /// <summary>Reads the file of <paramref name="contentFolder"/> (or its built-in copy) for <see cref="Default"/>.</summary>
    public static void UseContentFolder(string contentFolder) => Chosen.Value = LoadOrBuiltIn(contentFolder);

    /// <summary>The file of a content folder, or its built-in copy when the file is missing or refused (logged as an error).</summary>
    public static CharacterData LoadOrBuiltIn(string contentFolder) => ContentFiles.OrBuiltIn(ResourcePath,
        () => Load(Path.Combine(contentFolder, ResourcePath), ResourcePath),
        text => Parse(text, ResourcePath));

    /// <exception cref="SceneFileException">The file is missing, not JSON, or a field is missing or out of range.</exception>
    public static CharacterData Load(string path, string? displayName = null)
    {
        string file = displayName ?? path;
        return Parse(ContentFiles.ReadText(path, file), file);
    }

    /// <exception cref="SceneFileException">Not JSON, or a field is missing, of the wrong kind or out of range.</exception>
    public static CharacterData Parse(string json, string file)
    {
        var types = new ContentTypes()
            .AddConverter(ReadColor)
            .AddConverter(ReadRange);
        var data = SceneDocument.ReadRecord<CharacterData>(json, file, types);
        data.Validate(file);
        return data;
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String || !Color.TryFromHex(e.GetString(), out var c))
            throw new FormatException("expected a colour written \"#RRGGBB\" or \"#RRGGBBAA\"");
        return c;
    }

    private static Vector2 ReadRange(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
            throw new FormatException("expected [least, largest]");
        var a = e[0];
        var b = e[1];
        if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number)
            throw new FormatException("expected [least, largest] as two numbers");
        var range = new Vector2(a.GetSingle(), b.GetSingle());
        if (!float.IsFinite(range.X) || !float.IsFinite(range.Y)) throw new FormatException("the numbers are not finite");
        if (range.X > range.Y) throw new FormatException($"the least angle {range.X} is above the largest {range.Y}");
        return range;
    }

    private void Validate(string file)
    {
        Required(file, "Skin", Skin);
        Required(file, "Eyes", Eyes);
        Required(file, "Hair", Hair);
        ValidateColors(file, "Player", Player);

        var marker = Required(file, "Marker", Marker);
        Required(file, "Marker.Color", marker.Color);
        Positive(file, "Marker.Height", marker.Height, 20);
        Positive(file, "Marker.Size", marker.Size, 10);
        float spin = Required(file, "Marker.Spin", marker.Spin);
        if (!(Math.Abs(spin) <= 3600f)) throw new SceneFileException(file, "Marker.Spin", $"must be within -3600 to 3600 degrees per second (got {spin})");

        var palette = Required(file, "Palette", Palette);
        if (palette.Count == 0) throw new SceneFileException(file, "Palette", "needs at least one colour scheme");
        if (palette.Count > MaxListCount) throw new SceneFileException(file, "Palette", $"holds {palette.Count} colour schemes; at most {MaxListCount}");
        for (int i = 0; i < palette.Count; i++) ValidateColors(file, $"Palette[{i}]", palette[i]);

        var names = Required(file, "Names", Names);
        if (names.Count == 0) throw new SceneFileException(file, "Names", "needs at least one name");
        if (names.Count > MaxListCount) throw new SceneFileException(file, "Names", $"holds {names.Count} names; at most {MaxListCount}");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < names.Count; i++)
        {
            string name = Required(file, $"Names[{i}]", names[i]);
            if (string.IsNullOrWhiteSpace(name)) throw new SceneFileException(file, $"Names[{i}]", "is empty");
            if (name.Trim().Length > MaxNameLength) throw new SceneFileException(file, $"Names[{i}]", $"'{name}' is longer than {MaxNameLength} characters");
            if (!seen.Add(name.Trim())) throw new SceneFileException(file, $"Names[{i}]", $"'{name}' is already in the list");
        }

        var body = Required(file, "Body", Body);
        Positive(file, "Body.Mass", body.Mass, 1000);
        float radius = Positive(file, "Body.Radius", body.Radius, 5);
        float height = Positive(file, "Body.Height", body.Height, 20);
        if (height < 2f * radius) throw new SceneFileException(file, "Body.Height", $"{height} is shorter than the capsule's diameter {2f * radius}");

        Positive(file, "MaxMovementSpeed", MaxMovementSpeed, 100);

        var ragdoll = Required(file, "Ragdoll", Ragdoll);
        Positive(file, "Ragdoll.Mass", ragdoll.Mass, 1000);
        Angle(file, "Ragdoll.SpineSwing", ragdoll.SpineSwing);
        Angle(file, "Ragdoll.SpineTwist", ragdoll.SpineTwist);
        Angle(file, "Ragdoll.ShoulderSwing", ragdoll.ShoulderSwing);
        Angle(file, "Ragdoll.ShoulderTwist", ragdoll.ShoulderTwist);
        Angle(file, "Ragdoll.HipSwing", ragdoll.HipSwing);
        Angle(file, "Ragdoll.HipTwist", ragdoll.HipTwist);
        Required(file, "Ragdoll.Elbow", ragdoll.Elbow);
        Required(file, "Ragdoll.Knee", ragdoll.Knee);

        var abilities = Abilities ?? [];
        if (abilities.Count > MaxListCount) throw new SceneFileException(file, "Abilities", $"holds {abilities.Count} abilities; at most {MaxListCount}");
        for (int i = 0; i < abilities.Count; i++)
        {
            string at = $"Abilities[{i}]";
            var a = Required(file, at, abilities[i]);
            var type = Required(file, at + ".Type", a.Type);
            if (Array.IndexOf(AbilityTypes, type) < 0)
                throw new SceneFileException(file, at + ".Type", $"'{type}' is not an ability (expected {string.Join(" or ", AbilityTypes)})");
            if (string.IsNullOrWhiteSpace(Required(file, at + ".Name", a.Name))) throw new SceneFileException(file, at + ".Name", "is empty");
            if (string.IsNullOrWhiteSpace(Required(file, at + ".Icon", a.Icon))) throw new SceneFileException(file, at + ".Icon", "is empty");
            Positive(file, at + ".Cooldown", a.Cooldown, 600);
            int open = Required(file, at + ".OpenLevel", a.OpenLevel);
            if (open < 1 || open > Brevan.PlayerDataInstaller.MaxLevelPlayer)
                throw new SceneFileException(file, at + ".OpenLevel", $"must be 1 to {Brevan.PlayerDataInstaller.MaxLevelPlayer}, the highest player level (got {open})");
            if (type == "Sprint") Positive(file, at + ".MultiplierSpeed", a.MultiplierSpeed, 10);
            if (type == "Jump") Positive(file, at + ".ForceJump", a.ForceJump, 20000);
            if (type == "BatKick") Positive(file, at + ".DistanceTarget", a.DistanceTarget, 100);
        }
        // Zero or less would make every computer racer try on every frame.
        Positive(file, "AbilitySummoningTime", AbilitySummoningTime, 600);
        if (abilities.Count > 0 && !abilities.Exists(a => a.OpenLevel == 1))
            throw new SceneFileException(file, "Abilities", "no ability opens at level 1: a new player would start with none");
    }

    private static void ValidateColors(string file, string path, CharacterColors? colors)
    {
        var c = Required(file, path, colors);
        Required(file, path + ".Body", c.Body);
        Required(file, path + ".Boots", c.Boots);
    }

    private static T Required<T>(string file, string path, T? value) where T : class =>
        value ?? throw new SceneFileException(file, path, "missing");

    private static T Required<T>(string file, string path, T? value) where T : struct =>
        value ?? throw new SceneFileException(file, path, "missing");

    /// <summary>
    /// Above 0 and at most <paramref name="max"/>: far past any designer's value, yet short of what breaks the race
    /// (a base speed of 1e30 ends it in a moment).
    /// </summary>
    private static float Positive(string file, string path, float? value, float max)
    {
        float v = Required(file, path, value);
        if (!(v > 0f)) throw new SceneFileException(file, path, $"must be above 0 (got {v})");
        if (!(v <= max)) throw new SceneFileException(file, path, $"must be at most {max} (got {v})");
        return v;
    }

    /// <summary>The most colour schemes or abilities a file may list.</summary>
    private const int MaxListCount = 1000;

    private static void Angle(string file, string path, float? value)
    {
        float v = Required(file, path, value);
        if (!(v >= 0f && v <= 180f)) throw new SceneFileException(file, path, $"must be an angle from 0 to 180 degrees (got {v})");
    }
}
