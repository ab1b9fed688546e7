using System.Reflection;

namespace Brevan.Tools;

internal enum ValueKind
{
    Boolean,
    Int,
    Long,
    Float,
    Double,
    String,
    /// <summary>An enum stored as its number: a 32-bit entry when the underlying type fits, else 64-bit.</summary>
    Enum,
    /// <summary>A class with a parameterless constructor, stored as a reference node of its fields.</summary>
    Record,
    /// <summary>A struct, stored as a struct node of its fields.</summary>
    StructRecord,
    /// <summary>A <c>List&lt;T&gt;</c> or a one-dimensional array, stored as a reference node holding an array.</summary>
    List,
    Array,
}

/// <summary>What the serializer knows about one type: how it is stored and, for records, which fields.</summary>
internal sealed class RecordShape
{
    // Shapes are built once per type and kept; everything runs on the main thread.
    private static readonly Dictionary<Type, RecordShape> Cache = new();

    private FieldShape[] _fields = [];
    private Dictionary<string, FieldShape>? _fieldsByName;
    private Dictionary<string, RecordShape>? _reachableByName;

    private RecordShape(Type type, ValueKind kind)
    {
        Type = type;
        Kind = kind;
        StoredName = StoredTypeName(type);
    }

    public Type Type { get; }
    public ValueKind Kind { get; }

    /// <summary>The type-name string written to the stream: full name, ", ", defining assembly's simple name.</summary>
    public string StoredName { get; }

    public IReadOnlyList<FieldShape> Fields => _fields;
    public RecordShape? Element { get; private set; }

    /// <summary>For enums: whether the number needs the 64-bit entry.</summary>
    public bool WideEnum { get; private set; }

    public bool IsNode => Kind is ValueKind.Record or ValueKind.StructRecord or ValueKind.List or ValueKind.Array;

    public bool TryGetField(string name, out FieldShape field)
    {
        _fieldsByName ??= _fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        return _fieldsByName.TryGetValue(name, out field!);
    }

    /// <summary>
    /// Every node type a stream of this type may name: the type itself and the types of its fields and
    /// elements, recursively. Loading resolves type names against this set and nothing else.
    /// </summary>
    public IReadOnlyDictionary<string, RecordShape> ReachableByName
    {
        get
        {
            if (_reachableByName is not null) return _reachableByName;
            var found = new Dictionary<string, RecordShape>(StringComparer.Ordinal);
            var pending = new Stack<RecordShape>();
            pending.Push(this);
            while (pending.Count > 0)
            {
                var s = pending.Pop();
                if (!s.IsNode || !found.TryAdd(s.StoredName, s)) continue;
                if (s.Element is not null) pending.Push(s.Element);
                foreach (var f in s._fields) pending.Push(f.Shape);
            }
            return _reachableByName = found;
        }
    }

    public object CreateInstance() => Activator.CreateInstance(Type, nonPublic: true)!;

