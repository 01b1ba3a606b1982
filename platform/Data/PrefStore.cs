using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rallyline.Platform;

/// <summary>
/// Persistent preferences: ints, floats and strings by key, in one JSON file written atomically.
/// A missing key, or one stored under another type, reads as the caller's default.
/// A change reaches the file within <see cref="SaveDelay"/> on a background write, so a crash loses at most that
/// much and the frame never waits for the disk. The file never grows past what a start reads back: a change that
/// would take it there is refused with an error. A float no play gives (NaN, an infinity, or outside the range
/// declared for its key) is refused as it is written and dropped as damage when it is read.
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
    // What the entries take in the file, counted high (see EntryBytes), so the file never passes MaxFileBytes.
    private long fileBytes = FileOverheadBytes;
    private const long FileOverheadBytes = 8;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (float min, float max)> ranges = new(StringComparer.Ordinal);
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
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var e) || e.Kind != Kind.Float) return defaultValue;
            if (ranges.IsEmpty || Possible(key, e.F)) return e.F;
            // Stored before its range was declared: damage, as on load.
            Log.Error($"Preferences: {LogText.Quote(key)} holds {Show(e.F)}, which no play gives; it is dropped and the default is used.");
            Drop(key);
            return defaultValue;
        }
    }

    /// <summary>
    /// Declares the values a float key can hold for every store of the process (a coin balance is never negative).
    /// A stored value outside is damage: dropped with an error when read, refused when written.
    /// </summary>
    public static void DeclareRange(string key, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!(min <= max)) throw new ArgumentException($"the range {min}..{max} is empty", nameof(max));
        ranges[key] = (min, max);
    }

    /// <summary>Whether <paramref name="value"/> is one a float under <paramref name="key"/> can hold.</summary>
    public static bool Possible(string key, float value) =>
        float.IsFinite(value) && (!ranges.TryGetValue(key, out var r) || (value >= r.min && value <= r.max));

    private static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (gate) Drop(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            fileBytes = FileOverheadBytes;
            Changed();
        }
    }

    // Under the gate.
    private bool Drop(string key)
    {
        if (!entries.Remove(key, out var old)) return false;
        fileBytes -= EntryBytes(key, old);
        Changed();
        return true;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entry.Kind == Kind.Float && !Possible(key, entry.F))
        {
            Log.Error($"Preferences: {Show(entry.F)} is no value for {LogText.Quote(key)}; it is not stored.");
            return;
        }
        lock (gate)
        {
            // Writing the value already there changes nothing, so a component that sets a key every frame costs no save.
            bool had = entries.TryGetValue(key, out var old);
            if (had && Same(old, entry)) return;
            long grown = fileBytes - (had ? EntryBytes(key, old) : 0) + EntryBytes(key, entry);
            if (grown > MaxFileBytes)
            {
                // The next start would set a file this large aside and lose every preference with it.
                Log.Error($"Preferences: the value for {LogText.Quote(key)} is not stored: the file would pass the {MaxFileBytes} bytes a start reads.");
                return;
            }
            entries[key] = entry;
            fileBytes = grown;
            Changed();
        }
    }

    /// <summary>
    /// At least what an entry takes in the written file: the key and the value as the writer escapes them (UTF-8,
    /// everything but plain ASCII as \uXXXX), with the indentation, the type's name and the punctuation around them.
    /// </summary>
    private static long EntryBytes(string key, Entry e)
    {
        long value = e.Kind switch
        {
            Kind.Int => 11,
            Kind.Float => 16,
            _ => EscapedBytes(e.S!) + 2,
        };
        return EscapedBytes(key) + 2 + value + 32;
    }

    private static long EscapedBytes(string s)
    {
        long n = 0;
        foreach (char c in s) n += c is >= ' ' and <= '~' && c is not ('"' or '\\' or '<' or '>' or '&' or '\'' or '+' or '`') ? 1 : 6;
        return n;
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
        var impossible = new List<string>();
        try
        {
            var root = JsonNode.Parse(text, documentOptions: parseOptions) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (k, v) in root)
            {
                if (v is not JsonObject o || o.Count != 1) throw new JsonException($"entry {LogText.Quote(k)} is not a typed value");
                var (kind, val) = o.First();
                var entry = kind switch
                {
                    "int" => new Entry(Kind.Int, val!.GetValue<int>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, ReadFloat(val!), null),
                    "string" => new Entry(Kind.String, 0, 0, val!.GetValue<string>()),
                    _ => throw new JsonException($"entry {LogText.Quote(k)} has unknown type {LogText.Quote(kind)}"),
                };
                if (entry.Kind == Kind.Float && !Possible(k, entry.F))
                {
                    impossible.Add($"{LogText.Quote(k)} holds {Show(entry.F)}");
                    continue;
                }
                entries[k] = entry;
                fileBytes += EntryBytes(k, entry);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever is wrong with the text (bad JSON, wrong shapes, duplicate keys), start from defaults.
            entries.Clear();
            fileBytes = FileOverheadBytes;
            SetAside(ex.Message);
            return;
        }
        if (impossible.Count > 0)
        {
            // A value no play gives is damage, not a record: it goes, the rest of the file stays, and the next save
            // writes the file without it.
            version++;
            Log.Error($"Preferences file {path}: {string.Join(", ", impossible.Take(5))}{(impossible.Count > 5 ? $" and {impossible.Count - 5} more" : "")}, which no play gives; the defaults are used instead.");
        }
    }

    private void SetAside(string why)
    {
        var aside = StoreFile.SetAside(path!, DateTime.UtcNow, out var moveError);
        var where = aside != null ? $"it was moved to {aside}" : $"it could not be moved aside ({moveError})";
        Log.Error($"Preferences file {path} is corrupt ({LogText.Escape(why)}); {where} and defaults are used.");
    }

    private static float ReadFloat(JsonNode v) =>
        v.GetValueKind() == JsonValueKind.String
            ? float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture)
            : v.GetValue<float>();
}
