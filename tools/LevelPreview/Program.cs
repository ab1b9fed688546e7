/*
 * Loads levels from the given inputs, paints each one into an in-memory picture and saves it as a
 * PNG named after its source file. The top-level statements read the options, collect the levels
 * of one input at a time and hand each to Preview.Draw, which returns a Canvas that the caller
 * then saves. Draw paints back to front, so the order of its blocks decides what covers what.
 * Canvas turns world coordinates into pixels, blends shapes into a byte array and encodes that
 * array as PNG itself. The exit code is 2 for an unknown option, 1 when a level failed to load and
 * 0 otherwise.
 */
using System.IO.Compression;
using System.Numerics;
using Levels;
using WaypointRush.Engine;

// Draws every level of a folder (or the given files) top-down into PNGs, with the walls the game builds,
// so a designer can see at a glance whether the walls, the grid and the obstacles sit where they should.
// Usage: dotnet run --project tools/LevelPreview -- <folder or level.json>... [--out DIR] [--scale PX_PER_UNIT]
//        [--window MINX,MINZ,MAXX,MAXZ]   (draw only that part of the world, e.g. to look closely at one corner)

var declared = new CommandLineOptions()
    .Value("--out", "DIR", "where the PNGs go (default level-previews)")
    .Value("--scale", "PX_PER_UNIT", "pixels per world unit (default 4)")
    .Value("--window", "MINX,MINZ,MAXX,MAXZ", "draw only that part of the world, e.g. to look closely at one corner");
const string About = "Draws every level of the folders or files given (default the shipped levels) top-down into PNGs.";
if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(CommandLineOptions.Help("LevelPreview", About, declared));
    return 0;
}
var read = declared.Read(args);
// Whatever the declared options did not consume is taken as an input path, so a leftover that
// starts with a dash stops the run here, before the output folder is created.
if (read.Remaining.FirstOrDefault(a => a.StartsWith('-')) is { } unknown)
{
    Console.Error.WriteLine($"Unknown option '{unknown}'.");
    Console.Error.WriteLine(CommandLineOptions.Help("LevelPreview", About, declared));
    return 2;
}
string outDir = read.Value("--out") is { Length: > 0 } o ? o : "level-previews";
// Parsed with the invariant culture, so 2.5 means the same on a machine that writes decimals with
// a comma.
float scale = read.Value("--scale") is { Length: > 0 } given ? float.Parse(given, System.Globalization.CultureInfo.InvariantCulture) : 4f;
float[]? window = read.Value("--window") is { Length: > 0 } part ? part.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : null;
var inputs = read.Remaining.ToList();
if (inputs.Count == 0) inputs.Add(LevelLoader.DefaultFolder);
Directory.CreateDirectory(outDir);

int failures = 0;
foreach (var input in inputs)
{
    var levels = new List<LevelDefinition>();
    if (Directory.Exists(input))
    {
        // A folder returns its errors beside the levels that did load, so the good ones are still
        // drawn while the bad ones count towards the exit code.
        var result = LevelLoader.LoadFolder(input);
        levels.AddRange(result.Levels);
        foreach (var e in result.Errors) { Console.Error.WriteLine(e.Message); failures++; }
    }
    else
    {
        // A single file reports bad content by throwing. Catching that one exception type lets the
        // remaining inputs go on; other exceptions end the run.
        try { levels.Add(LevelLoader.LoadFile(input, Path.GetFileName(input))); }
        catch (LevelFormatException e) { Console.Error.WriteLine(e.Message); failures++; }
    }
    foreach (var level in levels)
    {
        foreach (var w in level.Warnings) Console.WriteLine($"warning: {w}");
        var file = Path.Combine(outDir, Path.GetFileNameWithoutExtension(level.SourceFile) + ".png");
        Preview.Draw(level, scale, window).Save(file);
        var path = TrackPath.Of(level);
        // The length is the difference of two stations, so it does not depend on waypoint 0 lying
        // at station 0.
        Console.WriteLine($"{level.SourceFile}: {level.Waypoints.Count} waypoints, {path.StationOfWaypoint(level.Waypoints.Count - 1) - path.StationOfWaypoint(0):0} units from waypoint 0 to the finish -> {file}");
    }
}
return failures == 0 ? 0 : 1;

