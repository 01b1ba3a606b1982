using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;
using Rallyline.Server;

namespace Server.Tests;

/// <summary>Service processes of their own on one PostgreSQL database, started from the built service.</summary>
public sealed class ServiceProcess : IDisposable
{
    public Process Process { get; }
    public HttpClient Http { get; }

    public ServiceProcess(string database, string data, params string[] extra)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Rallyline.Server.dll"), "--database", database, "--data", data,
                     "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--poll-ms", "50", "--workers", "2" }.Concat(extra))
            psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, _) => { };
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try { if (Http.GetAsync("/health").Result.IsSuccessStatusCode) break; }
            catch (AggregateException) { }
            Assert.False(Process.HasExited, "the service process ended at start");
            Assert.True(DateTime.UtcNow < until, "the service process did not come up");
            Thread.Sleep(100);
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Kill()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit(10_000);
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Kill();
        Http.Dispose();
        Process.Dispose();
    }
}

public class TwoProcessTests
{
    /// <summary>
    /// One process takes a run and dies while it replays it; the other takes the run once the lease runs out and
    /// settles it. The run is verified once and counted once.
    /// </summary>
    [Fact]
    public async Task ARunLeftByAKilledProcessIsVerifiedByTheOtherOnce()
    {
        if (Engines.Pg == null) return;
        string database = Engines.NewDatabase("postgres", Runs.Folder);
        string data = Path.Combine(Runs.Folder, "data");
        // The stage's assets are in the shared cache before either process needs them.
        _ = Runs.Sprint;

        string id, token, player;
        var run = Runs.Sprint;
        run.stageFile = Convert.ToBase64String(Runs.SprintBytes);
        using (var doomed = new ServiceProcess(database, data, "--lease-seconds", "2", "--replay-pause-ms", "60000"))
        {
            var reg = await doomed.Http.PostAsync("/players", Json(new { name = "Survivor Driver" }));
            var me = JsonDocument.Parse(await reg.Content.ReadAsStringAsync()).RootElement;
            token = me.GetProperty("token").GetString()!;
            player = me.GetProperty("id").GetString()!;
            var m = new HttpRequestMessage(HttpMethod.Post, "/runs") { Content = Json(run) };
            m.Headers.Authorization = new("Bearer", token);
            var queued = await doomed.Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.Accepted, queued.StatusCode);
            id = JsonDocument.Parse(await queued.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
            // Killed once it holds the run.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (Status(database, id).status != "verifying") { Assert.True(DateTime.UtcNow < until, "the run was never taken"); await Task.Delay(50); }
            doomed.Kill();
        }
        Assert.Equal(1, Status(database, id).attempts);

        using var survivor = new ServiceProcess(database, data, "--lease-seconds", "2");
        var wait = DateTime.UtcNow.AddSeconds(60);
        while (Status(database, id).status != "accepted") { Assert.True(DateTime.UtcNow < wait, $"the run is {Status(database, id).status}"); await Task.Delay(100); }
        var (status, attempts) = Status(database, id);
        Assert.Equal(2, attempts);
        var board = JsonDocument.Parse(await survivor.Http.GetStringAsync("/boards/" + StageLibrary.CustomBoard(Rallyline.Game.Online.RunTiming.FileHash(Runs.SprintBytes)))).RootElement;
        Assert.Equal(1, board.GetProperty("size").GetInt64());
        Assert.Equal(player, board.GetProperty("entries")[0].GetProperty("playerId").GetString());
        Assert.Equal(1L, Scalar(database, "SELECT COUNT(*) FROM runs"));
        _ = status;
        survivor.Dispose();
        Engines.DropDatabase(database);
    }

