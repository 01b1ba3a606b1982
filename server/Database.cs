using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rallyline.Server;

public enum Engine { Sqlite, Postgres }

/// <summary>
/// The one schema on either engine: connections, parameters and the versioned migrations run at start. Every
/// statement takes its values as parameters; the only text put into SQL is the engine's own fixed clauses.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqlite, pgConnection;

    public Engine Engine { get; }

    private Database(Engine engine, string? sqlite, NpgsqlDataSource? postgres, string? pgConnection = null)
    {
        Engine = engine; this.sqlite = sqlite; this.postgres = postgres; this.pgConnection = pgConnection;
    }

    /// <summary>A PostgreSQL connection string ("Host=…;Database=…"), or else an SQLite file path.</summary>
    public static Database Open(string? connection, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(connection) && connection.Contains('=') && !connection.StartsWith("Data Source", StringComparison.OrdinalIgnoreCase))
        {
            // The same few statements run again and again: prepared once per connection, unless the operator says otherwise.
            var pg = new NpgsqlConnectionStringBuilder(connection);
            if (!connection.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase)) pg.MaxAutoPrepare = 32;
            return new Database(Engine.Postgres, null, NpgsqlDataSource.Create(pg.ConnectionString), pg.ConnectionString);
        }
        string path = string.IsNullOrWhiteSpace(connection) ? Path.Combine(dataFolder, "leaderboards.db")
            : connection.StartsWith("Data Source", StringComparison.OrdinalIgnoreCase) ? new SqliteConnectionStringBuilder(connection).DataSource : connection;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var b = new SqliteConnectionStringBuilder { DataSource = path, ForeignKeys = true, Pooling = true, DefaultTimeout = 30 };
        return new Database(Engine.Sqlite, b.ToString(), null);
    }

    public string Describe() => Engine == Engine.Postgres ? "postgresql" : "sqlite";

    public async Task<DbConnection> ConnectAsync(CancellationToken cancel = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(cancel);
        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(cancel);
        return c;
    }

    public DbConnection Connect() => ConnectAsync().GetAwaiter().GetResult();

    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Starts a write transaction: on SQLite it takes the write lock at once, so two writers never deadlock on an upgrade.</summary>
    public async Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken cancel = default)
    {
        if (c is SqliteConnection s) return s.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        return await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel);
    }

    // ---- changes of the boards ------------------------------------------------------

    /// <summary>The notification channel on which PostgreSQL tells every process of a changed board.</summary>
    public const string ChangeChannel = "rallyline_boards";

    /// <summary>
    /// Tells the other processes on this database, as part of the write's own transaction, that a board changed
    /// (<see cref="BoardCache.AllBoards"/>: every board). On PostgreSQL a notification, sent at commit to every
    /// process listening, named with the schema so services on other schemas of one database tell theirs apart;
    /// on SQLite the board's row in board_versions takes the next number, which writers take in turn.
    /// </summary>
    public async Task ChangedAsync(DbConnection c, DbTransaction tx, string board)
    {
        if (Engine == Engine.Postgres)
            await Command(c, "SELECT pg_notify(@ch, current_schema() || ' ' || @b)", tx, ("@ch", ChangeChannel), ("@b", board)).ExecuteNonQueryAsync();
        else
            await Command(c, """
                INSERT INTO board_versions (board, version) VALUES (@b, (SELECT COALESCE(MAX(version), 0) + 1 FROM board_versions))
                ON CONFLICT (board) DO UPDATE SET version = excluded.version
                """, tx, ("@b", board)).ExecuteNonQueryAsync();
    }

    /// <summary>A connection of its own, outside the pool, for listening to changes.</summary>
    public async Task<NpgsqlConnection> ListenerAsync(CancellationToken cancel)
    {
        var b = new NpgsqlConnectionStringBuilder(pgConnection!) { Pooling = false };
        // Named for the operator (and the tests) to tell one service's listener from another's.
        string name = "rallyline-boards " + (b.SearchPath ?? "public");
        b.ApplicationName = name.Length > 63 ? name[..63] : name;
        var c = new NpgsqlConnection(b.ConnectionString);
        await c.OpenAsync(cancel);
        return c;
    }

    // ---- migrations ------------------------------------------------------------

    /// <summary>Each migration once, in order; the numbers never change once shipped.</summary>
    public static readonly (int version, string sql)[] Migrations =
    [
        (1, """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                token_hash TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL,
                banned INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE stages (
                hash TEXT PRIMARY KEY,
                data TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                board TEXT NOT NULL,
                stage TEXT NOT NULL,
                stage_file_hash TEXT NOT NULL,
                car TEXT NOT NULL,
                claimed_ms BIGINT NOT NULL,
                submission TEXT NOT NULL,
                status TEXT NOT NULL,
                reason TEXT,
                message TEXT,
                time_ms BIGINT,
                lease_owner TEXT,
                lease_until BIGINT,
                attempts INTEGER NOT NULL DEFAULT 0,
                submitted_at BIGINT NOT NULL,
                verified_at BIGINT
            );
            CREATE INDEX runs_queue ON runs (status, submitted_at, id);
            CREATE INDEX runs_player ON runs (player_id);
            CREATE TABLE records (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                time_ms BIGINT NOT NULL,
                run_id TEXT NOT NULL REFERENCES runs(id) ON DELETE CASCADE,
                set_at BIGINT NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX records_rank ON records (board, time_ms, set_at, player_id);
            """),
        // Where SQLite keeps the order of board changes (PostgreSQL notifies instead and leaves the table empty).
        (2, """
            CREATE TABLE board_versions (
                board TEXT PRIMARY KEY,
                version BIGINT NOT NULL
            );
            CREATE INDEX board_versions_order ON board_versions (version);
            """),
    ];

    /// <summary>Brings the schema up to date; two processes starting at once on one database take turns.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var c = await ConnectAsync(cancel);
        // Readers never wait for the writer; the journal mode stays with the file.
        if (Engine == Engine.Sqlite) await Command(c, "PRAGMA journal_mode=WAL").ExecuteNonQueryAsync(cancel);
        await using var tx = await BeginWriteAsync(c, cancel);
        if (Engine == Engine.Postgres)
            await Command(c, "SELECT pg_advisory_xact_lock(20270102)", tx).ExecuteNonQueryAsync(cancel);
        await Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", tx).ExecuteNonQueryAsync(cancel);
        var applied = new HashSet<int>();
        await using (var r = await Command(c, "SELECT version FROM schema_version", tx).ExecuteReaderAsync(cancel))
            while (await r.ReadAsync(cancel)) applied.Add(Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (version, sql) in Migrations)
        {
            if (applied.Contains(version)) continue;
            await Command(c, sql, tx).ExecuteNonQueryAsync(cancel);
            await Command(c, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", tx,
                ("@v", version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
    }

    public void Dispose() => postgres?.Dispose();
}
