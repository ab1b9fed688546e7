/*
 * Turns JSON text into detached object trees, or into a single settings record, and reports a bad
 * value with the file name and the place in it. Parse checks the text and keeps a read-only JSON
 * tree; Build then walks it, with BuildObject calling itself for children and handing components
 * to AssignMember and ReadValue, which convert each value to the type of the member found by
 * reflection. Strings that refer to objects or assets are queued in a BuildContext during the walk
 * and written only after the walk ends, so a reference may point at something later in the file.
 * ReadRecord runs the same value code without building a scene.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace WaypointRush.Engine.Content;

/// <summary>
/// A parsed scene or template file. Each <see cref="Build"/> makes a fresh detached object tree,
/// so one document serves as a template for any number of copies.
/// </summary>
/// <remarks>
/// Format: <c>{ "objects": [ object... ] }</c>; an object has <c>name</c>, optional <c>tag</c>, <c>active</c>,
/// <c>layer</c>, <c>position</c> [x,y,z], <c>rotation</c> (Euler degrees [x,y,z]), <c>scale</c> ([x,y,z] or a number),
/// <c>template</c> (name of a template asset to build here), <c>components</c> and <c>children</c>.
/// A component is <c>{ "type": "ClassName", "enabled": bool, "fieldName": value... }</c>.
/// Strings starting with "@" are references: "@asset:name", "@/Root/Child" (from the file's top),
/// "@./Child" or "@../Sibling" (from the component's object), with an optional "#ClassName" to pick a
/// component; "@@" starts a plain string with "@".
/// </remarks>
public sealed class SceneDocument
{
    /// <summary>
    /// BuildObject refuses any key that is not listed here, so a misspelt "postion" is an error and
    /// not silently dropped. A new object key has to be added here as well as read in BuildObject.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "active", "layer", "position", "rotation", "scale", "template", "components", "children" };

    /// <summary>
    /// Builds only read this element, which is why repeated builds from one document start from the
    /// same data.
    /// </summary>
    private readonly JsonElement _root;

    /// <summary>
    /// Private so that Parse is the way in: Build calls GetProperty("objects") and enumerates it
    /// without checking, relying on the check made there.
    /// </summary>
    private SceneDocument(string file, JsonElement root)
    {
        File = file;
        _root = root;
    }

    public string File { get; }

    public static SceneDocument Parse(string json, string file)
    {
        try
        {
            // Comments and trailing commas are accepted because these files are edited by hand as
            // well as read.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed at the end of this block and its elements become unusable
            // with it; the clone has its own memory and can be kept in the field.
            var root = doc.RootElement.Clone();
            // Runs before any other lookup so that later GetString and Name calls cannot fail on
            // bad text.
            EnsureValidText(root, file, "");
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(file, "objects", "missing: the file must be an object with an \"objects\" array");
            return new SceneDocument(file, root);
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, "", $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}");
        }
    }

    /// <summary>
    /// Errors from reading the file itself pass through unchanged; only its content is reported as
    /// SceneFileException. System.IO.File is written in full because File alone means this class's
    /// property.
    /// </summary>
    public static SceneDocument Load(string path, string? displayName = null) =>
        Parse(System.IO.File.ReadAllText(path), displayName ?? path);

    /// <summary>Builds the top-level objects of the file, detached; add them to a world to bring them to life.</summary>
    public List<SceneObject> Build(ContentTypes types)
    {
        // A new context for each build keeps the queued references and roots of one copy apart
        // from those of another.
        var ctx = new BuildContext(File, types);
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (var o in _root.GetProperty("objects").EnumerateArray())
        {
            // The path grows on the way down, for example
            // objects[0].children[2].components[1].speed, and ends up in the error message.
            roots.Add(BuildObject(ctx, o, $"objects[{i}]", null));
            i++;
        }
        // Roots must be set before references are resolved, because a path such as "@/Root/Child"
        // starts its search there.
        ctx.Roots = roots;
        ctx.ResolveReferences();
        return roots;
    }

    /// <summary>Builds a file that holds exactly one top-level object.</summary>
    public SceneObject BuildSingle(ContentTypes types)
    {
        var roots = Build(types);
        // The count is checked after the whole file is built, so an error inside any object is
        // reported before a wrong count.
        if (roots.Count != 1) throw new SceneFileException(File, "objects", $"expected exactly one top-level object, found {roots.Count}");
        return roots[0];
    }

    /// <summary>
    /// Nothing is built here. Each call of the delegate runs a full BuildSingle, so an unknown
    /// component type or a second top-level object shows up when the template is first built, not
    /// when it is made.
    /// </summary>
    public Template ToTemplate(string name, ContentTypes types) => new(name, () => BuildSingle(types));

    /// <summary>
    /// Refuses, with the place named, a key or string that cannot become text: the JSON reader throws on an escaped
    /// unpaired surrogate ("\ud800") only when the text is asked for, which would be deep inside building.
    /// </summary>
    private static void EnsureValidText(JsonElement e, string file, string path)
    {
        // Numbers, booleans and null hold no text, so they need no case.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    // The unreadable key cannot be part of the path, so the error names the object
                    // that contains it.
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw new SceneFileException(file, path, "a key holds text that is not valid Unicode (an escaped unpaired surrogate)"); }
                    EnsureValidText(p.Value, file, path.Length == 0 ? name : $"{path}.{name}");
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) EnsureValidText(item, file, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { throw new SceneFileException(file, path, "holds text that is not valid Unicode (an escaped unpaired surrogate)"); }
                break;
        }
    }

    /// <summary>
    /// Reads a designer record (a balance configuration, a palette...) from a JSON object whose keys are the
    /// record's field names, with the same value rules as component fields; only "@asset:" references apply.
    /// </summary>
    public static T ReadRecord<T>(string json, string file, ContentTypes types) where T : class, new()
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
            EnsureValidText(root, file, "");
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, "", $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}");
        }
        // The context is made before the kind check because its Error method supplies the file
        // name.
        var ctx = new BuildContext(file, types);
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error("", "expected a JSON object");
        var record = new T();
        // AssignMember needs an owner from which relative references start. This empty object
        // fills that role; Roots also stays empty, so an "@/..." path finds nothing and is
        // reported as an error.
        var nowhere = new SceneObject(file);
        foreach (var p in root.EnumerateObject()) AssignMember(ctx, record, nowhere, p.Name, p.Value, p.Name);
        ctx.ResolveReferences();
        return record;
    }

    /// <summary>
    /// Creates the object, attaches it to its parent, then adds components and finally children.
    /// When a key is repeated in the JSON object, TryGetProperty returns the last one.
    /// </summary>
    private static SceneObject BuildObject(BuildContext ctx, JsonElement e, string path, SceneObject? parent)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error(path, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw ctx.Error($"{path}.{p.Name}", "unknown key (expected one of: " + string.Join(", ", ObjectKeys) + ")");

        SceneObject obj;
        if (e.TryGetProperty("template", out var tpl))
        {
            var name = ReadString(ctx, tpl, $"{path}.template");
            // An asset that exists but does not resolve to a Template gets the same error as a
            // missing one.
            if (!ctx.Types.TryGetAsset(name, out var resolve) || resolve(typeof(Template)) is not Template template)
                throw ctx.Error($"{path}.template", $"no template named '{name}'");
            obj = template.Build();
            // With a template the name is optional and the copy keeps its own. The other keys then
            // apply on top: transform values replace those of the template, while components and
            // children are added to what it already has.
            if (e.TryGetProperty("name", out var n)) obj.Name = ReadString(ctx, n, $"{path}.name");
        }
        else
        {
            if (!e.TryGetProperty("name", out var n)) throw ctx.Error($"{path}.name", "missing");
            obj = new SceneObject(ReadString(ctx, n, $"{path}.name"));
        }

        if (e.TryGetProperty("tag", out var tag)) obj.Tag = ReadString(ctx, tag, $"{path}.tag");
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = ReadInt32(ctx, layer, $"{path}.layer");
        // Attached before the transform is read, since position, rotation and scale in the file
        // are relative to the parent.
        if (parent is not null) obj.SetParent(parent, worldPositionStays: false);
        if (e.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = ReadVector3(ctx, pos, $"{path}.position");
        if (e.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = MathUtil.Euler(ReadVector3(ctx, rot, $"{path}.rotation"));
        // A single number scales evenly: 2 gives (2, 2, 2).
        if (e.TryGetProperty("scale", out var scale))
            obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(ReadSingle(ctx, scale, $"{path}.scale")) : ReadVector3(ctx, scale, $"{path}.scale");

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Error($"{path}.components", "expected an array");
            int ci = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(ctx, obj, c, $"{path}.components[{ci++}]");
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Error($"{path}.children", "expected an array");
            int ki = 0;
            // The result is not needed, because the child attaches itself to obj through the
            // parent argument.
            foreach (var c in children.EnumerateArray()) BuildObject(ctx, c, $"{path}.children[{ki++}]", obj);
        }
        // Applied last so children built inactive-parented still get created when the root goes live.
        if (e.TryGetProperty("active", out var active)) obj.SetActive(ReadBool(ctx, active, $"{path}.active"));
        return obj;
    }

    /// <summary>
    /// The component is added first and its fields are then set in file order, so a property setter
    /// that depends on another one sees only the values written above it.
    /// </summary>
    private static void BuildComponent(BuildContext ctx, SceneObject obj, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error(path, "expected an object");
        if (!e.TryGetProperty("type", out var typeEl)) throw ctx.Error($"{path}.type", "missing");
        var typeName = ReadString(ctx, typeEl, $"{path}.type");
        if (!ctx.Types.TryGetComponent(typeName, out var type)) throw ctx.Error($"{path}.type", $"unknown component type '{typeName}'");
        var component = obj.AddComponent(type);
        foreach (var p in e.EnumerateObject())
        {
            // "type" and "enabled" are reserved keys and never reach AssignMember; "enabled" goes
            // to the component's own Enabled property.
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { component.Enabled = ReadBool(ctx, p.Value, $"{path}.enabled"); continue; }
            AssignMember(ctx, component, obj, p.Name, p.Value, $"{path}.{p.Name}");
        }
    }

    /// <summary>
    /// Finds the member and hands ReadValue a setter for it. The setter may run at once or, for a
    /// reference, after the whole tree is built; it captures target and path, so a late failure
    /// still names the right field.
    /// </summary>
    private static void AssignMember(BuildContext ctx, object target, SceneObject owner, string name, JsonElement value, string path)
    {
        var member = FindMember(target.GetType(), name) ?? throw ctx.Error(path, $"{target.GetType().Name} has no field or settable property '{name}'");
        Type declared = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Reflection wraps what a property setter throws, so the inner exception holds the useful
        // text. The split drops the suffix .NET adds to argument errors: "Must be positive
        // (Parameter 'value')" becomes "Must be positive".
        void Set(object? v)
        {
            try
            {
                if (member is FieldInfo fi) fi.SetValue(target, v);
                else ((PropertyInfo)member).SetValue(target, v);
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException or FormatException)
            {
                // A property that refuses the value (a reference resolution of zero) names the field, not a stack.
                throw ctx.Error(path, e.InnerException.Message.Split(" (Parameter", 2)[0]);
            }
        }
        ReadValue(ctx, declared, value, path, owner, Set);
    }

    /// <summary>
    /// Climbs from the concrete class to its bases one level at a time, because reflection on a
    /// derived type does not return private fields of a base class. The nearest match wins, names
    /// are case-sensitive, and non-public members count too, so a private field or a property with
    /// a private setter can be named in a file.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f is not null && !f.IsInitOnly) return f;
            var p = t.GetProperty(name, flags);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
            // A get-only auto property is set through its backing field.
            var backing = t.GetField($"<{name}>k__BackingField", flags);
            if (backing is not null) return backing;
        }
        return null;
    }

    /// <summary>Reads a value of the declared type; references are resolved once the whole file is built.</summary>
    private static void ReadValue(BuildContext ctx, Type declared, JsonElement e, string path, SceneObject owner, Action<object?> set)
    {
        // A nullable member is read as its inner type: for float?, null clears it and 60 is read
        // as a float.
        var underlying = Nullable.GetUnderlyingType(declared);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) { set(null); return; }
            declared = underlying;
        }

        // Converters come first, so one registered for a type replaces the built-in reading below
        // and also receives strings that start with "@".
        if (ctx.Types.TryGetConverter(declared, out var convert))
        {
            // An exception from the converter is given the field's path; a SceneFileException
            // already has one and passes through.
            try { set(convert(e)); }
            catch (Exception ex) when (ex is not SceneFileException) { throw ctx.Error(path, ex.Message); }
            return;
        }

        // The target may not exist yet, so the string is queued along with the declared type and
        // setter. This covers every declared type without a converter, including string fields and
        // list elements.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.StartsWith('@') && !s.StartsWith("@@", StringComparison.Ordinal))
        {
            ctx.Defer(new PendingReference(s, declared, path, owner, set));
            return;
        }

        if (declared == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) { set(null); return; }
            var text = ReadString(ctx, e, path);
            set(text.StartsWith("@@", StringComparison.Ordinal) ? text[1..] : text);
            return;
        }
        if (declared == typeof(bool)) { set(ReadBool(ctx, e, path)); return; }
        if (declared == typeof(int)) { set(ReadInt32(ctx, e, path)); return; }
        if (declared == typeof(long)) { set(ReadInteger(ctx, e, path)); return; }
        if (declared == typeof(float)) { set(ReadSingle(ctx, e, path)); return; }
        if (declared == typeof(double)) { set(ReadNumber(ctx, e, path)); return; }
        if (declared.IsEnum) { set(ReadEnum(ctx, declared, e, path)); return; }
        if (declared == typeof(Vector2)) { var v = ReadFloats(ctx, e, path, 2); set(new Vector2(v[0], v[1])); return; }
        if (declared == typeof(Vector3)) { set(ReadVector3(ctx, e, path)); return; }
        if (declared == typeof(Vector4)) { var v = ReadFloats(ctx, e, path, 4); set(new Vector4(v[0], v[1], v[2], v[3])); return; }
        if (declared == typeof(Quaternion)) { set(MathUtil.Euler(ReadVector3(ctx, e, path))); return; }

        // Arrays and List<T> share one path through IList; other collection types are not
        // recognised here.
        if (declared.IsArray || IsList(declared))
        {
            if (e.ValueKind != JsonValueKind.Array) throw ctx.Error(path, "expected an array");
            var elementType = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
            int n = e.GetArrayLength();
            IList list = declared.IsArray ? Array.CreateInstance(elementType, n) : (IList)Activator.CreateInstance(declared)!;
            // A new List<T> is empty, so it is filled to its final length first; otherwise writing
            // list[slot] would be out of range. Value types need a default instance because null
            // cannot stand for them.
            if (!declared.IsArray)
                for (int k = 0; k < n; k++) list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            int idx = 0;
            foreach (var item in e.EnumerateArray())
            {
                // The setter may run after the loop, so it needs its own copy of the index. With
                // three elements idx ends at 3, and a queued reference using it would write
                // outside the list.
                int slot = idx;
                ReadValue(ctx, elementType, item, $"{path}[{slot}]", owner, v => list[slot] = v);
                idx++;
            }
            set(list);
            return;
        }

        if (e.ValueKind == JsonValueKind.Null && !declared.IsValueType) { set(null); return; }

        if (e.ValueKind == JsonValueKind.Object && IsPlainRecord(declared))
        {
            // Each object value makes a new record, which replaces the member's current one.
            // Giving VirtualCamera's Body only a FollowOffset therefore leaves Damping at the
            // default of a new FollowBody. A non-public parameterless constructor is accepted.
            var record = Activator.CreateInstance(declared, nonPublic: true)!;
            foreach (var p in e.EnumerateObject()) AssignMember(ctx, record, owner, p.Name, p.Value, $"{path}.{p.Name}");
            set(record);
            return;
        }

        // Reached when the JSON kind does not suit the type, such as a number for a component
        // field, which takes a reference or null.
        throw ctx.Error(path, $"cannot read a {Describe(e)} into a field of type {declared.Name}");
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Components and scene objects are excluded because they are created by the object walk and
    /// can only be referred to from a field. Structs pass without a declared constructor, since
    /// they always have a default value.
    /// </summary>
    private static bool IsPlainRecord(Type t) =>
        !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && !t.IsAbstract && !t.IsInterface &&
        (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "JSON object",
        JsonValueKind.Array => "JSON array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => "null",
    };

    private static string ReadString(BuildContext ctx, JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw ctx.Error(path, $"expected a string, found a {Describe(e)}");

    private static bool ReadBool(BuildContext ctx, JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw ctx.Error(path, $"expected true or false, found a {Describe(e)}"),
    };

    private static double ReadNumber(BuildContext ctx, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Error(path, $"expected a number, found a {Describe(e)}");
        var d = e.GetDouble();
        // A literal such as 1e400 is valid JSON but reads as infinity in a double, so it is
        // refused here.
        if (!double.IsFinite(d)) throw ctx.Error(path, "the number is not finite");
        return d;
    }

    private static int ReadInt32(BuildContext ctx, JsonElement e, string path)
    {
        // Read as 64 bits first, so 3000000000 gets a message about the range and not the one
        // about whole numbers.
        long v = ReadInteger(ctx, e, path);
        if (v is < int.MinValue or > int.MaxValue)
            throw ctx.Error(path, $"{v} is outside the range of a whole number here ({int.MinValue} to {int.MaxValue})");
        return (int)v;
    }

    /// <summary>A number that fits a 32-bit float: 1e39 would become infinity.</summary>
    private static float ReadSingle(BuildContext ctx, JsonElement e, string path)
    {
        double d = ReadNumber(ctx, e, path);
        if (Math.Abs(d) > float.MaxValue) throw ctx.Error(path, $"{e.GetRawText()} is too large for a 32-bit float");
        return (float)d;
    }

    private static long ReadInteger(BuildContext ctx, JsonElement e, string path)
    {
        // The number must be written as an integer: 2.5, 1.0 and 1e2 are all refused, as is
        // anything beyond 64 bits.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var v)) throw ctx.Error(path, $"expected a whole number, found {(e.ValueKind == JsonValueKind.Number ? e.GetRawText() : "a " + Describe(e))}");
        return v;
    }

    private static object ReadEnum(BuildContext ctx, Type type, JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // TryParse also accepts digits in a string, so IsDefined is needed to turn away a
            // number that no member has.
            if (Enum.TryParse(type, s, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
            throw ctx.Error(path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        var n = ReadInteger(ctx, e, path);
        var value = Enum.ToObject(type, n);
        // A flags enum may hold a combination that has no name: with members 1 and 2, the number 3
        // is accepted. For other enums the number must belong to a member.
        if (!Enum.IsDefined(type, value) && type.GetCustomAttribute<FlagsAttribute>() is null)
            throw ctx.Error(path, $"{n} is not a value of {type.Name}");
        return value;
    }

    private static float[] ReadFloats(BuildContext ctx, JsonElement e, string path, int count)
    {
        // The length must match exactly, so a missing or extra coordinate is an error and is not
        // filled in or ignored.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw ctx.Error(path, $"expected an array of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray()) { result[i] = ReadSingle(ctx, x, $"{path}[{i}]"); i++; }
        return result;
    }

    private static Vector3 ReadVector3(BuildContext ctx, JsonElement e, string path)
    {
        var v = ReadFloats(ctx, e, path, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// What is needed to finish a reference later: Declared decides what kind of thing is returned,
    /// Owner is where relative paths start, and Path is kept for the error message.
    /// </summary>
    private sealed record PendingReference(string Text, Type Declared, string Path, SceneObject Owner, Action<object?> Set);

    /// <summary>
    /// State of one build or record read. Roots is empty during the walk, so object paths can be
    /// resolved only once Build has filled it.
    /// </summary>
    private sealed class BuildContext(string file, ContentTypes types)
    {
        private readonly List<PendingReference> _pending = new();
        public ContentTypes Types { get; } = types;
        public List<SceneObject> Roots { get; set; } = new();

        public SceneFileException Error(string path, string problem) => new(file, path, problem);
        public void Defer(PendingReference r) => _pending.Add(r);

        public void ResolveReferences()
        {
            // References are written in the order they were read. The setters store a value
            // without reading more JSON, so the queue does not grow while it is being enumerated.
            foreach (var r in _pending) r.Set(Resolve(r));
        }

        private object? Resolve(PendingReference r)
        {
            var text = r.Text[1..];
            if (text.StartsWith("asset:", StringComparison.Ordinal))
            {
                var name = text["asset:".Length..];
                if (!Types.TryGetAsset(name, out var resolve)) throw Error(r.Path, $"no asset named '{name}'");
                // The factory may return null, which is then stored; any other result must fit the
                // declared type.
                var asset = resolve(r.Declared);
                if (asset is not null && !r.Declared.IsInstanceOfType(asset))
                    throw Error(r.Path, $"asset '{name}' is a {asset.GetType().Name}, not a {r.Declared.Name}");
                return asset;
            }

            string objectPath = text;
            string? componentName = null;
            // "@./Gun#Turret" splits into the path "./Gun" and the class name "Turret". Asset
            // names are handled above, so a "#" in one of them stays part of the name.
            int hash = text.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) { objectPath = text[..hash]; componentName = text[(hash + 1)..]; }
            var target = FindObject(objectPath, r.Owner) ?? throw Error(r.Path, $"no object at '{objectPath}'");

            // For these two types the object itself answers the reference, and a "#ClassName" has
            // no effect.
            if (r.Declared == typeof(SceneObject)) return target;
            if (r.Declared == typeof(Transform)) return target.Transform;
            // The first component that fits is taken. A given name must equal the component's
            // exact class name, not that of a base class, and the component must still fit the
            // field.
            foreach (var c in target.Components)
            {
                if (componentName is not null && c.GetType().Name != componentName) continue;
                if (r.Declared.IsInstanceOfType(c)) return c;
            }
            throw Error(r.Path, $"'{objectPath}' has no {(componentName ?? r.Declared.Name)} component that fits a field of type {r.Declared.Name}");
        }

        private SceneObject? FindObject(string path, SceneObject owner)
        {
            // An absolute path starts among this build's top-level objects and then goes down by
            // name; "." and ".." have no special meaning in it.
            if (path.StartsWith('/'))
            {
                var parts = path[1..].Split('/', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) return null;
                var current = Roots.FirstOrDefault(o => o.Name == parts[0]);
                for (int i = 1; i < parts.Length && current is not null; i++) current = Child(current, parts[i]);
                return current;
            }
            // A relative path starts at the object that owns the component. "../Gun" goes to the
            // parent and then to its child Gun; an empty path, as in "@#Health", stays on the
            // owner.
            var node = owner;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                // Going above a top-level object gives null, which Resolve reports as a missing
                // object.
                node = part == ".." ? node?.Parent : node is null ? null : Child(node, part);
                if (node is null) return null;
            }
            return node;
        }

        /// <summary>
        /// Looks at direct children only, with case-sensitive names; among children with the same
        /// name the first is returned.
        /// </summary>
        private static SceneObject? Child(SceneObject o, string name)
        {
            foreach (var c in o.Children) if (c.Name == name) return c;
            return null;
        }
    }
}