internal static class Preview
{
    private static readonly (byte, byte, byte) CentreLine = (90, 90, 90);
    private static readonly (byte, byte, byte) PlayerLine = (30, 90, 220);

    public static Canvas Draw(LevelDefinition level, float scale, float[]? window)
    {
        var g = TrackGeometry.Build(level);
        var ground = g.Ground.FootprintCorners();
        float minX = ground.Min(c => c.X), maxX = ground.Max(c => c.X), minZ = ground.Min(c => c.Z), maxZ = ground.Max(c => c.Z);
        // The window replaces the ground's extents when it holds exactly four numbers; otherwise
        // the whole ground is drawn.
        if (window is { Length: 4 }) (minX, minZ, maxX, maxZ) = (window[0], window[1], window[2], window[3]);
        // The origin is the picture's top-left corner, hence minX with maxZ. The extra pixel makes
        // room for the far edge: 100 units at scale 4 put maxX at pixel 400, which needs a width
        // of 401.
        var canvas = new Canvas((int)((maxX - minX) * scale) + 1, (int)((maxZ - minZ) * scale) + 1, minX, maxZ, scale);

        canvas.Clear(Shade(level.Colors.Ground, 1.25f));
        foreach (var s in g.Surfaces) canvas.FillPolygon(s.FootprintCorners(), Rgb(level.Colors.Track));
        canvas.FillPolygon(g.StartLine.FootprintCorners(), (255, 255, 255));
        canvas.FillPolygon(g.FinishLine.FootprintCorners(), (20, 20, 20));
        foreach (var t in g.WaypointTriggers) canvas.OutlinePolygon(t.FootprintCorners(), (170, 150, 110));

        foreach (var a in level.EnergyAreas)
        {
            var h = a.Size * 0.5f;
            // The corners run round the rectangle in order, as the fill test requires. The partial
            // alpha leaves the track visible underneath.
            canvas.FillPolygon([a.Center + new Vector3(-h.X, 0, -h.Z), a.Center + new Vector3(-h.X, 0, h.Z), a.Center + new Vector3(h.X, 0, h.Z), a.Center + new Vector3(h.X, 0, -h.Z)], (250, 220, 60), 0.55f);
        }
        foreach (var c in level.CameraPoints)
            canvas.OutlinePolygon(new TrackBox(TrackPieceKind.WaypointTrigger, c.Position, c.YawDegrees, c.Size, default).FootprintCorners(), (160, 60, 200), 2);
        foreach (var o in level.Obstacles)
        {
            // The casts make the tuples bytes, since bare literals would infer int. An obstacle
            // type without its own arm gets the last colour instead of throwing.
            var colour = o.Type switch
            {
                ObstacleType.Wall => ((byte)200, (byte)40, (byte)40),
                ObstacleType.Pit => ((byte)10, (byte)10, (byte)10),
                ObstacleType.JumpPad => ((byte)40, (byte)200, (byte)200),
                ObstacleType.SpeedZone => o.TriggerType == SpeedZoneTrigger.Back ? ((byte)255, (byte)140, (byte)0) : ((byte)120, (byte)200, (byte)60),
                _ => ((byte)230, (byte)60, (byte)180),
            };
            canvas.FillPolygon(new TrackBox(TrackPieceKind.Wall, o.Position, o.YawDegrees, o.Size, default).FootprintCorners(), colour, o.Type == ObstacleType.SpeedZone ? 0.5f : 1f);
        }

        // Painted after the obstacles, so a wall hides the part of an obstacle that reaches into
        // it.
        foreach (var w in g.Walls) canvas.FillPolygon(w.FootprintCorners(), Rgb(level.Colors.Wall));

        var pts = g.Path.Points;
        for (int i = 0; i + 1 < pts.Count; i++) canvas.Line(pts[i], pts[i + 1], CentreLine, 1);
        // The player's racer heads straight from one flagged waypoint to the next.
        int from = 0;
        // The first leg starts at waypoint 0, flagged or not. With flags on 2 and 5 the dashed
        // legs are 0 to 2 and 2 to 5.
        for (int k = 1; k < level.Waypoints.Count; k++)
        {
            if (!level.Waypoints[k].IsPlayerUsePoint) continue;
            canvas.Line(level.Waypoints[from].Position, level.Waypoints[k].Position, PlayerLine, 1, dashed: true);
            from = k;
        }
        for (int k = 0; k < level.Waypoints.Count; k++)
        {
            var w = level.Waypoints[k];
            canvas.FillCircle(w.Position, w.IsPlayerUsePoint ? 0.9f : 0.55f, w.IsPlayerUsePoint ? PlayerLine : CentreLine);
            canvas.Number(w.Position + new Vector3(1.2f, 0, 1.2f), k, (0, 0, 0));
        }

        foreach (var r in level.RespawnPoints)
        {
            canvas.Line(r.Position + new Vector3(-1, 0, -1), r.Position + new Vector3(1, 0, 1), (0, 140, 0), 2);
            canvas.Line(r.Position + new Vector3(-1, 0, 1), r.Position + new Vector3(1, 0, -1), (0, 140, 0), 2);
        }
        foreach (var r in level.Racers)
        {
            var colour = r.IsPlayer ? ((byte)20, (byte)60, (byte)255) : ((byte)220, (byte)30, (byte)30);
            canvas.FillCircle(r.Position, 0.5f, colour);
            canvas.Line(r.Position, r.Position + TrackPath.DirectionOfYaw(r.YawDegrees) * 1.5f, colour, 1);
        }
        return canvas;
    }

