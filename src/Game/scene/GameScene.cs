using System.Text.Json;
using Brevan;
using Levels;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Content;
using WaypointRush.Engine.Rendering;

/// <summary>
/// The game scene (build index 0) as designer data: <c>content/Scenes/Game.json</c> places the entry component with
/// its installers, the game states with their systems, the tutorial, the screens' canvas, the cameras, the light
/// and the sky. Every class a file may name is listed in <see cref="CreateTypes"/>: scene files are an allow-list.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 0;
    public const string Name = "Game";

    /// <summary>The scene file's path under the content folder, as messages name it.</summary>
    public const string SceneFile = "Scenes/Game.json";

    /// <summary>The content folder beside the program.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Registers the scene under build index 0 and lets the resource store turn level files into level templates.
    /// The files are read once here, so a broken scene or canvas file is reported, and its built-in copy taken, before anything runs.
    /// </summary>
    /// <param name="config">The balance configuration; by default read from the content folder (defaults if it cannot be read).</param>
    /// <exception cref="SceneFileException">Neither the scene or canvas file nor its built-in copy can be built.</exception>
    public static void Register(World world, string? contentFolder = null, GameConfig? config = null, ResourceRegistry? resources = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        string folder = contentFolder ?? DefaultContentFolder;
        config ??= GameConfigFile.LoadOrDefaults(folder);
        var registry = resources ?? Resources.Registry;
        if (resources is not null) Resources.Registry = resources;
        LevelTemplates.Register(registry);
        Snippets.Items.ItemConfig.RegisterLoader(registry);

        CharacterData.UseContentFolder(folder);
        var types = CreateTypes(config, folder);
        // Built once now, so a broken file is found (and its built-in copy taken) before the first frame.
        var document = ContentFiles.OrBuiltIn(SceneFile,
            () => Checked(LoadDocument(folder), types),
            text => Checked(SceneDocument.Parse(text, SceneFile), types));
        world.RegisterScene(BuildIndex, Name, w =>
        {
            foreach (var root in document.Build(types)) w.Add(root);
        });
    }

    /// <summary>The classes, value readers and assets the game's scene and screen files may name.</summary>
    public static ContentTypes CreateTypes(GameConfig config, string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(config);
        var types = new ContentTypes();
        Screens.AddTypes(types);
        types
            // The framework's entry, installers and states.
            .AddComponent<Bootstrap>()
            .AddComponent<GameStateInstaller>()
            .AddComponent<PlayerDataInstaller>()
            .AddComponent<InjectionsInstaller>()
            .AddComponent<CameraInstaller>()
            .AddComponent<GameStateComponent>()
            // The game's systems.
            .AddComponent<InitializeSystem>()
            .AddComponent<LevelSystem>()
            .AddComponent<InputSystem>()
            .AddComponent<MovementSystem>()
            .AddComponent<RotationSystem>()
            .AddComponent<RaceSystem>()
            .AddComponent<FinishMoveCharacterSystem>()
            .AddComponent<CameraFollowSystem>()
            .AddComponent<EnergySystem>()
            .AddComponent<AbilityCastSystem>()
            .AddComponent<AbilityUseAutoAISystem>()
            .AddComponent<ColorCharacterSystem>()
            .AddComponent<RacerNameSystem>()
            .AddComponent<UIMenuStateSystem>()
            .AddComponent<FinishResultSystem>()
            .AddComponent<ResultUISystem>()
            .AddComponent<TutorialSystem>()
            .AddComponent<ObstacleSystem>()
            .AddComponent<RespawnCharacterSystem>()
            .AddComponent<VibrateSystem>()
            .AddComponent<Snippets.Items.ItemLoadingSystem>()
            // Sound and effects.
            .AddComponent<GameAudioComponent>()
            .AddComponent<FeedbackEffects>()
            .AddComponent<RaceFeedbackComponent>()
            // Cameras, light and sky.
            .AddComponent<Camera>()
            .AddComponent<CameraBrain>()
            .AddComponent<KeepInView>()
            .AddComponent<VirtualCamera>()
            .AddComponent<SwitchCameraComponent>()
            .AddComponent<Light>()
            .AddComponent<Sky>()
            .AddConverter(ReadColor)
            // The lessons' steps are plain objects of the game's step classes, not components.
            .AddConverter(LessonSteps.Read)
            .AddAsset("GameConfig", config)
            .AddAsset("EnergyPickup", EnergyTemplates.Pickup)
            // The computer racers' colour schemes from Characters/Racer.json, fresh materials at every load.
            .AddAsset("CharacterPalette", _ => CharacterTemplates.Palette());

        // The canvas is its own file; a scene object naming the template "Canvas" gets a fresh copy.
        var canvasTypes = types;
        // The file is chosen (disk or built-in) at the first copy, so a broken one is reported once.
        string? canvas = null;
        types.AddAsset("Canvas", new Template("Canvas", () =>
        {
            if (canvas is not null) return Screens.Parse(canvas, Screens.CanvasFile, canvasTypes);
            string disk = "";
            var built = ContentFiles.OrBuiltIn(Screens.CanvasFile,
                () => Screens.Parse(disk = Screens.ReadFile(contentFolder), Screens.CanvasFile, canvasTypes),
                text => Screens.Parse(disk = text, Screens.CanvasFile, canvasTypes));
            canvas = disk;
            return built;
        }));
        return types;
    }

    private static SceneDocument Checked(SceneDocument document, ContentTypes types)
    {
        _ = document.Build(types);
        return document;
    }

    private static SceneDocument LoadDocument(string contentFolder)
    {
        return SceneDocument.Parse(ContentFiles.ReadText(Path.Combine(contentFolder, "Scenes", "Game.json"), SceneFile), SceneFile);
    }

    /// <summary>A light or sky colour: "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with channels in 0..1.</summary>
    internal static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryFromHex(e.GetString(), out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var ch = new float[] { 0f, 0f, 0f, 1f };
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !double.IsFinite(x.GetDouble()))
                    throw new FormatException("a colour's channels must be numbers");
                ch[i++] = (float)Math.Clamp(x.GetDouble(), 0d, 1d);
            }
            return new Color(ch[0], ch[1], ch[2], ch[3]);
        }
        throw new FormatException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] with channels in 0..1");
    }
}
