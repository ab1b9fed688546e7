using System.Numerics;

namespace WaypointRush.Engine.Animation;

/// <summary>Bones of the blocky humanoid, in the order of <see cref="HumanoidRig.BoneNames"/>. L is the character's left (-X).</summary>
public enum HumanoidBone
{
    Hips,
    Spine,
    Head,
    UpperArmL,
    LowerArmL,
    UpperArmR,
    LowerArmR,
    UpperLegL,
    LowerLegL,
    UpperLegR,
    LowerLegR,
}

/// <summary>Which colour of a character a block wears: the body, the boots (lower legs) or the skin (head, forearms).</summary>
public enum RigColorSlot { Body, Boots, Skin }

/// <summary>Colours of a character, red, green, blue, alpha from 0 to 1.</summary>
public readonly record struct HumanoidColors(Vector4 Body, Vector4 Boots, Vector4 Skin)
{
    public static HumanoidColors Default => new(new Vector4(0.20f, 0.45f, 0.90f, 1f), new Vector4(0.15f, 0.15f, 0.18f, 1f), new Vector4(0.96f, 0.80f, 0.66f, 1f));

    public Vector4 this[RigColorSlot slot] => slot switch
    {
        RigColorSlot.Boots => Boots,
        RigColorSlot.Skin => Skin,
        _ => Body,
    };
}

/// <summary>
/// One block of the rig, handed to the decorator: <see cref="Mesh"/> is a child of the bone placed at the
/// block's centre and scaled to its size, ready for a unit box renderer in <see cref="Color"/>.
/// </summary>
public readonly record struct BoneVisual(HumanoidBone Bone, SceneObject BoneObject, SceneObject Mesh, Vector3 Size, RigColorSlot Slot, Vector4 Color);

/// <summary>
/// Builds the blocky humanoid the animation poses: bones as child objects (hips under the root, spine and legs
/// under the hips, head and upper arms under the spine, forearms and lower legs below those), about 1.85 units
/// tall with the feet at the root's height and the face toward +Z. Meshes are not made here: the
/// <c>decorate</c> callback gets each block and adds what draws it.
/// </summary>
public static class HumanoidRig
{
    private static readonly string[] Names =
    [
        "Hips", "Spine", "Head",
        "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
        "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R",
    ];

    /// <summary>Bone object names, indexed by <see cref="HumanoidBone"/>; an animation graph for the rig uses them as its bones.</summary>
    public static IReadOnlyList<string> BoneNames => Names;

    public static string NameOf(HumanoidBone bone) => Names[(int)bone];

    private readonly record struct BoneLayout(HumanoidBone Bone, HumanoidBone? Parent, Vector3 Local, Vector3 Center, Vector3 Size, RigColorSlot Slot);

    private static readonly BoneLayout[] Layouts =
    [
        new(HumanoidBone.Hips, null, new(0f, 0.90f, 0f), new(0f, 0f, 0f), new(0.42f, 0.20f, 0.26f), RigColorSlot.Body),
        new(HumanoidBone.Spine, HumanoidBone.Hips, new(0f, 0.08f, 0f), new(0f, 0.26f, 0f), new(0.48f, 0.50f, 0.28f), RigColorSlot.Body),
        new(HumanoidBone.Head, HumanoidBone.Spine, new(0f, 0.55f, 0f), new(0f, 0.17f, 0f), new(0.32f, 0.32f, 0.32f), RigColorSlot.Skin),
        new(HumanoidBone.UpperArmL, HumanoidBone.Spine, new(-0.32f, 0.46f, 0f), new(0f, -0.15f, 0f), new(0.14f, 0.32f, 0.14f), RigColorSlot.Body),
        new(HumanoidBone.LowerArmL, HumanoidBone.UpperArmL, new(0f, -0.30f, 0f), new(0f, -0.14f, 0f), new(0.12f, 0.30f, 0.12f), RigColorSlot.Skin),
        new(HumanoidBone.UpperArmR, HumanoidBone.Spine, new(0.32f, 0.46f, 0f), new(0f, -0.15f, 0f), new(0.14f, 0.32f, 0.14f), RigColorSlot.Body),
        new(HumanoidBone.LowerArmR, HumanoidBone.UpperArmR, new(0f, -0.30f, 0f), new(0f, -0.14f, 0f), new(0.12f, 0.30f, 0.12f), RigColorSlot.Skin),
        new(HumanoidBone.UpperLegL, HumanoidBone.Hips, new(-0.12f, -0.06f, 0f), new(0f, -0.21f, 0f), new(0.18f, 0.44f, 0.18f), RigColorSlot.Body),
        new(HumanoidBone.LowerLegL, HumanoidBone.UpperLegL, new(0f, -0.42f, 0f), new(0f, -0.21f, 0.02f), new(0.17f, 0.42f, 0.22f), RigColorSlot.Boots),
        new(HumanoidBone.UpperLegR, HumanoidBone.Hips, new(0.12f, -0.06f, 0f), new(0f, -0.21f, 0f), new(0.18f, 0.44f, 0.18f), RigColorSlot.Body),
        new(HumanoidBone.LowerLegR, HumanoidBone.UpperLegR, new(0f, -0.42f, 0f), new(0f, -0.21f, 0.02f), new(0.17f, 0.42f, 0.22f), RigColorSlot.Boots),
    ];

    /// <summary>Builds a detached rig (add it to a world or parent it under a character).</summary>
    public static SceneObject Build(HumanoidColors colors, Action<BoneVisual>? decorate = null, string name = "Character")
    {
        var root = new SceneObject(name);
        var bones = new SceneObject[Names.Length];
        foreach (var layout in Layouts)
        {
            var bone = new SceneObject(Names[(int)layout.Bone]);
            bone.SetParent(layout.Parent is { } p ? bones[(int)p] : root, worldPositionStays: false);
            bone.Transform.LocalPosition = layout.Local;
            bones[(int)layout.Bone] = bone;

            var mesh = new SceneObject(Names[(int)layout.Bone] + ".Mesh");
            mesh.SetParent(bone, worldPositionStays: false);
            mesh.Transform.LocalPosition = layout.Center;
            mesh.Transform.LocalScale = layout.Size;
            decorate?.Invoke(new BoneVisual(layout.Bone, bone, mesh, layout.Size, layout.Slot, colors[layout.Slot]));
        }
        return root;
    }
}
