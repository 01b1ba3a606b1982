using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Rallyline.Game.Records;
using Rallyline.Platform;

namespace Rallyline.Game.Online;

/// <summary>Which ghost a stage races when the world boards are at hand.</summary>
public enum GhostChoice { OwnBest = 0, WorldRecord = 1, NextBetter = 2 }

/// <summary>Where a stage's newest best stands with the service.</summary>
public enum SubmissionState { None, Waiting, Checking, Accepted, Refused }

public sealed record WorldEntry(long rank, string playerId, string name, long timeMs, string runId);

/// <summary>A world board as last read: its top, the player's place and the records around it.</summary>
public sealed class WorldBoard
{
    public IReadOnlyList<WorldEntry> Top { get; init; } = [];
    public IReadOnlyList<WorldEntry> Around { get; init; } = [];
    public WorldEntry? Mine { get; init; }
    /// <summary>The record just better than the player's own best, on the whole board; null when none is better or no best is known.</summary>
    public WorldEntry? Better { get; init; }
    public long Size { get; init; }
    public DateTime ReadUtc { get; init; }
}

/// <summary>A best run waiting to be sent, as kept in the queue file.</summary>
public sealed class PendingRun
{
    public string board = "";
    public RunSubmission run = new();
    public string? runId;
    public int tries;
    public DateTime notBeforeUtc;
}

