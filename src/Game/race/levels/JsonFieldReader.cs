using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Levels;

/// <summary>
/// Reads the fields of one JSON object, noting every problem against its path instead of stopping at the
/// first, and reports the keys nobody asked for as unknown (so a typo such as "palyer" is not silently ignored).
/// </summary>
internal sealed class JsonFieldReader
{
    private readonly JsonElement _element;
    private readonly ProblemList _problems;
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>The most entries one list of a level may hold; shipped levels hold a few dozen.</summary>
    public const int MaxEntries = 1000;

    public JsonFieldReader(string file, JsonElement element, string path, ProblemList problems)
    {
        File = file;
        _element = element;
        Path = path;
        _problems = problems;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
            if (!seen.Add(p.Name)) Problem(At(p.Name), "appears more than once");
    }

    public string File { get; }
    public string Path { get; }

    public string At(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    public void Problem(string path, string text) => _problems.Add(new LevelProblem(File, path, text));

    public bool Has(string name)
    {
        _asked.Add(name);
        return _element.TryGetProperty(name, out _);
    }

    /// <summary>Marks a key as known without reading it (the caller reports its own message about it).</summary>
    public void Accept(string name) => _asked.Add(name);

    /// <summary>Reports every key that was never asked for.</summary>
    public void Finish()
    {
        foreach (var p in _element.EnumerateObject())
            if (!_asked.Contains(p.Name)) Problem(At(p.Name), "unknown field");
    }

    private bool TryGet(string name, bool required, out JsonElement value)
    {
        _asked.Add(name);
        if (_element.TryGetProperty(name, out value)) return true;
        if (required) Problem(At(name), "missing");
        return false;
    }

    public float? Number(string name, bool required)
    {
        if (!TryGet(name, required, out var e)) return null;
        return ReadNumber(e, At(name));
    }

    public float Number(string name, float fallback) => Number(name, required: false) ?? fallback;

    public int? Integer(string name, bool required)
    {
        if (!TryGet(name, required, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v)) return v;
        Problem(At(name), e.ValueKind == JsonValueKind.Number ? $"expected a whole number, found {e.GetRawText()}" : $"expected a whole number, found {Describe(e)}");
        return null;
    }

    public bool? Bool(string name, bool required)
    {
        if (!TryGet(name, required, out var e)) return null;
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default:
                Problem(At(name), $"expected true or false, found {Describe(e)}");
                return null;
        }
    }

    public string? Text(string name, bool required)
    {
        if (!TryGet(name, required, out var e)) return null;
        if (e.ValueKind == JsonValueKind.String) return e.GetString();
        Problem(At(name), $"expected a string, found {Describe(e)}");
        return null;
    }

    public JsonFieldReader? Object(string name, bool required)
    {
        if (!TryGet(name, required, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Object) return new JsonFieldReader(File, e, At(name), _problems);
        Problem(At(name), $"expected an object, found {Describe(e)}");
        return null;
    }

    /// <summary>The objects of an array field, each with its own reader; null when the field is absent or not an array.</summary>
    public List<JsonFieldReader>? Objects(string name, bool required)
    {
        if (!TryGet(name, required, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem(At(name), $"expected an array, found {Describe(e)}");
            return null;
        }
        int length = e.GetArrayLength();
        if (length > MaxEntries)
        {
            // The track-wide checks compare entries pairwise: tens of thousands would stall the start for minutes.
            Problem(At(name), $"{length} entries; a level holds at most {MaxEntries} in one list");
            return null;
        }
        var list = new List<JsonFieldReader>(length);
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string path = $"{At(name)}[{i++}]";
            if (item.ValueKind == JsonValueKind.Object) list.Add(new JsonFieldReader(File, item, path, _problems));
            else Problem(path, $"expected an object, found {Describe(item)}");
        }
        return list;
    }

    /// <summary>An object {"x", "y", "z"}; components not required take <paramref name="fallback"/>'s.</summary>
    public Vector3? Vector(string name, bool required, Vector3 fallback, bool requireX = false, bool requireY = false, bool requireZ = false)
    {
        var o = Object(name, required);
        if (o is null) return null;
        var x = o.Number("x", requireX);
        var y = o.Number("y", requireY);
        var z = o.Number("z", requireZ);
        o.Finish();
        return new Vector3(x ?? fallback.X, y ?? fallback.Y, z ?? fallback.Z);
    }

    private float? ReadNumber(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Out-of-range literals such as 1e999 read as infinite; so do values too large for a float.
            if (e.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
            Problem(path, $"must be a finite number, found {e.GetRawText()}");
            return null;
        }
        if (e.ValueKind == JsonValueKind.String &&
            double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double named) && !double.IsFinite(named))
        {
            Problem(path, $"must be a finite number, found the string \"{e.GetString()}\"");
            return null;
        }
        Problem(path, $"expected a number, found {Describe(e)}");
        return null;
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Clip(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