    private static (byte, byte, byte) Rgb(LevelColor c) => (c.R, c.G, c.B);
    /// <summary>
    /// Capped before the cast to byte: at factor 1.25 a channel of 100 becomes 125, and 220 becomes
    /// 255 rather than wrapping round from 275.
    /// </summary>
    private static (byte, byte, byte) Shade(LevelColor c, float f) =>
        ((byte)Math.Min(255, c.R * f), (byte)Math.Min(255, c.G * f), (byte)Math.Min(255, c.B * f));
}

/// <summary>An RGB raster with world-to-pixel mapping (+X right, +Z up the picture) and a plain PNG writer.</summary>
internal sealed class Canvas(int width, int height, float originX, float originZ, float scale)
{
    /// <summary>
    /// Rows run from the top, three bytes per pixel, which is the order PNG scanlines need, so Save
    /// can copy whole rows.
    /// </summary>
    private readonly byte[] _rgb = new byte[width * height * 3];

    public void Clear((byte R, byte G, byte B) c)
    {
        for (int i = 0; i < width * height; i++) { _rgb[i * 3] = c.R; _rgb[i * 3 + 1] = c.G; _rgb[i * 3 + 2] = c.B; }
    }

    /// <summary>
    /// Height (Y) is dropped and Z is flipped. With origin (-50, 50) and scale 4, world X -40, Z 30
    /// lands on pixel (40, 80). The result may lie outside the picture.
    /// </summary>
    private Vector2 Px(Vector3 p) => new((p.X - originX) * scale, (originZ - p.Z) * scale);

    private void Blend(int x, int y, (byte R, byte G, byte B) c, float alpha)
    {
        // Clipping happens here, so lines, circles and digits may run past the edges without
        // checks of their own.
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        int i = (y * width + x) * 3;
        _rgb[i] = (byte)(_rgb[i] + (c.R - _rgb[i]) * alpha);
        _rgb[i + 1] = (byte)(_rgb[i + 1] + (c.G - _rgb[i + 1]) * alpha);
        _rgb[i + 2] = (byte)(_rgb[i + 2] + (c.B - _rgb[i + 2]) * alpha);
    }

    /// <summary>
    /// Tests the centre of each pixel in the clipped bounding box. The corners must form a convex
    /// polygon, listed in order, and there must be at least one.
    /// </summary>
    public void FillPolygon(Vector3[] corners, (byte, byte, byte) c, float alpha = 1f)
    {
        var p = corners.Select(Px).ToArray();
        int x0 = (int)MathF.Floor(p.Min(v => v.X)), x1 = (int)MathF.Ceiling(p.Max(v => v.X));
        int y0 = (int)MathF.Floor(p.Min(v => v.Y)), y1 = (int)MathF.Ceiling(p.Max(v => v.Y));
        for (int y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(width - 1, x1); x++)
                if (InsideConvex(p, new Vector2(x + 0.5f, y + 0.5f))) Blend(x, y, c, alpha);
    }

