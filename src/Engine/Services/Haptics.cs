namespace WaypointRush.Engine.Services;

/// <summary>Short haptic feedback on the device.</summary>
public interface IHaptics
{
    /// <summary>One short, soft pulse; nothing else (no plain vibration fallback, no controller rumble).</summary>
    void PlaySoftPulse();
}

/// <summary>A desktop has no haptic hardware: the pulse is counted and noted in the log at debug level.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public int PulseCount { get; private set; }

    public void PlaySoftPulse()
    {
        PulseCount++;
        if (Log.DebugEnabled) Log.Debug($"Haptic pulse (soft impact) #{PulseCount}");
    }
}
