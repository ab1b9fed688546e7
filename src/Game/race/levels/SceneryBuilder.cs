/*
 * Hangs one "Scenery" object under the level's root and fills it in a single pass of Build: two
 * arches and the chequered line at the first and last waypoints, then one group per prop
 * placement. TrackLook then adds the walls, water, stands and sky to the same object. Place makes
 * the empty, turned group nodes, and Part fills them with primitives in the group's own space, so
 * shapes are written as if the road ran along z. The only state kept between calls is the static
 * materials.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// Builds what a level shows but no racer touches: the props beside the track, the start and finish arches
/// (their posts stand outside the walls, their beams high above the road) and the chequered finish line.
/// Nothing here has a collider, so scenery can never change a race.
/// </summary>
internal static class SceneryBuilder
{
    public const string SceneryName = "Scenery";
    // High enough that the following camera, about 5 up, passes under the banner and sees through it to the road.
    public const float ArchHeight = 8.5f;

    /// <summary>
    /// One instance serves every part painted with it, in each level built, so changing a material
    /// at run time recolours them all. Give an object its own Material instead, as the start banner
    /// does.
    /// </summary>
    private static readonly Material Bark = new(new Color(0.45f, 0.3f, 0.18f)) { Name = "Bark" };
    private static readonly Material Leaves = new(new Color(0.22f, 0.55f, 0.2f)) { Name = "Leaves" };
    private static readonly Material LeavesLight = new(new Color(0.36f, 0.66f, 0.26f)) { Name = "Leaves Light" };
    private static readonly Material Grass = new(new Color(0.38f, 0.62f, 0.3f)) { Name = "Hill" };
    private static readonly Material Stone = new(new Color(0.58f, 0.57f, 0.55f)) { Name = "Stone" };
    /// <summary>
    /// Picked by index modulo the array's length, so colours can be added freely, but the array
    /// must not be empty.
    /// </summary>
    private static readonly Material[] Petals =
    [
        new(new Color(0.95f, 0.35f, 0.45f)) { Name = "Petal Red" },
        new(new Color(1f, 0.85f, 0.25f)) { Name = "Petal Yellow" },
        new(new Color(0.75f, 0.55f, 1f)) { Name = "Petal Violet" },
    ];
    private static readonly Material CactusGreen = new(new Color(0.3f, 0.55f, 0.3f)) { Name = "Cactus" };
    private static readonly Material RedRock = new(new Color(0.72f, 0.38f, 0.22f)) { Name = "Red Rock" };
    private static readonly Material SandRock = new(new Color(0.85f, 0.6f, 0.38f)) { Name = "Sand Rock" };
    private static readonly Material Wood = new(new Color(0.66f, 0.47f, 0.26f)) { Name = "Crate" };
    private static readonly Material BarrelBlue = new(new Color(0.2f, 0.4f, 0.7f)) { Name = "Barrel" };
    private static readonly Material Iron = new(new Color(0.2f, 0.22f, 0.26f)) { Name = "Iron" };
    private static readonly Material LampGlow = new(new Color(1f, 0.92f, 0.6f)) { Name = "Lamp", Unlit = true };
    private static readonly Material[] ContainerPaint =
    [
        new(new Color(0.8f, 0.25f, 0.2f)) { Name = "Container Red" },
        new(new Color(0.2f, 0.45f, 0.75f)) { Name = "Container Blue" },
        new(new Color(0.95f, 0.7f, 0.2f)) { Name = "Container Yellow" },
        new(new Color(0.25f, 0.6f, 0.45f)) { Name = "Container Green" },
    ];
    private static readonly Material ChequerWhite = new(new Color(0.96f, 0.96f, 0.96f)) { Name = "Chequer White" };
    private static readonly Material ChequerBlack = new(new Color(0.1f, 0.1f, 0.12f)) { Name = "Chequer Black" };
    private static readonly Material StartPaint = new(new Color(0.15f, 0.55f, 0.95f)) { Name = "Start Arch" };
    private static readonly Material FinishPaint = new(new Color(0.93f, 0.2f, 0.22f)) { Name = "Finish Arch" };
    private static readonly Material Gold = new(new Color(1f, 0.78f, 0.2f)) { Name = "Gold", Unlit = true };

    /// <summary>
    /// Needs at least one waypoint, since the first is read by index. Props are numbered in list
    /// order, and that number also chooses flower and container colours, so reordering the list
    /// repaints them.
    /// </summary>
    public static void Build(SceneObject root, LevelDefinition level, TrackGeometry geometry, IReadOnlyList<PropPlacement> props)
    {
        var scenery = new SceneObject(SceneryName);
        scenery.SetParent(root, worldPositionStays: false);

        var path = geometry.Path;
        float half = level.TrackWidth * 0.5f;
        // Half the road plus the wall gives the wall's outer face; 0.7 more is the post's centre.
        // With a road 10 wide and walls 0.5 thick that is 6.2, and as posts are 0.8 wide their
        // inner faces stand at 5.8, 0.3 clear of the wall.
        float postOffset = half + level.WallThickness + 0.7f;
        var start = level.Waypoints[0].Position;
        var finish = level.Finish.Position;
        // The yaw is read 0.01 past the waypoint, so the arch faces along the stretch leaving it,
        // not along whatever the joint itself would give. The finish reads 0.01 before its
        // waypoint for the same reason.
        var startArch = Arch(scenery, "Start Arch", start, path.YawAt(path.StationOfWaypoint(0) + 0.01f), postOffset, StartPaint, chequered: false);
        // The name must be set before the banner starts, because it is painted once, in OnStart.
        // The lookup relies on chequered being false: only that branch of Arch adds the component.
        startArch.GetComponentInChildren<StartBannerComponent>(includeInactive: true)!.TrackName = level.DisplayName;
        Arch(scenery, "Finish Arch", finish, path.YawAt(path.StationOfWaypoint(level.Waypoints.Count - 1) - 0.01f), postOffset, FinishPaint, chequered: true);
        FinishLine(scenery, finish, path.YawAt(path.StationOfWaypoint(level.Waypoints.Count - 1) - 0.01f), level.TrackWidth);

        var folder = new SceneObject("Props");
        folder.SetParent(scenery, worldPositionStays: false);
        int i = 0;
        foreach (var prop in props) Prop(folder, prop, i++);

        TrackLook.Walls(scenery, level, geometry);
        TrackLook.WaterAreas(scenery, level);
        TrackLook.Stands(scenery, level, path);
        TrackLook.SkyAndSun(scenery, level);
    }

    /// <summary>
    /// Local x runs across the road and y is height above the waypoint.
    /// </summary>
    private static SceneObject Arch(SceneObject parent, string name, Vector3 at, float yaw, float postOffset, Material paint, bool chequered)
    {
        var arch = Place(parent, name, at, yaw);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Centred at half its height, so the post stands on the ground and ends at ArchHeight.
            // The gold ball's centre sits higher, to rest on the beam, whose top is at 8.95.
            Part(arch, PrimitiveMesh.Box, paint, new Vector3(side * postOffset, ArchHeight * 0.5f, 0f), new Vector3(0.8f, ArchHeight, 0.8f));
            Part(arch, PrimitiveMesh.Sphere, Gold, new Vector3(side * postOffset, ArchHeight + 0.9f, 0f), new Vector3(0.9f, 0.9f, 0.9f));
        }
        // Measured between the outer faces of the posts: 6.2 * 2 + 0.8 = 13.2.
        float span = postOffset * 2f + 0.8f;
        // The beam and banners cast no shadow: across the road it was a wide dark band at the start and the finish.
        NoShadow(Part(arch, PrimitiveMesh.Box, paint, new Vector3(0f, ArchHeight + 0.2f, 0f), new Vector3(span, 0.5f, 0.6f)));
        // Taking 1.6, two post widths, off the span leaves the gap between the posts. The plain
        // banner reaches from 7.05 up to 8.45, where the beam's underside begins.
        if (!chequered)
        {
            // The race's number and the track's name, written when the race begins.
            var banner = NoShadow(Part(arch, PrimitiveMesh.Box, ChequerWhite, new Vector3(0f, ArchHeight - 0.75f, 0f), new Vector3(span - 1.6f, 1.4f, 0.3f)));
            // Goes on the banner part itself, as the component looks for the MeshRenderer on its
            // own object. It swaps in a new material, so the shared white stays as it is.
            banner.AddComponent<StartBannerComponent>();
            return arch;
        }
        // A chequered banner reads as the finish from the far end of a straight.
        const int columns = 14, rows = 2;
        // Cells are square and sized from the width, so a wider track also gets a taller banner
        // that hangs lower. A span of 13.2 gives cells of about 0.83 and a lower edge near 6.7.
        float cell = (span - 1.6f) / columns;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                NoShadow(Part(arch, PrimitiveMesh.Box, (r + c) % 2 == 0 ? ChequerWhite : ChequerBlack,
                    new Vector3(-cell * columns * 0.5f + cell * (c + 0.5f), ArchHeight - 0.15f - cell * (r + 0.5f), 0f), new Vector3(cell, cell, 0.3f)));
        return arch;
    }

    private static void FinishLine(SceneObject parent, Vector3 at, float yaw, float width)
    {
        var line = Place(parent, "Finish Chequer", at, yaw);
        const int rows = 2;
        // Aims at cells one unit wide, never fewer than four, then stretches them to fill the road
        // exactly: a width of 10.4 gives 10 columns of 1.04.
        int columns = Math.Max(4, (int)MathF.Round(width / 1f));
        float cell = width / columns;
        // The rows are centred half a cell before and after the waypoint, so the line straddles
        // it. Their tops, at 0.03, lie above the road surface (0.01) and the geometry's own finish
        // line (0.02).
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                Part(line, PrimitiveMesh.Box, (r + c) % 2 == 0 ? ChequerWhite : ChequerBlack,
                    new Vector3(-width * 0.5f + cell * (c + 0.5f), 0.02f, cell * (r - 0.5f)), new Vector3(cell, 0.02f, cell), flat: true);
    }

    /// <summary>
    /// Shapes are given at scale 1 and should stay in step with PropPlacement.BaseRadius, which the
    /// generator uses for spacing. A kind without a case here leaves an empty object.
    /// </summary>
    private static void Prop(SceneObject parent, PropPlacement prop, int index)
    {
        var o = Place(parent, $"{prop.Kind} {index}", prop.Position, prop.YawDegrees);
        // Far props are a few pixels under fog; larger ones stay longer so hills do not pop in.
        float far = 150f + 30f * prop.Radius;
        // Scaling the group grows the parts' offsets and sizes together. The draw distance is not
        // affected by it, so it uses prop.Radius, which already includes the scale: a hill at
        // scale 1 gets 150 + 30 * 7 = 360.
        o.Transform.LocalScale = new Vector3(prop.Scale);
        switch (prop.Kind)
        {
            case PropKind.Tree:
                // Cylinder heights are written as half-heights: this trunk, centred at 1 with a y
                // scale of 1, runs from 0 to 2. Boxes and spheres take full sizes.
                Part(o, PrimitiveMesh.Cylinder, Bark, new Vector3(0, 1f, 0), new Vector3(0.45f, 1f, 0.45f), far);
                Part(o, PrimitiveMesh.Sphere, Leaves, new Vector3(0, 2.6f, 0), new Vector3(2.4f, 2.2f, 2.4f), far);
                Part(o, PrimitiveMesh.Sphere, LeavesLight, new Vector3(0.35f, 3.4f, 0.2f), new Vector3(1.5f, 1.4f, 1.5f), far);
                break;
            case PropKind.Bush:
                Part(o, PrimitiveMesh.Sphere, Leaves, new Vector3(0, 0.45f, 0), new Vector3(1.6f, 1.1f, 1.4f), far);
                Part(o, PrimitiveMesh.Sphere, LeavesLight, new Vector3(0.4f, 0.6f, 0.1f), new Vector3(0.9f, 0.8f, 0.9f), far);
                break;
            case PropKind.Flowers:
                // Steps of 1.7 radians take the four blossoms to 5.1, short of a full turn, so
                // none lands on another. The index turns the whole cluster and shifts its colours,
                // so neighbours differ.
                for (int k = 0; k < 4; k++)
                {
                    float a = k * 1.7f + index;
                    Part(o, PrimitiveMesh.Sphere, Petals[(index + k) % Petals.Length], new Vector3(MathF.Cos(a) * 0.4f, 0.2f, MathF.Sin(a) * 0.4f), new Vector3(0.35f), far);
                }
                break;
            case PropKind.Rock:
                Part(o, PrimitiveMesh.Sphere, Stone, new Vector3(0, 0.3f, 0), new Vector3(1.5f, 0.8f, 1.1f), far);
                break;
            case PropKind.Hill:
                // Sunk 1.5 below the ground so that only a rounded cap shows, about 2 high at
                // scale 1.
                Part(o, PrimitiveMesh.Sphere, Grass, new Vector3(0, -1.5f, 0), new Vector3(14f, 7f, 11f), far);
                break;
            case PropKind.Cactus:
                Part(o, PrimitiveMesh.Capsule, CactusGreen, new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.65f, 0.5f), far);
                Part(o, PrimitiveMesh.Capsule, CactusGreen, new Vector3(0.45f, 1.4f, 0), new Vector3(0.3f, 0.3f, 0.3f), far);
                Part(o, PrimitiveMesh.Capsule, CactusGreen, new Vector3(-0.4f, 1.0f, 0), new Vector3(0.28f, 0.25f, 0.28f), far);
                break;
            case PropKind.Boulder:
                Part(o, PrimitiveMesh.Sphere, RedRock, new Vector3(0, 0.6f, 0), new Vector3(2.6f, 1.8f, 2.2f), far);
                break;
            case PropKind.Mesa:
                Part(o, PrimitiveMesh.Cylinder, RedRock, new Vector3(0, 4f, 0), new Vector3(14f, 4f, 12f), far);
                // The paler cap starts at 8, where the base ends.
                Part(o, PrimitiveMesh.Cylinder, SandRock, new Vector3(0, 8.3f, 0), new Vector3(12f, 0.3f, 10f), far);
                break;
            case PropKind.Crate:
                Part(o, PrimitiveMesh.Box, Wood, new Vector3(0, 0.5f, 0), new Vector3(1.1f, 1f, 1.1f), far);
                Part(o, PrimitiveMesh.Box, Wood, new Vector3(0.1f, 1.3f, 0.05f), new Vector3(0.7f, 0.6f, 0.7f), far);
                break;
            case PropKind.Barrel:
                Part(o, PrimitiveMesh.Cylinder, BarrelBlue, new Vector3(0, 0.55f, 0), new Vector3(0.8f, 0.55f, 0.8f), far);
                break;
            case PropKind.Bollard:
                Part(o, PrimitiveMesh.Cylinder, Iron, new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.4f, 0.5f), far);
                break;
            case PropKind.Lamp:
                Part(o, PrimitiveMesh.Cylinder, Iron, new Vector3(0, 2f, 0), new Vector3(0.18f, 2f, 0.18f), far);
                Part(o, PrimitiveMesh.Sphere, LampGlow, new Vector3(0, 4.1f, 0), new Vector3(0.55f), far);
                break;
            case PropKind.Container:
                Part(o, PrimitiveMesh.Box, ContainerPaint[index % ContainerPaint.Length], new Vector3(0, 1.3f, 0), new Vector3(2.5f, 2.6f, 6f), far);
                // Every third index carries a second container, raised by one full height (1.3 +
                // 2.6 = 3.9) and painted the next colour so the two stand apart.
                if (index % 3 == 0)
                    Part(o, PrimitiveMesh.Box, ContainerPaint[(index + 1) % ContainerPaint.Length], new Vector3(0, 3.9f, 0.2f), new Vector3(2.5f, 2.6f, 6f), far);
                break;
        }
    }

    /// <summary>
    /// Position and yaw are relative to the parent. The "Scenery" and "Props" nodes are left
    /// unmoved, so waypoint and prop positions can be passed straight in.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        return o;
    }

    /// <summary>
    /// Call it on what Part returns, never before, since Part sets CastShadows itself.
    /// </summary>
    private static SceneObject NoShadow(SceneObject part)
    {
        part.GetComponent<MeshRenderer>()!.CastShadows = false;
        return part;
    }

    /// <summary>
    /// A far above 0 marks a prop, giving it the coarse mesh and a draw limit. Arches and the
    /// finish line leave it at 0 and so are not forced to the coarse mesh.
    /// </summary>
    private static SceneObject Part(SceneObject parent, PrimitiveMesh mesh, Material material, Vector3 position, Vector3 scale, float far = 0f, bool flat = false)
    {
        var o = TrackLook.Block(parent, material, position, scale, mesh, blocks: !flat);
        var r = o.GetComponent<MeshRenderer>()!;
        // Props are low-poly by design; the coarse meshes cost a software rasteriser a quarter.
        r.AlwaysCoarse = far > 0f;
        r.MaxDrawDistance = far;
        // Flat marks on the road cast nothing; far props are past the shadows' reach anyway.
        r.CastShadows = !flat;
        return o;
    }
}
