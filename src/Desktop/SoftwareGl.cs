using System.Runtime.InteropServices;

namespace WaypointRush.Desktop;

/// <summary>Tells whether the current OpenGL context is drawn by the CPU (Mesa's llvmpipe or softpipe).</summary>
internal static class SoftwareGl
{
    private const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetStringFn(uint name);

    /// <summary>The GL_RENDERER string of the current context, or null when it cannot be read here.</summary>
    public static string? RendererName()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(gl, "glGetString", out var fn)) return null;
            var text = Marshal.GetDelegateForFunctionPointer<GetStringFn>(fn)(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        finally { NativeLibrary.Free(gl); }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FlushFn();

    private static FlushFn? _flush;
    private static bool _flushLooked;

    /// <summary>
    /// glFlush: hands what was drawn so far to the rasteriser's threads, which then fill it while the caller goes on
    /// submitting. Raylib does not expose it. Does nothing where the library cannot be opened.
    /// </summary>
    public static void Flush()
    {
        if (!_flushLooked)
        {
            _flushLooked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var fn))
                _flush = Marshal.GetDelegateForFunctionPointer<FlushFn>(fn); // the library stays loaded: the window's context uses it
        }
        _flush?.Invoke();
    }

    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));
}