    /// <summary>Two live processes share the queue: every run is settled once, whichever took it.</summary>
    [Fact]
    public async Task TwoProcessesShareOneQueueAndOneSetOfBoards()
    {
        if (Engines.Pg == null) return;
        string database = Engines.NewDatabase("postgres", Runs.Folder);
        string data = Path.Combine(Runs.Folder, "data");
        _ = Runs.Sprint;
        using var a = new ServiceProcess(database, data);
        using var b = new ServiceProcess(database, data);
        string board = "/boards/" + StageLibrary.CustomBoard(Rallyline.Game.Online.RunTiming.FileHash(Runs.SprintBytes));
        // Both keep a copy of the board, empty, before any run is on it.
        Assert.Equal(0, JsonDocument.Parse(await a.Http.GetStringAsync(board)).RootElement.GetProperty("size").GetInt64());
        Assert.Equal(0, JsonDocument.Parse(await b.Http.GetStringAsync(board)).RootElement.GetProperty("size").GetInt64());
        var ids = new List<string>();
        var tokens = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var via = i % 2 == 0 ? a : b;
            var reg = JsonDocument.Parse(await (await via.Http.PostAsync("/players", Json(new { name = $"Shared Driver {i}" }))).Content.ReadAsStringAsync()).RootElement;
            var run = Runs.Sprint;
            run.stageFile = Convert.ToBase64String(Runs.SprintBytes);
            var m = new HttpRequestMessage(HttpMethod.Post, "/runs") { Content = Json(run) };
            m.Headers.Authorization = new("Bearer", reg.GetProperty("token").GetString());
            tokens.Add(reg.GetProperty("token").GetString()!);
            var r = await via.Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
            ids.Add(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!);
        }
        var until = DateTime.UtcNow.AddSeconds(60);
        while (ids.Any(id => Status(database, id).status != "accepted")) { Assert.True(DateTime.UtcNow < until, "runs left unverified"); await Task.Delay(100); }
        Assert.All(ids, id => Assert.Equal(1, Status(database, id).attempts));
        // Whichever process settled a run, the other's copy of the board gives way to it.
        var fromA = await Until(a, board, e => e.GetProperty("size").GetInt64() == 6);
        var fromB = await Until(b, board, e => e.GetProperty("size").GetInt64() == 6);
        Assert.Equal(fromA.GetProperty("entries").GetRawText(), fromB.GetProperty("entries").GetRawText());

        // A name changed through one process is read by the other.
        var rename = new HttpRequestMessage(HttpMethod.Put, "/players/me") { Content = Json(new { name = "Renamed Shared Driver" }) };
        rename.Headers.Authorization = new("Bearer", tokens[0]);
        Assert.Equal(HttpStatusCode.OK, (await a.Http.SendAsync(rename)).StatusCode);
        await Until(b, board, e => e.GetProperty("entries").EnumerateArray().Any(x => x.GetProperty("name").GetString() == "Renamed Shared Driver"));
        a.Dispose(); b.Dispose();
        Engines.DropDatabase(database);
    }

    /// <summary>
    /// Reads until the answer is as expected. A change made through another process is heard by notification as the
    /// write commits; the wait allows for its delivery, and fails after two seconds.
    /// </summary>
    private static async Task<JsonElement> Until(ServiceProcess via, string path, Func<JsonElement, bool> expected)
    {
        var until = DateTime.UtcNow.AddSeconds(2);
        while (true)
        {
            var answer = JsonDocument.Parse(await via.Http.GetStringAsync(path)).RootElement.Clone();
            if (expected(answer)) return answer;
            Assert.True(DateTime.UtcNow < until, $"{path} still reads {answer.GetRawText()}");
            await Task.Delay(5);
        }
    }

    private static StringContent Json(object o) => new(JsonSerializer.Serialize(o, Api.Json), System.Text.Encoding.UTF8, "application/json");

    private static (string status, int attempts) Status(string database, string id)
    {
        using var c = new NpgsqlConnection(database);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT status, attempts FROM runs WHERE id = @id", c);
        cmd.Parameters.AddWithValue("id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt32(1)) : ("missing", 0);
    }

    private static long Scalar(string database, string sql)
    {
        using var c = new NpgsqlConnection(database);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
