using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using Rallyline.Game;
using Rallyline.Game.Garage;
using Rallyline.Game.Online;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Server;

// The leaderboard service under load on loopback: players seeded over the 36 boards, then top-ten and around-me reads
// from many clients at once for a fixed time, on SQLite and (with --pg) PostgreSQL; then how fast a run replays.
//   dotnet run -c Release --project bench/ServerLoad -- [--players 100000] [--seconds 10] [--clients 32] [--pg "Host=…"]
var inv = CultureInfo.InvariantCulture;
int players = 100_000, seconds = 10, clients = 32, replays = 5;
string? pg = Environment.GetEnvironmentVariable("RALLYLINE_TEST_PG");
for (int i = 0; i + 1 < args.Length; i += 2)
    switch (args[i])
    {
        case "--players": players = int.Parse(args[i + 1], inv); break;
        case "--seconds": seconds = System.Math.Clamp(int.Parse(args[i + 1], inv), 1, 120); break;
        case "--clients": clients = System.Math.Clamp(int.Parse(args[i + 1], inv), 1, 512); break;
        case "--replays": replays = System.Math.Clamp(int.Parse(args[i + 1], inv), 1, 50); break;
        case "--pg": pg = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
players = System.Math.Clamp(players, 36, 1_000_000);

string folder = Directory.CreateTempSubdirectory("rallyline-serverload").FullName;
try
{
    Console.WriteLine($"ServerLoad: {players} players over 36 boards, {clients} clients for {seconds} s a read, {Environment.ProcessorCount} cores");
    var table = new List<string>();
    foreach (var engine in pg != null ? new[] { "sqlite", "postgresql" } : new[] { "sqlite" })
        table.AddRange(await Reads(engine));
    table.Add(Replay());
    Console.WriteLine();
    Console.WriteLine("| measure | database | requests/s | p50 ms | p99 ms |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var row in table) Console.WriteLine(row);
    return 0;
}
finally
{
    try { Directory.Delete(folder, true); } catch (IOException) { }
}

async Task<List<string>> Reads(string engine)
{
    string database = Path.Combine(folder, "load.db");
    if (engine == "postgresql")
    {
        string schema = "load_" + Guid.NewGuid().ToString("n")[..10];
        await using (var c = new NpgsqlConnection(pg)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync(); }
        database = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
    }
    var options = new ServerOptions
    {
        Database = database, DataFolder = Path.Combine(folder, "data"), Urls = "http://127.0.0.1:0", Workers = 0,
        RequestsPerMinute = int.MaxValue, RunsPerMinute = int.MaxValue,
    };
    var app = await Rallyline.Server.Program.Build(options, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Error));
    await app.StartAsync();
    try
    {
        // The catalogue's 30 boards and six past weeks of the challenge.
        var boards = StageLibrary.CatalogueBoards.Where(b => b != StageLibrary.Weekly).Take(29).ToList();
        long week = StageLibrary.WeekOf(DateTime.UtcNow);
        for (int w = 0; boards.Count < 36; w++) boards.Add(StageLibrary.WeeklyBoard(week - w));
        var random = new Random(20270102);
        var seed = Enumerable.Range(0, players).Select(i => (boards[i % boards.Count], 40_000L + random.Next(0, 200_000))).ToList();
        var t0 = Stopwatch.GetTimestamp();
        var ids = await Seeder.SeedAsync(app.Services.GetRequiredService<Database>(), seed);
        Console.WriteLine($"{engine}: seeded {players} players in {Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} s");
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var top = await Load($"{engine} top 10", address, i => $"/boards/{boards[i % boards.Count]}?limit=10");
        var around = await Load($"{engine} around me", address, i => { int p = (int)((uint)(i * 2654435761u) % (uint)ids.Count); return $"/boards/{seed[p].Item1}/around/{ids[p]}"; });
        return [Row("top 10", engine, top), Row("around me (±5)", engine, around)];
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

string Row(string what, string engine, (double rps, double p50, double p99) r) =>
    string.Create(inv, $"| {what} | {engine} | {r.rps:F0} | {r.p50:F2} | {r.p99:F2} |");

async Task<(double, double, double)> Load(string name, string address, Func<int, string> path)
{
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
    using var http = new HttpClient(handler) { BaseAddress = new Uri(address) };
    // A short warm-up, then every client for the measured time.
    for (int i = 0; i < 200; i++) (await http.GetAsync(path(i))).EnsureSuccessStatusCode();
    var all = new List<double>[clients];
    int failures = 0, counter = 0;
    var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = all[c] = new List<double>(100_000);
        while (Stopwatch.GetTimestamp() < end)
        {
            int i = Interlocked.Increment(ref counter);
            long s = Stopwatch.GetTimestamp();
            using var r = await http.GetAsync(path(i));
            _ = await r.Content.ReadAsByteArrayAsync();
            mine.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failures);
        }
    })).ToArray();
    var t0 = Stopwatch.GetTimestamp();
    await Task.WhenAll(tasks);
    double elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    var lat = all.SelectMany(l => l).Order().ToArray();
    double rps = lat.Length / elapsed, p50 = lat[lat.Length / 2], p99 = lat[(int)(lat.Length * 0.99)];
    Console.WriteLine(string.Create(inv, $"{name}: {lat.Length} requests, {rps:F0}/s, p50 {p50:F2} ms, p99 {p99:F2} ms, {failures} failed"));
    return (rps, p50, p99);
}

