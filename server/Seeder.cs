/*
 * Writes made-up players, accepted runs and records straight into the tables, in batches of one
 * transaction each. Every batch also announces its boards through Database.ChangedAsync, which is
 * how running services learn to drop their copies. If a batch fails it is rolled back, but the
 * batches before it stay.
 */
using System.Data.Common;

namespace Rallyline.Server;

/// <summary>Fills boards with made-up players and records in bulk, for load harnesses and tests; nothing of the service calls it.</summary>
public static class Seeder
{
    /// <summary>One player per entry of <paramref name="records"/>, each with one accepted run and its record on the board.</summary>
    public static async Task<List<string>> SeedAsync(Database db, IReadOnlyList<(string board, long timeMs)> records, string namePrefix = "Seeded driver ")
    {
        // Ids keep the order of the input: ids[i] is the player made for records[i]. An empty list
        // writes nothing and returns no ids.
        var ids = new List<string>(records.Count);
        await using var c = await db.ConnectAsync();
        const int Batch = 2000;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // 5000 records make three transactions, of 2000, 2000 and 1000.
        for (int from = 0; from < records.Count; from += Batch)
        {
            await using var tx = await db.BeginWriteAsync(c);
            for (int i = from; i < System.Math.Min(records.Count, from + Batch); i++)
            {
                string id = Store.NewId(), run = Store.NewId();
                var (board, ms) = records[i];
                // Player, run, record: each row refers to the ones before it by foreign key, so
                // this order must hold. The token behind the hash is not kept, only its hash,
                // which the table requires to be unique.
                await Exec(c, tx, "INSERT INTO players (id, name, token_hash, created_at, banned) VALUES (@id, @n, @h, @t, 0)",
                    ("@id", id), ("@n", namePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("@h", Store.HashToken(Store.NewId())), ("@t", now));
                await Exec(c, tx, """
                    INSERT INTO runs (id, player_id, board, stage, stage_file_hash, car, claimed_ms, submission, status, time_ms, attempts, submitted_at, verified_at)
                    VALUES (@id, @p, @b, 'seeded', '', '', @ms, '{}', 'accepted', @ms, 1, @t, @t)
                    """, ("@id", run), ("@p", id), ("@b", board), ("@ms", ms), ("@t", now));
                // Adding i gives each record its own set_at, so equal times on a board rank in
                // input order.
                await Exec(c, tx, "INSERT INTO records (board, player_id, time_ms, run_id, set_at) VALUES (@b, @p, @ms, @r, @t)",
                    ("@b", board), ("@p", id), ("@ms", ms), ("@r", run), ("@t", now + i));
                ids.Add(id);
            }
            // Services reading these boards read them again.
            foreach (var board in records.Skip(from).Take(Batch).Select(r => r.board).Distinct()) await db.ChangedAsync(c, tx, board);
            await tx.CommitAsync();
        }
        return ids;
    }

    private static async Task Exec(DbConnection c, DbTransaction tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Database.Command(c, sql, tx, args);
        await cmd.ExecuteNonQueryAsync();
    }
}
