/*
 * Builds small scenes for the physics tests and records the callbacks their objects receive. Each
 * builder sets up a SceneObject's pose and components before adding it to the world, then returns
 * it so a test can move it or attach more. Tests advance time with RunSteps, and an EventLog on an
 * object gathers its callbacks meanwhile, to be counted afterwards by kind and partner name.
 */
using System.Numerics;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Engine.Tests.Physics;

/// <summary>Small scene builders for the physics tests: one physics step per frame.</summary>
internal static class PhysicsFixture
{
    public const float Step = Clock.DefaultFixedDeltaTime;

    /// <summary>
    /// The caller owns the world and has to dispose it.
    /// </summary>
    public static World NewWorld() => new() { RethrowExceptions = true };

    public static void RunSteps(this World world, int steps)
    {
        for (int i = 0; i < steps; i++) world.RunFrame(Step);
    }

    /// <summary>A static box whose top face is at height 0, 40 units wide.</summary>
    public static SceneObject Ground(this World world, string name = "ground")
    {
        var o = new SceneObject(name);
        // The box is 1 high and centred on its position, so its top is at -0.5 + 0.5 = 0.
        o.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(40, 1, 40));
        return world.Add(o);
    }

    /// <summary>
    /// The position is the centre: a height of 2 at y = 1 spans 0 to 2. With no Rigidbody added,
    /// the box stays static.
    /// </summary>
    public static SceneObject StaticBox(this World world, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return world.Add(o);
    }

    public static SceneObject Ball(this World world, string name, Vector3 position, float radius = 0.5f, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<Rigidbody>(r => { r.IsKinematic = kinematic; r.UseGravity = gravity; r.Mass = mass; });
        o.AddComponent<SphereCollider>(s => s.Radius = radius);
        return world.Add(o);
    }

    /// <summary>
    /// An object without a Rigidbody yields null here despite the return type, and the caller fails
    /// on first use.
    /// </summary>
    public static Rigidbody Body(this SceneObject o) => o.GetComponent<Rigidbody>()!;
}

/// <summary>Writes every trigger and contact callback it receives, with the physics step it came in.</summary>
internal sealed class EventLog : Component
{
    public readonly List<(long Step, string Kind, string Other)> Entries = new();
    public readonly List<Contact> Contacts = new();

    private long StepNo => World.Clock.PhysicsStepCount;

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add((StepNo, "enter", other.Name));
    protected internal override void OnTriggerStay(Collider other) => Entries.Add((StepNo, "stay", other.Name));
    protected internal override void OnTriggerExit(Collider other) => Entries.Add((StepNo, "exit", other.Name));

    protected internal override void OnContactEnter(Contact contact)
    {
        Entries.Add((StepNo, "contact-enter", contact.Other.Name));
        Contacts.Add(contact);
    }

    protected internal override void OnContactExit(Contact contact) => Entries.Add((StepNo, "contact-exit", contact.Other.Name));

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);
    /// <summary>
    /// Partners are matched by name, so objects sharing a name are counted together.
    /// </summary>
    public int Count(string kind, string other) => Entries.Count(e => e.Kind == kind && e.Other == other);
}