string Replay()
{
    DataFolder.Override(Path.Combine(folder, "data"));
    // The autopilot's run of The Meadows, recorded as the game records it.
    var (data, bytes) = StageContent.Load(StageContent.Meadows);
    var world = new World();
    world.Services.Set(new PrefStore());
    world.Services.Set<ILeaderboards>(new LocalLeaderboards(Path.Combine(folder, "boards.json")));
    world.Services.Set(new StageOptions { Autopilot = true });
    GameScenes.RegisterAll(world.Scenes);
    var stage = StageScene.Build(world, data, bytes, data.Scene, StageVariant.Level);
    GameLoop.For(world).Run(60 * 60 * 5, () => stage.Finished);
    GameLoop.For(world).Run(10);
    var recorder = stage.Car.Node.GetComponent<RunRecorder>()!;
    var keeper = world.FindFirst<BestRunKeeper>()!;
    var run = new RunSubmission
    {
        stage = StageContent.Meadows, stageFileHash = RunTiming.FileHash(bytes), stageHash = keeper.stageHash, car = GarageFleet.Cars[0].Name,
        carHash = GhostIdentity.Car(stage.Car.Settings), fixedStep = keeper.fixedStep, inputs = GhostRun.Pack(recorder.Steps),
        resets = recorder.Resets.ToArray(), timeMs = RunTiming.Claim(recorder.Steps, keeper.fixedStep),
    };
    var assets = StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default);
    var verdicts = new List<ReplayVerdict>();
    for (int i = 0; i < replays + 1; i++)
    {
        var v = RunReplay.Verify(run, data, assets);
        if (!v.Accepted) throw new InvalidOperationException("the recorded run did not verify: " + v.Message);
        if (i > 0) verdicts.Add(v); // the first warms the code up
    }
    double simulated = verdicts[0].Steps * (double)run.fixedStep;
    double drive = verdicts.Select(v => v.DriveMs).Order().ElementAt(verdicts.Count / 2);
    double build = verdicts.Select(v => v.BuildMs).Order().ElementAt(verdicts.Count / 2);
    Console.WriteLine(string.Create(inv, $"replay of The Meadows ({verdicts[0].Steps} steps, {simulated:F1} s driven): median {drive:F0} ms driving ({simulated * 1000 / drive:F0}× real time), {build:F0} ms building the scene, {simulated * 1000 / (drive + build):F0}× with the build, one core"));
    return string.Create(inv, $"| replay The Meadows, one core | — | {simulated * 1000 / drive:F0}× real time (driving) | {drive:F0} ms drive | {build:F0} ms scene build |");
}
