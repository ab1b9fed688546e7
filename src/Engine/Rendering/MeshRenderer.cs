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

    /// <summary>The material; never null (setting null puts a fresh white one).</summary>
    public Material Material
    {
        get => _material;
        set => _material = value ?? new Material();
    }

    protected internal override void OnEnabled() => RenderScene.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderScene.Of(World).Remove(this);
}