    public void OutlinePolygon(Vector3[] corners, (byte, byte, byte) c, int thickness = 1)
    {
        for (int i = 0; i < corners.Length; i++) Line(corners[i], corners[(i + 1) % corners.Length], c, thickness);
    }

    public void Line(Vector3 a, Vector3 b, (byte, byte, byte) c, int thickness, bool dashed = false)
    {
        var pa = Px(a);
        var pb = Px(b);
        float len = Vector2.Distance(pa, pb);
        // Two samples per pixel of length leave no gaps. The minimum of 1 avoids dividing by zero
        // when both ends share a pixel.
        int steps = Math.Max(1, (int)(len * 2));
        for (int i = 0; i <= steps; i++)
        {
            // Eight samples on, eight off: dashes of about four pixels, whatever the scale.
            if (dashed && (i / 8) % 2 == 1) continue;
            var q = Vector2.Lerp(pa, pb, i / (float)steps);
            // Integer division sets the brush: thickness 1 gives one pixel, 2 gives offsets -1 to
            // 1, so three.
            for (int dy = -thickness / 2; dy <= thickness / 2; dy++)
                for (int dx = -thickness / 2; dx <= thickness / 2; dx++)
                    Blend((int)q.X + dx, (int)q.Y + dy, c, 1f);
        }
    }

    public void FillCircle(Vector3 centre, float radius, (byte, byte, byte) c)
    {
        var p = Px(centre);
        // The floor of 1.5 pixels keeps dots visible at small scales: 0.55 units at scale 2 would
        // be 1.1 pixels.
        float r = MathF.Max(1.5f, radius * scale);
        for (int y = (int)(p.Y - r); y <= (int)(p.Y + r); y++)
            for (int x = (int)(p.X - r); x <= (int)(p.X + r); x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), p) <= r * r) Blend(x, y, c, 1f);
    }

    // 3x5 digits, one row per three bits.
    private static readonly string[] Digits = ["111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
                                               "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111"];

    /// <summary>
    /// The value must not be negative, because a minus sign has no glyph. Digits have a fixed pixel
    /// size: cells of 2x2 make them 6 wide and 10 high, and the step of 8 leaves a gap of 2.
    /// </summary>
    public void Number(Vector3 at, int value, (byte, byte, byte) c)
    {
        var p = Px(at);
        int x = (int)p.X;
        foreach (char ch in value.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            var glyph = Digits[ch - '0'];
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                    if (glyph[row * 3 + col] == '1')
                        for (int s = 0; s < 4; s++) Blend(x + col * 2 + s % 2, (int)p.Y + row * 2 + s / 2, c, 1f);
            x += 8;
        }
    }

    /// <summary>
    /// The point is inside when the cross products with the edges share one sign, so either winding
    /// works. For the square (0,0), (4,0), (4,4), (0,4), the point (2,2) gives 8 four times, while
    /// (5,2) gives -4 on the second edge and fails.
    /// </summary>
    private static bool InsideConvex(Vector2[] poly, Vector2 q)
    {
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
            // A point on an edge's line, or an edge of zero length, gives no sign and rules
            // nothing out, so borders count as inside.
            if (MathF.Abs(cross) < 1e-6f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        Chunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since disposing writes the end of the
            // compressed data; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(_rgb, y * width * 3, width * 3);
                }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone,
    /// while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The running value passes from the type to the data, so the two need not be joined; the
        // starting ones and the final inversion belong to CRC-32.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBigEndian(c, 0, crc);
        s.Write(c);
    }

    /// <summary>
    /// Holds the CRC step for each byte value, worked out bit by bit once, so Crc needs one lookup
    /// per byte.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// PNG stores integers with the high byte first: 1280 becomes 0, 0, 5, 0. The buffer needs four
    /// bytes from the offset.
    /// </summary>
    private static void WriteBigEndian(byte[] buffer, int offset, uint v)
    {
        buffer[offset] = (byte)(v >> 24);
        buffer[offset + 1] = (byte)(v >> 16);
        buffer[offset + 2] = (byte)(v >> 8);
        buffer[offset + 3] = (byte)v;
    }
}
