using System.Runtime.InteropServices;

namespace WaypointRush.Engine.Rendering;

/// <summary>
/// What one world has to draw: enabled mesh renderers, particle bursts, lights and skies register themselves
/// here, so a renderer reads the lists each frame instead of searching the scene.
/// </summary>
public sealed class RenderScene
{
    // A race scene draws over a thousand parts: room for a few thousand up front, or the first cast past the old
    // peak (a harpoon's parts switched on) copied the whole list mid-race.
    private readonly List<MeshRenderer> _renderers = new(4096);
    private readonly List<ParticleBurst> _bursts = new(64);
    private readonly List<Light> _lights = new();
    private readonly List<Sky> _skies = new();

    public static RenderScene Of(World world)
    {
        var scene = world.Services.TryGet<RenderScene>();
        if (scene is null)
        {
            scene = new RenderScene();
            world.Services.Set(scene);
        }
        return scene;
    }

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(_renderers);
    public ReadOnlySpan<ParticleBurst> Bursts => CollectionsMarshal.AsSpan(_bursts);

    /// <summary>
    /// How far from the camera the drawn sun shadows reach this frame (0 when none are drawn, as headless): blob
    /// shadows step aside within it.
    /// </summary>
    public float SunShadowReach { get; set; }

    /// <summary>The light in use: the one of highest priority, among equals the earliest enabled one still enabled.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights) if (best is null || l.Priority > best.Priority) best = l;
            return best;
        }
    }

    /// <summary>The sky in use, chosen as the light is.</summary>
    public Sky? Sky
    {
        get
        {
            Sky? best = null;
            foreach (var s in _skies) if (best is null || s.Priority > best.Priority) best = s;
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.SceneIndex >= 0) return;
        r.SceneIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.SceneIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        // Swap with the last so removal stays O(1) with thousands of renderers.
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.SceneIndex = i;
        _renderers.RemoveAt(last);
        r.SceneIndex = -1;
    }

    internal void AddBurst(ParticleBurst b) { if (!_bursts.Contains(b)) _bursts.Add(b); }
    internal void RemoveBurst(ParticleBurst b) => _bursts.Remove(b);
    internal void AddLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(Light l) => _lights.Remove(l);
    internal void AddSky(Sky s) { if (!_skies.Contains(s)) _skies.Add(s); }
    internal void RemoveSky(Sky s) => _skies.Remove(s);
}
