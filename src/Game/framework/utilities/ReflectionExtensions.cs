using System.Reflection;

namespace Brevan.Extensions;

/// <summary>
/// Reaches members by name, public or not, searching the class and then each base class. A name that matches
/// nothing is an error (a missing member is not confused with a member whose value is null).
/// </summary>
public static class ReflectionExtensions
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The value of the static field <paramref name="name"/> of <paramref name="type"/>.</summary>
    public static object? FetchField(this Type type, string name) => FindField(type, name, Static).GetValue(null);

    /// <summary>The value of the instance field <paramref name="name"/> of <paramref name="obj"/>.</summary>
    public static object? FetchField(this object obj, string name) => FindField(obj.GetType(), name, Instance).GetValue(obj);

    public static object? FetchProperty(this Type type, string name) => FindProperty(type, name, Static).GetValue(null);

    public static object? FetchProperty(this object obj, string name) => FindProperty(obj.GetType(), name, Instance).GetValue(obj);

    /// <summary>Invokes the static method <paramref name="name"/> of <paramref name="type"/> with <paramref name="args"/>.</summary>
    public static object? CallMethod(this Type type, string name, params object?[] args) => FindMethod(type, name, Static, args).Invoke(null, args);

    public static object? CallMethod(this object obj, string name, params object?[] args) => FindMethod(obj.GetType(), name, Instance, args).Invoke(obj, args);

    /// <summary>Calls the constructor of <paramref name="type"/> that takes <paramref name="args"/>.</summary>
    public static object CreateInstance(this Type type, params object?[] args)
    {
        var ctor = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(c => Accepts(c.GetParameters(), args))
            ?? throw new MissingMethodException($"{type.FullName} has no constructor taking these {args.Length} argument(s).");
        return ctor.Invoke(args);
    }

    /// <summary>Calls the constructor with exactly <paramref name="parameterTypes"/>.</summary>
    public static object CreateInstance(this Type type, Type[] parameterTypes, params object?[] args)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameterTypes)
            ?? throw new MissingMethodException($"{type.FullName} has no constructor ({string.Join(", ", parameterTypes.Select(t => t.Name))}).");
        return ctor.Invoke(args);
    }

    private static FieldInfo FindField(Type type, string name, BindingFlags flags)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetField(name, flags) is { } f) return f;
        throw new MissingFieldException(type.FullName, name);
    }

    private static PropertyInfo FindProperty(Type type, string name, BindingFlags flags)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetProperty(name, flags) is { } p) return p;
        throw new MissingMemberException(type.FullName, name);
    }

    private static MethodInfo FindMethod(Type type, string name, BindingFlags flags, object?[] args)
    {
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && !m.ContainsGenericParameters && Accepts(m.GetParameters(), args)) return m;
        throw new MissingMethodException(type.FullName, name);
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (args[i] is null ? p.IsValueType && Nullable.GetUnderlyingType(p) is null : !p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
