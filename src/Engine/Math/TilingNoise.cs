namespace WaypointRush.Engine;

/// <summary>
/// Value noise over a lattice that wraps at the image's edge, so a generated texture tiles without a seam; the same
/// numbers on every machine, since textures are made at start-up rather than shipped.
/// </summary>
public static class TilingNoise
{
    /// <summary>Smooth noise in [-0.5, 0.5] at pixel (x, y) of a square image of <paramref name="size"/> pixels, over <paramref name="cells"/> lattice cells.</summary>
    public static float Value(int x, int y, int size, int cells, int seed)
    {
        float fx = x * cells / (float)size, fy = y * cells / (float)size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float a = Hash(x0 % cells, y0 % cells, seed), b = Hash((x0 + 1) % cells, y0 % cells, seed);
        float c = Hash(x0 % cells, (y0 + 1) % cells, seed), d = Hash((x0 + 1) % cells, (y0 + 1) % cells, seed);
        return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty - 0.5f;
    }

    /// <summary>A hash of a lattice point in [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
