using System.Reflection;

namespace Brevan;

/// <summary>
/// Hands the shared objects to the systems' fields by declared field type, once per scene load, at
/// <see cref="Bootstrap.GamePreStartEvent"/>. A field takes every object its type accepts in turn, so the last one wins.
/// </summary>
public class InjectionsInstaller : Installer
{
    /// <summary>Designer assets offered after the objects of <see cref="Bootstrap.itemsToInject"/>.</summary>
    public object[] additionalInjections = [];

    public override int Order => 100;

    public override void Process() => Bootstrap.Instance.GamePreStartEvent += Inject;

    public void Inject()
    {
        var bootstrap = Bootstrap.Instance;
        var injections = new List<object>(bootstrap.itemsToInject.Count + additionalInjections.Length);
        injections.AddRange(bootstrap.itemsToInject);
        injections.AddRange(additionalInjections);
        Inject(bootstrap.systems.Values.ToList(), injections);
    }

    public void Inject(IReadOnlyList<GameSystem>? systems, IReadOnlyList<object?>? injections)
    {
        if (systems is null || injections is null || systems.Count == 0 || injections.Count == 0) return;
        Process(systems, injections);
    }

    private static void Process(IReadOnlyList<GameSystem> systems, IReadOnlyList<object?> injections)
    {
        foreach (var system in systems)
        {
            foreach (var field in InjectableFields.Of(system.GetType()))
            {
                for (int i = 0; i < injections.Count; i++)
                {
                    var item = injections[i];
                    if (item is not null && field.FieldType.IsInstanceOfType(item)) field.SetValue(system, item);
                }
            }
        }
    }
}

/// <summary>The fields of a system class that injection may fill; reflected once per class.</summary>
internal static class InjectableFields
{
    // The cache lives for the process, like the classes it describes; worlds on parallel threads share it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    // Instance fields the class declares (private ones too) and the non-private ones it inherits;
    // value-type fields never take a shared object, so they are left out up front.
    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.FieldType.IsValueType && (f.DeclaringType == t || !f.IsPrivate))
            .ToArray());
}
