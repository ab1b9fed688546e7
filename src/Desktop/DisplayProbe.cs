using System.Runtime.InteropServices;

namespace WaypointRush.Desktop;

/// <summary>
/// Checks that the X display can be opened before the window library tries: when it cannot, that library
/// goes on initialising OpenGL without a context and takes the process down.
/// The first good connection stays open for the life of the process. An X server whose last client leaves
/// resets itself, and a window opened during that reset is refused; closing and opening windows one after
/// another (tests, a restart) would otherwise race the server.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;
    private static string? _heldName;

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "No display is available (DISPLAY is not set)." : null;
        if (_held != IntPtr.Zero && _heldName == display) return null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"The display {display} cannot be opened.";
            if (_held == IntPtr.Zero)
            {
                _held = handle;
                _heldName = display;
            }
            else _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X client library is missing ({e.Message}).";
        }
    }

    /// <summary>
    /// Whether the X server offers no direct rendering (no DRI2, DRI3 or NVIDIA GLX extension), as a virtual
    /// framebuffer does: OpenGL is then drawn by the CPU. Known before a window opens, so a multisampled window
    /// that would be closed again at once is not opened. False when it cannot be told.
    /// </summary>
    public static bool LacksDirectRendering()
    {
        if (!OperatingSystem.IsLinux() || _held == IntPtr.Zero) return false;
        try
        {
            foreach (var extension in new[] { "DRI3", "DRI2", "NV-GLX" })
                if (XQueryExtension(_held, extension, out _, out _, out _) != 0) return false;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
