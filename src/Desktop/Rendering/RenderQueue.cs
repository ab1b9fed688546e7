using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Rendering;

/// <summary>What decides which instances can share one instanced draw. A tiny batch is also coarse.</summary>
public readonly record struct BatchKey(PrimitiveMesh Mesh, int Texture, bool Unlit, bool Transparent, bool Coarse = false, int Order = 0, bool Tiny = false,
    bool HoleMask = false, Vector2 Scroll = default)
{
    public MeshDetail Detail => Tiny ? MeshDetail.Tiny : Coarse ? MeshDetail.Coarse : MeshDetail.Full;
}

/// <summary>Where the frame is seen from: what is visible, and how large a world unit looks on screen.</summary>
public readonly struct RenderView(Frustum frustum, Vector3 cameraPosition, float pixelScale, bool orthographic)
{
    /// <summary>Objects whose radius spans fewer pixels than this get the coarse mesh.</summary>
    public const float CoarseBelowPixels = 28f;
    /// <summary>Objects whose radius spans fewer pixels than this get the tiny mesh (eight sides keep its outline within a pixel).</summary>
    public const float TinyBelowPixels = 12f;
    /// <summary>Props whose radius spans fewer shadow-map texels than this cast no sun shadow.</summary>
    public const float NoShadowBelowPixels = 3f;

    public Frustum Frustum { get; } = frustum;
    public Vector3 CameraPosition { get; } = cameraPosition;
    /// <summary>Perspective: pixels covered by one world unit at distance 1. Orthographic: pixels per world unit.</summary>
    public float PixelScale { get; } = pixelScale;
    public bool Orthographic { get; } = orthographic;

    public static RenderView For(in Matrix4x4 viewProjection, Vector3 cameraPosition, WaypointRush.Engine.Cameras.Camera camera, int screenHeight)
    {
        float half = screenHeight * 0.5f;
        float scale = camera.Orthographic
            ? half / MathF.Max(camera.OrthographicSize, 1e-4f)
            : half / MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new RenderView(Frustum.FromViewProjection(viewProjection), cameraPosition, scale, camera.Orthographic);
    }

    /// <summary>Radius on screen, in pixels, of a sphere of <paramref name="radius"/> at <paramref name="center"/>.</summary>
    public float ProjectedRadius(Vector3 center, float radius)
    {
        if (Orthographic) return radius * PixelScale;
        float distance = Vector3.Distance(center, CameraPosition);
        return distance <= radius ? float.PositiveInfinity : radius * PixelScale / distance;
    }
}

/// <summary>Instances drawn with one call; the array is kept and reused from frame to frame.</summary>
public sealed class RenderBatch(BatchKey key)
{
    public BatchKey Key { get; } = key;
    public Matrix4x4[] Instances { get; private set; } = new Matrix4x4[64];
    public int Count { get; private set; }

    /// <summary>Bounding radius of the largest instance added since the last clear, in world units.</summary>
    public float MaxRadius { get; private set; }

    internal void Clear()
    {
        Count = 0;
        MaxRadius = 0f;
    }

    internal void Add(in Matrix4x4 instance, float radius)
    {
        if (radius > MaxRadius) MaxRadius = radius;
        if (Count == Instances.Length)
        {
            var bigger = new Matrix4x4[Instances.Length * 2];
            Array.Copy(Instances, bigger, Count);
            Instances = bigger;
        }
        Instances[Count++] = instance;
    }
}

/// <summary>
/// Sorts one frame's renderers and particles into instanced batches by mesh, texture and blending,
/// skipping what the camera cannot see. Batches, their arrays and the texture table persist, so a steady
/// scene allocates nothing here.
/// </summary>
public sealed class RenderQueue
{
    // Sparks are cubes stood on a corner so they read as glints from any side.
    private static readonly Matrix4x4 SparkTilt = Matrix4x4.CreateFromYawPitchRoll(MathF.PI / 4, 0.6155f, 0);

    private readonly Dictionary<BatchKey, RenderBatch> _byKey = new();
    private readonly List<RenderBatch> _opaque = new();
    private readonly List<RenderBatch> _transparent = new();
    private readonly Dictionary<string, int> _textureSlots = new(StringComparer.Ordinal);
    private readonly List<string> _texturePaths = new() { "" };

    public RenderQueue()
    {
        // Every untextured combination exists from the start, so a new kind of object coming into view
        // mid-game does not allocate a batch.
        for (int mesh = 0; mesh < PrimitiveMeshInfo.KindCount; mesh++)
            foreach (bool unlit in (ReadOnlySpan<bool>)[false, true])
                foreach (bool transparent in (ReadOnlySpan<bool>)[false, true])
                {
                    BatchFor(new BatchKey((PrimitiveMesh)mesh, 0, unlit, transparent));
                    if (!MeshGeometry.HasCoarse((PrimitiveMesh)mesh)) continue;
                    BatchFor(new BatchKey((PrimitiveMesh)mesh, 0, unlit, transparent, Coarse: true));
                    BatchFor(new BatchKey((PrimitiveMesh)mesh, 0, unlit, transparent, Coarse: true, Tiny: true));
                }
    }

