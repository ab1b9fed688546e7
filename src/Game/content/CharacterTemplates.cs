using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Rendering;

/// <summary>The parts of one racer copy, handed to the step that adds the race components.</summary>
public sealed record RacerParts(
    SceneObject Root,
    SceneObject Character,
    Rigidbody Body,
    CapsuleCollider Collider,
    AnimationController Animator,
    ColorCharacterComponent Colors,
    bool IsPlayer);

/// <summary>
/// The racer character template: a blocky humanoid on the animation rig, carried by a main body (a capsule
/// standing on the feet, rotation frozen), with the colour renderers wired and ragdoll bones prepared
/// (kinematic bodies, colliders off, joints to their parent bones). The player's copy is tagged "Player",
/// wears the player's colours and a marker gem above the head.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerTag = "Player";

    /// <summary>The racer template from the shipped character data.</summary>
    public static Template Racer(bool isPlayer) => Racer(isPlayer, CharacterData.Default);

    public static Template Racer(bool isPlayer, CharacterData data) =>
        new(isPlayer ? "Player Racer" : "Racer", () => BuildRacer(data, isPlayer, parts => AddRaceComponents(parts, data)));

    /// <summary>The computer racers' palette as colour schemes, one pair of materials per entry.</summary>
    public static ColorCharacterData[] Palette(CharacterData data)
    {
        var palette = data.Palette!;
        var result = new ColorCharacterData[palette.Count];
        for (int i = 0; i < palette.Count; i++)
            result[i] = Scheme(palette[i], $"Palette {i + 1}");
        return result;
    }

    public static ColorCharacterData[] Palette() => Palette(CharacterData.Default);

    /// <summary>The player's colour scheme.</summary>
    public static ColorCharacterData PlayerColors(CharacterData data) => Scheme(data.Player!, "Player");

    private static ColorCharacterData Scheme(CharacterData.CharacterColors colors, string name) =>
        new(new Material(colors.Body!.Value) { Name = name + " Body" }, new Material(colors.Boots!.Value) { Name = name + " Boots" });

    /// <summary>
    /// The race state with its construction defaults (the base speed cap from the character data): movement on the
    /// root (the object that is steered and pushed), the racer, the animation lean, the abilities of the character data, and on the player's only the
    /// input handler and the speed-camera effect (a computer racer's sprint or fall must not switch the player's
    /// cameras).
    /// </summary>
    internal static void AddRaceComponents(RacerParts parts, CharacterData data)
    {
        var root = parts.Root;
        var movement = root.AddComponent<MovementComponent>(m =>
        {
            m.Rigidbody = parts.Body;
            m.Collider = parts.Collider;
            m.MaxMovementSpeed = data.MaxMovementSpeed!.Value;
        });
        var effect = parts.IsPlayer ? root.AddComponent<EffectSpeedComponent>() : null;
        var ragdoll = parts.Character.AddComponent<RagdollCharacterControllerComponent>();
        var racer = root.AddComponent<RacerComponent>(r =>
        {
            r.Movement = movement;
            r.Animator = parts.Animator;
            r.EffectSpeed = effect;
            r.RagdollControll = ragdoll;
        });
        if (effect is not null) effect.Racer = racer;
        parts.Character.AddComponent<AnimationMoveComponent>(a =>
        {
            a.Movement = movement;
            a.Animator = parts.Animator;
        });
        AddAbilities(racer, data.Abilities ?? [], parts.IsPlayer);
        // Every racer can be warned; only computer racers try abilities on their own.
        root.AddComponent<AnalysisOnUseOfAbilitiesComponent>(a => a.ExclamationMark = AttackTemplates.ExclamationMark(root, WarningMarkHeight));
        if (!parts.IsPlayer) root.AddComponent<AbilityUseAutoAIComponent>(a => a.AbilitySummoningTime = data.AbilitySummoningTime!.Value);
        if (parts.IsPlayer) root.AddComponent<InputHandlerComponent>(h => h.movementComponent = movement);
        // Nothing in the race damages a racer yet, so the display above the head stays hidden at full health.
        root.AddComponent<HealthComponent>(h => h.HealthUI = HealthDisplay(root));
    }

    /// <summary>Height of the health display above the feet, just under the warning mark.</summary>
    public const float HealthDisplayHeight = 2.7f;

    private static HealthUIComponent HealthDisplay(SceneObject root)
    {
        var display = new SceneObject("Health Display");
        display.SetParent(root, worldPositionStays: false);
        display.Transform.LocalPosition = new Vector3(0f, HealthDisplayHeight, 0f);
        var value = display.AddComponent<WaypointRush.Engine.UI.Text>();
        var fill = display.AddComponent<WaypointRush.Engine.UI.Image>();
        return display.AddComponent<HealthUIComponent>(u =>
        {
            u.Value = value;
            u.Fill = fill;
        });
    }

    /// <summary>Height of the warning mark above the feet: over the head and over the player's gem.</summary>
    public const float WarningMarkHeight = 3.05f;

    /// <summary>The character's abilities on the racer's root, in slot order, with the launchers the attacks need.</summary>
    internal static void AddAbilities(RacerComponent racer, IReadOnlyList<CharacterData.AbilityData> abilities, bool isPlayer)
    {
        var root = racer.SceneObject;
        foreach (var a in abilities)
        {
            Ability ability = a.Type switch
            {
                "Sprint" => root.AddComponent<Sprint>(s => s.MultiplierSpeed = a.MultiplierSpeed!.Value),
                "Jump" => root.AddComponent<Jump>(j => j.ForceJump = a.ForceJump!.Value),
                "Bomb" => root.AddComponent<Bomb>(b => b.BananaThrow = BananaThrower(racer)),
                "Harpoon" => root.AddComponent<Harpoon>(h =>
                {
                    h.HarpoonBullet = root.AddComponent<BulletHarpoonThrowComponent>(t =>
                    {
                        t.CurrentRacer = racer;
                        t.Bullet = AttackTemplates.HarpoonBullet;
                    });
                    h.FxMagnite = AttackTemplates.MagnetFx(root);
                }),
                "BatKick" => root.AddComponent<BatKick>(k =>
                {
                    k.DistanceTarget = a.DistanceTarget!.Value;
                    k.Bat = AttackTemplates.Bat(racer);
                }),
                _ => throw new InvalidOperationException($"'{a.Type}' is not an ability."),
            };
            ability.IsUseUIThisAbility = isPlayer;
            ability.Logo = new WaypointRush.Engine.UI.Sprite(a.Icon!);
            ability.AbilityOpenLevelPlayer = a.OpenLevel!.Value;
            ability.NameAbility = a.Name!;
            ability.Cooldown = a.Cooldown!.Value;
        }
    }

    // The hand the banana leaves from: to the front right at shoulder height, clear of the racer's own capsule.
    private static BananaThrowComponent BananaThrower(RacerComponent racer)
    {
        var root = racer.SceneObject;
        var hand = new SceneObject("Throw Hand");
        hand.SetParent(root, worldPositionStays: false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0.55f);
        return root.AddComponent<BananaThrowComponent>(t =>
        {
            t.CurrentRacer = racer;
            t.BananaProjectileTemplate = AttackTemplates.Banana;
            t.HandPosition = hand;
        });
    }

    /// <summary>
    /// Builds one detached racer. <paramref name="addRaceComponents"/> adds the race state to the finished tree,
    /// so the character can be built and checked on its own.
    /// </summary>
    internal static SceneObject BuildRacer(CharacterData data, bool isPlayer, Action<RacerParts>? addRaceComponents)
    {
        var body = data.Body!;
        var root = new SceneObject(isPlayer ? "Player" : "Racer");
        if (isPlayer) root.Tag = PlayerTag;

        var rigidbody = root.AddComponent<Rigidbody>(rb =>
        {
            rb.Mass = body.Mass!.Value;
            rb.FreezeRotation = true;
        });
        float height = body.Height!.Value;
        var collider = root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = body.Radius!.Value;
            c.Height = height;
            c.Center = new Vector3(0f, height * 0.5f, 0f);
        });

        var scheme = isPlayer ? PlayerColors(data) : Scheme(data.Palette![0], "Palette 1");
        var skin = new Material(data.Skin!.Value) { Name = "Skin" };
        var eyes = new Material(data.Eyes!.Value) { Name = "Eyes" };
        var hair = new Material(data.Hair!.Value) { Name = "Hair" };

        var renderers = new MeshRenderer?[HumanoidRig.BoneNames.Count];
        var bones = new BoneParts?[HumanoidRig.BoneNames.Count];
        var ragdoll = data.Ragdoll!;
        float totalVolume = RigVolumeTotal.Value;

        var character = RacerAnimator.CreateCharacter(HumanoidColors.Default, visual =>
        {
            var material = visual.Slot switch
            {
                RigColorSlot.Boots => scheme.Boots,
                RigColorSlot.Skin => skin,
                _ => scheme.Body,
            };
            renderers[(int)visual.Bone] = visual.Mesh.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = PrimitiveMesh.Box;
                r.Material = material;
            });
            if (visual.Bone == HumanoidBone.Head) AddFace(visual, eyes, hair);
            bones[(int)visual.Bone] = AddBone(visual, ragdoll, ragdoll.Mass!.Value * Volume(visual.Size) / totalVolume, bones);
        });
        character.SetParent(root, worldPositionStays: false);

        var colors = character.AddComponent<ColorCharacterComponent>(c =>
        {
            c.Body = renderers[(int)HumanoidBone.Spine];
            c.SetBoots([renderers[(int)HumanoidBone.LowerLegL]!, renderers[(int)HumanoidBone.LowerLegR]!]);
        });
        // The rest of the body's blocks wear what the torso wears, so a new scheme recolours the whole body.
        character.AddComponent<MaterialFollowComponent>(f =>
        {
            f.Source = renderers[(int)HumanoidBone.Spine];
            f.SetFollowers(
            [
                renderers[(int)HumanoidBone.Hips]!,
                renderers[(int)HumanoidBone.UpperArmL]!, renderers[(int)HumanoidBone.UpperArmR]!,
                renderers[(int)HumanoidBone.UpperLegL]!, renderers[(int)HumanoidBone.UpperLegR]!,
            ]);
        });

        if (isPlayer) AddMarker(root, data.Marker!);

        var animator = character.GetComponent<AnimationController>()!;
        addRaceComponents?.Invoke(new RacerParts(root, character, rigidbody, collider, animator, colors, isPlayer));
        return root;
    }

    private sealed record BoneParts(Rigidbody Body, BoxCollider Collider);

    /// <summary>A bone's ragdoll body (kinematic while animated), its collider (off) and the joint to its parent bone.</summary>
    private static BoneParts AddBone(BoneVisual visual, CharacterData.RagdollData ragdoll, float mass, BoneParts?[] bones)
    {
        var bone = visual.BoneObject;
        var rb = bone.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            r.IsKinematic = true;
        });
        var box = bone.AddComponent<BoxCollider>(c =>
        {
            c.Size = visual.Size;
            c.Center = visual.Mesh.Transform.LocalPosition;
            c.Enabled = false;
        });

        var parent = ParentOf(visual.Bone);
        if (parent is { } p && bones[(int)p] is { } parentBone)
        {
            switch (visual.Bone)
            {
                case HumanoidBone.LowerArmL or HumanoidBone.LowerArmR:
                    AddHinge(bone, parentBone.Body, ragdoll.Elbow!.Value);
                    break;
                case HumanoidBone.LowerLegL or HumanoidBone.LowerLegR:
                    AddHinge(bone, parentBone.Body, ragdoll.Knee!.Value);
                    break;
                case HumanoidBone.Spine or HumanoidBone.Head:
                    AddSocket(bone, parentBone.Body, MathUtil.Up, ragdoll.SpineSwing!.Value, ragdoll.SpineTwist!.Value);
                    break;
                case HumanoidBone.UpperArmL or HumanoidBone.UpperArmR:
                    AddSocket(bone, parentBone.Body, MathUtil.Down, ragdoll.ShoulderSwing!.Value, ragdoll.ShoulderTwist!.Value);
                    break;
                default:
                    AddSocket(bone, parentBone.Body, MathUtil.Down, ragdoll.HipSwing!.Value, ragdoll.HipTwist!.Value);
                    break;
            }
        }
        return new BoneParts(rb, box);
    }

    private static void AddSocket(SceneObject bone, Rigidbody parent, Vector3 axis, float swing, float twist) =>
        bone.AddComponent<BallSocketJoint>(j =>
        {
            j.ConnectedBody = parent;
            j.Anchor = Vector3.Zero;
            j.Axis = axis;
            j.SwingLimit = swing;
            j.LowTwistLimit = -twist;
            j.HighTwistLimit = twist;
        });

    // Knees and elbows bend about the character's side axis only.
    private static void AddHinge(SceneObject bone, Rigidbody parent, Vector2 range) =>
        bone.AddComponent<HingeJoint>(j =>
        {
            j.ConnectedBody = parent;
            j.Anchor = Vector3.Zero;
            j.Axis = MathUtil.Right;
            j.UseLimits = true;
            j.MinAngle = range.X;
            j.MaxAngle = range.Y;
        });

    private static HumanoidBone? ParentOf(HumanoidBone bone) => bone switch
    {
        HumanoidBone.Hips => null,
        HumanoidBone.Spine or HumanoidBone.UpperLegL or HumanoidBone.UpperLegR => HumanoidBone.Hips,
        HumanoidBone.Head or HumanoidBone.UpperArmL or HumanoidBone.UpperArmR => HumanoidBone.Spine,
        HumanoidBone.LowerArmL => HumanoidBone.UpperArmL,
        HumanoidBone.LowerArmR => HumanoidBone.UpperArmR,
        HumanoidBone.LowerLegL => HumanoidBone.UpperLegL,
        _ => HumanoidBone.UpperLegR,
    };

    private static float Volume(Vector3 size) => size.X * size.Y * size.Z;

    // Measured from the rig itself, so the bones' masses add up to the configured total whatever its proportions.
    private static readonly Lazy<float> RigVolumeTotal = new(RigVolume);

    private static float RigVolume()
    {
        float total = 0f;
        HumanoidRig.Build(HumanoidColors.Default, v => total += Volume(v.Size));
        return total;
    }

    /// <summary>Two dark eyes on the face and hair over the crown and the back, so the heading reads from either side.</summary>
    private static void AddFace(BoneVisual head, Material eyes, Material hair)
    {
        var size = head.Size;
        var centre = head.Mesh.Transform.LocalPosition;
        var cap = new SceneObject("Hair");
        cap.SetParent(head.BoneObject, worldPositionStays: false);
        cap.Transform.LocalPosition = centre + new Vector3(0f, size.Y * 0.36f, -size.Z * 0.08f);
        cap.Transform.LocalScale = new Vector3(size.X * 1.06f, size.Y * 0.34f, size.Z * 0.94f);
        cap.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Box; r.Material = hair; });
        var back = new SceneObject("Hair.Back");
        back.SetParent(head.BoneObject, worldPositionStays: false);
        back.Transform.LocalPosition = centre + new Vector3(0f, size.Y * 0.05f, -size.Z * 0.46f);
        back.Transform.LocalScale = new Vector3(size.X * 1.06f, size.Y * 0.62f, size.Z * 0.14f);
        back.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Box; r.Material = hair; });
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = new SceneObject(side < 0 ? "Eye.L" : "Eye.R");
            eye.SetParent(head.BoneObject, worldPositionStays: false);
            eye.Transform.LocalPosition = centre + new Vector3(side * size.X * 0.22f, size.Y * 0.08f, size.Z * 0.5f);
            eye.Transform.LocalScale = new Vector3(size.X * 0.14f, size.Y * 0.2f, 0.03f);
            eye.AddComponent<MeshRenderer>(r => { r.Mesh = PrimitiveMesh.Box; r.Material = eyes; });
        }
    }

    /// <summary>The player's marker: an unlit gem spinning above the head, on the root so it stays upright.</summary>
    private static void AddMarker(SceneObject root, CharacterData.MarkerData marker)
    {
        var pivot = new SceneObject("Marker");
        pivot.SetParent(root, worldPositionStays: false);
        pivot.Transform.LocalPosition = new Vector3(0f, marker.Height!.Value, 0f);
        pivot.AddComponent<ObjectRotateComponent>(r =>
        {
            r.RotateDirection = MathUtil.Up;
            r.Speed = marker.Spin!.Value;
        });
        var gem = new SceneObject("Marker.Gem");
        gem.SetParent(pivot, worldPositionStays: false);
        gem.Transform.LocalRotation = MathUtil.Euler(45f, 0f, 45f);
        gem.Transform.LocalScale = new Vector3(marker.Size!.Value);
        gem.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMesh.Box;
            r.Material = new Material(marker.Color!.Value) { Name = "Marker", Unlit = true };
        });
    }
}
