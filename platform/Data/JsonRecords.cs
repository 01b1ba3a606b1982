using System.Text.Json;

namespace Rallyline.Platform;

/// <summary>
/// JSON for plain records: public fields (and properties) by name, in declaration order, compact by default.
/// The Try forms never throw on corrupt input; they say what was wrong.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions compact = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // A field given twice is a damaged file, not a choice between two values.
        AllowDuplicateProperties = false,
    };

    private static readonly JsonSerializerOptions indented = new(compact) { WriteIndented = true };

    public static string ToJson<T>(T value, bool indent = false) => JsonSerializer.Serialize(value, indent ? indented : compact);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on text that is not one. "null" gives null.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, compact);

    public static bool TryFromJson<T>(string json, out T? value, out string? error)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, compact);
            error = value is null ? "the text holds no record" : null;
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a record from a file; a missing, unreadable, oversized, non-regular or corrupt file gives false and the reason.
    /// </summary>
    public static bool TryLoad<T>(string path, out T? value, out string? error) => TryLoad(path, StoreFile.DefaultMaxBytes, out value, out error);

    public static bool TryLoad<T>(string path, long maxBytes, out T? value, out string? error)
    {
        value = default;
        return DataFolder.TryReadAllText(path, maxBytes, out var text, out error) && TryFromJson(text, out value, out error);
    }

    /// <summary>Writes a record to a file atomically.</summary>
    public static void Save<T>(string path, T value, bool indent = false) => DataFolder.WriteAllTextAtomic(path, ToJson(value, indent));
}
