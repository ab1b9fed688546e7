using System.Runtime.InteropServices;

namespace WaypointRush.Engine;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a system shutdown, Ctrl+C, a closed terminal) end the main loop the way closing the
/// window does, so the application-quit callbacks run and the game saves. The handler only sets a flag; the loop
/// on the main thread notices it between frames. A second signal while the game is quitting takes the default way
/// out, so a game that hangs can still be stopped. A signal reaches the whole process, so every world in it stops;
/// one simulated (in a test) stops the current world only.
/// </summary>
public static class QuitSignals
{
    private static int _signal;
    private static List<PosixSignalRegistration>? _registrations;

    // Per world: the simulated signal, and whether the loop has said that it stops.
    private sealed class Heard
    {
        public int Simulated;
        public bool Noticed;
    }

    private static readonly WorldLocal<Heard> Own = new(static () => new Heard());

    private static int Signal => Volatile.Read(ref _signal) is var s and not 0 ? s : Own.Value.Simulated;

    /// <summary>A quit signal has arrived.</summary>
    public static bool Requested => Signal != 0;

    /// <summary>The signal that asked to quit, if one did.</summary>
    public static PosixSignal? Received => Signal is var s and not 0 ? (PosixSignal)s : null;

    /// <summary>The conventional exit code after a signal, 128 + its number (143 for SIGTERM), or null.</summary>
    public static int? ExitCode => Received switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGQUIT => 131,
        PosixSignal.SIGTERM => 143,
        null => null,
        _ => 1,
    };

    /// <summary>Starts listening; the program calls this once, before its loop. Signals a platform lacks are skipped.</summary>
    public static void Listen()
    {
        if (_registrations is not null) return;
        _registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref _signal, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    /// <summary>
    /// For the main loop: whether to stop now. The first time it answers yes it logs which signal asked.
    /// </summary>
    public static bool ShouldStop()
    {
        if (!Requested) return false;
        var own = Own.Value;
        if (!own.Noticed)
        {
            own.Noticed = true;
            Log.Info($"{Received} received: the game saves and quits as if its window were closed.");
        }
        return true;
    }

    /// <summary>Acts as if <paramref name="signal"/> had arrived, in the current world only (tests).</summary>
    public static void Simulate(PosixSignal signal)
    {
        var own = Own.Value;
        if (own.Simulated == 0) own.Simulated = (int)signal;
    }

    /// <summary>Forgets a signal that arrived (tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _signal, 0);
        var own = Own.Value;
        own.Simulated = 0;
        own.Noticed = false;
    }
}
