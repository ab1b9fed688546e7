namespace WaypointRush.Engine.Rendering;

/// <summary>Draws one primitive mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material _material = new();

    internal int SceneIndex = -1;

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>Always draw the mesh's coarse form (scenery that never needs the detail).</summary>
    public bool AlwaysCoarse { get; set; }

    /// <summary>Not drawn beyond this distance from the camera, in world units; 0 draws at any distance.</summary>
    public float MaxDrawDistance { get; set; }

    /// <summary>
    /// Multiplies the material's opacity: below 1 the mesh is drawn see-through (a racer between the camera and the
    /// player's). Drawing only; nothing else reads it.
    /// </summary>
    public float Fade { get; set; } = 1f;

    /// <summary>Whether the mesh darkens what lies behind it from the sun. Flat things on the ground need not.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Added to the drawn position only (a fallen racer shown down in a pit); the object stays where it is.</summary>
    public System.Numerics.Vector3 DrawOffset { get; set; }

    /// <summary>The material; never null (setting null puts a fresh white one).</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? new Material();
    }

    protected internal override void OnEnabled() => RenderScene.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderScene.Of(World).Remove(this);
}
