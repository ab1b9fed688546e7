using System.Numerics;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Rendering;

/// <summary>How finely a round primitive is cut into triangles.</summary>
public enum MeshDetail
{
    Full,
    Coarse,
    Tiny,
}

/// <summary>
/// Vertex data of one mesh, built on the CPU. Triangles wind so that (b − a) × (c − a) points out of the
/// surface; texture U runs to the right and V downward as the face is seen from outside in the engine's frame.
/// </summary>
public sealed class MeshGeometry
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<ushort> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> TexCoords => _uvs;
    public IReadOnlyList<ushort> Indices => _indices;
    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The mesh of a primitive kind; <paramref name="coarse"/> gives the light version drawn for small, far objects.</summary>
    public static MeshGeometry Build(PrimitiveMesh kind, bool coarse = false) => Build(kind, coarse ? MeshDetail.Coarse : MeshDetail.Full);

    /// <summary>
    /// The mesh of a primitive kind at a level of detail. Each level keeps the outline within about a pixel
    /// of the true shape at the screen sizes it is drawn at (<see cref="RenderView"/>); a software rasteriser
    /// pays for every triangle, however few pixels it covers.
    /// </summary>
    public static MeshGeometry Build(PrimitiveMesh kind, MeshDetail detail) => kind switch
    {
        PrimitiveMesh.Box => Box(),
        PrimitiveMesh.Sphere => detail switch { MeshDetail.Tiny => Sphere(0.5f, 4, 8), MeshDetail.Coarse => Sphere(0.5f, 8, 12), _ => Sphere(0.5f, 14, 28) },
        PrimitiveMesh.Capsule => detail switch { MeshDetail.Tiny => Capsule(0.5f, 2f, 2, 8), MeshDetail.Coarse => Capsule(0.5f, 2f, 3, 12), _ => Capsule(0.5f, 2f, 7, 28) },
        PrimitiveMesh.Cylinder => detail switch { MeshDetail.Tiny => Cylinder(0.5f, 2f, 8), MeshDetail.Coarse => Cylinder(0.5f, 2f, 12), _ => Cylinder(0.5f, 2f, 28) },
        PrimitiveMesh.Plane => Plane(10f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown primitive mesh."),
    };

    /// <summary>Kinds whose coarse (and tiny) meshes differ from the full one.</summary>
    public static bool HasCoarse(PrimitiveMesh kind) => kind is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder;

    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("A primitive mesh outgrew 16-bit indices.");
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    private void AddTriangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    public static MeshGeometry Box()
    {
        var g = new MeshGeometry();
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Image "up" is world up on the sides and +Z on the top and bottom.
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            var c = n * 0.5f;
            int i0 = g.AddVertex(c + (-u - v) * 0.5f, n, new Vector2(0, 1));
            int i1 = g.AddVertex(c + (u - v) * 0.5f, n, new Vector2(1, 1));
            int i2 = g.AddVertex(c + (u + v) * 0.5f, n, new Vector2(1, 0));
            int i3 = g.AddVertex(c + (-u + v) * 0.5f, n, new Vector2(0, 0));
            // u × v = −n here, so the corners go the other way round.
            g.AddTriangle(i0, i2, i1);
            g.AddTriangle(i0, i3, i2);
        }
        return g;
    }

    public static MeshGeometry Plane(float size)
    {
        var g = new MeshGeometry();
        float h = size * 0.5f;
        var n = Vector3.UnitY;
        int a = g.AddVertex(new Vector3(-h, 0, -h), n, new Vector2(0, 1));
        int b = g.AddVertex(new Vector3(h, 0, -h), n, new Vector2(1, 1));
        int c = g.AddVertex(new Vector3(h, 0, h), n, new Vector2(1, 0));
        int d = g.AddVertex(new Vector3(-h, 0, h), n, new Vector2(0, 0));
        g.AddTriangle(a, c, b);
        g.AddTriangle(a, d, c);
        return g;
    }

    public static MeshGeometry Sphere(float radius, int rings, int segments)
    {
        var g = new MeshGeometry();
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / rings; // bottom to top
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, radius * n.Y, n));
        }
        g.Revolve(profile, segments);
        return g;
    }

    public static MeshGeometry Capsule(float radius, float height, int capRings, int segments)
    {
        var g = new MeshGeometry();
        float half = MathF.Max(0, height * 0.5f - radius);
        var profile = new List<(float R, float Y, Vector2 N)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, -half + radius * n.Y, n));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 * i / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, half + radius * n.Y, n));
        }
        g.Revolve(profile, segments);
        return g;
    }

    public static MeshGeometry Cylinder(float radius, float height, int segments)
    {
        var g = new MeshGeometry();
        float h = height * 0.5f;
        var side = new List<(float R, float Y, Vector2 N)> { (radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX) };
        g.Revolve(side, segments);
        g.Cap(radius, h, segments, up: true);
        g.Cap(radius, -h, segments, up: false);
        return g;
    }

    /// <summary>
    /// Sweeps a profile (radius, height, normal in the radius–height plane), listed bottom to top, around Y.
    /// The seam repeats its first column so the texture wraps once.
    /// </summary>
    private void Revolve(List<(float R, float Y, Vector2 N)> profile, int segments)
    {
        int start = VertexCount;
        int rows = profile.Count;
        float yMin = profile[0].Y, yMax = profile[^1].Y;
        for (int k = 0; k < rows; k++)
        {
            var (r, y, n) = profile[k];
            float v = yMax > yMin ? 1f - (y - yMin) / (yMax - yMin) : 0f;
            for (int j = 0; j <= segments; j++)
            {
                float theta = MathF.Tau * j / segments;
                float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
                AddVertex(new Vector3(r * cos, y, r * sin), Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin)), new Vector2((float)j / segments, v));
            }
        }
        int stride = segments + 1;
        for (int k = 0; k < rows - 1; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = start + k * stride + j, b = a + 1, d = a + stride, c = d + 1;
                // Poles collapse a ring to a point; skip the triangles that would have no area.
                if (profile[k].R > 1e-6f) AddTriangle(a, c, b);
                if (profile[k + 1].R > 1e-6f) AddTriangle(a, d, c);
            }
        }
    }

    private void Cap(float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float theta = MathF.Tau * j / segments;
            float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
            AddVertex(new Vector3(radius * cos, y, radius * sin), n, new Vector2(0.5f + 0.5f * cos, 0.5f - 0.5f * sin * (up ? 1 : -1)));
        }
        for (int j = 0; j < segments; j++)
        {
            if (up) AddTriangle(center, first + j + 1, first + j);
            else AddTriangle(center, first + j, first + j + 1);
        }
    }
}
