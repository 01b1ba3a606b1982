using System.Collections.Concurrent;

namespace Rallyline.Server;

/// <summary>One board as read at one moment: every record best first, and where each player stands in it.</summary>
public sealed class BoardSnapshot
{
    public readonly BoardEntry[] Entries;
    public readonly long[] SetAt;
    private readonly Dictionary<string, int> index;
    internal long Gen, Epoch;

    /// <summary>False for a board too large to keep: its reads go to the database.</summary>
    public readonly bool Whole;

    public static BoardSnapshot TooLarge() => new([], [], whole: false);

    public BoardSnapshot(List<BoardEntry> entries, List<long> setAt, bool whole = true)
    {
        Whole = whole;
        Entries = entries.ToArray();
        SetAt = setAt.ToArray();
        index = new Dictionary<string, int>(Entries.Length, StringComparer.Ordinal);
        for (int i = 0; i < Entries.Length; i++) index[Entries[i].PlayerId] = i;
    }

    public int Size => Entries.Length;

    /// <summary>The player's place (0 = first), or −1.</summary>
    public int IndexOf(string player) => index.TryGetValue(player, out int i) ? i : -1;

    /// <summary>The first place whose record comes after (time, set at, player) in board order.</summary>
    public int After(long time, long setAt, string player)
    {
        int lo = 0, hi = Entries.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var e = Entries[mid];
            int c = e.TimeMs != time ? e.TimeMs.CompareTo(time) : SetAt[mid] != setAt ? SetAt[mid].CompareTo(setAt) : string.CompareOrdinal(e.PlayerId, player);
            if (c <= 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// This process's copies of the boards it reads, so a read costs no database work. Every write drops the board it
/// touched: at once for writes made here, and for writes of other processes as soon as <see cref="BoardWatch"/>
/// hears of them. A copy carries the drop count of its board from before it was read, so a copy read while a
/// write went in is never served after the drop. Until the watch is listening nothing is kept.
/// </summary>
public sealed class BoardCache(int maxRecords, int maxBoards = 4096)
{
    /// <summary>A change that touches every board (a player renamed, deleted or banned).</summary>
    public const string AllBoards = "*";

    private sealed class Slot
    {
        public long Gen;
        public BoardSnapshot? Snap;
        public Task<BoardSnapshot?>? Loading;
        public long LoadingGen, LoadingEpoch, Used;
    }

    private readonly ConcurrentDictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private long epoch, records;
    private volatile bool enabled;

    public bool Enabled => enabled;
    public int MaxRecords => maxRecords;

    /// <summary>Starts keeping copies; everything kept before is dropped, as changes may have been missed.</summary>
    public void Enable() { InvalidateAll(); enabled = maxRecords > 0; }

    /// <summary>Stops keeping copies, when changes of other processes can no longer be heard.</summary>
    public void Disable() { enabled = false; InvalidateAll(); }

    public void Invalidate(string board)
    {
        if (board == AllBoards) { InvalidateAll(); return; }
        if (!slots.TryGetValue(board, out var s)) return;
        Interlocked.Increment(ref s.Gen);
        Volatile.Write(ref s.Snap, null);
    }

    public void InvalidateAll()
    {
        Interlocked.Increment(ref epoch);
        foreach (var s in slots.Values) Volatile.Write(ref s.Snap, null);
        Interlocked.Exchange(ref records, 0);
    }

    private bool Valid(Slot s, BoardSnapshot? snap) =>
        snap != null && snap.Gen == Volatile.Read(ref s.Gen) && snap.Epoch == Volatile.Read(ref epoch);

    /// <summary>
    /// The board's copy, read by <paramref name="load"/> when there is none (one read for all who ask at once);
    /// null when nothing is kept, and one not <see cref="BoardSnapshot.Whole"/> for a board too large to keep; then the
    /// caller reads the database itself.
    /// </summary>
    public ValueTask<BoardSnapshot?> GetAsync(string board, Func<int, Task<BoardSnapshot>> load)
    {
        if (!enabled) return ValueTask.FromResult<BoardSnapshot?>(null);
        var s = slots.GetOrAdd(board, static _ => new Slot());
        // A coarse clock, written only when it moved: reads on many cores do not fight over the slot.
        long now = Environment.TickCount64;
        if (s.Used != now) s.Used = now;
        var snap = Volatile.Read(ref s.Snap);
        if (Valid(s, snap)) return ValueTask.FromResult(snap);
        Task<BoardSnapshot?> task;
        lock (s)
        {
            snap = s.Snap;
            if (Valid(s, snap)) return ValueTask.FromResult(snap);
            long gen = Volatile.Read(ref s.Gen), ep = Volatile.Read(ref epoch);
            if (s.Loading != null && s.LoadingGen == gen && s.LoadingEpoch == ep) task = s.Loading;
            else
            {
                s.LoadingGen = gen; s.LoadingEpoch = ep;
                task = s.Loading = Load(s, gen, ep, load);
            }
        }
        return new ValueTask<BoardSnapshot?>(task);
    }

    private async Task<BoardSnapshot?> Load(Slot s, long gen, long ep, Func<int, Task<BoardSnapshot>> load)
    {
        BoardSnapshot? snap;
        try { snap = await load(maxRecords).ConfigureAwait(false); }
        finally { lock (s) if (s.LoadingGen == gen && s.LoadingEpoch == ep) s.Loading = null; }
        if (snap == null) return null;
        snap.Gen = gen; snap.Epoch = ep;
        if (enabled)
        {
            Volatile.Write(ref s.Snap, snap);
            if (Interlocked.Add(ref records, snap.Size) > maxRecords || slots.Count > maxBoards) Trim();
        }
        return snap;
    }

    /// <summary>Drops the copies least lately read until the rest fit.</summary>
    private void Trim()
    {
        lock (slots)
        {
            var all = slots.ToArray();
            long kept = all.Sum(kv => (long)(kv.Value.Snap?.Size ?? 0));
            foreach (var (board, s) in all.OrderBy(kv => kv.Value.Used))
            {
                if (kept <= maxRecords * 3L / 4 && slots.Count <= maxBoards * 3 / 4) break;
                kept -= s.Snap?.Size ?? 0;
                slots.TryRemove(board, out _);
            }
            Interlocked.Exchange(ref records, kept);
        }
    }
}
