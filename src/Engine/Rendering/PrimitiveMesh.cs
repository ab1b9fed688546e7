namespace WaypointRush.Engine.Rendering;

/// <summary>
/// The built-in meshes, centred on the object's origin: a 1×1×1 box, a sphere of diameter 1, a capsule and a
/// cylinder of diameter 1 and height 2 along Y, and a 10×10 plane lying in XZ facing up.
/// </summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}

public static class PrimitiveMeshInfo
{
    public const int KindCount = 5;

    /// <summary>Radius of a sphere around the origin that holds the unscaled mesh (for visibility tests).</summary>
    public static float BoundingRadius(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Box => 0.8661f,      // half the cube's diagonal
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Capsule => 1f,
        PrimitiveMesh.Cylinder => 1.1181f, // sqrt(1 + 0.25)
        PrimitiveMesh.Plane => 7.0711f,    // half the 10×10 diagonal
        _ => 1f,
    };
}
