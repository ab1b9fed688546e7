/*
 * Paints small square greyscale images in code and hands out the path each one was registered
 * under. A public member picks a name, a repeat size and a shade function, and Make runs that
 * function once per pixel on the first request. Later requests for the same name get the stored
 * path back. The shade functions keep no state and depend only on pixel position and fixed seeds,
 * so a pattern comes out the same each time it is painted.
 */
using WaypointRush.Engine.Rendering;

namespace Levels;

/// <summary>
/// The track's surface patterns, made by code at first use (no image files to license): grass, sand or paving
/// for the ground, a fine grain for the road, stone courses or planks for the walls. Each is light and nearly
/// grey, so the level's colours still tint it; each tiles seamlessly and repeats over a fixed size in the world.
/// </summary>
public static class TrackTextures
{
    /// <summary>
    /// Pixels per side. The patterns divide it by 2, 4 and 8 for slabs, courses and planks, so
    /// another size must stay divisible by these or the last row is cut short.
    /// </summary>
    private const int Size = 128;

    public static string Ground(SceneryTheme theme) => theme switch
    {
        SceneryTheme.Canyon => Make("ground-canyon", 6f, SandRipples),
        SceneryTheme.Harbour => Make("ground-harbour", 8f, Paving),
        _ => Make("ground-meadow", 5f, Grass),
    };

    public static string Road => Make("road", 4f, Grain);

    /// <summary>
    /// A style without its own case shares the plain road's image and cache entry.
    /// </summary>
    public static string Surface(SurfaceStyle style) => style switch
    {
        SurfaceStyle.Sand => Make("road-sand", 5f, SandRipples),
        SurfaceStyle.Paving => Make("road-paving", 4f, Paving),
        SurfaceStyle.Asphalt => Make("road-asphalt", 3f, Asphalt),
        _ => Road,
    };

    public static string Leaves => Make("leaves", 1.5f, LeafClumps);
    public static string Concrete => Make("concrete", 3f, Slabs);
    public static string Rock => Make("rock", 2.5f, Strata);
    public static string Water => Make("water", 6f, Ripples);

    public static string Wall(SceneryTheme theme) => theme switch
    {
        SceneryTheme.Harbour => Make("wall-harbour", 2f, Planks),
        _ => Make("wall-stone", 2f, Stones),
    };

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Made = new(StringComparer.Ordinal);

