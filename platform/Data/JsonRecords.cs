using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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

    /// <summary>
    /// These rules with a record's metadata made at build time (a context generated with fields included): the
    /// reflection-based path costs tens of milliseconds the first time each process meets a type.
    /// </summary>
    public static JsonTypeInfo<T> Generated<T>(IJsonTypeInfoResolver context) =>
        (JsonTypeInfo<T>)new JsonSerializerOptions(compact) { TypeInfoResolver = context }.GetTypeInfo(typeof(T));

    public static string ToJson<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.Serialize(value, info);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on text that is not one. "null" gives null.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, compact);

    public static T? FromJson<T>(string json, JsonTypeInfo<T> info) => JsonSerializer.Deserialize(json, info);

    public static bool TryFromJson<T>(string json, out T? value, out string? error) => TryFromJson(json, null, out value, out error);

    public static bool TryFromJson<T>(string json, JsonTypeInfo<T>? info, out T? value, out string? error)
    {
        try
        {
            value = info != null ? JsonSerializer.Deserialize(json, info) : JsonSerializer.Deserialize<T>(json, compact);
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

    public static bool TryLoad<T>(string path, long maxBytes, out T? value, out string? error) => TryLoad(path, maxBytes, null, out value, out error);

    public static bool TryLoad<T>(string path, long maxBytes, JsonTypeInfo<T>? info, out T? value, out string? error)
    {
        value = default;
        return DataFolder.TryReadAllText(path, maxBytes, out var text, out error) && TryFromJson(text, info, out value, out error);
    }

    /// <summary>Writes a record to a file atomically.</summary>
    public static void Save<T>(string path, T value, bool indent = false) => DataFolder.WriteAllTextAtomic(path, ToJson(value, indent));
}
