using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rallyline.Platform.Services;

/// <summary>
/// The embedded leaderboards: every board kept on this machine in one JSON file, written atomically.
/// A submission updates memory at once and the file on a background write, so the frame never waits for the disk.
/// A corrupt file is set aside with an error line and the boards start empty.
/// </summary>
public sealed class LocalLeaderboards : ILeaderboards, IDisposable
{
    public const string DefaultFileName = "leaderboards.json";
    /// <summary>Scores kept per board; the worst fall off.</summary>
    public const int MaxEntriesPerBoard = 100;
    public const int MaxBoardNameLength = 200;
    // A real file holds a few kilobytes; anything far larger is not ours.
    private const long MaxFileBytes = 4L << 20;

    private readonly object gate = new();
    private readonly object writeGate = new();
    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Func<DateTime> utcNow;
    private readonly Action<string, string> writeFile;
    private long version, writtenVersion;
    private Task pending = Task.CompletedTask;
    private bool scheduled;

    /// <summary>Boards in memory only (tests, or a host without a data folder).</summary>
    public LocalLeaderboards(Func<DateTime>? utcNow = null)
    {
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        writeFile = DataFolder.WriteAllTextAtomic;
    }

    /// <summary>
    /// Boards backed by <paramref name="filePath"/>. <paramref name="writeFile"/> replaces the atomic file write
    /// (path, text); tests use it to hold a write back.
    /// </summary>
    public LocalLeaderboards(string filePath, Func<DateTime>? utcNow = null, Action<string, string>? writeFile = null)
    {
        path = filePath;
        this.utcNow = utcNow ?? (static () => DateTime.UtcNow);
        this.writeFile = writeFile ?? DataFolder.WriteAllTextAtomic;
        Load();
    }

    /// <summary>The store in the data folder.</summary>
    public static LocalLeaderboards OpenDefault() => new(DataFolder.File(DefaultFileName));

    public string? FilePath => path;

    /// <summary>True while a submitted score has not reached the file yet.</summary>
    public bool HasUnwrittenScores { get { lock (gate) return path != null && version != writtenVersion; } }

    public void Submit(string board, long score) => Add(board, new LeaderboardEntry(score, utcNow()));

    public void Submit(string board, long score, long millis) =>
        Add(board, new LeaderboardEntry(score, utcNow(), millis >= 0 ? millis : null));

    /// <summary>Empties every board, in memory and in the file.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (boards.Count == 0) return;
            boards.Clear();
            version++;
        }
        Flush();
    }

    private void Add(string board, LeaderboardEntry entry)
    {
        CheckBoard(board);
        lock (gate)
        {
            Insert(board, entry);
            version++;
            if (path == null || scheduled) return;
            scheduled = true;
            pending = pending.ContinueWith(static (_, self) => ((LocalLeaderboards)self!).BackgroundWrite(), this,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    public long? Best(string board)
    {
        lock (gate) return boards.TryGetValue(board, out var list) && list.Count > 0 ? list[0].Score : null;
    }

    public IReadOnlyList<LeaderboardEntry> Scores(string board)
    {
        lock (gate) return boards.TryGetValue(board, out var list) ? list.ToArray() : [];
    }

    /// <summary>Names of the boards that hold scores, in ordinal order.</summary>
    public IReadOnlyList<string> Boards
    {
        get { lock (gate) return boards.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    public void Flush()
    {
        if (path == null) return;
        Task wait;
        lock (gate) wait = pending;
        wait.Wait();
        WriteNow();
    }

    public void Dispose() => Flush();

    private static void CheckBoard(string board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.Length == 0 || board.Length > MaxBoardNameLength)
            throw new ArgumentException($"a board name has 1 to {MaxBoardNameLength} characters", nameof(board));
    }

    // Ascending by time; a tie keeps the earlier entry in front.
    private void Insert(string board, LeaderboardEntry entry)
    {
        if (!boards.TryGetValue(board, out var list)) boards[board] = list = new List<LeaderboardEntry>();
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].TimeMillis <= entry.TimeMillis) lo = mid + 1; else hi = mid;
        }
        if (lo >= MaxEntriesPerBoard) return;
        list.Insert(lo, entry);
        if (list.Count > MaxEntriesPerBoard) list.RemoveAt(list.Count - 1);
    }

    private void BackgroundWrite()
    {
        // Nothing waits on this task, so a failure must surface here rather than vanish.
        try { WriteNow(); }
        catch (Exception ex) { Log.Error($"Leaderboards could not be saved to {path}: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void WriteNow()
    {
        lock (writeGate)
        {
            string text;
            long snapshot;
            lock (gate)
            {
                scheduled = false;
                if (path == null || version == writtenVersion) return;
                text = Serialise();
                snapshot = version;
            }
            try
            {
                writeFile(path, text);
                lock (gate) writtenVersion = System.Math.Max(writtenVersion, snapshot);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Leaderboards could not be saved to {path}: {ex.Message}");
            }
        }
    }

    private string Serialise()
    {
        var root = new JsonObject();
        foreach (var (name, list) in boards.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var arr = new JsonArray();
            foreach (var e in list)
            {
                var o = new JsonObject
                {
                    ["score"] = e.Score,
                    ["at"] = e.SubmittedUtc.ToString("O", CultureInfo.InvariantCulture),
                };
                if (e.Millis is long ms) o["ms"] = ms;
                arr.Add(o);
            }
            root[name] = arr;
        }
        return new JsonObject { ["version"] = 1, ["boards"] = root }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static readonly JsonDocumentOptions parseOptions = new() { AllowDuplicateProperties = false, MaxDepth = 8 };

    private void Load()
    {
        if (path == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) StoreFile.RemoveStaleTemporaries(dir, Path.GetFileName(path));
        var read = StoreFile.TryReadText(path, MaxFileBytes, out var text, out var error);
        if (read == StoreRead.Missing) return;
        try
        {
            if (read == StoreRead.Refused) throw new InvalidDataException(error);
            var root = JsonNode.Parse(text, documentOptions: parseOptions) as JsonObject ?? throw new InvalidDataException("the top level is not an object");
            if (root["boards"] is not JsonObject all) throw new InvalidDataException("\"boards\" is missing");
            foreach (var (name, value) in all)
            {
                CheckBoardInFile(name);
                if (value is not JsonArray arr) throw new InvalidDataException($"board {LogText.Quote(name)} is not a list");
                foreach (var item in arr)
                {
                    if (item is not JsonObject o || o["score"] is not JsonValue s || o["at"] is not JsonValue at)
                        throw new InvalidDataException($"board {LogText.Quote(name)} holds an entry without score and time");
                    var when = DateTime.Parse(at.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                    // Boards written before runs kept their milliseconds have whole seconds only.
                    long? ms = o["ms"] is JsonValue m ? m.GetValue<long>() : null;
                    if (ms < 0) throw new InvalidDataException($"board \"{name}\" holds a negative time");
                    Insert(name, new LeaderboardEntry(s.GetValue<long>(), when.ToUniversalTime(), ms));
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever is wrong with the file (bad JSON, duplicate keys, wrong shapes, not a file at all), start empty.
            boards.Clear();
            var aside = StoreFile.SetAside(path, utcNow(), out var moveError) ?? $"(could not be moved: {moveError})";
            Log.Error($"Leaderboard file {path} is corrupt ({LogText.Escape(ex.Message)}); it was set aside as {aside} and the local leaderboards start empty.");
        }
    }

    private static void CheckBoardInFile(string name)
    {
        if (name.Length == 0 || name.Length > MaxBoardNameLength) throw new InvalidDataException("a board has an empty or overlong name");
    }
}
