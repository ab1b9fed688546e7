namespace WaypointRush.Engine;

/// <summary>
/// An engine service that advances once per frame, after the routines and main-thread continuations and
/// before the late-frame callbacks, so what it moves is in place when cameras and animation read it.
/// </summary>
public interface IFrameService
{
    void OnFrame(World world);
}

public sealed partial class World
{
    private readonly List<IFrameService> _frameServices = new();

    /// <summary>Adds a service to the frame; services run in the order they were added.</summary>
    public void AddFrameService(IFrameService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_frameServices.Contains(service)) _frameServices.Add(service);
    }

    public void RemoveFrameService(IFrameService service) => _frameServices.Remove(service);

    private void RunFrameServices()
    {
        for (int i = 0; i < _frameServices.Count; i++)
        {
            try { _frameServices[i].OnFrame(this); }
            catch (Exception e) when (!RethrowExceptions) { ReportException(e, null); }
        }
    }
}