/// <summary>
/// The game's side of the online leaderboards: sends each new local best with its run, reads the world boards and
/// fetches runs to race. Everything happens on one background task, so no frame ever waits for the network; the
/// frame reads the last answers. Runs not yet taken by the service wait in a bounded queue file in the data folder,
/// written atomically, and are tried again with a growing pause. The local boards stay as they are.
/// </summary>
public sealed class OnlineService : IDisposable
{
    public const string ServerKey = "OnlineServer";
    public const string GhostChoiceKey = "OnlineGhost";
    public const int MaxQueued = 16;
    public const string DefaultName = "Rallyline driver";
    public const long MaxQueueFileBytes = 64L << 20;
    private const string Folder = "online";

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };
    private readonly HttpClient http;
    private readonly object gate = new();
    private readonly List<PendingRun> queue = new();
    private readonly Dictionary<string, WorldBoard> boards = new();
    private readonly Dictionary<string, (SubmissionState state, string text)> states = new();
    private readonly HashSet<string> wanted = new();
    private readonly Dictionary<string, long> ownBests = new();
    private readonly Queue<string> notices = new();
    private readonly Dictionary<string, GhostRun> ghosts = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private string? playerName;
    private bool dirty;
    private (string id, string token)? player;
    private string registeredName = "";

    public Uri Server { get; }
    /// <summary>False while the service cannot be reached.</summary>
    public bool Reachable { get; private set; } = true;
    public string? PlayerId => player?.id;

    /// <summary>Where the token, the queue and the downloaded runs are kept: "online" in the data folder.</summary>
    public string Home { get; }
    public string TokenPath => Path.Combine(Home, "token.json");
    public string QueuePath => Path.Combine(Home, "queue.json");

    public OnlineService(Uri server, string? playerName, string? home = null)
    {
        Server = server;
        Home = home ?? DataFolder.File(Folder);
        this.playerName = playerName;
        http = new HttpClient();
        http.BaseAddress = server;
        http.Timeout = TimeSpan.FromSeconds(15);
        LoadToken();
        LoadQueue();
        worker = Task.Run(Work);
    }

    public static OnlineService? For(World world) => world.Services.Get<OnlineService>();

    /// <summary>The address to use: the command line's, else the one kept in the settings; null keeps the game offline.</summary>
    public static Uri? Address(string? commandLine, string? stored)
    {
        string? text = !string.IsNullOrWhiteSpace(commandLine) ? commandLine : stored;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Error($"Online: \"{text}\" is not an http or https address; the game stays offline");
            return null;
        }
        // The token travels in every write: in the clear only to this machine.
        if (uri.Scheme == "http" && !uri.IsLoopback) Log.Warning($"Online: {uri} is plain http to another machine; the player's token crosses the network unencrypted, use https");
        return uri;
    }

    /// <summary>Starts the client in the world's services when an address is set.</summary>
    public static OnlineService? Start(World world, string? commandLine)
    {
        var prefs = Platform.Services.StandardServices.Prefs(world);
        var uri = Address(commandLine, prefs.GetString(ServerKey, ""));
        if (uri == null) return null;
        var service = new OnlineService(uri, prefs.GetString("UserName", ""));
        world.Services.Set(service);
        Log.Info($"Online: leaderboards at {uri}");
        return service;
    }

    // ---- what the frame asks ----------------------------------------------------------

    /// <summary>The profile's name as it stands; a change is sent to the service in the background.</summary>
    public void SetPlayerName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        lock (gate) { if (playerName == name) return; playerName = name; }
        wake.Release();
    }

    /// <summary>Hands a new local best to the service; returns at once.</summary>
    public void Offer(string board, RunSubmission run)
    {
        lock (gate)
        {
            // A newer best of the same board and car makes the waiting one pointless.
            queue.RemoveAll(p => p.board == board && p.run.car == run.car && p.runId == null);
            queue.Add(new PendingRun { board = board, run = run, notBeforeUtc = DateTime.MinValue });
            while (queue.Count > MaxQueued) queue.RemoveAt(0);
            states[board] = (SubmissionState.Waiting, "waiting to be sent");
            // Written by the background task, never in the frame.
            dirty = true;
        }
        wake.Release();
    }

    private int making;

    /// <summary>Makes the submission off the frame (unpacking a long run takes a moment), then queues it.</summary>
    public void Offer(string board, Func<RunSubmission?> make)
    {
        Interlocked.Increment(ref making);
        Task.Run(() =>
        {
            try { if (make() is { } run) Offer(board, run); }
            catch (Exception ex) { Log.Error($"Online: the run could not be made ready to send: {ex.GetType().Name}: {ex.Message}"); }
            finally { Interlocked.Decrement(ref making); }
        });
    }

    /// <summary>
    /// Asks for a board to be read (again) in the background; <paramref name="ownBestMs"/>, the player's best on this
    /// machine, finds the record to beat next when the board holds none of theirs or a slower one.
    /// </summary>
    public void Watch(string board, long? ownBestMs = null)
    {
        lock (gate)
        {
            wanted.Add(board);
            if (ownBestMs is > 0 and var ms) ownBests[board] = System.Math.Min(ms, ownBests.GetValueOrDefault(board, long.MaxValue));
        }
        wake.Release();
    }

    public WorldBoard? Board(string board) { lock (gate) return boards.GetValueOrDefault(board); }

    public (SubmissionState state, string text) State(string board) { lock (gate) return states.GetValueOrDefault(board, (SubmissionState.None, "")); }

    /// <summary>A refusal's reason, once.</summary>
    public string? TakeNotice() { lock (gate) return notices.Count > 0 ? notices.Dequeue() : null; }

    public int Queued { get { lock (gate) return queue.Count; } }

    /// <summary>
    /// The downloaded run to race for the choice, when it was driven on this very stage build in this very car;
    /// null to race one's own best.
    /// </summary>
    public GhostRun? Ghost(string board, string stageHash, string carHash, float fixedStep, GhostChoice choice, float ownBest)
    {
        if (choice == GhostChoice.OwnBest) return null;
        WorldBoard? b;
        lock (gate) b = boards.GetValueOrDefault(board);
        if (b == null) return null;
        long own = float.IsFinite(ownBest) && ownBest < float.MaxValue ? (long)(ownBest * 1000f) : long.MaxValue;
        // With no best of one's own anywhere, the next better time is the world record.
        bool anyOwn = own != long.MaxValue || b.Mine != null || b.Better != null;
        var pick = choice == GhostChoice.WorldRecord || !anyOwn ? b.Top.FirstOrDefault() : b.Better;
        // A record read before one's own best improved on it is not the next better time any more.
        if (pick == null || pick.playerId == PlayerId || (choice == GhostChoice.NextBetter && anyOwn && pick.timeMs >= own)) return null;
        lock (gate)
            if (ghosts.TryGetValue(pick.runId, out var g)) return g.Matches(stageHash, carHash, fixedStep) ? g : null;
        return null;
    }

    /// <summary>The world record's run of a board, once downloaded; to watch, whatever car it was driven in.</summary>
    public GhostRun? TopRun(string board)
    {
        lock (gate)
        {
            var top = boards.GetValueOrDefault(board)?.Top.FirstOrDefault();
            return top != null && ghosts.TryGetValue(top.runId, out var g) ? g : null;
        }
    }

    // ---- the background task -------------------------------------------------------------

    private async Task Work()
    {
        var backoff = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            bool failed = false;
            lock (gate) if (dirty) { dirty = false; SaveQueueLocked(); }
            try
            {
                await EnsurePlayer();
                await Rename();
                await SendDue();
                await ReadWanted();
                Reachable = true;
                backoff = TimeSpan.FromSeconds(1);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException && !stop.IsCancellationRequested)
            {
                if (Reachable) Log.Warning($"Online: {Server} cannot be reached ({ex.GetType().Name}); runs wait in the queue");
                Reachable = false;
                failed = true;
            }
            TimeSpan wait = failed ? backoff : NextDue();
            if (failed) backoff = TimeSpan.FromSeconds(System.Math.Min(300, backoff.TotalSeconds * 2));
            try { await wake.WaitAsync(wait, stop.Token); } catch (OperationCanceledException) { return; }
        }
    }

    private TimeSpan NextDue()
    {
        lock (gate)
        {
            if (queue.Count == 0) return TimeSpan.FromSeconds(30);
            var next = queue.Min(p => p.notBeforeUtc) - DateTime.UtcNow;
            return next < TimeSpan.FromMilliseconds(200) ? TimeSpan.FromMilliseconds(200) : next > TimeSpan.FromSeconds(30) ? TimeSpan.FromSeconds(30) : next;
        }
    }

    private async Task EnsurePlayer()
    {
        if (player != null) return;
        string? name;
        lock (gate) name = playerName;
        // Before the profile has a name the boards show a plain one.
        if (string.IsNullOrEmpty(name) || name.Length < 8) name = DefaultName;
        using var r = await http.PostAsJsonAsync("/players", new { name }, stop.Token);
        if (!r.IsSuccessStatusCode)
        {
            Refused("", await Reason(r));
            lock (gate) playerName = DefaultName;
            return;
        }
        var me = (await r.Content.ReadFromJsonAsync<JsonElement>(stop.Token));
        player = (me.GetProperty("id").GetString()!, me.GetProperty("token").GetString()!);
        registeredName = name;
        SaveToken();
        Log.Info($"Online: registered as {name}");
    }

    /// <summary>A new profile name goes to the boards too.</summary>
    private async Task Rename()
    {
        string? name;
        lock (gate) name = playerName;
        if (player is not { } me || string.IsNullOrEmpty(name) || name.Length < 8 || name == registeredName) return;
        using var m = new HttpRequestMessage(HttpMethod.Put, "/players/me") { Content = JsonContent.Create(new { name }) };
        m.Headers.Authorization = new("Bearer", me.token);
        using var r = await http.SendAsync(m, stop.Token);
        if (Retry(r.StatusCode)) return;
        if (!r.IsSuccessStatusCode) Refused("", await Reason(r));
        // Refused or not, the same name is not sent again.
        registeredName = name;
        SaveToken();
    }

    private async Task SendDue()
    {
        if (player is not { } me) return;
        while (true)
        {
            PendingRun? p;
            lock (gate) p = queue.FirstOrDefault(q => q.notBeforeUtc <= DateTime.UtcNow);
            if (p == null) return;
            if (p.runId == null)
            {
                using var m = new HttpRequestMessage(HttpMethod.Post, "/runs") { Content = JsonContent.Create(p.run, options: json) };
                m.Headers.Authorization = new("Bearer", me.token);
                using var r = await http.SendAsync(m, stop.Token);
                if (r.StatusCode == HttpStatusCode.Accepted)
                {
                    var body = await r.Content.ReadFromJsonAsync<JsonElement>(stop.Token);
                    lock (gate) { p.runId = body.GetProperty("id").GetString(); states[p.board] = (SubmissionState.Checking, "still being checked"); SaveQueueLocked(); }
                }
                else if (Retry(r.StatusCode)) { Later(p); return; }
                else { Drop(p); Refused(p.board, await Reason(r)); }
                continue;
            }
            using (var m = new HttpRequestMessage(HttpMethod.Get, "/runs/" + p.runId))
            {
                m.Headers.Authorization = new("Bearer", me.token);
                using var r = await http.SendAsync(m, stop.Token);
                if (Retry(r.StatusCode)) { Later(p); return; }
                if (!r.IsSuccessStatusCode) { Drop(p); Refused(p.board, await Reason(r)); continue; }
                var run = await r.Content.ReadFromJsonAsync<JsonElement>(stop.Token);
                string status = run.GetProperty("status").GetString() ?? "";
                if (status == "accepted")
                {
                    Drop(p);
                    lock (gate) { states[p.board] = (SubmissionState.Accepted, "verified"); wanted.Add(p.board); }
                }
                else if (status == "refused")
                {
                    Drop(p);
                    Refused(p.board, $"{run.GetProperty("reason").GetString()}: {run.GetProperty("message").GetString()}");
                }
                else
                {
                    // Still in the service's queue: asked again shortly, without counting as a failure.
                    lock (gate) p.notBeforeUtc = DateTime.UtcNow.AddMilliseconds(500);
                    return;
                }
            }
        }
    }

    private static bool Retry(HttpStatusCode s) => s == HttpStatusCode.TooManyRequests || (int)s >= 500;

    private void Later(PendingRun p)
    {
        lock (gate)
        {
            p.tries++;
            p.notBeforeUtc = DateTime.UtcNow.AddSeconds(System.Math.Min(300, System.Math.Pow(2, p.tries)));
            SaveQueueLocked();
        }
    }

    private void Drop(PendingRun p)
    {
        lock (gate) { queue.Remove(p); SaveQueueLocked(); }
    }

    private void Refused(string board, string reason)
    {
        Log.Warning($"Online: the service refused {(board.Length > 0 ? "the run on " + board : "the request")}: {reason}");
        lock (gate)
        {
            if (board.Length > 0) states[board] = (SubmissionState.Refused, reason);
            notices.Enqueue(reason);
            while (notices.Count > 8) notices.Dequeue();
        }
    }

    private static async Task<string> Reason(HttpResponseMessage r)
    {
        try
        {
            var e = await r.Content.ReadFromJsonAsync<JsonElement>();
            return $"{e.GetProperty("error").GetString()}: {e.GetProperty("message").GetString()}";
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or NotSupportedException)
        {
            return $"the service answered {(int)r.StatusCode}";
        }
    }

    private async Task ReadWanted()
    {
        string[] list;
        lock (gate) { list = wanted.ToArray(); wanted.Clear(); }
        foreach (var board in list)
        {
            var top = await http.GetFromJsonAsync<JsonElement>($"/boards/{Uri.EscapeDataString(board)}?limit=10", stop.Token);
            var entries = Entries(top);
            WorldEntry? mine = null;
            IReadOnlyList<WorldEntry> around = [];
            if (player is { } me)
            {
                using var r = await http.GetAsync($"/boards/{Uri.EscapeDataString(board)}/around/{me.id}", stop.Token);
                if (r.IsSuccessStatusCode)
                {
                    around = Entries(await r.Content.ReadFromJsonAsync<JsonElement>(stop.Token));
                    mine = around.FirstOrDefault(e => e.playerId == me.id);
                }
            }
            // The record to beat next: just above the player's own on the board, or, when the best kept on this
            // machine is better than that (or the board has none of the player's), the slowest one faster than it.
            long localBest;
            lock (gate) localBest = ownBests.GetValueOrDefault(board, long.MaxValue);
            WorldEntry? better = null;
            if (mine != null && mine.timeMs <= localBest) better = around.FirstOrDefault(e => e.rank == mine.rank - 1);
            else if (localBest != long.MaxValue)
                better = Entries(await http.GetFromJsonAsync<JsonElement>(
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"/boards/{Uri.EscapeDataString(board)}/faster/{localBest}"), stop.Token)).FirstOrDefault();
            var view = new WorldBoard { Top = entries, Around = around, Mine = mine, Better = better, Size = top.GetProperty("size").GetInt64(), ReadUtc = DateTime.UtcNow };
            lock (gate) boards[board] = view;
            foreach (var e in entries.Take(10)) await Fetch(e.runId, board);
            if (better != null && !entries.Any(e => e.runId == better.runId)) await Fetch(better.runId, board);
        }
    }

    private static List<WorldEntry> Entries(JsonElement page) =>
        page.GetProperty("entries").EnumerateArray().Select(e => new WorldEntry(e.GetProperty("rank").GetInt64(), e.GetProperty("playerId").GetString()!,
            e.GetProperty("name").GetString()!, e.GetProperty("timeMs").GetInt64(), e.GetProperty("runId").GetString()!)).ToList();

    /// <summary>A ranked run, from the cache folder or the service, kept as a ghost record.</summary>
    private async Task Fetch(string runId, string board)
    {
        if (!IsId(runId)) return;
        lock (gate) if (ghosts.ContainsKey(runId)) return;
        string path = Path.Combine(Home, "runs", runId + ".json");
        string? text = null;
        if (File.Exists(path) && new FileInfo(path).Length < GhostStore.MaxFileBytes) text = await File.ReadAllTextAsync(path, stop.Token);
        if (text == null)
        {
            using var r = await http.GetAsync($"/runs/{runId}/inputs", stop.Token);
            if (!r.IsSuccessStatusCode) return;
            text = await r.Content.ReadAsStringAsync(stop.Token);
            if (text.Length > GhostStore.MaxFileBytes) return;
            DataFolder.WriteAllTextAtomic(path, text);
        }
        RunSubmission? run;
        try { run = JsonSerializer.Deserialize<RunSubmission>(text, json); }
        catch (JsonException) { run = null; }
        if (run == null) return;
        var ghost = new GhostRun
        {
            stage = board, stageHash = run.stageHash, car = run.carHash, fixedStep = run.fixedStep, time = run.timeMs / 1000f,
            inputs = run.inputs, resets = run.resets ?? [],
        };
        if (ghost.Problem() != null || !ghost.TryUnpack(out _, out _)) return;
        lock (gate) ghosts[runId] = ghost;
    }

    private static bool IsId(string s) => s.Length == 24 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    // ---- files ---------------------------------------------------------------------

    private sealed class TokenFile { public string server = "", id = "", token = "", name = ""; }

    private void LoadToken()
    {
        try
        {
            if (!File.Exists(TokenPath) || new FileInfo(TokenPath).Length > 4096) return;
            var t = JsonSerializer.Deserialize<TokenFile>(File.ReadAllText(TokenPath), json);
            // A token is for the service that gave it.
            if (t != null && t.server == Server.ToString() && IsId(t.id) && t.token.Length is > 0 and < 200) { player = (t.id, t.token); registeredName = t.name ?? ""; }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Online: the token file cannot be read ({ex.Message}); the game registers again");
        }
    }

    private void SaveToken()
    {
        if (player is not { } p) return;
        WritePrivate(TokenPath, JsonSerializer.Serialize(new TokenFile { server = Server.ToString(), id = p.id, token = p.token, name = registeredName }, json));
    }

    /// <summary>Written atomically, and readable by the owner alone from the moment it exists.</summary>
    public static void WritePrivate(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
            fs.Flush(true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }

    private void LoadQueue()
    {
        try
        {
            if (!File.Exists(QueuePath)) return;
            if (new FileInfo(QueuePath).Length > MaxQueueFileBytes) throw new IOException("the queue file is far larger than the queue can be");
            var list = JsonSerializer.Deserialize<List<PendingRun>>(File.ReadAllText(QueuePath), json) ?? [];
            lock (gate)
                foreach (var p in list.Where(p => p?.run != null && p.board.Length > 0).TakeLast(MaxQueued))
                {
                    p.notBeforeUtc = DateTime.MinValue;
                    queue.Add(p);
                    states[p.board] = (p.runId == null ? SubmissionState.Waiting : SubmissionState.Checking, p.runId == null ? "waiting to be sent" : "still being checked");
                }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            var aside = StoreFile.SetAside(QueuePath, DateTime.UtcNow, out _);
            Log.Error($"Online: the queue file is unusable ({ex.Message}); it was set aside as {aside} and the queue starts empty");
        }
    }

    private void SaveQueueLocked()
    {
        try { DataFolder.WriteAllTextAtomic(QueuePath, JsonSerializer.Serialize(queue, json)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"Online: the queue could not be saved: {ex.Message}"); }
    }

    /// <summary>Waits until the queue is empty or the time is up (tests and the headless run's end).</summary>
    public bool Drain(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Queued == 0 && Volatile.Read(ref making) == 0) return true;
            wake.Release();
            Thread.Sleep(50);
        }
        return Queued == 0 && Volatile.Read(ref making) == 0;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { worker.Wait(2000); } catch (AggregateException) { }
        http.Dispose();
    }
}
