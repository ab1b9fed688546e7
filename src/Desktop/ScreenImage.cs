/*
 * Loads a picture into a managed byte array and answers questions about its pixels. Load is the
 * way in: it decodes through raylib, copies the pixels and frees the native image, so an instance
 * needs no disposal. Mean reads through the bounds-checked indexer, while DistinctColours scans
 * the array directly.
 */
using Raylib_cs;

namespace WaypointRush.Desktop;

/// <summary>An RGBA picture read from a PNG, for checks on what the window showed.</summary>
public sealed class ScreenImage
{
    private readonly byte[] _rgba;

    private ScreenImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe ScreenImage Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No image at this path.", path);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"'{path}' is not a readable image.");
        try
        {
            // Converting first guarantees four bytes per pixel, which the copy length and the
            // indexer's arithmetic rely on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new ScreenImage(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The cast turns a negative coordinate into a huge unsigned one, so a single
            // comparison rejects both ends.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}×{Height}.");
            // Rows are stored top to bottom: in a picture 10 wide, (3, 2) is pixel 23 and starts
            // at byte 92.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Mean colour of a rectangle, as 0..1 channels.</summary>
    public (float R, float G, float B) Mean(int x, int y, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int j = y; j < y + height; j++)
            for (int i = x; i < x + width; i++)
            {
                var p = this[i, j];
                r += p.R; g += p.G; b += p.B;
                n++;
            }
        // An empty rectangle gives black; one reaching outside the picture has already thrown in
        // the indexer.
        return n == 0 ? (0, 0, 0) : ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>How many different colours the picture holds, counting at most <paramref name="limit"/>.</summary>
    public int DistinctColours(int limit = 100_000)
    {
        var seen = new HashSet<int>();
        // Alpha is left out of the key, and the scan stops once the limit is reached.
        for (int i = 0; i < _rgba.Length && seen.Count < limit; i += 4)
            seen.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return seen.Count;
    }
}
