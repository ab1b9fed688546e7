using System.Diagnostics;

namespace WaypointRush.Engine;

/// <summary>How long the process has been running: start-up is measured from launch to the first frame.</summary>
public static class Launch
{
    private static bool _firstFrameReported;

    /// <summary>Time since the operating system started the process.</summary>
    public static TimeSpan Elapsed
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return DateTime.Now - process.StartTime;
        }
    }

    /// <summary>Logs, once per process, how long after launch the first frame was done (drawn, in a window).</summary>
    public static void ReportFirstFrame(string what)
    {
        if (_firstFrameReported) return;
        _firstFrameReported = true;
        Log.Info($"First {what} {Elapsed.TotalMilliseconds:0} ms after launch.");
    }
}
