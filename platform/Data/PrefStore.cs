using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rallyline.Platform;

/// <summary>
/// Persistent preferences: ints, floats and strings by key, in one JSON file written atomically.
/// A missing key, or one stored under another type, reads as the caller's default.
/// A change reaches the file within <see cref="SaveDelay"/> on a background write, so a crash loses at most that
/// much and the frame never waits for the disk.
/// </summary>
public sealed class PrefStore : IDisposable
{
    /// <summary>A preferences file holds a few kilobytes; anything far larger is not ours.</summary>
    public const long MaxFileBytes = 1L << 20;
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromSeconds(1);

    private static readonly JsonDocumentOptions parseOptions = new() { AllowDuplicateProperties = false, MaxDepth = 8 };
    private static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true };

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Timer? saveTimer;
    private long version, writtenVersion;
    private bool scheduled, disposed;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public PrefStore() { }

    /// <summary>
    /// A store backed by <paramref name="filePath"/>; a corrupt, oversized or non-regular file is set aside and the
    /// store starts empty. Changes are written <paramref name="saveDelay"/> after the first of them (default one
    /// second); <see cref="Timeout.InfiniteTimeSpan"/> writes only on <see cref="Flush"/>.
    /// </summary>
    public PrefStore(string filePath, TimeSpan? saveDelay = null)
    {
        path = filePath;
        SaveDelay = saveDelay ?? DefaultSaveDelay;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath));
        if (dir != null) StoreFile.RemoveStaleTemporaries(dir, System.IO.Path.GetFileName(filePath));
        Load();
        if (SaveDelay != Timeout.InfiniteTimeSpan)
            saveTimer = new Timer(static self => ((PrefStore)self!).BackgroundFlush(), this, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>The store in the data folder ("prefs.json").</summary>
    public static PrefStore OpenDefault() => new(System.IO.Path.Combine(DataFolder.Path, "prefs.json"));

    public string? FilePath => path;
    public TimeSpan SaveDelay { get; } = Timeout.InfiniteTimeSpan;

    public IEnumerable<string> Keys { get { lock (gate) return entries.Keys.ToArray(); } }

    /// <summary>True while a change has not reached the file yet.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return path != null && version != writtenVersion; } }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!entries.Remove(key)) return;
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            Changed();
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Writing the value already there changes nothing, so a component that sets a key every frame costs no save.
            if (entries.TryGetValue(key, out var old) && Same(old, entry)) return;
            entries[key] = entry;
            Changed();
        }
    }

    private static bool Same(Entry a, Entry b) =>
        a.Kind == b.Kind && a.I == b.I && BitConverter.SingleToInt32Bits(a.F) == BitConverter.SingleToInt32Bits(b.F) && string.Equals(a.S, b.S, StringComparison.Ordinal);

    // Under the gate.
    private void Changed()
    {
        version++;
        if (saveTimer == null || scheduled || disposed) return;
        scheduled = true;
        saveTimer.Change(SaveDelay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Writes pending changes to the file now.</summary>
    public void Flush()
    {
        if (path == null) return;
        lock (writeGate)
        {
            string text;
            long snapshot;
            lock (gate)
            {
                scheduled = false;
                if (version == writtenVersion) return;
                text = Serialise();
                snapshot = version;
            }
            try
            {
                DataFolder.WriteAllTextAtomic(path, text);
                lock (gate) writtenVersion = System.Math.Max(writtenVersion, snapshot);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Preferences could not be saved to {path}: {ex.Message}");
            }
        }
    }

    private void BackgroundFlush()
    {
        // Nothing waits on the timer, so a failure must surface here rather than vanish.
        try { Flush(); }
        catch (Exception ex) { Log.Error($"Preferences could not be saved to {path}: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Writes what is pending and stops the background writes.</summary>
    public void Dispose()
    {
        lock (gate) disposed = true;
        saveTimer?.Dispose();
        Flush();
    }

    private string Serialise()
    {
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
        return root.ToJsonString(writeOptions);
    }

    private void Load()
    {
        if (path == null) return;
        var read = StoreFile.TryReadText(path, MaxFileBytes, out var text, out var error);
        if (read == StoreRead.Missing) return;
        if (read == StoreRead.Refused)
        {
            SetAside(error!);
            return;
        }
        try
        {
            var root = JsonNode.Parse(text, documentOptions: parseOptions) as JsonObject ?? throw new JsonException("the top level is not an object");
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
            // Whatever is wrong with the text (bad JSON, wrong shapes, duplicate keys), start from defaults.
            entries.Clear();
            SetAside(ex.Message);
        }
    }

    private void SetAside(string why)
    {
        var aside = StoreFile.SetAside(path!, DateTime.UtcNow, out var moveError);
        var where = aside != null ? $"it was moved to {aside}" : $"it could not be moved aside ({moveError})";
        Log.Error($"Preferences file {path} is corrupt ({why}); {where} and defaults are used.");
    }

    private static float ReadFloat(JsonNode v) =>
        v.GetValueKind() == JsonValueKind.String
            ? float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture)
            : v.GetValue<float>();
}