    public static RecordShape Of(Type type)
    {
        // The cache describes classes, so it serves every world of the process; worlds on parallel threads share it.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            // Shapes under construction are kept aside, so a type that fails leaves no half-built shape behind.
            var building = new Dictionary<Type, RecordShape>();
            var shape = Build(type, new List<string>(), building);
            foreach (var (t, s) in building) Cache[t] = s;
            return shape;
        }
    }

    private static RecordShape Build(Type type, List<string> path, Dictionary<Type, RecordShape> building)
    {
        if (Cache.TryGetValue(type, out var known) || building.TryGetValue(type, out known)) return known;
        var kind = KindOf(type, path);
        var shape = new RecordShape(type, kind);
        // Registered before its members so that a record that refers to its own type terminates.
        building[type] = shape;
        switch (kind)
        {
            case ValueKind.Enum:
                var code = Type.GetTypeCode(Enum.GetUnderlyingType(type));
                if (code == TypeCode.UInt64) throw Unsupported(type, path, "enums over unsigned 64-bit numbers are not stored");
                shape.WideEnum = code is TypeCode.Int64 or TypeCode.UInt32;
                break;
            case ValueKind.List:
                shape.Element = BuildMember(type.GetGenericArguments()[0], path, "[]", building);
                break;
            case ValueKind.Array:
                shape.Element = BuildMember(type.GetElementType()!, path, "[]", building);
                break;
            case ValueKind.Record:
            case ValueKind.StructRecord:
                shape._fields = CollectFields(type, path, building);
                break;
        }
        return shape;
    }

    private static RecordShape BuildMember(Type type, List<string> path, string step, Dictionary<Type, RecordShape> building)
    {
        path.Add(step);
        try { return Build(type, path, building); }
        finally { path.RemoveAt(path.Count - 1); }
    }

    private static ValueKind KindOf(Type type, List<string> path)
    {
        if (type == typeof(bool)) return ValueKind.Boolean;
        if (type == typeof(int)) return ValueKind.Int;
        if (type == typeof(long)) return ValueKind.Long;
        if (type == typeof(float)) return ValueKind.Float;
        if (type == typeof(double)) return ValueKind.Double;
        if (type == typeof(string)) return ValueKind.String;
        if (type.IsEnum) return ValueKind.Enum;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || !type.IsSZArray) throw Unsupported(type, path, "only one-dimensional arrays are stored");
            return ValueKind.Array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (type.IsPrimitive || type == typeof(decimal) || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type)
            || type.IsPointer || type.IsByRef || Nullable.GetUnderlyingType(type) is not null)
            throw Unsupported(type, path, "this kind of value is not stored (mark the field [NonSerialized] to leave it out)");
        if (type.IsInterface || type.IsAbstract)
            throw Unsupported(type, path, "only concrete types are stored, so that loading creates exactly the declared type");
        if (type.IsGenericTypeDefinition || type.ContainsGenericParameters)
            throw Unsupported(type, path, "open generic types are not stored");
        if (type.IsValueType) return ValueKind.StructRecord;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw Unsupported(type, path, "a stored class needs a parameterless constructor");
        return ValueKind.Record;
    }

    private static FieldShape[] CollectFields(Type type, List<string> path, Dictionary<Type, RecordShape> building)
    {
        // Base class fields first, each class's fields in declaration order.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldShape>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SaveFieldAttribute>() is null) continue;
                if (!names.Add(f.Name))
                    throw Unsupported(type, path, $"two stored fields are named '{f.Name}'");
                result.Add(new FieldShape(f, BuildMember(f.FieldType, path, f.Name, building)));
            }
        }
        return result.ToArray();
    }

    private static NotSupportedException Unsupported(Type type, List<string> path, string why)
    {
        var where = path.Count == 0 ? "" : " at " + string.Join(".", path).Replace(".[]", "[]", StringComparison.Ordinal);
        return new NotSupportedException($"Cannot store a value of type {type.FullName}{where}: {why}.");
    }

    /// <summary>
    /// "Namespace.Class, Assembly". Arrays read "Element[], Assembly of the element"; generic types list their
    /// arguments in double brackets, "System.Collections.Generic.List`1[[Brevan.Item, WaypointRush.Game]], System.Private.CoreLib".
    /// </summary>
    internal static string StoredTypeName(Type type) => NameWithoutModule(type) + ", " + ModuleOf(type);

    private static string NameWithoutModule(Type type)
    {
        if (type.IsArray) return NameWithoutModule(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            var args = type.GetGenericArguments().Select(a => "[" + StoredTypeName(a) + "]");
            return type.GetGenericTypeDefinition().FullName + "[" + string.Join(",", args) + "]";
        }
        return type.FullName ?? type.Name;
    }

    private static string ModuleOf(Type type)
    {
        if (type.IsArray) return ModuleOf(type.GetElementType()!);
        if (type.IsGenericType) type = type.GetGenericTypeDefinition();
        return type.Assembly.GetName().Name ?? "";
    }
}

internal sealed class FieldShape(FieldInfo field, RecordShape shape)
{
    public string Name => Field.Name;
    public FieldInfo Field { get; } = field;
    public RecordShape Shape { get; } = shape;
}
