using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brindle.Platform;

/// <summary>
/// Reads and writes records by field name (public fields and properties, names as written, case-sensitive).
/// A field absent from the text keeps the value its initialiser gives; unknown fields are ignored.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions compactOptions = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions prettyOptions = CreateOptions(indented: true);

    /// <summary>Throws <see cref="JsonFormatException"/> for malformed text, a wrong value kind, or null/empty text.</summary>
    public static T FromJson<T>(string text)
    {
        if (text is null)
            throw new JsonFormatException($"No JSON text for {typeof(T).Name} (null)");
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, compactOptions);
        }
        catch (JsonException ex)
        {
            throw new JsonFormatException(Describe(typeof(T), ex), ex);
        }
        return value ?? throw new JsonFormatException($"Malformed JSON for {typeof(T).Name}: the text is null, not a value");
    }

    public static bool TryFromJson<T>(string text, out T? value, out string error)
    {
        try
        {
            value = FromJson<T>(text);
            error = "";
            return true;
        }
        catch (JsonFormatException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    public static string ToJson(object value, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, value.GetType(), pretty ? prettyOptions : compactOptions);
    }

    private static JsonSerializerOptions CreateOptions(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        // Files are read by people and by this game, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Describe(Type type, JsonException ex)
    {
        // System.Text.Json appends "Path: … | LineNumber: … | BytePositionInLine: …" counting from zero;
        // say where once, counting from one as editors do.
        string what = ex.Message;
        int where = what.IndexOf(" Path: ", StringComparison.Ordinal);
        if (where < 0)
            where = what.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (where >= 0)
            what = what[..where];
        string place = ex.LineNumber is long line && ex.BytePositionInLine is long position
            ? $" at line {line + 1}, position {position + 1}"
            : "";
        string path = string.IsNullOrEmpty(ex.Path) ? "" : $" ({ex.Path})";
        return $"Malformed JSON for {type.Name}{place}{path}: {what}";
    }
}
