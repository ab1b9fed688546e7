/*
 * Builds a small physics world with one racer on a flat slab, so tests can drive the ragdoll
 * switch without a track or game states. The constructor assembles the world and keeps the racer's
 * parts at hand, the test advances time through Host, and Mode sums up the bodies' flags as one
 * word to assert on. Disposing the fixture disposes the world.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Game.Tests.Hazards;

/// <summary>The shipped racer character standing on flat ground, with nothing else: the ragdoll switch on its own.</summary>
internal sealed class FallenRacer : IDisposable
{
    public FallenRacer(bool isPlayer = false, float frameTime = 1f / 60f)
    {
        // Exceptions thrown inside the world reach the test instead of being swallowed.
        World = new World { RethrowExceptions = true };
        Host = new HeadlessHost(World, frameTime);
        var ground = new SceneObject("Ground");
        // The slab is 1 high and centred at -0.5, so its top surface lies at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(100, 1, 100));
        World.Add(ground);
        Root = CharacterTemplates.Racer(isPlayer).Build();
        Root.Name = isPlayer ? "Player" : "Racer 1";
        World.Add(Root);
        // The parts are read only after the racer has joined the world; the ragdoll and animator
        // must exist, as later members use them without a null check.
        Racer = Root.GetComponent<RacerComponent>()!;
        Ragdoll = Racer.RagdollControll!;
        Animator = Racer.Animator!;
        Body = Racer.Movement.Rigidbody;
        Collider = Racer.Movement.Collider;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public RacerComponent Racer { get; }
    public RagdollCharacterControllerComponent Ragdoll { get; }
    public AnimationController Animator { get; }
    public Rigidbody Body { get; }
    public Collider Collider { get; }

    /// <summary>The mode the bodies are in: "animated", "ragdoll" or "mixed" when bones and main body disagree.</summary>
    public string Mode
    {
        get
        {
            // Each flag needs every bone body and every bone collider to agree. A single bone left
            // behind makes both bone flags false, and Mode then falls through to "mixed".
            bool bonesFree = Ragdoll.Rigidbodies.All(b => !b.IsKinematic) && Ragdoll.Colliders.All(c => c.Enabled);
            bool bonesCarried = Ragdoll.Rigidbodies.All(b => b.IsKinematic) && Ragdoll.Colliders.All(c => !c.Enabled);
            bool mainFree = !Body.IsKinematic && Collider.Enabled;
            bool mainFrozen = Body.IsKinematic && !Collider.Enabled;
            if (bonesCarried && mainFree && !Racer.IsFell) return "animated";
            if (bonesFree && mainFrozen && Racer.IsFell) return "ragdoll";
            // Bones already carried by the animation while the main body is still frozen and the
            // racer still counts as fallen: the step between "ragdoll" and "animated".
            if (bonesCarried && mainFrozen && Racer.IsFell) return "standing up";
            // Also covers bodies that agree with each other but not with IsFell, such as an
            // animated set-up on a racer still marked as fallen.
            return "mixed";
        }
    }

    /// <summary>
    /// Looks the bone up on each call and returns its current position; a name that is not found
    /// throws.
    /// </summary>
    public Vector3 Bone(string name) => Root.FindChild(name)!.Transform.Position;

    public void Dispose() => World.Dispose();
}
