/*
 * Checks the racer that CharacterTemplates builds: how its parts refer to each other, how its
 * ragdoll bones are prepared, and that copies are independent. Those tests build a racer outside a
 * world and inspect it. Another puts one on a ground box in the world inherited from WorldTest and
 * pushes it for two seconds. The second class makes a world of its own with six racers and
 * cameras, warms it up, and then requires that further frames allocate nothing on the thread.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Characters;

public sealed class CharacterTemplateTests : WorldTest
{
    /// <summary>
    /// Compared in this order with the first names of the animator's parameters; parameters after
    /// these are allowed. The spelling must match the animator's exactly, "Buble" included.
    /// </summary>
    private static readonly string[] Parameters =
        ["Idle", "StandUp", "Kick Leg Side", "Sprint", "Jump", "ThrowBanana", "Harpoon", "BatKick", "Buble", "MoveX"];

    /// <summary>
    /// Throws with the bone's name instead of returning null, so a missing bone fails clearly at
    /// the lookup.
    /// </summary>
    private static SceneObject Bone(SceneObject root, HumanoidBone bone) =>
        root.FindChild(HumanoidRig.NameOf(bone)) ?? throw new InvalidOperationException($"no bone {bone}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_racer_is_built_with_its_parts_wired(bool isPlayer)
    {
        var root = CharacterTemplates.Racer(isPlayer).Build();

        Assert.Equal(isPlayer ? "Player" : "Untagged", root.Tag);
        var body = root.GetComponent<Rigidbody>()!;
        Assert.True(body.FreezeRotation);
        Assert.False(body.IsKinematic);
        var capsule = root.GetComponent<CapsuleCollider>()!;
        Assert.True(capsule.Enabled);
        Assert.False(capsule.IsTrigger);
        // Standing on its feet: the capsule's bottom is at the root.
        Assert.Equal(capsule.Height / 2f, capsule.Center.Y, 1e-5f);

        var movement = root.GetComponent<MovementComponent>()!;
        Assert.Same(body, movement.Rigidbody);
        Assert.Same(capsule, movement.Collider);
        // The force and side speed are fixed numbers here, while the top speed is read from the
        // character data, so tuning the data does not break this check.
        Assert.Equal((50f, CharacterData.Default.MaxMovementSpeed!.Value, 20f), (movement.MovementForce, movement.MaxMovementSpeed, movement.MoveSideSpeed));

        var racer = root.GetComponent<RacerComponent>()!;
        var animator = root.GetComponentInChildren<AnimationController>()!;
        Assert.Same(movement, racer.Movement);
        Assert.Same(animator, racer.Animator);
        // Only the player's racer switches the cameras.
        Assert.Same(root.GetComponent<EffectSpeedComponent>(), racer.EffectSpeed);
        // For a computer racer both sides of the comparison above are null, so the else branch is
        // what proves that the component is absent.
        if (isPlayer) Assert.Same(racer, racer.EffectSpeed!.Racer);
        else Assert.Null(racer.EffectSpeed);
        var abilities = root.GetComponents<Ability>();
        // The order counts as well as the names.
        Assert.Equal(["Sprint", "Jump", "Banana", "Harpoon", "BatKick"], abilities.Select(a => a.NameAbility));
        Assert.All(abilities, a => Assert.Equal(isPlayer, a.IsUseUIThisAbility));
        // The attacks' launchers belong to this racer; only computer racers try abilities on their own.
        Assert.Same(racer, root.GetComponent<Bomb>()!.BananaThrow!.CurrentRacer);
        Assert.Same(racer, root.GetComponent<Harpoon>()!.HarpoonBullet!.CurrentRacer);
        Assert.Equal(10f, root.GetComponent<BatKick>()!.DistanceTarget);
        Assert.False(root.GetComponent<AnalysisOnUseOfAbilitiesComponent>()!.ExclamationMark!.ActiveSelf);
        Assert.Equal(!isPlayer, root.GetComponent<AbilityUseAutoAIComponent>() is not null);
        // Take cuts the list to the expected length, so extra parameters at the end do not fail
        // the test.
        Assert.Equal(Parameters, animator.Parameters.Select(p => p.Name).Take(Parameters.Length));

        var handler = root.GetComponentInChildren<InputHandlerComponent>();
        if (isPlayer) Assert.Same(movement, handler!.movementComponent);
        else Assert.Null(handler);
        Assert.Equal(isPlayer, root.FindChild("Marker") is not null);

        var colors = root.GetComponentInChildren<ColorCharacterComponent>()!;
        // Recolouring goes through these references: the body is the mesh under the spine, and the
        // boots are the lower legs, left before right.
        Assert.Same(Bone(root, HumanoidBone.Spine).GetComponentInChildren<MeshRenderer>(), colors.Body);
        Assert.Equal(
            [Bone(root, HumanoidBone.LowerLegL).GetComponentInChildren<MeshRenderer>()!, Bone(root, HumanoidBone.LowerLegR).GetComponentInChildren<MeshRenderer>()!],
            colors.Boots);
        var move = root.GetComponentInChildren<AnimationMoveComponent>()!;
        Assert.Same(movement, move.Movement);
        Assert.Same(animator, move.Animator);
    }

    [Fact]
    public void The_ragdoll_bones_are_prepared_kinematic_with_colliders_off_and_joined_to_their_parents()
    {
        var root = CharacterTemplates.Racer(isPlayer: false).Build();
        // Maps each ragdoll bone to the bone its joint must connect to. The hips have no parent
        // and must carry no joint.
        var parents = new Dictionary<HumanoidBone, HumanoidBone?>
        {
            [HumanoidBone.Hips] = null,
            [HumanoidBone.Spine] = HumanoidBone.Hips,
            [HumanoidBone.Head] = HumanoidBone.Spine,
            [HumanoidBone.UpperArmL] = HumanoidBone.Spine,
            [HumanoidBone.LowerArmL] = HumanoidBone.UpperArmL,
            [HumanoidBone.UpperArmR] = HumanoidBone.Spine,
            [HumanoidBone.LowerArmR] = HumanoidBone.UpperArmR,
            [HumanoidBone.UpperLegL] = HumanoidBone.Hips,
            [HumanoidBone.LowerLegL] = HumanoidBone.UpperLegL,
            [HumanoidBone.UpperLegR] = HumanoidBone.Hips,
            [HumanoidBone.LowerLegR] = HumanoidBone.UpperLegR,
        };
        // Summed over the listed bones and compared at the end with the whole ragdoll mass in the
        // character data, so a bone with a wrong share shows up.
        float mass = 0f;
        foreach (var (bone, parent) in parents)
        {
            var o = Bone(root, bone);
            var rb = o.GetComponent<Rigidbody>()!;
            Assert.True(rb.IsKinematic, $"{bone} is kinematic");
            mass += rb.Mass;
            var collider = o.GetComponent<Collider>()!;
            Assert.False(collider.Enabled, $"{bone}'s collider is off");
            var joint = o.GetComponent<Joint>();
            if (parent is null) Assert.Null(joint);
            else
            {
                Assert.Same(Bone(root, parent.Value).GetComponent<Rigidbody>(), joint!.ConnectedBody);
                // Elbows and knees bend about one axis and need a hinge; the other joints are ball
                // sockets.
                Assert.IsType(bone is HumanoidBone.LowerArmL or HumanoidBone.LowerArmR or HumanoidBone.LowerLegL or HumanoidBone.LowerLegR
                    ? typeof(HingeJoint) : typeof(BallSocketJoint), joint);
            }
        }
        Assert.Equal(CharacterData.Default.Ragdoll!.Mass!.Value, mass, 1e-4f);
    }

    [Fact]
    public void Every_copy_is_new_and_shares_nothing_with_another()
    {
        var template = CharacterTemplates.Racer(isPlayer: true);
        var a = template.Build();
        var b = template.Build();

        var objectsA = Tree(a);
        var objectsB = Tree(b);
        // Both trees are listed in the same visiting order, so equal name lists mean the copies
        // have the same structure, object by object.
        Assert.Equal(objectsA.Select(o => o.Name), objectsB.Select(o => o.Name));
        Assert.Empty(objectsA.Intersect(objectsB));
        Assert.Empty(objectsA.SelectMany(o => o.Components).Intersect(objectsB.SelectMany(o => o.Components)));
        // A set, because several meshes of one copy may share a material. Sharing between copies
        // is what must not happen.
        var materialsA = objectsA.SelectMany(o => o.GetComponents<MeshRenderer>()).Select(r => r.Material).ToHashSet();
        var materialsB = objectsB.SelectMany(o => o.GetComponents<MeshRenderer>()).Select(r => r.Material).ToHashSet();
        Assert.Empty(materialsA.Intersect(materialsB));

        // References inside a copy point into that copy.
        var racerB = b.GetComponent<RacerComponent>()!;
        // A reference left pointing at the template or at the other copy would drive the wrong
        // racer, so targets are looked up among this copy's own objects.
        Assert.Contains(racerB.Animator!.SceneObject, objectsB);
        Assert.Contains(b.GetComponentInChildren<ColorCharacterComponent>()!.Body!.SceneObject, objectsB);
        foreach (var joint in objectsB.SelectMany(o => o.GetComponents<Joint>()))
            Assert.Contains(joint.ConnectedBody!.SceneObject, objectsB);

        // Recolouring one copy leaves the other as it was.
        var before = b.GetComponentInChildren<ColorCharacterComponent>()!.Body!.Material;
        a.GetComponentInChildren<ColorCharacterComponent>()!.UpdateColor(CharacterTemplates.Palette()[0]);
        // Compares the material object itself: a recolour that swapped b's material along with a's
        // would fail here.
        Assert.Same(before, b.GetComponentInChildren<ColorCharacterComponent>()!.Body!.Material);
    }

    /// <summary>
    /// Lists the tree in the order Walk visits it, so lists of two equal trees can be compared
    /// index by index.
    /// </summary>
    private static List<SceneObject> Tree(SceneObject root)
    {
        var all = new List<SceneObject>();
        root.Walk(all.Add);
        return all;
    }

    [Fact]
    public void In_a_world_a_racer_stands_on_the_ground_upright_animated_and_its_bones_stay_kinematic()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 thick and centred at -0.5, so its top is at height 0. The racer starts 0.3
        // above it and must drop and settle there.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));
        World.Add(ground);
        var root = World.Instantiate(CharacterTemplates.Racer(isPlayer: true), new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        var body = root.GetComponent<Rigidbody>()!;
        var hips = Bone(root, HumanoidBone.Hips);
        var head = Bone(root, HumanoidBone.Head);
        // Holds the hips' offsets from the root. Subtracting the root's position removes the
        // racer's travel, so different values can come from the animation alone.
        var bonePositions = new HashSet<Vector3>();

        for (int frame = 0; frame < 120; frame++)
        {
            // Pushes that would tip an unfrozen body over.
            body.AddTorque(new Vector3(30f, 10f, 30f));
            // Applied anew in each of the 120 frames, two seconds in all, so that the racer moves
            // forward while the torque tries to tip it.
            body.AddForce(new Vector3(0f, 0f, 20f), ForceMode.Acceleration);
            World.RunFrame(1f / 60f);
            bonePositions.Add(hips.Transform.Position - root.Transform.Position);
        }

        Assert.Equal(0f, root.Transform.Position.Y, 0.05f);
        Assert.True(root.Transform.Position.Z > 1f, $"the push moved it to {root.Transform.Position}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, root.Transform.Rotation) > 0.9999f, $"rotation {root.Transform.Rotation}");
        Assert.True(head.Transform.Position.Y > hips.Transform.Position.Y + 0.4f, "the head is above the hips");
        Assert.True(bonePositions.Count > 10, "the run cycle moves the hips");
        // Leaves out the racer's own body, which is dynamic; the rest are the ragdoll's bones.
        foreach (var rb in root.GetComponentsInChildren<Rigidbody>().Where(r => r != body))
        {
            Assert.True(rb.IsKinematic);
            Assert.False(rb.SceneObject.GetComponent<Collider>()!.Enabled);
            Assert.True(float.IsFinite(rb.Position.X) && float.IsFinite(rb.Position.Y) && float.IsFinite(rb.Position.Z));
            // The kinematic bone body is where the animation put its bone, give or take the last step's travel
            // (the body catches up with its moved parent before the next step).
            Assert.True(Vector3.Distance(rb.Position, rb.Transform.Position) < 0.1f, $"{rb.Name} body at {rb.Position}, bone at {rb.Transform.Position}");
        }
        Assert.All(root.GetComponentsInChildren<Joint>(), j => Assert.True(j.IsBuilt, $"{j.Name}'s joint is built"));
    }
}

[Collection(AloneCollection.Name)]
public sealed class CharacterFrameAllocationTests
{
    [Fact]
    public void Six_jogging_racers_with_their_character_parts_and_a_chase_camera_allocate_nothing_per_frame_once_warm()
    {
        using var world = new World { RethrowExceptions = true };
        var ground = new SceneObject("Ground");
        // The collider's centre is lowered instead of the object, which again puts the top of the
        // ground at height 0.
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(400f, 1f, 400f); c.Center = new Vector3(0f, -0.5f, 0f); });
        world.Add(ground);
        var palette = CharacterTemplates.Palette();
        var racers = new List<SceneObject>();
        for (int k = 0; k < 6; k++)
        {
            // Places the racers 2 apart at x = -5, -3, -1, 1, 3 and 5. The first is the player's,
            // so both kinds of racer are measured.
            var racer = world.Instantiate(CharacterTemplates.Racer(isPlayer: k == 0), new Vector3((k - 2.5f) * 2f, 0f, 0f), Quaternion.Identity);
            // The player's racer keeps the template's colours. The others use palette entries 1 to
            // 5, so the palette needs at least six.
            if (k > 0) racer.GetComponentInChildren<ColorCharacterComponent>()!.UpdateColor(palette[k]);
            // A sideways direction keeps the steering part of the movement busy while the force in
            // Frames pushes forward.
            racer.GetComponent<MovementComponent>()!.MoveDirection = new Vector3(0.3f, 0f, 0f);
            racers.Add(racer);
        }
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        world.Add(main);
        var chase = new SceneObject("Base camera");
        chase.AddComponent<VirtualCamera>(v => { v.Follow = racers[0].Transform; v.LookAt = racers[0].Transform; });
        world.Add(chase);
        var marker = new SceneObject("Follower");
        marker.AddComponent<FollowTargetComponent>(f => f.Target = racers[1]);
        world.Add(marker);

        // Pushes each racer and then steps the world, n times. It runs inside the measurement, so
        // it must not allocate either: foreach over a List uses a struct enumerator.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                foreach (var racer in racers) racer.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 20f), ForceMode.Acceleration);
                world.RunFrame(1f / 60f);
            }
        }

        // Five seconds of warm-up, so that one-time costs such as compiling methods and growing
        // buffers fall outside the measurement.
        Frames(300);
        // Counts this thread's allocations alone, so work done on other threads does not show in
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly zero, with no tolerance: a single boxed value or captured lambda in a frame is
        // enough to fail.
        Assert.Equal(0, allocated);
    }
}
