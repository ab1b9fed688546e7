/*
 * Get resolves a path to a file, loads it through raylib and caches the outcome until Dispose. The
 * textures stay owned here, so callers must not unload them, and both calls need raylib's window
 * still open.
 */
using Raylib_cs;
using WaypointRush.Engine;

namespace WaypointRush.Desktop.UI;

/// <summary>Sprite textures by path, each loaded once; a missing or broken file is reported once and drawn as a plain colour.</summary>
internal sealed class UiTextures : IDisposable
{
    /// <summary>
    /// Keyed by the path as passed, so "a.png" and "./a.png" load separately. A null value marks a
    /// failed load, which stops later calls from searching the disk and logging again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);

    public Texture2D? Get(string path)
    {
        if (_byPath.TryGetValue(path, out var known)) return known;
        Texture2D? loaded = null;
        string? resolved = Resolve(path);
        if (resolved is null)
        {
            Log.Warning($"UI sprite '{path}' was not found; it is drawn as a plain colour.");
        }
        else
        {
            var t = Raylib.LoadTexture(resolved);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                loaded = t;
            }
            else
            {
                Log.Warning($"UI sprite '{resolved}' could not be read as an image; it is drawn as a plain colour.");
            }
        }
        _byPath[path] = loaded;
        return loaded;
    }

    private static string? Resolve(string path)
    {
        if (Path.IsPathRooted(path)) return File.Exists(path) ? path : null;
        // The program's folder wins over the working directory when both hold the file.
        var besideProgram = Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(besideProgram)) return besideProgram;
        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    public void Dispose()
    {
        foreach (var t in _byPath.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        // Emptying the cache keeps a second Dispose from unloading the same textures twice.
        _byPath.Clear();
    }
}
