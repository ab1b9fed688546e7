using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;

/// <summary>
/// What the attacks look like: the banana (a bright curved fruit with dark tips, tumbling in flight, lying as a trap
/// after a miss) with its yellow burst, the harpoon (a steel shaft with a red barbed head and a rope back to its
/// owner), the magnet glow around a racer being pulled, the bat swung in a kick and the red exclamation mark above
/// a racer that a rival has picked as its target.
/// </summary>
public static class AttackTemplates
{
    public static readonly Color BananaColor = new(1f, 0.86f, 0.12f);
    public static readonly Color MarkColor = new(1f, 0.2f, 0.16f);
    public static readonly Color MagnetColor = new(0.35f, 0.9f, 1f, 0.45f);

    private static readonly Material BananaSkin = new(BananaColor) { Name = "Banana" };
    private static readonly Material BananaTip = new(new Color(0.36f, 0.24f, 0.1f)) { Name = "Banana Tip" };
    private static readonly Material Steel = new(new Color(0.75f, 0.78f, 0.82f)) { Name = "Harpoon Steel" };
    private static readonly Material Barb = new(new Color(0.86f, 0.16f, 0.12f)) { Name = "Harpoon Head" };
    private static readonly Material Rope = new(new Color(0.55f, 0.42f, 0.26f)) { Name = "Harpoon Rope" };
    private static Material Wood() => new(new Color(0.62f, 0.4f, 0.2f)) { Name = "Bat" };
    private static Material Mark() => new(MarkColor) { Name = "Warning Mark", Unlit = true };
    private static Material MarkRim() => new(Color.White) { Name = "Warning Mark Rim", Unlit = true };
    private static Material Magnet() => new(MagnetColor) { Name = "Magnet", Unlit = true };

