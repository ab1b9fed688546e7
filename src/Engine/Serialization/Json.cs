using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace WaypointRush.Engine;

/// <summary>
/// JSON text of plain records: public fields and properties, names as declared, compact output
/// (no white space between tokens), non-ASCII text kept as it is.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Stored text is read by the game, never embedded in a web page; keep it readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        PropertyNameCaseInsensitive = false,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a <typeparamref name="T"/> from JSON text.</summary>
    /// <exception cref="JsonFormatException">The text is not JSON of a <typeparamref name="T"/>; the message says where and why.</exception>
    public static T FromJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, position {e.BytePositionInLine + 1}" : "";
            if (!string.IsNullOrEmpty(e.Path)) where += $" ({e.Path})";
            throw new JsonFormatException($"Cannot read {typeof(T).Name} from JSON{where}: {FirstSentence(e.Message)}", e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonFormatException($"Cannot read {typeof(T).Name} from JSON: {e.Message}", e);
        }
        if (value is null) throw new JsonFormatException($"Cannot read {typeof(T).Name} from JSON: the text is null.");
        return value;
    }

    /// <summary>Like <see cref="FromJson{T}"/>, with the reason in <paramref name="error"/> instead of an exception.</summary>
    public static bool TryFromJson<T>(string? text, out T value, out string error)
    {
        if (text is null)
        {
            value = default!;
            error = $"Cannot read {typeof(T).Name} from JSON: there is no text.";
            return false;
        }
        try
        {
            value = FromJson<T>(text);
            error = "";
            return true;
        }
        catch (JsonFormatException e)
        {
            value = default!;
            error = e.Message;
            return false;
        }
    }

    // The serializer appends a path and position sentence we already report in our own words.
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

public sealed class JsonFormatException(string message, Exception? inner = null) : Exception(message, inner);
