using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace WaypointRush.Desktop;

/// <summary>What raylib and the sound library below it may print on their own.</summary>
internal static unsafe class RaylibLog
{
    /// <summary>Raylib's own messages from this level up reach the console.</summary>
    public const TraceLogLevel Level = TraceLogLevel.Warning;

    /// <summary>
    /// Runs <paramref name="call"/> with raylib's own warnings held back, where the game reports the outcome itself
    /// (one warning of its own) or the warning is known to be harmless.
    /// </summary>
    public static void Quietly(Action call)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { call(); }
        finally { Raylib.SetTraceLogLevel(Level); }
    }

    private static bool _alsaQuiet;

    /// <summary>
    /// On Linux the sound library prints a dozen "ALSA lib ..." lines for every output it probes on a machine
    /// without a sound card; the game's one warning says the same, so they are dropped.
    /// </summary>
    public static void SilenceAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux()) return;
        _alsaQuiet = true;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing will print.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The handler is variadic in C; the trailing arguments are the caller's to clean up, so ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
