/*
 * Keeps players, stage files, runs and leaderboards in SQL tables, and serves the leaderboards
 * from memory where it can. A run is inserted as queued, claimed by a worker under a lease that
 * has to be renewed, then settled; an accepted run becomes the player's row in the records table
 * if it is their fastest on that board. Board reads first ask for a snapshot and query records
 * when there is none, so both routes must rank alike: by time, then time set, then player id.
 * Writes that touch a board announce the change inside the transaction, commit, and only then drop
 * the local copy.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Rallyline.Server;

public sealed record Player(string Id, string Name, bool Banned);
/// <summary>
/// Rank starts at 1 and is not stored: it is worked out on reading, from the position in the
/// ordered rows or from a count of the records ahead.
/// </summary>
public sealed record BoardEntry(long Rank, string PlayerId, string Name, long TimeMs, string RunId);
/// <summary>
/// TimeMs is the time written at settling and is null until then, or when a refusal came without
/// one; ClaimedMs is the figure given when the run was queued.
/// </summary>
public sealed record RunRow(string Id, string PlayerId, string Board, string Status, string? Reason, string? Message, long? TimeMs, long ClaimedMs);
/// <summary>
/// Attempts already includes the claim that produced this value, so a run taken for the first time
/// carries 1.
/// </summary>
public sealed record ClaimedRun(string Id, string PlayerId, string Board, string Submission, int Attempts);

/// <summary>
/// Every read and write of the service, one statement or one short transaction each. Board reads are served from
/// the process's copies when a <see cref="BoardCache"/> is given; every write that changes a board says so in its
/// own transaction (for other processes) and drops this process's copy once committed.
/// </summary>
public sealed class Store(Database db, Func<DateTime> utcNow, BoardCache? cache = null)
{
    public Database Db => db;
    public BoardCache? Cache => cache;

    /// <summary>
    /// Takes the caller's transaction so that the notice and the rows it speaks of are committed or
    /// rolled back together.
    /// </summary>
    private async Task ChangedAsync(DbConnection c, DbTransaction tx, string board) => await db.ChangedAsync(c, tx, board);

    /// <summary>
    /// Call this after the commit. Dropped earlier, the copy could be loaded again by a concurrent
    /// reader from the old rows and would then outlive the change.
    /// </summary>
    private void Dropped(string board) => cache?.Invalidate(board);
    /// <summary>
    /// The clock must return a DateTime of kind Utc: DateTimeOffset reads an unspecified kind as
    /// local time, which would shift the stored times and leases by the zone's offset.
    /// </summary>
    private long Now => new DateTimeOffset(utcNow()).ToUnixTimeMilliseconds();

    private static DbCommand Cmd(DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] args) => Database.Command(c, sql, tx, args);
    /// <summary>
    /// Integer columns and counts may arrive boxed as int or long depending on the database, so
    /// they are converted rather than cast.
    /// </summary>
    private static long L(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    // ---- players ---------------------------------------------------------------

    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    /// <summary>The token is only ever kept as its hash: it is 32 random bytes, so a plain SHA-256 is enough.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))).ToLowerInvariant();

    /// <summary>
    /// Only the hash reaches the table, so the returned tuple is the one chance to hand the token
    /// to the player; it cannot be read back later.
    /// </summary>
    public async Task<(Player player, string token)> RegisterAsync(string name)
    {
        string id = NewId();
        // 32 bytes make 44 Base64 characters ending in one padding sign; trimming that and
        // swapping the plus and slash leaves 43 characters that need no escaping in a URL or
        // header.
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await using var c = await db.ConnectAsync();
        await Cmd(c, "INSERT INTO players (id, name, token_hash, created_at, banned) VALUES (@id, @n, @h, @t, 0)", null,
            ("@id", id), ("@n", name), ("@h", HashToken(token)), ("@t", Now)).ExecuteNonQueryAsync();
        return (new Player(id, name, false), token);
    }

    /// <summary>
    /// Hashes the token the same way as registration and looks for that hash; null when no player
    /// has it. A banned player is still returned, with Banned set, so the caller has to decide what
    /// they may do.
    /// </summary>
    public async Task<Player?> PlayerByTokenAsync(string token)
    {
        await using var c = await db.ConnectAsync();
        await using var r = await Cmd(c, "SELECT id, name, banned FROM players WHERE token_hash = @h", null, ("@h", HashToken(token))).ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1), L(r.GetValue(2)) != 0) : null;
    }

    public async Task<Player?> PlayerAsync(string id)
    {
        await using var c = await db.ConnectAsync();
        await using var r = await Cmd(c, "SELECT id, name, banned FROM players WHERE id = @id", null, ("@id", id)).ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(r.GetString(0), r.GetString(1), L(r.GetValue(2)) != 0) : null;
    }

    /// <summary>Names are on the boards' copies: every board is read again.</summary>
    public async Task RenameAsync(string id, string name)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        await Cmd(c, "UPDATE players SET name = @n WHERE id = @id", tx, ("@n", name), ("@id", id)).ExecuteNonQueryAsync();
        await ChangedAsync(c, tx, BoardCache.AllBoards);
        await tx.CommitAsync();
        Dropped(BoardCache.AllBoards);
    }

    /// <summary>The player, their runs and their records go together.</summary>
    public async Task<bool> DeletePlayerAsync(string id)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        // Rows that point at others go first: records name a run and a player, runs name a player,
        // and the player row is last.
        await Cmd(c, "DELETE FROM records WHERE player_id = @id", tx, ("@id", id)).ExecuteNonQueryAsync();
        await Cmd(c, "DELETE FROM runs WHERE player_id = @id", tx, ("@id", id)).ExecuteNonQueryAsync();
        int n = await Cmd(c, "DELETE FROM players WHERE id = @id", tx, ("@id", id)).ExecuteNonQueryAsync();
        await ChangedAsync(c, tx, BoardCache.AllBoards);
        await tx.CommitAsync();
        Dropped(BoardCache.AllBoards);
        // Only the delete from players decides the result, so an id that is not there gives false.
        return n > 0;
    }

    /// <summary>A banned player keeps their runs for the record but leaves every board.</summary>
    public async Task<bool> BanAsync(string id, bool banned)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        // The flag is written before the records are touched because RebuildRecordsAsync reads it
        // in the same transaction and adds nothing for a player still marked as banned.
        int n = await Cmd(c, "UPDATE players SET banned = @b WHERE id = @id", tx, ("@b", banned ? 1 : 0), ("@id", id)).ExecuteNonQueryAsync();
        // Accepted runs are left in place, and they are what lifting the ban rebuilds the records
        // from. That includes runs accepted during the ban, which SettleAsync keeps off the board.
        if (banned) await Cmd(c, "DELETE FROM records WHERE player_id = @id", tx, ("@id", id)).ExecuteNonQueryAsync();
        else await RebuildRecordsAsync(c, tx, id, null);
        await ChangedAsync(c, tx, BoardCache.AllBoards);
        await tx.CommitAsync();
        Dropped(BoardCache.AllBoards);
        return n > 0;
    }

    // ---- stages ----------------------------------------------------------------

    public async Task<byte[]?> StageFileAsync(string hash)
    {
        await using var c = await db.ConnectAsync();
        var v = await Cmd(c, "SELECT data FROM stages WHERE hash = @h", null, ("@h", hash)).ExecuteScalarAsync();
        // The file is stored as Base64 text. With no row for the hash the scalar is not a string,
        // and the result is null.
        return v is string s ? Convert.FromBase64String(s) : null;
    }

    public async Task PutStageFileAsync(string hash, byte[] bytes)
    {
        await using var c = await db.ConnectAsync();
        // A hash already stored keeps its first row, so putting the same file twice, even from two
        // processes at once, does no harm.
        await Cmd(c, "INSERT INTO stages (hash, data, created_at) VALUES (@h, @d, @t) ON CONFLICT (hash) DO NOTHING", null,
            ("@h", hash), ("@d", Convert.ToBase64String(bytes)), ("@t", Now)).ExecuteNonQueryAsync();
    }

    // ---- runs and the verification queue ----------------------------------------

    public async Task<string> QueueRunAsync(string playerId, string board, string stage, string stageFileHash, string car, long claimedMs, string submission)
    {
        // The id is made here rather than by the database, so it can be returned without reading
        // the row back. The board is not announced as changed, since a queued run has no record
        // yet.
        string id = NewId();
        await using var c = await db.ConnectAsync();
        await Cmd(c, """
            INSERT INTO runs (id, player_id, board, stage, stage_file_hash, car, claimed_ms, submission, status, attempts, submitted_at)
            VALUES (@id, @p, @b, @s, @h, @c, @ms, @sub, 'queued', 0, @t)
            """, null, ("@id", id), ("@p", playerId), ("@b", board), ("@s", stage), ("@h", stageFileHash), ("@c", car), ("@ms", claimedMs),
            ("@sub", submission), ("@t", Now)).ExecuteNonQueryAsync();
        return id;
    }

    /// <summary>
    /// Takes the oldest run that is waiting, or whose verifier's lease ran out, for <paramref name="owner"/>. On
    /// PostgreSQL a row another process holds is skipped, so any number of processes share the queue.
    /// </summary>
    public async Task<ClaimedRun?> ClaimAsync(string owner, TimeSpan lease, int maxAttempts)
    {
        // One reading of the clock serves both statements below. With a positive lease, the run
        // claimed by the first gets a lease_until later than now, so the second cannot give it up
        // in the same call.
        long now = Now;
        // The locking clause is added for PostgreSQL only; with any other engine the inner select
        // runs without it.
        string skipLocked = db.Engine == Engine.Postgres ? "FOR UPDATE SKIP LOCKED" : "";
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        // Choosing, marking and counting the attempt happen in one statement. With maxAttempts 3,
        // a run at 2 attempts can still be taken and becomes 3; if that lease also runs out, the
        // inner select passes it over and the second update refuses it on a later call.
        await using var cmd = Cmd(c, $"""
            UPDATE runs SET status = 'verifying', lease_owner = @o, lease_until = @u, attempts = attempts + 1
            WHERE id = (SELECT id FROM runs
                        WHERE (status = 'queued' OR (status = 'verifying' AND lease_until < @now)) AND attempts < @max
                        ORDER BY submitted_at, id LIMIT 1 {skipLocked})
            RETURNING id, player_id, board, submission, attempts
            """, tx, ("@o", owner), ("@u", now + (long)lease.TotalMilliseconds), ("@now", now), ("@max", maxAttempts));
        ClaimedRun? claimed = null;
        // The reader is closed before the next command, because a connection may not allow another
        // command while one is open.
        await using (var r = await cmd.ExecuteReaderAsync())
            if (await r.ReadAsync()) claimed = new ClaimedRun(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), (int)L(r.GetValue(4)));
        // Runs that failed every try are given up, with a reason, rather than retried for ever.
        await Cmd(c, """
            UPDATE runs SET status = 'refused', reason = 'not-verified', message = 'the run could not be verified', lease_owner = NULL
            WHERE status = 'verifying' AND lease_until < @now AND attempts >= @max
            """, tx, ("@now", now), ("@max", maxAttempts)).ExecuteNonQueryAsync();
        await tx.CommitAsync();
        return claimed;
    }

    /// <summary>Keeps the lease while the replay runs; false once another verifier has the run.</summary>
    public async Task<bool> RenewAsync(string runId, string owner, TimeSpan lease)
    {
        await using var c = await db.ConnectAsync();
        // Exactly one row must match the run, the owner and the verifying status. The old
        // lease_until is not tested, so an owner who is late can still renew as long as nobody
        // else has claimed the run and it has not been given up.
        return await Cmd(c, "UPDATE runs SET lease_until = @u WHERE id = @id AND lease_owner = @o AND status = 'verifying'", null,
            ("@u", Now + (long)lease.TotalMilliseconds), ("@id", runId), ("@o", owner)).ExecuteNonQueryAsync() == 1;
    }

    /// <summary>
    /// Settles a run this verifier still holds: accepted runs go on their board when they beat the player's record.
    /// Equal times rank by when they were sent, not by when a verifier got to them.
    /// A verifier that lost its lease changes nothing, so no run is counted twice.
    /// </summary>
    public async Task<bool> SettleAsync(string runId, string owner, bool accepted, long? timeMs, string? reason, string? message)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        long now = Now;
        // The WHERE clause is the guard: it matches only while this owner holds the run. RETURNING
        // then yields the board, and a null board means the lease was lost and nothing was
        // written.
        var board = await Cmd(c, """
            UPDATE runs SET status = @s, time_ms = @ms, reason = @r, message = @m, verified_at = @t, lease_owner = NULL, lease_until = NULL
            WHERE id = @id AND lease_owner = @o AND status = 'verifying'
            RETURNING board
            """, tx, ("@s", accepted ? "accepted" : "refused"), ("@ms", timeMs), ("@r", reason), ("@m", message), ("@t", now), ("@id", runId), ("@o", owner))
            .ExecuteScalarAsync() as string;
        int n = board != null ? 1 : 0;
        if (n == 1 && accepted)
        {
            // Reads back the time the update above has just stored, so it must follow it in the
            // same transaction. A first record is inserted; an existing one is replaced only by a
            // strictly faster time. Against a record of 61200 ms, a run of 61150 replaces it and
            // another of 61200 leaves it alone. The join keeps a banned player's run off the board
            // though it stays accepted.
            await Cmd(c, """
                INSERT INTO records (board, player_id, time_ms, run_id, set_at)
                SELECT r.board, r.player_id, r.time_ms, r.id, r.submitted_at FROM runs r JOIN players p ON p.id = r.player_id
                WHERE r.id = @id AND p.banned = 0
                ON CONFLICT (board, player_id) DO UPDATE SET time_ms = excluded.time_ms, run_id = excluded.run_id, set_at = excluded.set_at
                WHERE excluded.time_ms < records.time_ms
                """, tx, ("@t", now), ("@id", runId)).ExecuteNonQueryAsync();
            // Sent for every accepted run, even one that did not beat the player's record; that
            // costs a reload at most.
            await ChangedAsync(c, tx, board!);
        }
        await tx.CommitAsync();
        // A refused run leaves the records as they were, so the copy is kept.
        if (n == 1 && accepted) Dropped(board!);
        return n == 1;
    }

    public async Task<RunRow?> RunAsync(string id)
    {
        await using var c = await db.ConnectAsync();
        await using var r = await Cmd(c, "SELECT id, player_id, board, status, reason, message, time_ms, claimed_ms FROM runs WHERE id = @id", null, ("@id", id)).ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        // Reason, message and time are null for a run not yet settled, hence the null tests before
        // reading; GetString would throw on a null column.
        return new RunRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : L(r.GetValue(6)), L(r.GetValue(7)));
    }

    /// <summary>The submission of an accepted run, for others to race.</summary>
    public async Task<string?> AcceptedSubmissionAsync(string id)
    {
        await using var c = await db.ConnectAsync();
        return await Cmd(c, "SELECT submission FROM runs WHERE id = @id AND status = 'accepted'", null, ("@id", id)).ExecuteScalarAsync() as string;
    }

    public async Task<long> QueuedAsync()
    {
        await using var c = await db.ConnectAsync();
        // Runs being verified count too, so the figure is all unsettled work, not just what is
        // waiting.
        return L((await Cmd(c, "SELECT COUNT(*) FROM runs WHERE status IN ('queued', 'verifying')", null).ExecuteScalarAsync())!);
    }

    /// <summary>Takes a run off the service; the player's record on its board falls back to their next best accepted run.</summary>
    public async Task<bool> RemoveRunAsync(string id)
    {
        await using var c = await db.ConnectAsync();
        await using var tx = await db.BeginWriteAsync(c);
        string? player = null, board = null;
        // The player and board are read first because the rebuild and the notice need them once
        // the row is gone.
        await using (var r = await Cmd(c, "SELECT player_id, board FROM runs WHERE id = @id", tx, ("@id", id)).ExecuteReaderAsync())
            if (await r.ReadAsync()) { player = r.GetString(0); board = r.GetString(1); }
        // Leaving without a commit rolls the transaction back when it is disposed; nothing has
        // been written at this point.
        if (player == null) return false;
        // Matches only if this run is the player's current record. Otherwise their record stays,
        // and the rebuild below finds it and changes nothing.
        await Cmd(c, "DELETE FROM records WHERE run_id = @id", tx, ("@id", id)).ExecuteNonQueryAsync();
        await Cmd(c, "DELETE FROM runs WHERE id = @id", tx, ("@id", id)).ExecuteNonQueryAsync();
        // Has to come after both deletes: with the run still in the table it could be chosen
        // again, and with the old record still there the insert would be skipped.
        await RebuildRecordsAsync(c, tx, player, board);
        await ChangedAsync(c, tx, board!);
        await tx.CommitAsync();
        Dropped(board!);
        return true;
    }

    /// <summary>Puts back the best accepted run of a player on each board (or one board) where they have no record.</summary>
    private static async Task RebuildRecordsAsync(DbConnection c, DbTransaction tx, string player, string? board)
    {
        // A run is inserted only if the player has no better accepted run on that board: of 62000,
        // 61500 and 61800 ms only 61500 passes. Existing records win the conflict, so a caller
        // that wants one replaced must delete it first. The CAST gives the parameter a type, which
        // PostgreSQL cannot infer from a bare null test.
        await Cmd(c, """
            INSERT INTO records (board, player_id, time_ms, run_id, set_at)
            SELECT r.board, r.player_id, r.time_ms, r.id, r.submitted_at FROM runs r
            WHERE r.player_id = @p AND r.status = 'accepted' AND (CAST(@b AS TEXT) IS NULL OR r.board = @b)
              AND NOT EXISTS (SELECT 1 FROM runs o WHERE o.player_id = r.player_id AND o.board = r.board AND o.status = 'accepted'
                              AND (o.time_ms < r.time_ms OR (o.time_ms = r.time_ms AND o.id < r.id)))
              AND EXISTS (SELECT 1 FROM players p WHERE p.id = r.player_id AND p.banned = 0)
            ON CONFLICT (board, player_id) DO NOTHING
            """, tx, ("@p", player), ("@b", (object?)board ?? DBNull.Value)).ExecuteNonQueryAsync();
    }

    // ---- boards ----------------------------------------------------------------

    /// <summary>The board's copy, when this process keeps one.</summary>
    private async ValueTask<BoardSnapshot?> SnapshotAsync(string board)
    {
        // Null tells the caller to query the database. It is returned when there is no cache and
        // also when the board was too large to keep, so each read needs both routes.
        if (cache == null) return null;
        var snap = await cache.GetAsync(board, max => LoadAsync(board, max));
        return snap is { Whole: true } ? snap : null;
    }

    /// <summary>The whole board in one statement, best first; a board of more than <paramref name="max"/> records is not kept.</summary>
    private async Task<BoardSnapshot> LoadAsync(string board, int max)
    {
        await using var c = await db.ConnectAsync();
        // The two lists run in parallel: index i in each belongs to the same record. The set time
        // is needed for paging but is not part of BoardEntry.
        var entries = new List<BoardEntry>();
        var setAt = new List<long>();
        await using (var r = await Cmd(c, """
            SELECT r.player_id, p.name, r.time_ms, r.run_id, r.set_at FROM records r JOIN players p ON p.id = r.player_id
            WHERE r.board = @b ORDER BY r.time_ms, r.set_at, r.player_id LIMIT @n
            """, null, ("@b", board), ("@n", (long)max + 1)).ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                // One row more than the limit is asked for, to tell a full board from one that is
                // too large. With max 1000, a board of 1000 ends normally, while the 1001st row
                // arrives with 1000 already in the list and gives up the copy.
                if (entries.Count == max) return BoardSnapshot.TooLarge();
                // The rows come in board order, so the position in the list plus one is the rank.
                entries.Add(new BoardEntry(entries.Count + 1, r.GetString(0), r.GetString(1), L(r.GetValue(2)), r.GetString(3)));
                setAt.Add(L(r.GetValue(4)));
            }
        return new BoardSnapshot(entries, setAt);
    }

    public async Task<long> BoardSizeAsync(string board)
    {
        if (await SnapshotAsync(board) is { } snap) return snap.Size;
        await using var c = await db.ConnectAsync();
        return L((await Cmd(c, "SELECT COUNT(*) FROM records WHERE board = @b", null, ("@b", board)).ExecuteScalarAsync())!);
    }

    /// <summary>
    /// Last is the sort key of the final entry, to be passed as the starting point for the next
    /// page; it is null when the page is empty.
    /// </summary>
    public sealed record Page(List<BoardEntry> Entries, long Size, (long time, long setAt, string player)? Last);

    /// <summary>A page of the board after the record <paramref name="after"/> (time, set at, player), best first, with the board's size; one connection.</summary>
    public async Task<Page> TopAsync(string board, int limit, (long time, long setAt, string player)? after)
    {
        if (await SnapshotAsync(board) is { } snap)
        {
            // The pattern matches only when a starting point was given; without one the page
            // begins at index 0.
            int from = after is var (t, s, p) ? snap.After(t, s, p) : 0;
            int to = System.Math.Min(snap.Size, from + limit);
            var list = new List<BoardEntry>(System.Math.Max(0, to - from));
            for (int i = from; i < to; i++) list.Add(snap.Entries[i]);
            // An empty page has no last key, though the size is still reported.
            return new Page(list, snap.Size, to > from ? (snap.Entries[to - 1].TimeMs, snap.SetAt[to - 1], snap.Entries[to - 1].PlayerId) : null);
        }
        await using var c = await db.ConnectAsync();
        return await PageAsync(c, board, limit, after, withSize: true);
    }

    private static async Task<Page> PageAsync(DbConnection c, string board, int limit, (long time, long setAt, string player)? after, bool withSize, long? startRank = null)
    {
        // Without a starting point the lowest possible time stands in, so the row comparison in
        // the query lets the whole board through.
        var (t, s, p) = after ?? (long.MinValue, long.MinValue, "");
        // If 4 records come before the starting point, that record itself is 5th and the page
        // opens at rank 6, hence the count plus 2.
        long rank = startRank ?? (after != null ? await CountBeforeAsync(c, board, t, s, p) + 2 : 1);
        var list = new List<BoardEntry>();
        (long, long, string)? last = null;
        // Marks the size as not yet known. Each row repeats the same count, so a page with no rows
        // leaves it at -1 and a separate query is needed.
        long size = -1;
        // The board's size rides along with the page: one round trip.
        await using (var r = await Cmd(c, """
            SELECT r.player_id, p.name, r.time_ms, r.run_id, r.set_at, (SELECT COUNT(*) FROM records WHERE board = @b) FROM records r JOIN players p ON p.id = r.player_id
            WHERE r.board = @b AND (r.time_ms, r.set_at, r.player_id) > (@t, @s, @p)
            ORDER BY r.time_ms, r.set_at, r.player_id LIMIT @n
            """, null, ("@b", board), ("@t", t), ("@s", s), ("@p", p), ("@n", limit)).ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                var e = new BoardEntry(rank + list.Count, r.GetString(0), r.GetString(1), L(r.GetValue(2)), r.GetString(3));
                list.Add(e);
                last = (e.TimeMs, L(r.GetValue(4)), e.PlayerId);
                size = L(r.GetValue(5));
            }
        // An empty page says nothing of the size.
        if (size < 0) size = withSize ? await SizeAsync(c, board) : 0;
        return new Page(list, size, last);
    }

    private static async Task<long> SizeAsync(DbConnection c, string board) =>
        L((await Cmd(c, "SELECT COUNT(*) FROM records WHERE board = @b", null, ("@b", board)).ExecuteScalarAsync())!);

    /// <summary>
    /// The row comparison is strict and goes left to right: time first, set time on equal times,
    /// player id if those match too. It must use the same columns in the same order as the ORDER BY
    /// clauses, or ranks and pages would disagree.
    /// </summary>
    private static async Task<long> CountBeforeAsync(DbConnection c, string board, long t, long s, string p) =>
        L((await Cmd(c, "SELECT COUNT(*) FROM records WHERE board = @b AND (time_ms, set_at, player_id) < (@t, @s, @p)", null,
            ("@b", board), ("@t", t), ("@s", s), ("@p", p)).ExecuteScalarAsync())!);

    /// <summary>The player's record, its rank and when it was set, in one statement.</summary>
    private static async Task<(BoardEntry entry, long setAt)?> MineAsync(DbConnection c, string board, string player)
    {
        // The inner count is of records strictly ahead of the player's, so it is 0 for the leader;
        // one is added below to make the rank.
        await using var r = await Cmd(c, """
            SELECT r.time_ms, r.set_at, p.name, r.run_id,
                   (SELECT COUNT(*) FROM records o WHERE o.board = r.board AND (o.time_ms, o.set_at, o.player_id) < (r.time_ms, r.set_at, r.player_id))
            FROM records r JOIN players p ON p.id = r.player_id WHERE r.board = @b AND r.player_id = @p
            """, null, ("@b", board), ("@p", player)).ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (new BoardEntry(L(r.GetValue(4)) + 1, player, r.GetString(2), L(r.GetValue(0)), r.GetString(3)), L(r.GetValue(1)));
    }

    /// <summary>A player's record and rank on the board, or null.</summary>
    public async Task<BoardEntry?> RankAsync(string board, string player)
    {
        // A negative index means the player has no record on the board, and the answer is null
        // without asking the database.
        if (await SnapshotAsync(board) is { } snap) return snap.IndexOf(player) is int i and >= 0 ? snap.Entries[i] : null;
        await using var c = await db.ConnectAsync();
        return (await MineAsync(c, board, player))?.entry;
    }

    /// <summary>The slowest record faster than <paramref name="timeMs"/>: the time to beat next, with its rank; and the board's size.</summary>
    public async Task<(BoardEntry? entry, long size)> FasterAsync(string board, long timeMs)
    {
        if (await SnapshotAsync(board) is { } snap)
        {
            // Times are whole milliseconds, so the fastest one not wanted is timeMs itself. For
            // 61000 the search looks past everything up to 60999, and the entry just before that
            // point is the slowest faster one. An index of -1 means nobody is faster.
            int i = snap.After(timeMs - 1, long.MaxValue, "\uffff") - 1;
            return (i >= 0 ? snap.Entries[i] : null, snap.Size);
        }
        await using var c = await db.ConnectAsync();
        // Read on its own, so the size can be returned even when no record is faster.
        long size = await SizeAsync(c, board);
        // The order is reversed so that the first row is the one nearest to the given time; among
        // equal times that is the lowest ranked.
        await using var r = await Cmd(c, """
            SELECT r.player_id, p.name, r.time_ms, r.run_id,
                   (SELECT COUNT(*) FROM records o WHERE o.board = r.board AND (o.time_ms, o.set_at, o.player_id) < (r.time_ms, r.set_at, r.player_id))
            FROM records r JOIN players p ON p.id = r.player_id WHERE r.board = @b AND r.time_ms < @t
            ORDER BY r.time_ms DESC, r.set_at DESC, r.player_id DESC LIMIT 1
            """, null, ("@b", board), ("@t", timeMs)).ExecuteReaderAsync();
        if (!await r.ReadAsync()) return (null, size);
        return (new BoardEntry(L(r.GetValue(4)) + 1, r.GetString(0), r.GetString(1), L(r.GetValue(2)), r.GetString(3)), size);
    }

    /// <summary>Up to <paramref name="span"/> records either side of the player's, with the player's own, and the board's size: two statements.</summary>
    public async Task<(List<BoardEntry> entries, long size)> AroundAsync(string board, string player, int span)
    {
        if (await SnapshotAsync(board) is { } snap)
        {
            int at = snap.IndexOf(player);
            // A player without a record gets an empty list and size 0, whatever the board holds;
            // the database route below answers the same.
            if (at < 0) return ([], 0);
            // The window is cut at both ends of the board. With the player at index 1, span 3 and
            // 10 records, it runs from 0 up to but not including 5: one entry before, the player,
            // and three after.
            int from = System.Math.Max(0, at - span), to = System.Math.Min(snap.Size, at + span + 1);
            return (new List<BoardEntry>(new ArraySegment<BoardEntry>(snap.Entries, from, to - from)), snap.Size);
        }
        await using var c = await db.ConnectAsync();
        if (await MineAsync(c, board, player) is not var (me, setAt)) return ([], 0);
        var before = new List<BoardEntry>();
        var after = new List<BoardEntry>();
        long size = 0;
        // The side column tells the parts apart: -1 ahead of the player, 1 behind, 0 for the
        // count. The count row comes back even with no neighbours, so the size is still set.
        await using (var r = await Cmd(c, """
            SELECT * FROM (SELECT -1 AS side, r.player_id, p.name, r.time_ms, r.run_id, r.set_at FROM records r JOIN players p ON p.id = r.player_id
                           WHERE r.board = @b AND (r.time_ms, r.set_at, r.player_id) < (@t, @s, @p)
                           ORDER BY r.time_ms DESC, r.set_at DESC, r.player_id DESC LIMIT @n) AS b
            UNION ALL
            SELECT * FROM (SELECT 1 AS side, r.player_id, p.name, r.time_ms, r.run_id, r.set_at FROM records r JOIN players p ON p.id = r.player_id
                           WHERE r.board = @b AND (r.time_ms, r.set_at, r.player_id) > (@t, @s, @p)
                           ORDER BY r.time_ms, r.set_at, r.player_id LIMIT @n) AS a
            UNION ALL
            SELECT 0, '', '', COUNT(*), '', 0 FROM records WHERE board = @b
            """, null, ("@b", board), ("@t", me.TimeMs), ("@s", setAt), ("@p", player), ("@n", span)).ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                long side = L(r.GetValue(0));
                // The count travels in the time column because all parts of the union must have
                // the same shape.
                if (side == 0) { size = L(r.GetValue(3)); continue; }
                var list = side < 0 ? before : after;
                // Ranks are counted outwards from the player, as each side is sorted nearest
                // first. For a player ranked 10th, the rows ahead get 9, 8 and so on, and those
                // behind 11, 12 and so on.
                long rank = side < 0 ? me.Rank - before.Count - 1 : me.Rank + after.Count + 1;
                list.Add(new BoardEntry(rank, r.GetString(1), r.GetString(2), L(r.GetValue(3)), r.GetString(4)));
            }
        // The statement gives the rows before in falling order; the board reads best first.
        before.Reverse();
        // Both comparisons are strict and leave the player's own record out, so it is put in here
        // between the two sides.
        before.Add(me);
        before.AddRange(after);
        return (before, size);
    }

    // ---- administration ----------------------------------------------------------

    public async Task<List<string>> ListAsync(string what, string? board, int limit)
    {
        await using var c = await db.ConnectAsync();
        var lines = new List<string>();
        // Any other value lists runs. The board filter applies to runs only and is ignored for
        // players.
        if (what == "players")
        {
            await using var r = await Cmd(c, "SELECT id, name, banned, created_at FROM players ORDER BY created_at, id LIMIT @n", null, ("@n", limit)).ExecuteReaderAsync();
            while (await r.ReadAsync())
                lines.Add($"{r.GetString(0)}\t{r.GetString(1)}\t{(L(r.GetValue(2)) != 0 ? "banned" : "active")}\t{DateTimeOffset.FromUnixTimeMilliseconds(L(r.GetValue(3))):u}");
        }
        else
        {
            // Newest first, with a null board meaning all of them. The time shown is the verified
            // one if there is one, otherwise the claimed one.
            await using var r = await Cmd(c, """
                SELECT id, player_id, board, status, COALESCE(time_ms, claimed_ms), COALESCE(reason, '') FROM runs
                WHERE (CAST(@b AS TEXT) IS NULL OR board = @b) ORDER BY submitted_at DESC, id LIMIT @n
                """, null, ("@b", (object?)board ?? DBNull.Value), ("@n", limit)).ExecuteReaderAsync();
            while (await r.ReadAsync())
                lines.Add($"{r.GetString(0)}\t{r.GetString(1)}\t{r.GetString(2)}\t{r.GetString(3)}\t{L(r.GetValue(4))} ms\t{r.GetString(5)}");
        }
        return lines;
    }
}
