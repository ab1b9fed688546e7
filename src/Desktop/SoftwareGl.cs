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

    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));
}