    /// <summary>Batches drawn with depth writes, then the blended ones; empty batches are included.</summary>
    public IReadOnlyList<RenderBatch> Opaque => _opaque;
    public IReadOnlyList<RenderBatch> Transparent => _transparent;

    /// <summary>Texture paths by slot; slot 0 is "no texture".</summary>
    public IReadOnlyList<string> TexturePaths => _texturePaths;

    public int DrawnInstances { get; private set; }
    public int CulledInstances { get; private set; }

    /// <summary>
    /// Sorts what the camera sees. With <paramref name="shadowCasters"/>, only the opaque renderers that cast shadows,
    /// seen from the sun's view, and no sparks.
    /// </summary>
    public void Build(RenderScene scene, in RenderView view, bool shadowCasters = false)
    {
        var frustum = view.Frustum;
        foreach (var b in _opaque) b.Clear();
        foreach (var b in _transparent) b.Clear();
        DrawnInstances = 0;
        CulledInstances = 0;

        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            var material = r.Material;
            if (shadowCasters && (!r.CastShadows || material.IsTransparent || material.HoleMask)) continue;
            // Faded out entirely (a blob shadow where the sun's own are drawn): nothing to fill.
            if (r.Fade <= 0.001f && !shadowCasters) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var offset = r.DrawOffset;
            if (offset != Vector3.Zero) world.Translation += offset;
            float radius = PrimitiveMeshInfo.BoundingRadius(r.Mesh) * MaxAxisScale(world);
            float far = r.MaxDrawDistance;
            if ((far > 0f && Vector3.DistanceSquared(world.Translation, view.CameraPosition) > far * far) || !frustum.Intersects(world.Translation, radius))
            {
                CulledInstances++;
                continue;
            }
            // A prop a few texels wide leaves a shadow the filter blurs away, and each instance costs a software
            // rasteriser the same; racers (no draw distance) keep their limbs' shadows, which read as a runner's.
            if (shadowCasters && far > 0f && view.ProjectedRadius(world.Translation, radius) < RenderView.NoShadowBelowPixels)
            {
                CulledInstances++;
                continue;
            }
            bool coarse = false, tiny = false;
            if (MeshGeometry.HasCoarse(r.Mesh))
            {
                float pixels = view.ProjectedRadius(world.Translation, radius);
                tiny = pixels < RenderView.TinyBelowPixels;
                coarse = tiny || r.AlwaysCoarse || pixels < RenderView.CoarseBelowPixels;
            }
            var color = material.Color;
            float fade = r.Fade;
            bool transparent = material.IsTransparent;
            if (fade < 0.999f && !shadowCasters)
            {
                color = color.WithAlpha(color.A * MathF.Max(0f, fade));
                transparent = true;
            }
            // Drawn-down parts (a racer in a pit) lie below the ground with the holes' insides.
            int order = transparent ? 0 : material.HoleMask ? Material.HoleMaskOrder
                : offset != Vector3.Zero ? Material.HoleInsideOrder : material.DrawOrder;
            var key = new BatchKey(r.Mesh, TextureSlot(material.TexturePath), material.Unlit, transparent, coarse, order, tiny,
                material.HoleMask && !transparent, material.TextureScroll);
            BatchFor(key).Add(RenderMath.PackInstance(world, color), radius);
            DrawnInstances++;
        }

        if (shadowCasters) return;
        var bursts = scene.Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            var burst = bursts[i];
            var sparks = burst.Particles;
            if (sparks.Length == 0) continue;
            var batch = BatchFor(new BatchKey(PrimitiveMesh.Box, 0, burst.Unlit, Transparent: true));
            var color = burst.Color;
            for (int k = 0; k < sparks.Length; k++)
            {
                ref readonly var p = ref sparks[k];
                if (!frustum.Intersects(p.Position, p.Size))
                {
                    CulledInstances++;
                    continue;
                }
                var m = Matrix4x4.CreateScale(p.Size) * SparkTilt;
                m.Translation = p.Position;
                batch.Add(RenderMath.PackInstance(m, color.WithAlpha(color.A * p.Alpha)), p.Size);
                DrawnInstances++;
            }
        }
    }

    private RenderBatch BatchFor(BatchKey key)
    {
        if (_byKey.TryGetValue(key, out var batch)) return batch;
        batch = new RenderBatch(key);
        _byKey.Add(key, batch);
        if (key.Transparent)
        {
            _transparent.Add(batch);
            return batch;
        }
        // Kept in draw order; equal orders keep the order they first appeared in.
        int at = _opaque.Count;
        while (at > 0 && _opaque[at - 1].Key.Order > key.Order) at--;
        _opaque.Insert(at, batch);
        return batch;
    }

    private int TextureSlot(string? path)
    {
        if (string.IsNullOrEmpty(path)) return 0;
        if (_textureSlots.TryGetValue(path, out int slot)) return slot;
        slot = _texturePaths.Count;
        _texturePaths.Add(path);
        _textureSlots.Add(path, slot);
        return slot;
    }

    private static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
