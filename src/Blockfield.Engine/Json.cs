using System.Text.Json;

namespace Blockfield.Engine;

/// <summary>
/// The JSON serialiser of plain records: public fields in the order the type declares them,
/// compact output without indentation or line breaks.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    /// <summary>The record as compact JSON, e.g. {"name":"World","seed":12}.</summary>
    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), options);

    /// <summary>
    /// Reads a record of type <typeparamref name="T"/> from JSON text. Text that is not JSON,
    /// does not match the record's shape or holds only null throws <see cref="JsonException"/>.
    /// </summary>
    public static T FromJson<T>(string text)
        where T : class
    {
        return JsonSerializer.Deserialize<T>(text, options)
            ?? throw new JsonException($"The JSON text holds null, not a {typeof(T).Name}.");
    }
}
