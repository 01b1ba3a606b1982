using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rallyline.Platform;

/// <summary>
/// Persistent preferences: ints, floats and strings by key, in one JSON file written atomically.
/// A missing key, or one stored under another type, reads as the caller's default.
/// </summary>
public sealed class PrefStore
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;
    private bool dirty;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PrefStore() { }

    /// <summary>A store backed by <paramref name="filePath"/>; a corrupt file is set aside and the store starts empty.</summary>
    public PrefStore(string filePath)
    {
        path = filePath;
        Load();
    }

    /// <summary>The store in the data folder ("prefs.json").</summary>
    public static PrefStore OpenDefault() => new(System.IO.Path.Combine(DataFolder.Path, "prefs.json"));

    public string? FilePath => path;
    public IEnumerable<string> Keys => entries.Keys;

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) { entries[key] = new Entry(Kind.Int, value, 0, null); dirty = true; }
    public void SetFloat(string key, float value) { entries[key] = new Entry(Kind.Float, 0, value, null); dirty = true; }
    public void SetString(string key, string value) { entries[key] = new Entry(Kind.String, 0, 0, value ?? ""); dirty = true; }

    public void DeleteKey(string key) { if (entries.Remove(key)) dirty = true; }
    public void DeleteAll() { entries.Clear(); dirty = true; }

    /// <summary>Writes pending changes to the file.</summary>
    public void Flush()
    {
        if (path == null || !dirty) return;
        var root = new JsonObject();
        foreach (var (k, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[k] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.I },
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(e.F) ? JsonValue.Create(e.F) : JsonValue.Create(e.F.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["string"] = e.S },
            };
        }
        try
        {
            DataFolder.WriteAllTextAtomic(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {path}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var text = DataFolder.ReadAllText(path);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (k, v) in root)
            {
                if (v is not JsonObject o || o.Count != 1) throw new JsonException($"entry \"{k}\" is not a typed value");
                var (kind, val) = o.First();
                entries[k] = kind switch
                {
                    "int" => new Entry(Kind.Int, val!.GetValue<int>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, ReadFloat(val!), null),
                    "string" => new Entry(Kind.String, 0, 0, val!.GetValue<string>()),
                    _ => throw new JsonException($"entry \"{k}\" has unknown type \"{kind}\""),
                };
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever is wrong with the file (bad JSON, wrong shapes, duplicate keys, unreadable), start from defaults.
            entries.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            string where;
            try { File.Move(path, aside, true); where = $"it was moved to {aside}"; }
            catch (Exception mx) when (mx is IOException or UnauthorizedAccessException) { where = $"it could not be moved aside ({mx.Message})"; }
            Log.Error($"Preferences file {path} is corrupt ({ex.Message}); {where} and defaults are used.");
            dirty = false;
        }
    }

    private static float ReadFloat(JsonNode v) =>
        v.GetValueKind() == JsonValueKind.String
            ? float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture)
            : v.GetValue<float>();
}
