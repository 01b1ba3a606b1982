using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Rallyline.Server;

namespace Server.Tests;

/// <summary>The engines the same tests run on: SQLite always, PostgreSQL when RALLYLINE_TEST_PG names a database.</summary>
public static class Engines
{
    public const string PgVariable = "RALLYLINE_TEST_PG";
    public static string? Pg => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    public static IEnumerable<string> List() => Pg != null ? ["sqlite", "postgres"] : ["sqlite"];

    public static TheoryData<string> All()
    {
        var d = new TheoryData<string>();
        foreach (var e in List()) d.Add(e);
        return d;
    }

    /// <summary>Drops a test schema made by <see cref="NewDatabase"/>; an SQLite file goes with the test folder.</summary>
    public static void DropDatabase(string? database)
    {
        if (Pg == null || database == null || !database.Contains("Search Path", StringComparison.OrdinalIgnoreCase)) return;
        string schema = new NpgsqlConnectionStringBuilder(database).SearchPath!;
        if (!schema.StartsWith("t_", StringComparison.Ordinal) || !schema.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return;
        using var c = new NpgsqlConnection(Pg);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A database of its own for one service: a fresh SQLite file, or a fresh schema on the test PostgreSQL.</summary>
    public static string NewDatabase(string engine, string folder)
    {
        if (engine == "sqlite") return Path.Combine(folder, "leaderboards.db");
        string schema = "t_" + Guid.NewGuid().ToString("n")[..12];
        using (var c = new NpgsqlConnection(Pg))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Pg) { SearchPath = schema }.ToString();
    }
}

/// <summary>A service started in this process on a loopback port of its own, and a client for it.</summary>
public sealed class Service : IAsyncDisposable
{
    public WebApplication App { get; }
    public HttpClient Http { get; }
    public ServerOptions Options { get; }
    public Store Store => App.Services.GetRequiredService<Store>();
    public DateTime Now = new(2027, 1, 6, 12, 0, 0, DateTimeKind.Utc);

    private Service(WebApplication app, ServerOptions options)
    {
        App = app; Options = options;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<Service> Start(string engine, Action<ServerOptions>? configure = null)
    {
        string folder = Path.Combine(Runs.Folder, "service-" + Guid.NewGuid().ToString("n")[..8]);
        Directory.CreateDirectory(folder);
        Service? self = null;
        var o = new ServerOptions
        {
            Database = Engines.NewDatabase(engine, folder),
            // The stage cache is shared with the runs the tests drive, so each stage is built once.
            DataFolder = Path.Combine(Runs.Folder, "data"),
            Urls = "http://127.0.0.1:0",
            Workers = 2,
            Poll = TimeSpan.FromMilliseconds(50),
            MaxBodyBytes = 1 << 20,
            RequestsPerMinute = 100_000,
            RunsPerMinute = 1000,
            UtcNow = () => self?.Now ?? DateTime.UtcNow,
        };
        configure?.Invoke(o);
        var app = await Program.Build(o, l => l.SetMinimumLevel(LogLevel.Warning));
        await app.StartAsync();
        self = new Service(app, o);
        return self;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Engines.DropDatabase(Options.Database);
    }

    // ---- the calls ---------------------------------------------------------------

    public sealed record Registered(string id, string name, string token);

    public async Task<Registered> Register(string name = "Test Driver")
    {
        var r = await Http.PostAsJsonAsync("/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<Registered>())!;
    }

    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) m.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body, Api.Json), Encoding.UTF8, "application/json");
        return Http.SendAsync(m);
    }

    public async Task<JsonElement> Json(HttpResponseMessage r, HttpStatusCode expected)
    {
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == expected, $"{(int)r.StatusCode} instead of {(int)expected}: {text}");
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<JsonElement> Get(string path, HttpStatusCode expected = HttpStatusCode.OK) => await Json(await Http.GetAsync(path), expected);

    /// <summary>Reads until the answer is as expected: for changes made by another process, which are heard a moment later.</summary>
    public async Task<JsonElement> Until(string path, Func<JsonElement, bool> expected, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var answer = await Get(path);
            if (expected(answer)) return answer;
            Assert.True(DateTime.UtcNow < until, $"{path} still reads {answer.GetRawText()}");
            await Task.Delay(10);
        }
    }

    /// <summary>Submits a run and waits for its verdict.</summary>
    public async Task<JsonElement> SubmitAndWait(string token, object run)
    {
        var queued = await Json(await Send(HttpMethod.Post, "/runs", token, run), HttpStatusCode.Accepted);
        return await Wait(token, queued.GetProperty("id").GetString()!);
    }

    public async Task<JsonElement> Wait(string token, string id, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var run = await Json(await Send(HttpMethod.Get, "/runs/" + id, token), HttpStatusCode.OK);
            string status = run.GetProperty("status").GetString()!;
            if (status is "accepted" or "refused") return run;
            Assert.True(DateTime.UtcNow < until, $"run {id} still {status}");
            await Task.Delay(50);
        }
    }
}
