using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Storage;

/// <summary>
/// JSON for plain records with public fields: written compact with the fields in declaration
/// order (integers as numbers, texts as strings), read by name with missing fields left at their
/// defaults. Non-ASCII text is written as UTF-8, not escaped.
/// </summary>
public static class Json
{
    static readonly JsonSerializerOptions sOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, sOptions);

    /// <summary>Reads a JSON text onto T; false (with the reason) when it is not valid for T.</summary>
    public static bool TryRead<T>(string text, out T value, out string error)
    {
        value = default;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, sOptions);
            if (value == null) { error = "null value"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
