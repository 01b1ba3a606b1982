/*
 * Starts the leaderboard service or, for an admin command, hands over to Admin.Run. Main turns the
 * arguments into options and an exit code; Build migrates the database, makes the cache that Store
 * and BoardWatch share, registers the background services and lays out the request pipeline.
 * Nothing listens or runs in the background until Main calls RunAsync on what Build returns. A
 * request passes through logging and error handling, then the rate limiter, then the endpoints.
 */
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace Rallyline.Server;

public static class Program
{
    /// <summary>
    /// Returns 2 for a bad option or an unknown command, Admin.Run's own code for admin, and 0 once
    /// the service has stopped.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        List<string> rest;
        try { options = ServerOptions.Parse(args, out rest); }
        catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        // Options may stand on either side of the command: "--workers 2 admin list" leaves admin
        // and list in rest, and Admin.Run gets only list.
        if (rest.Count > 0 && rest[0] == "admin") return await Admin.Run(options, rest.Skip(1).ToList());
        if (rest.Count > 0) { Console.Error.WriteLine($"unknown command {rest[0]} (the service takes options, or: admin list|remove-run|ban|unban)"); return 2; }
        var app = await Build(options);
        await app.RunAsync();
        return 0;
    }

    /// <summary>The service, migrated and ready to start; tests start it on a port of their own.</summary>
    public static async Task<WebApplication> Build(ServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        string data = options.ResolveDataFolder();
        Directory.CreateDirectory(data);
        // Stage builds are cached under the service's own data folder.
        Rallyline.Platform.DataFolder.Override(data);

        // Args stays empty because ServerOptions.Parse has already consumed the command line.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(j => j.IncludeScopes = false);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);

        var db = Database.Open(options.Database, data);
        // Finished before Build returns, so the tables exist when RunAsync starts BoardWatch and
        // Verifier.
        await db.MigrateAsync();
        // Store and BoardWatch must hold this same instance: boards that BoardWatch drops would
        // stay in a second one.
        var cache = new BoardCache(options.CacheRecords);
        // The clock delegate is handed over here, so setting options.UtcNow after Build does not
        // change the one Store was given.
        var store = new Store(db, options.UtcNow, cache);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(cache);
        builder.Services.AddSingleton(store);
        builder.Services.AddHostedService<BoardWatch>();
        builder.Services.AddSingleton(new StageLibrary(store));
        builder.Services.AddSingleton<Verifier>();
        // Resolves the singleton registered above; AddHostedService<Verifier>() would create and
        // run a second Verifier.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = 429;
            r.OnRejected = async (ctx, cancel) =>
            {
                ctx.HttpContext.Response.ContentType = "application/json";
                // Rounded up to whole seconds, so a client that waits as told does not return
                // before the window ends: 12.3 s is sent as 13.
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    ctx.HttpContext.Response.Headers.RetryAfter = ((int)System.Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ctx.HttpContext.Response.WriteAsync("{\"error\":\"rate-limited\",\"message\":\"too many requests; try again later\"}", cancel);
            };
            // A request needs a permit from both limiters. The first counts every request by
            // address; the second counts only POST /runs, by player, and puts all else in one
            // unlimited partition. With QueueLimit 0 a request over the limit is refused at once
            // instead of waiting.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetFixedWindowLimiter(
                    "addr:" + (http.Connection.RemoteIpAddress?.ToString() ?? "?"),
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RequestsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })),
                PartitionedRateLimiter.Create<HttpContext, string>(http => http.Request.Method == "POST" && http.Request.Path == "/runs"
                    ? RateLimitPartition.GetFixedWindowLimiter("player:" + TokenKey(http),
                        _ => new FixedWindowRateLimiterOptions { PermitLimit = options.RunsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })
                    : RateLimitPartition.GetNoLimiter("reads")));
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Requests");
        // Must stay the outermost step, so that refusals by the rate limiter and failures in the
        // endpoints are timed and logged too.
        app.Use(async (http, next) =>
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { await next(http); }
            catch (BadHttpRequestException ex)
            {
                // Once the response has started its status and headers are already sent, so only
                // an unstarted one can be replaced by an error.
                if (!http.Response.HasStarted)
                {
                    http.Response.Clear();
                    await Api.Error(ex.StatusCode, ex.StatusCode == 413 ? "too-large" : "bad-request", ex.Message).ExecuteAsync(http);
                }
            }
            catch (Exception ex) when (!http.RequestAborted.IsCancellationRequested)
            {
                // Reached only while the client is still connected; after an abort the exception
                // passes on, though the finally block still logs the request.
                log.LogError("{Method} {Path} failed: {Error}", http.Request.Method, http.Request.Path.Value, ex.GetType().Name + ": " + ex.Message);
                if (!http.Response.HasStarted)
                {
                    http.Response.Clear();
                    await Api.Error(500, "internal", "the service failed; the fault is logged").ExecuteAsync(http);
                }
            }
            finally
            {
                // Never the Authorization header: the player is named by id once the token was checked.
                log.LogInformation("{Method} {Path} {Status} {Ms:F1} ms {Player} {Address}", http.Request.Method, http.Request.Path.Value,
                    http.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds,
                    http.Items.TryGetValue("player", out var p) ? p : "-", http.Connection.RemoteIpAddress?.ToString());
            }
        });
        app.UseRateLimiter();
        Api.Map(app);
        app.MapFallback((HttpContext http) => Api.Error(404, "not-found", $"no endpoint {http.Request.Method} {http.Request.Path.Value}"));
        return app;
    }

    /// <summary>A player's rate-limit key: the hash of the token, so tokens are not kept in memory by the limiter.</summary>
    private static string TokenKey(HttpContext http)
    {
        string header = http.Request.Headers.Authorization.ToString();
        // Requests with no header, or one over 200 characters, share the single key "none" and so
        // one allowance.
        if (header.Length is 0 or > 200) return "none";
        // The whole header value is hashed, and 24 hex digits keep 96 bits of it.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(header)))[..24];
    }
}
