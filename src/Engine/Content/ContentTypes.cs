using System.Reflection;
using System.Text.Json;

namespace WaypointRush.Engine.Content;

/// <summary>
/// What a scene file may name: component classes by name (an allow-list, so a file can never make the
/// loader create an arbitrary type), value converters for extra field types, and named assets.
/// </summary>
public sealed class ContentTypes
{
    private readonly Dictionary<string, Type> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<JsonElement, object?>> _converters = new();
    private readonly Dictionary<string, Func<Type, object?>> _assets = new(StringComparer.Ordinal);

    /// <summary>Allows a component class, under its class name unless another is given.</summary>
    public ContentTypes AddComponent<T>(string? name = null) where T : Component => AddComponent(typeof(T), name);

    public ContentTypes AddComponent(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component class.", nameof(type));
        _components[name ?? type.Name] = type;
        return this;
    }

    /// <summary>Allows every concrete component class of an assembly that is not nested or generic.</summary>
    public ContentTypes AddComponentsOf(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.IsNested && t.GetConstructor(Type.EmptyTypes) is not null)
                _components.TryAdd(t.Name, t);
        return this;
    }

    /// <summary>Teaches the loader to read a field type it does not know (a colour, a material...).</summary>
    public ContentTypes AddConverter<T>(Func<JsonElement, T> read)
    {
        _converters[typeof(T)] = e => read(e);
        return this;
    }

    /// <summary>Makes "@asset:name" resolve to a shared object; the factory gets the field's declared type.</summary>
    public ContentTypes AddAsset(string name, Func<Type, object?> resolve)
    {
        _assets[name] = resolve;
        return this;
    }

    public ContentTypes AddAsset(string name, object asset) => AddAsset(name, _ => asset);

    internal bool TryGetComponent(string name, out Type type) => _components.TryGetValue(name, out type!);
    internal bool TryGetConverter(Type type, out Func<JsonElement, object?> read) => _converters.TryGetValue(type, out read!);
    internal bool TryGetAsset(string name, out Func<Type, object?> resolve) => _assets.TryGetValue(name, out resolve!);
}
