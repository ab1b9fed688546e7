namespace WaypointRush.Engine;

/// <summary>
/// What the game may ask of the window that shows it: full screen, closing, a gamepad's rumble. The window host
/// puts one into <see cref="World.Services"/>; a headless world has none, and callers then do nothing.
/// </summary>
public interface IHostWindow
{
    /// <summary>Borderless full screen on the current monitor, or the window.</summary>
    bool FullScreen { get; set; }

    /// <summary>Ends the program after the current frame, as closing the window does.</summary>
    void RequestQuit();

    /// <summary>Rumbles the first gamepad, each motor 0..1, for a number of real seconds; nothing without one.</summary>
    void Rumble(float low, float high, float seconds);
}
