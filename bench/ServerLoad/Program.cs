/*
 * Measures the leaderboard service's read speed and the speed of replaying a run, and prints both
 * as one table. The top-level code parses the options, splits the cores and then, per database
 * engine, seeds a database, starts the service as a child process, waits for its health check and
 * loads it with two kinds of reads. Seeding comes before the service starts, and the service is
 * stopped before its schema is dropped. The replay runs last, inside this process, and needs no
 * service. Options, the temporary folder and the core split are shared with the local functions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
// The service runs as a process of its own, held to --server-cores cores where the machine has cores to spare;
// the clients run on the others.
//   dotnet run -c Release --project bench/ServerLoad -- [--players 100000] [--seconds 10] [--clients 16] [--server-cores 8] [--pg "Host=…"]
//     [--no-cache] (every read from the database) [--quiet-server] (without the service's request log)
var inv = CultureInfo.InvariantCulture;
int players = 100_000, seconds = 10, clients = 16, replays = 5, serverCores = 8;
string? pg = Environment.GetEnvironmentVariable("RALLYLINE_TEST_PG");
bool quiet = false, noCache = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--quiet-server") { quiet = true; continue; }
    if (args[i] == "--no-cache") { noCache = true; continue; }
    if (i + 1 >= args.Length) { Console.Error.WriteLine($"{args[i]} needs a value"); return 2; }
    switch (args[i])
    {
        case "--players": players = int.Parse(args[++i], inv); break;
        case "--seconds": seconds = System.Math.Clamp(int.Parse(args[++i], inv), 1, 120); break;
        case "--clients": clients = System.Math.Clamp(int.Parse(args[++i], inv), 1, 512); break;
        case "--replays": replays = System.Math.Clamp(int.Parse(args[++i], inv), 1, 50); break;
        case "--server-cores": serverCores = System.Math.Clamp(int.Parse(args[++i], inv), 1, 1024); break;
        case "--pg": pg = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// At least 36, so that each of the 36 boards gets a player.
players = System.Math.Clamp(players, 36, 1_000_000);

// The service on the first cores, this process (the clients) on the rest, when there are at least two left.
int cores = Environment.ProcessorCount;
// With 16 cores and 8 for the service the clients get cores 8-15; with 9 cores just one would be
// left, so nothing is pinned.
bool pinned = cores >= serverCores + 2 && File.Exists("/usr/bin/taskset");
if (pinned) Run("taskset", "-a", "-cp", $"{serverCores}-{cores - 1}", Environment.ProcessId.ToString(inv));

string folder = Directory.CreateTempSubdirectory("rallyline-serverload").FullName;
try
{
    Console.WriteLine($"ServerLoad: {players} players over 36 boards, {clients} clients for {seconds} s a read; {cores} cores, load average {LoadAverage()}");
    Console.WriteLine(pinned ? $"the service on cores 0-{serverCores - 1}, the clients on cores {serverCores}-{cores - 1}{(pg != null ? "; PostgreSQL's own processes on any core" : "")}"
        : "the service and the clients share every core (taskset or spare cores missing)");
    if (quiet) Console.WriteLine("the service's request log is off");
    if (noCache) Console.WriteLine("the service keeps no copies of the boards: every read goes to the database");
    var table = new List<string>();
    foreach (var engine in pg != null ? new[] { "sqlite", "postgresql" } : new[] { "sqlite" })
        table.AddRange(await Reads(engine));
    table.Add(Replay());
    Console.WriteLine();
    Console.WriteLine("| measure | database | requests/s | p50 ms | p99 ms |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var row in table) Console.WriteLine(row);
    Console.WriteLine($"load average at the end {LoadAverage()}");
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
        // A random name keeps this run's tables apart from others in the same database, and
        // SearchPath in the connection string sends both the seeding and the service there.
        string schema = "load_" + Guid.NewGuid().ToString("n")[..10];
        await using (var c = new NpgsqlConnection(pg)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync(); }
        database = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
    }
    // The catalogue's 30 boards and six past weeks of the challenge.
    var boards = StageLibrary.CatalogueBoards.Where(b => b != StageLibrary.Weekly).Take(29).ToList();
    // With 29 catalogue boards taken, w runs from 0 to 6: the current week and the six before it
    // make up the 36.
    long week = StageLibrary.WeekOf(DateTime.UtcNow);
    for (int w = 0; boards.Count < 36; w++) boards.Add(StageLibrary.WeeklyBoard(week - w));
    var random = new Random(20270102);
    // Players go round the boards in turn, so 100,000 of them put 2,777 or 2,778 on a board, with
    // times from 40,000 to 239,999. The fixed seed repeats the same times in later runs and for
    // both engines.
    var seed = Enumerable.Range(0, players).Select(i => (boards[i % boards.Count], 40_000L + random.Next(0, 200_000))).ToList();
    var t0 = Stopwatch.GetTimestamp();
    List<string> ids;
    using (var db = Database.Open(database, folder))
    {
        await db.MigrateAsync();
        // The ids have to be in the order of seed, since the around-me path pairs ids[p] with the
        // board of seed[p].
        ids = await Seeder.SeedAsync(db, seed);
    }
    Console.WriteLine($"{engine}: seeded {players} players in {Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} s");

    int port = FreePort();
    string dll = Path.Combine(AppContext.BaseDirectory, "Rallyline.Server.dll");
    // The request limit is lifted to int.MaxValue, as the whole load comes from one address.
    var serverArgs = new List<string> { "dotnet", dll, "--database", database, "--data", Path.Combine(folder, "data"), "--port", port.ToString(inv),
        "--workers", "0", "--requests-per-minute", int.MaxValue.ToString(inv) };
    if (noCache) serverArgs.AddRange(["--cache-records", "0"]);
    // A child process inherits its parent's cores, so without its own taskset the service would
    // run on the clients' cores.
    if (pinned) serverArgs.InsertRange(0, ["taskset", "-c", $"0-{serverCores - 1}"]);
    var psi = new ProcessStartInfo(serverArgs[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in serverArgs.Skip(1)) psi.ArgumentList.Add(a);
    // The double underscore stands for a colon in .NET configuration, so this sets the level of
    // the Requests category to Warning.
    if (quiet) psi.Environment["Logging__LogLevel__Requests"] = "Warning";
    using var server = Process.Start(psi)!;
    long logLines = 0;
    // Both streams must be read as they come, or a full pipe would stall the service. Null data
    // marks the end of the stream. The handler runs on another thread, hence the interlocked
    // count.
    server.OutputDataReceived += (_, e) => { if (e.Data != null) Interlocked.Increment(ref logLines); };
    server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("service: " + e.Data); };
    server.BeginOutputReadLine();
    server.BeginErrorReadLine();
    try
    {
        string address = $"http://127.0.0.1:{port}";
        using (var probe = new HttpClient { BaseAddress = new Uri(address) })
        {
            // Asks about every 100 ms for up to 60 s. A refused connection means the service is
            // not listening yet; an exit of the process ends the wait early.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                try { if ((await probe.GetAsync("/health")).IsSuccessStatusCode) break; }
                catch (HttpRequestException) { }
                if (server.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("the service did not come up");
                await Task.Delay(100);
            }
        }
        // The service's own processor time over each measured stretch: cores it kept busy, of the cores it had.
        // taskset becomes the service (it execs it), so the id started is the service's.
        int serverPid = server.Id;
        var top = await Load($"{engine} top 10", address, i => $"/boards/{boards[i % boards.Count]}?limit=10", serverPid);
        // Multiplying by a large odd constant and keeping the low 32 bits scatters neighbouring
        // requests over the players: with 100,000 ids, i = 1 gives player 35,761 and i = 2 gives
        // 4,226. The casts to uint keep the index from going negative.
        var around = await Load($"{engine} around me", address, i => { int p = (int)((uint)(i * 2654435761u) % (uint)ids.Count); return $"/boards/{seed[p].Item1}/around/{ids[p]}"; }, serverPid);
        if (!quiet) Console.WriteLine($"{engine}: the service wrote {Interlocked.Read(ref logLines)} log lines");
        return [Row("top 10", engine, top), Row("around me (±5)", engine, around)];
    }
    finally
    {
        // Runs after a failed load too, so that the service is not left behind. It has to be gone
        // before the schema is dropped, as its open transactions could hold the drop back.
        if (!server.HasExited) server.Kill(entireProcessTree: true);
        server.WaitForExit(10_000);
        if (engine == "postgresql")
        {
            string schema = new NpgsqlConnectionStringBuilder(database).SearchPath!;
            await using var c = new NpgsqlConnection(pg);
            await c.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c).ExecuteNonQueryAsync();
        }
    }
}

static int FreePort()
{
    // Port 0 lets the system choose a free port; the listener is closed again so that the service
    // can bind it.
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return port;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

static void Run(string file, params string[] args)
{
    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // The output is read to its end before the wait, since a child blocked on a full pipe would
    // not exit.
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
}

string Row(string what, string engine, (double rps, double p50, double p99) r) =>
    string.Create(inv, $"| {what} | {engine} | {r.rps:F0} | {r.p50:F2} | {r.p99:F2} |");

// Processor seconds a process has used (user and system), from /proc; 0 where there is none.
static double CpuSeconds(int pid)
{
    try
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in brackets and may itself hold spaces or brackets, so the split
        // starts after the last one.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line, counted from the state (field 3); clock ticks of 1/100 s.
        return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
    }
    catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException) { return 0; }
}

async Task<(double, double, double)> Load(string name, string address, Func<int, string> path, int serverPid)
{
    // Allows one connection per client, so no request has to wait for another client's connection
    // inside the measured time.
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
    using var http = new HttpClient(handler) { BaseAddress = new Uri(address) };
    // Every client for two seconds unmeasured (the service's code is compiled for speed as it runs), then measured.
    for (int i = 0; i < 200; i++) (await http.GetAsync(path(i))).EnsureSuccessStatusCode();
    var warm = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        for (int i = c; Stopwatch.GetTimestamp() < warm; i += clients) (await http.GetAsync(path(i))).EnsureSuccessStatusCode();
    })));
    // Each client fills its own list, so the hot loop takes no lock; the lists are joined when the
    // tasks are done.
    var all = new List<double>[clients];
    int failures = 0, counter = 0;
    var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var mine = all[c] = new List<double>(100_000);
        // The time is checked before a request, so the last ones end a little after the mark;
        // elapsed runs until they are in, and the rate counts them over that longer time.
        while (Stopwatch.GetTimestamp() < end)
        {
            int i = Interlocked.Increment(ref counter);
            long s = Stopwatch.GetTimestamp();
            using var r = await http.GetAsync(path(i));
            _ = await r.Content.ReadAsByteArrayAsync();
            mine.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            // A failed answer is counted and its time kept, so failures are part of the rate and
            // the percentiles.
            if (!r.IsSuccessStatusCode) Interlocked.Increment(ref failures);
        }
    })).ToArray();
    var t0 = Stopwatch.GetTimestamp();
    double cpu0 = CpuSeconds(serverPid), mine0 = CpuSeconds(Environment.ProcessId);
    await Task.WhenAll(tasks);
    double elapsed = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    double serverCpu = CpuSeconds(serverPid) - cpu0, clientCpu = CpuSeconds(Environment.ProcessId) - mine0;
    var lat = all.SelectMany(l => l).Order().ToArray();
    // Positions in the sorted times: of 1,000 requests, p50 is the one at index 500 and p99 the
    // one at index 990.
    double rps = lat.Length / elapsed, p50 = lat[lat.Length / 2], p99 = lat[(int)(lat.Length * 0.99)];
    // Processor seconds over elapsed seconds give busy cores: 45 s used in 10 s is 4.5, and over
    // 90,000 requests it is 500 µs apiece.
    Console.WriteLine(string.Create(inv, $"{name}: {lat.Length} requests, {rps:F0}/s, p50 {p50:F2} ms, p99 {p99:F2} ms, {failures} failed; the service kept {serverCpu / elapsed:F1} cores busy ({serverCpu * 1e6 / lat.Length:F0} µs a request), the clients {clientCpu / elapsed:F1}"));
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
    // Stops at the finish, or after 18,000 frames if the car does not get there.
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
    // Fetched once outside the loop, so the assets' own build is in none of the replay times.
    var assets = StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default);
    var verdicts = new List<ReplayVerdict>();
    for (int i = 0; i < replays + 1; i++)
    {
        var v = RunReplay.Verify(run, data, assets);
        if (!v.Accepted) throw new InvalidOperationException("the recorded run did not verify: " + v.Message);
        if (i > 0) verdicts.Add(v); // the first warms the code up
    }
    double simulated = verdicts[0].Steps * (double)run.fixedStep;
    // The drive and build medians are taken separately, so they may come from different replays;
    // with 5 replays each is the third smallest.
    double drive = verdicts.Select(v => v.DriveMs).Order().ElementAt(verdicts.Count / 2);
    double build = verdicts.Select(v => v.BuildMs).Order().ElementAt(verdicts.Count / 2);
    Console.WriteLine(string.Create(inv, $"replay of The Meadows ({verdicts[0].Steps} steps, {simulated:F1} s driven): median {drive:F0} ms driving ({simulated * 1000 / drive:F0}× real time), {build:F0} ms building the scene, {simulated * 1000 / (drive + build):F0}× with the build, one core"));
    return string.Create(inv, $"| replay The Meadows, one core | — | {simulated * 1000 / drive:F0}× real time (driving) | {drive:F0} ms drive | {build:F0} ms scene build |");
}
