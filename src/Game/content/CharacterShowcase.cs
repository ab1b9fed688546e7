using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;

/// <summary>
/// A preview of the racer character for judging its look: the player's racer and one computer racer per
/// palette scheme jogging down a strip of track, seen through the player's chase camera, or lined up facing
/// the camera. Not part of the race.
/// </summary>
public static class CharacterShowcase
{
    public const string Name = "characters";

    /// <summary>Registers the preview under build index 0; <paramref name="lineUp"/> faces the racers toward the camera.</summary>
    public static void Register(World world, bool lineUp = false) => world.RegisterScene(0, Name, w => Build(w, lineUp));

    public static void Build(World world, bool lineUp)
    {
        var data = CharacterData.Default;
        var palette = CharacterTemplates.Palette(data);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.95f, 0.84f); l.Intensity = 1.05f; l.AmbientColor = new Color(0.52f, 0.58f, 0.68f); });
        world.Add(sun);
        var sky = new SceneObject("Sky");
        sky.AddComponent<Sky>(s => { s.FogStart = 70f; s.FogEnd = 300f; });
        world.Add(sky);

        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(400f, 1f, 400f); c.Center = new Vector3(0f, -0.5f, 0f); });
        world.Add(ground);
        Block(ground, "Grass", PrimitiveMesh.Plane, Color.FromHex("#6DAA45"), new Vector3(0f, 0f, 60f), new Vector3(40f, 1f, 40f));
        Block(ground, "Track", PrimitiveMesh.Box, Color.FromHex("#5B5F66"), new Vector3(0f, 0.01f, 60f), new Vector3(12f, 0.02f, 400f));
        for (int i = 0; i < 40; i++)
            Block(ground, "Line", PrimitiveMesh.Box, Color.FromHex("#F2F2EE"), new Vector3(0f, 0.03f, i * 8f - 20f), new Vector3(0.25f, 0.02f, 3f));
        foreach (float side in new[] { -6.4f, 6.4f })
            Block(ground, "Wall", PrimitiveMesh.Box, Color.FromHex("#D8413A"), new Vector3(side, 0.35f, 60f), new Vector3(0.5f, 0.7f, 400f));

        var facing = lineUp ? MathUtil.Euler(0f, 180f, 0f) : Quaternion.Identity;
        var player = world.Instantiate(CharacterTemplates.Racer(isPlayer: true, data), Vector3.Zero, facing);
        for (int k = 0; k < palette.Length; k++)
        {
            // Lined up in a shallow arc behind the player, or in rows of three ahead of it.
            var position = lineUp
                ? new Vector3((k / 2 + 1) * (k % 2 == 0 ? -1.3f : 1.3f), 0f, 0.4f * (k / 2 + 1))
                : new Vector3((k % 3 - 1) * 2.6f, 0f, 3f + k / 3 * 3.5f);
            var racer = world.Instantiate(CharacterTemplates.Racer(isPlayer: false, data), position, facing);
            racer.Name = "Computer " + (k + 1);
            racer.GetComponentInChildren<ColorCharacterComponent>()!.UpdateColor(palette[k]);
        }
        if (!lineUp)
        {
            foreach (var racer in world.FindAll<RacerComponent>())
                racer.SceneObject.AddComponent<ShowcaseJog>(j => j.Speed = racer.SceneObject == player ? 6.2f : 6f);
        }

        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClip = 0.2f; c.FarClip = 600f; });
        main.AddComponent<CameraBrain>();
        world.Add(main);
        var chase = new SceneObject("Base camera");
        chase.AddComponent<VirtualCamera>(v =>
        {
            v.Follow = player.Transform;
            v.LookAt = player.Transform;
            v.LookAtOffset = lineUp ? new Vector3(0f, 1.1f, 0f) : new Vector3(0f, 1.4f, 4f);
            v.Body.FollowOffset = lineUp ? new Vector3(0f, 2.0f, 8.5f) : new Vector3(0f, 3.4f, -6.5f);
            v.Body.Binding = FollowBinding.TargetYaw;
        });
        world.Add(chase);
    }

    private static void Block(SceneObject parent, string name, PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(color) { Name = name }; });
    }

    /// <summary>Keeps a racer jogging straight ahead, so the run cycle plays at its pace without the race systems.</summary>
    private sealed class ShowcaseJog : Component
    {
        public float Speed { get; set; } = 6f;
        private Rigidbody? _body;

        protected override void OnCreated() => _body = GetComponent<Rigidbody>();

        protected override void OnPhysicsStep()
        {
            if (_body is null) return;
            var v = _body.Velocity;
            var forward = Transform.Forward * Speed;
            _body.Velocity = new Vector3(forward.X, v.Y, forward.Z);
        }
    }
}