    /// <summary>The burst where a banana hits; the hit destroys each copy 3 s later.</summary>
    public static readonly Template BananaFx = new("Banana Burst", () =>
    {
        var root = new SceneObject("Banana Burst");
        root.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 26;
            p.Speed = 5f;
            p.Lifetime = 0.7f;
            p.Color = BananaColor;
            p.Size = 0.2f;
            p.Gravity = 6f;
        });
        return root;
    });

    /// <summary>
    /// The banana: a light body with a small solid box to land and lie on and a larger trigger ball a running racer
    /// can hardly pass by; three blocks bent into an arc, tumbling while it flies.
    /// </summary>
    public static readonly Template Banana = new("Banana", () =>
    {
        var root = new SceneObject("Banana");
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 0.2f;
            r.AngularDrag = 2f;
        });
        var solid = root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.22f, 0.3f));
        var trigger = root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 1.1f;
        });
        root.AddComponent<BananaProjectile>(b =>
        {
            b.Rigidbody = body;
            b.SolidCollider = solid;
            b.TriggerCollider = trigger;
            b.FxExplosion = BananaFx;
        });
        var fruit = new SceneObject("Fruit");
        fruit.SetParent(root, worldPositionStays: false);
        // Drawn larger than it lies, so it reads from the chase camera in flight.
        fruit.Transform.LocalScale = new Vector3(1.8f);
        fruit.AddComponent<ObjectRotateComponent>(o =>
        {
            o.RotateDirection = new Vector3(0.3f, 1f, 0.2f);
            o.Speed = 260f;
        });
        // An arc of three blocks: the middle one lowest, the ends raised and turned up, dark tips at both ends.
        Block(fruit, "Middle", new Vector3(0f, 0f, 0f), 0f, new Vector3(0.3f, 0.18f, 0.2f), BananaSkin);
        foreach (float side in new[] { -1f, 1f })
        {
            Block(fruit, side < 0 ? "End.L" : "End.R", new Vector3(side * 0.25f, 0.07f, 0f), side * 30f, new Vector3(0.26f, 0.16f, 0.18f), BananaSkin);
            Block(fruit, side < 0 ? "Tip.L" : "Tip.R", new Vector3(side * 0.4f, 0.17f, 0f), side * 50f, new Vector3(0.08f, 0.08f, 0.08f), BananaTip);
        }
        return root;
    });

    /// <summary>The harpoon: a trigger around a steel shaft along its forward axis with a red head, and a rope back to the owner.</summary>
    public static readonly Template HarpoonBullet = new("Harpoon", () =>
    {
        var root = new SceneObject("Harpoon");
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(0.6f, 0.6f, 1.6f);
        });
        var shaft = new SceneObject("Shaft");
        shaft.SetParent(root, worldPositionStays: false);
        shaft.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        shaft.Transform.LocalScale = new Vector3(0.09f, 0.6f, 0.09f);
        shaft.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cylinder; r.Material = Steel; });
        var head = new SceneObject("Head");
        head.SetParent(root, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0f, 0f, 0.7f);
        head.Transform.LocalRotation = MathUtil.Euler(0f, 45f, 0f);
        head.Transform.LocalScale = new Vector3(0.28f, 0.12f, 0.28f);
        head.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Box; r.Material = Barb; });
        foreach (float side in new[] { -1f, 1f })
        {
            var barb = new SceneObject(side < 0 ? "Barb.L" : "Barb.R");
            barb.SetParent(root, worldPositionStays: false);
            barb.Transform.LocalPosition = new Vector3(side * 0.14f, 0f, 0.5f);
            barb.Transform.LocalRotation = MathUtil.Euler(0f, side * 35f, 0f);
            barb.Transform.LocalScale = new Vector3(0.06f, 0.06f, 0.3f);
            barb.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Box; r.Material = Barb; });
        }
        var rope = new SceneObject("Rope");
        rope.SetParent(root, worldPositionStays: false);
        rope.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cylinder; r.Material = Rope; });
        root.AddComponent<BulletHarpponComponent>(h => h.Rope = rope.Transform);
        return root;
    });

    /// <summary>The glow around a racer being pulled by its harpoon: a flat translucent ring at the feet and a faint shell.</summary>
    public static SceneObject MagnetFx(SceneObject racerRoot)
    {
        var fx = new SceneObject("Magnet");
        fx.SetParent(racerRoot, worldPositionStays: false);
        var ring = new SceneObject("Ring");
        ring.SetParent(fx, worldPositionStays: false);
        ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        ring.Transform.LocalScale = new Vector3(1.8f, 0.03f, 1.8f);
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cylinder; r.Material = Magnet(); });
        var shell = new SceneObject("Shell");
        shell.SetParent(fx, worldPositionStays: false);
        shell.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
        shell.Transform.LocalScale = new Vector3(1.3f, 2.1f, 1.3f);
        shell.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Sphere; r.Material = new Material(MagnetColor with { A = 0.22f }) { Name = "Magnet Shell", Unlit = true }; });
        fx.SetActive(false);
        return fx;
    }

    /// <summary>The bat, held out to the owner's right while a kick swings; hidden otherwise.</summary>
    /// <summary>Radius of the swing's reach around the barrel: a rival touching it goes down with the kick's target.</summary>
    public const float BatReachRadius = 0.6f;

    public static SceneObject Bat(RacerComponent racer)
    {
        var bat = new SceneObject("Bat");
        bat.SetParent(racer.SceneObject, worldPositionStays: false);
        bat.Transform.LocalPosition = new Vector3(0.55f, 1.05f, 0.45f);
        bat.Transform.LocalRotation = MathUtil.Euler(70f, 25f, 0f);
        var handle = new SceneObject("Handle");
        handle.SetParent(bat, worldPositionStays: false);
        handle.Transform.LocalScale = new Vector3(0.07f, 0.25f, 0.07f);
        handle.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cylinder; r.Material = Wood(); });
        var barrel = new SceneObject("Barrel");
        barrel.SetParent(bat, worldPositionStays: false);
        barrel.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        barrel.Transform.LocalScale = new Vector3(0.15f, 0.45f, 0.15f);
        barrel.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Cylinder; r.Material = Wood(); });
        // The swing's reach lives only while the bat is shown, so it costs nothing the rest of the race.
        var reach = new SceneObject("Bat Reach");
        reach.SetParent(bat, worldPositionStays: false);
        reach.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        reach.AddComponent<SphereCollider>(c => { c.Radius = BatReachRadius; c.IsTrigger = true; });
        reach.AddComponent<KickCollider>(k => k.CurrentRacer = racer);
        bat.SetActive(false);
        return bat;
    }

    /// <summary>
    /// The warning mark: a red "!" (a bar over a dot, each with a white rim behind) floating above the head, turning
    /// slowly so it reads from any side.
    /// </summary>
    public static SceneObject ExclamationMark(SceneObject racerRoot, float height)
    {
        var mark = new SceneObject("Warning Mark");
        mark.SetParent(racerRoot, worldPositionStays: false);
        mark.Transform.LocalPosition = new Vector3(0f, height, 0f);
        mark.AddComponent<ObjectRotateComponent>(o =>
        {
            o.RotateDirection = MathUtil.Up;
            o.Speed = 90f;
        });
        // Fresh materials per racer: a copy shares nothing with another.
        var red = Mark();
        var rim = MarkRim();
        Block(mark, "Bar.Rim", new Vector3(0f, 0.32f, 0f), 0f, new Vector3(0.3f, 0.62f, 0.3f), rim);
        Block(mark, "Bar", new Vector3(0f, 0.32f, 0f), 0f, new Vector3(0.2f, 0.52f, 0.34f), red);
        Block(mark, "Dot.Rim", new Vector3(0f, -0.15f, 0f), 0f, new Vector3(0.3f, 0.3f, 0.3f), rim);
        Block(mark, "Dot", new Vector3(0f, -0.15f, 0f), 0f, new Vector3(0.2f, 0.2f, 0.34f), red);
        mark.SetActive(false);
        return mark;
    }

    private static void Block(SceneObject parent, string name, Vector3 position, float roll, Vector3 size, Material material)
    {
        var block = new SceneObject(name);
        block.SetParent(parent, worldPositionStays: false);
        block.Transform.LocalPosition = position;
        block.Transform.LocalRotation = MathUtil.Euler(0f, 0f, roll);
        block.Transform.LocalScale = size;
        block.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Box; r.Material = material; });
    }
}
