namespace WaypointRush.Desktop.Tests.Window;

/// <summary>
/// The tests that open the real window run one at a time with nothing else beside them: the library keeps one
/// window, one GL context and its input state for the whole process (the host refuses a second window), and the
/// software renderer's raster threads compete with anything running at the same time, which the frame and image
/// checks would feel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
