using System.Reflection;
using System.Text;
using WaypointRush.Engine;
using WaypointRush.Engine.Content;

namespace Brevan;

/// <summary>
/// The shipped content files (the "content/**/*.json" of the game) as they were when the game was built, compiled
/// into the assembly. A file on disk that is missing or refused is replaced by its built-in copy, so no content
/// folder can stop the game from starting.
/// </summary>
public static class ContentFiles
{
    private static readonly Assembly Own = typeof(ContentFiles).Assembly;

    // Resource names carry the build machine's folder separator; paths here always use '/'.
    private static readonly Dictionary<string, string> Names = Own.GetManifestResourceNames()
        .Where(n => n.StartsWith("content/", StringComparison.Ordinal) || n.StartsWith("content\\", StringComparison.Ordinal))
        .ToDictionary(n => n["content/".Length..].Replace('\\', '/'), n => n, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The largest scene, screen, balance, character or item file read: the shipped ones take a few KB, and a huge
    /// one would stall the start.
    /// </summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>
    /// A content file's text: a plain file (a pipe or a device is never opened) of at most <see cref="MaxFileBytes"/>,
    /// in UTF-8; <paramref name="file"/> names it in messages.
    /// </summary>
    /// <exception cref="SceneFileException">The file is missing, not a plain file, too large, unreadable or not UTF-8.</exception>
    public static string ReadText(string path, string file)
    {
        byte[] bytes;
        try
        {
            bytes = WaypointRush.Engine.Files.SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            throw new SceneFileException(file, "", $"cannot be read ({path}): {e.Message.TrimEnd('.')}");
        }
        return DecodeUtf8(bytes, file);
    }

    // Throws at the first byte that is not UTF-8, instead of reading it as U+FFFD.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The built-in files under a folder ("Levels"), directly in it, in ordinal order of path.</summary>
    public static IReadOnlyList<string> BuiltInFiles(string folder) => Names.Keys
        .Where(p => p.StartsWith(folder + "/", StringComparison.OrdinalIgnoreCase) && p.IndexOf('/', folder.Length + 1) < 0)
        .Order(StringComparer.Ordinal)
        .ToArray();

    /// <summary>Whether the game was built with a copy of this content file ("ItemsDemo/Stone.json").</summary>
    public static bool HasBuiltIn(string file) => Names.ContainsKey(file);

    /// <summary>The built-in copy of a content file ("Scenes/Game.json").</summary>
    /// <exception cref="InvalidOperationException">The game was built without that file.</exception>
    public static string BuiltIn(string file)
    {
        if (!Names.TryGetValue(file, out var name))
            throw new InvalidOperationException($"The game has no built-in copy of {file}.");
        using var stream = Own.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>A content file's bytes as text: UTF-8, or refused with where the first bad byte is.</summary>
    /// <exception cref="SceneFileException">The bytes are not UTF-8.</exception>
    public static string DecodeUtf8(byte[] bytes, string file)
    {
        int skip = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (DecoderFallbackException e)
        {
            int at = skip + Math.Max(0, e.Index);
            int line = 1 + bytes.AsSpan(0, Math.Min(at, bytes.Length)).Count((byte)'\n');
            throw new SceneFileException(file, "", $"not valid UTF-8 text (line {line}, byte {at + 1} of the file): save it as UTF-8");
        }
    }

    /// <summary>
    /// What <paramref name="fromDisk"/> makes of the file on disk, or, when the file is missing or refused, what
    /// <paramref name="fromText"/> makes of the built-in copy; the refusal is logged as one error naming the file
    /// and the field, followed by <paramref name="instead"/>.
    /// </summary>
    public static T OrBuiltIn<T>(string file, Func<T> fromDisk, Func<string, T> fromText, string? instead = null)
    {
        try
        {
            return fromDisk();
        }
        catch (SceneFileException e)
        {
            Log.Error($"{e.Message.TrimEnd('.')}. {instead ?? $"The game uses its built-in copy of {file} instead."}");
            return fromText(BuiltIn(file));
        }
    }
}