    /// <summary>
    /// The name alone is the cache key: on a hit, worldScale and shade are ignored. Two patterns,
    /// or one pattern at two scales, therefore need different names, as SandRipples has for ground
    /// and road.
    /// </summary>
    private static string Make(string name, float worldScale, Func<int, int, float> shade)
    {
        // Held while painting too, so two threads asking for one name cannot both register it.
        lock (Gate)
        {
            if (Made.TryGetValue(name, out var path)) return path;
            var rgba = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // The clamp matters because some sums pass 1, and a cast beyond 255 would not
                    // give white. The cast truncates: 0.62 becomes 158.
                    byte v = (byte)(Math.Clamp(shade(x, y), 0f, 1f) * 255f);
                    int i = (y * Size + x) * 4;
                    rgba[i] = v; rgba[i + 1] = v; rgba[i + 2] = v; rgba[i + 3] = 255;
                }
            path = TextureImages.Register(name, new TextureImage(Size, Size, rgba, worldScale));
            Made.Add(name, path);
            return path;
        }
    }

    private static float Grass(int x, int y) =>
        0.86f + 0.1f * Noise(x, y, 8, 1) + 0.06f * Noise(x, y, 32, 2) - 0.1f * Blades(x, y);

    private static float SandRipples(int x, int y)
    {
        // Noise bends the ripple lines. The factor 6 is the number of waves per image, and must
        // stay whole for top and bottom edges to meet.
        float wave = MathF.Sin((y + 6f * Noise(x, y, 4, 3)) * MathF.Tau * 6f / Size);
        return 0.88f + 0.05f * wave + 0.06f * Noise(x, y, 16, 4);
    }

    private static float Paving(int x, int y)
    {
        int cell = Size / 4;
        int row = y / cell;
        // Odd rows shift by half a cell: joints fall at x = 0 and 32 in row 0, but at 16 and 48 in
        // row 1.
        int sx = (x + (row % 2) * cell / 2) % cell, sy = y % cell;
        bool joint = sx < 2 || sy < 2;
        return joint ? 0.62f : 0.86f + 0.06f * Noise(x, y, 16, 5) + 0.04f * Noise(x / cell * 7, row * 13, 1, 6);
    }

    private static float Grain(int x, int y) =>
        0.88f + 0.05f * Noise(x, y, 16, 7) + 0.07f * Noise(x, y, 64, 8) - (Hash(x, y, 9) > 0.985f ? 0.18f : 0f);

    private static float Stones(int x, int y)
    {
        // Courses of stones of uneven length, mortar between.
        int course = Size / 4;
        int row = y / course;
        // One shift per course staggers the upright joints; a hash of 0.25 gives 32, putting
        // mortar at x = 32 to 34 and 96 to 98.
        float offset = Hash(row, 0, 10) * Size;
        int sx = (int)(x + offset) % (Size / 2), sy = y % course;
        bool mortar = sy < 3 || sx < 3;
        return mortar ? 0.6f : 0.84f + 0.1f * Noise(x, y, 16, 11) + 0.06f * (Hash((int)(x + offset) / (Size / 2), row, 12) - 0.5f);
    }

    private static float Planks(int x, int y)
    {
        int plank = Size / 8;
        int row = y / plank;
        bool gap = y % plank < 2;
        float grain = MathF.Sin((x + 20f * Noise(x, y, 4, 13)) * MathF.Tau * 3f / Size);
        // The hash takes only the row, so a plank has one tone along its whole length.
        return gap ? 0.55f : 0.82f + 0.05f * grain + 0.08f * (Hash(row, 1, 14) - 0.5f);
    }

    private static float Asphalt(int x, int y) =>
        0.8f + 0.06f * Noise(x, y, 32, 16) + (Hash(x, y, 17) > 0.93f ? 0.1f : 0f) - (Hash(x, y, 18) > 0.96f ? 0.1f : 0f);

    private static float LeafClumps(int x, int y) =>
        0.78f + 0.16f * Noise(x, y, 16, 19) + 0.1f * Noise(x, y, 32, 20) - (Hash(x, y, 21) > 0.9f ? 0.15f : 0f);

    private static float Slabs(int x, int y)
    {
        bool joint = x % (Size / 2) < 2 || y % (Size / 2) < 2;
        return joint ? 0.66f : 0.88f + 0.05f * Noise(x, y, 16, 22) + 0.03f * Noise(x, y, 64, 23);
    }

    private static float Strata(int x, int y)
    {
        float band = MathF.Sin((y + 10f * Noise(x, y, 4, 24)) * MathF.Tau * 5f / Size);
        // Dividing x by 3 stretches the dark flecks to three pixels wide and one high.
        return 0.8f + 0.08f * band + 0.08f * Noise(x, y, 16, 25) - (Hash(x / 3, y, 26) > 0.97f ? 0.15f : 0f);
    }

    // Soft crossing swells with bright crests; drifting across the water, they read as its movement.
    private static float Ripples(int x, int y)
    {
        float a = MathF.Sin((x + 8f * Noise(x, y, 4, 27)) * MathF.Tau * 4f / Size);
        float b = MathF.Sin((y + 8f * Noise(x, y, 4, 28)) * MathF.Tau * 3f / Size);
        // Only products above 0.55 make a crest, including two troughs meeting. At a * b = 1 it is
        // 0.72, and the shade reaches 1.086 before Make clamps it.
        float crest = MathF.Max(0f, a * b - 0.55f) * 1.6f;
        return 0.8f + 0.07f * a * b + crest * 0.3f;
    }

    private static float Blades(int x, int y) => Hash(x, y / 3, 15) > 0.93f ? 1f : 0f;

    /// <summary>
    /// Each layer passes its own seed, here and to Hash, so layers don't repeat one another; give a
    /// new layer an unused number.
    /// </summary>
    private static float Noise(int x, int y, int cells, int seed) => WaypointRush.Engine.TilingNoise.Value(x, y, Size, cells, seed);

    private static float Hash(int x, int y, int seed) => WaypointRush.Engine.TilingNoise.Hash(x, y, seed);
}
