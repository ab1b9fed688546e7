using System.Runtime.InteropServices;

namespace WaypointRush.Engine.Files;

/// <summary>A file that is not a plain file (a pipe, a device, a socket, a folder), or one past a size limit.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// Reading data files that anyone may have put in a folder: only plain files are opened, since opening a named pipe
/// blocks until something writes to it and a device can be endless, and only up to a size limit, checked before
/// anything is read.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// What stands at <paramref name="path"/> (links followed) when it is not a plain file: "a named pipe", "a device",
    /// "a socket", "a folder"; null for a plain file or nothing at all.
    /// </summary>
    public static string? SpecialKind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsLinux()) return null;
        // statx's buffer has the same layout on every Linux architecture; the type bits sit in stx_mode at byte 28.
        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return type switch
        {
            0x8000 or 0 => null,
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    /// <summary>
    /// The bytes of a plain file of at most <paramref name="maxBytes"/>.
    /// </summary>
    /// <exception cref="UnsafeFileException">The path is not a plain file, or the file is larger than the limit.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (SpecialKind(path) is { } kind) throw new UnsafeFileException($"it is {kind}, not a file, so it is not opened");
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (info.Length > maxBytes) throw new UnsafeFileException($"it is {Size(info.Length)}, more than the {Size(maxBytes)} such a file may have");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The file may grow between the check and the read: never read past the limit.
        var bytes = new byte[Math.Min(info.Length, maxBytes)];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (stream.ReadByte() >= 0) throw new UnsafeFileException($"it grew past the {Size(maxBytes)} such a file may have while it was read");
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>A size for messages: "16 MB", "64 KB", "900 bytes".</summary>
    public static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.#} MB"
        : bytes >= 1024 ? $"{bytes / 1024} KB"
        : $"{bytes} bytes";

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
