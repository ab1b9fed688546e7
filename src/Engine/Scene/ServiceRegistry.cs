/*
 * Stores each service under the type argument given to Set, not its runtime type, so one set as an
 * interface is found only through that interface.
 */
namespace WaypointRush.Engine;

/// <summary>Platform services of one world (haptics, input, web links...), one instance per type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// A second call with the same T replaces the earlier service.
    /// </summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
    /// <summary>
    /// Only drops the entry, without disposing the service; an unregistered T is ignored.
    /// </summary>
    public void Remove<T>() where T : class => _services.Remove(typeof(T));
}
