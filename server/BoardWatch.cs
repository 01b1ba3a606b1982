using System.Data.Common;
using Npgsql;

namespace Rallyline.Server;

/// <summary>
/// Hears of the board changes other processes make, and drops this process's copies of those boards: on PostgreSQL
/// by listening for their notifications, on SQLite by reading the boards' change numbers every
/// <see cref="ServerOptions.WatchInterval"/>. The copies are kept only while it hears; when it cannot, every read
/// goes to the database until it hears again.
/// </summary>
public sealed class BoardWatch(Database db, BoardCache cache, ServerOptions options, ILogger<BoardWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (cache.MaxRecords <= 0) return;
        var pause = TimeSpan.FromMilliseconds(200);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (db.Engine == Engine.Postgres) await Listen(stop);
                else await Poll(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                if (cache.Enabled) pause = TimeSpan.FromMilliseconds(100);
                if (cache.Enabled) log.LogWarning("Board changes cannot be heard ({Error}); boards are read from the database until they can", ex.Message);
                cache.Disable();
            }
            try { await Task.Delay(pause, stop); } catch (OperationCanceledException) { break; }
            pause = TimeSpan.FromMilliseconds(System.Math.Min(5000, pause.TotalMilliseconds * 2));
        }
        cache.Disable();
    }

    private async Task Listen(CancellationToken stop)
    {
        await using var c = await db.ListenerAsync(stop);
        string schema = (string)(await new NpgsqlCommand("SELECT current_schema()", c).ExecuteScalarAsync(stop))!;
        string prefix = schema + " ";
        c.Notification += (_, n) =>
        {
            if (n.Channel == Database.ChangeChannel && n.Payload.StartsWith(prefix, StringComparison.Ordinal)) cache.Invalidate(n.Payload[prefix.Length..]);
        };
        await using (var listen = new NpgsqlCommand("LISTEN " + Database.ChangeChannel, c)) await listen.ExecuteNonQueryAsync(stop);
        // Heard from here on: what was kept before may have missed a change.
        cache.Enable();
        while (!stop.IsCancellationRequested)
        {
            // A quiet wait ends now and then to ask whether the connection is still there.
            if (!await c.WaitAsync(TimeSpan.FromSeconds(5), stop))
                await using (var ping = new NpgsqlCommand("SELECT 1", c)) await ping.ExecuteScalarAsync(stop);
        }
    }

    private async Task Poll(CancellationToken stop)
    {
        long seen;
        await using (var c = await db.ConnectAsync(stop))
            seen = Convert.ToInt64(await Database.Command(c, "SELECT COALESCE(MAX(version), 0) FROM board_versions").ExecuteScalarAsync(stop) ?? 0L,
                System.Globalization.CultureInfo.InvariantCulture);
        cache.Enable();
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(options.WatchInterval, stop);
            await using var c = await db.ConnectAsync(stop);
            await using var r = await Database.Command(c, "SELECT board, version FROM board_versions WHERE version > @v ORDER BY version", null, ("@v", seen))
                .ExecuteReaderAsync(stop);
            while (await r.ReadAsync(stop))
            {
                cache.Invalidate(r.GetString(0));
                seen = System.Math.Max(seen, ((DbDataReader)r).GetInt64(1));
            }
        }
    }
}
