using WaypointRush.Engine.Rendering;

namespace WaypointRush.Desktop.Rendering;

/// <summary>A tiling cloud density pattern for the sky: a few octaves of smooth noise that wrap at the edge.</summary>
internal static class CloudPattern
{
    private const int Size = 256;

    public static TextureImage Make()
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float v = 0.5f * Noise(x, y, 4, 1) + 0.3f * Noise(x, y, 8, 2) + 0.15f * Noise(x, y, 16, 3) + 0.08f * Noise(x, y, 32, 4);
                byte b = (byte)(Math.Clamp(v + 0.5f, 0f, 1f) * 255f);
                int i = (y * Size + x) * 4;
                rgba[i] = b; rgba[i + 1] = b; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        return new TextureImage(Size, Size, rgba);
    }

    private static float Noise(int x, int y, int cells, int seed) => WaypointRush.Engine.TilingNoise.Value(x, y, Size, cells, seed);
}
