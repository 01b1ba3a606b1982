using System.Net;
using System.Net.Sockets;
using Rallyline.Game.Online;
using Rallyline.Game.Records;
using Rallyline.Server;

namespace Server.Tests;

public class ClientTests
{
    private static string Home() => Path.Combine(Runs.Folder, "client-" + Guid.NewGuid().ToString("n")[..8]);

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static RunSubmission Sprint()
    {
        var run = Runs.Sprint;
        run.stageFile = Convert.ToBase64String(Runs.SprintBytes);
        return run;
    }

    private static void Until(Func<bool> what, string why, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!what()) { Assert.True(DateTime.UtcNow < until, why); Thread.Sleep(50); }
    }

    /// <summary>
    /// Offline, a best run waits in the queue file; a game started again finds it there, and once the service is up
    /// the run is sent, verified and on the board.
    /// </summary>
    [Fact]
    public async Task AnOfflineRunWaitsInTheQueueAcrossARestartAndIsSentOnceTheServiceIsUp()
    {
        int port = FreePort();
        var server = new Uri($"http://127.0.0.1:{port}");
        string home = Home();
        string board = StageLibrary.CustomBoard(RunTiming.FileHash(Runs.SprintBytes));
        using (var offline = new OnlineService(server, "Offline Driver", home))
        {
            offline.Offer(board, Sprint());
            Until(() => !offline.Reachable, "the client never noticed it was offline");
            Until(() => File.Exists(offline.QueuePath), "the queue was not written");
            Assert.Equal(1, offline.Queued);
        }
        await using var s = await Service.Start("sqlite", o => o.Urls = server.ToString().TrimEnd('/'));
        using var again = new OnlineService(server, "Offline Driver", home);
        Assert.Equal(1, again.Queued);
        Assert.True(again.Drain(TimeSpan.FromSeconds(60)), "the queued run was not sent");
        Assert.Equal(SubmissionState.Accepted, again.State(board).state);
        Assert.Equal(1, (await s.Get($"/boards/{board}")).GetProperty("size").GetInt64());
        // The token is the owner's alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.TokenPath));
        Assert.DoesNotContain("token", File.ReadAllText(again.QueuePath), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task ARefusalIsToldOnceWithItsReasonAndTheRunLeavesTheQueue()
    {
        await using var s = await Service.Start("sqlite");
        using var online = new OnlineService(s.Http.BaseAddress!, "Refused Driver", Home());
        var run = Sprint();
        run.timeMs += 1;
        online.Offer("thesprint", run);
        Assert.True(online.Drain(TimeSpan.FromSeconds(60)));
        var (state, reason) = online.State("thesprint");
        Assert.Equal(SubmissionState.Refused, state);
        Assert.StartsWith("time-differs", reason);
        Assert.StartsWith("time-differs", online.TakeNotice());
        Assert.Null(online.TakeNotice());
    }

    [Fact]
    public void TheQueueIsBoundedAndAnUnreadableQueueFileIsSetAside()
    {
        string home = Home();
        var nowhere = new Uri($"http://127.0.0.1:{FreePort()}");
        using (var online = new OnlineService(nowhere, "Queue Driver", home))
        {
            for (int i = 0; i < OnlineService.MaxQueued + 5; i++) online.Offer("board" + i, new RunSubmission { stage = "s" + i });
            Assert.Equal(OnlineService.MaxQueued, online.Queued);
            // A newer best of the same board and car replaces the one waiting.
            online.Offer("board20", new RunSubmission { stage = "newer" });
            Assert.Equal(OnlineService.MaxQueued, online.Queued);
            Until(() => File.Exists(online.QueuePath) && File.ReadAllText(online.QueuePath).Contains("newer"), "the queue was not written");
        }
        using (var online = new OnlineService(nowhere, "Queue Driver", home)) Assert.Equal(OnlineService.MaxQueued, online.Queued);
        File.WriteAllText(Path.Combine(home, "queue.json"), "[{\"board\": \"torn");
        using (var online = new OnlineService(nowhere, "Queue Driver", home))
        {
            Assert.Equal(0, online.Queued);
            Assert.False(File.Exists(online.QueuePath));
            Assert.Contains(Directory.GetFiles(home), f => f != online.QueuePath && Path.GetFileName(f).StartsWith("queue.json", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The next better time is the record just better than the player's own best anywhere on the board, far below
    /// the top ten: found from the best kept on this machine while the board holds none of the player's, and from
    /// the player's own record once it does. Its run is downloaded, kept, and raced only on its stage build and car.
    /// </summary>
    [Fact]
    public async Task TheNextBetterTimeIsTheRecordJustAboveOnesOwnOnTheWholeBoard()
    {
        await using var s = await Service.Start("sqlite");
        var (faster, slower) = (Sprint(), Runs.SprintInAnotherCar);
        if (slower.timeMs < faster.timeMs) (faster, slower) = (slower, faster);
        faster.stageFile = slower.stageFile = Convert.ToBase64String(Runs.SprintBytes);
        string board = StageLibrary.CustomBoard(RunTiming.FileHash(Runs.SprintBytes));
        // Ten records far better fill the top ten; others far slower trail.
        await Seeder.SeedAsync(s.Store.Db, [.. Enumerable.Range(0, 10).Select(i => (board, 1_000L + i * 100)), .. Enumerable.Range(0, 5).Select(i => (board, 60_000L + i))]);
        var rival = await s.Register("Rival Driver");
        var rivalRun = await s.SubmitAndWait(rival.token, faster);
        Assert.Equal("accepted", rivalRun.GetProperty("status").GetString());
        Assert.Equal(11, rivalRun.GetProperty("rank").GetInt64());

        using var online = new OnlineService(s.Http.BaseAddress!, "Chasing Driver", Home());
        GhostRun? Better(string stageHash, string carHash) => online.Ghost(board, stageHash, carHash, faster.fixedStep, GhostChoice.NextBetter, (faster.timeMs + 2000) / 1000f);
        // A best of this machine's, not on the board: the slowest record faster than it.
        online.Watch(board, faster.timeMs + 2000);
        Until(() => Better(faster.stageHash, faster.carHash) != null, "the next better run did not arrive");
        var ghost = Better(faster.stageHash, faster.carHash)!;
        Assert.Equal(faster.inputs, ghost.inputs);
        Assert.Equal(faster.timeMs / 1000f, ghost.time);
        Assert.Equal(rival.id, online.Board(board)!.Better!.playerId);
        Assert.True(File.Exists(Path.Combine(online.Home, "runs", rivalRun.GetProperty("id").GetString() + ".json")), "the run was not kept");
        // Never on another build of the stage, nor in another car.
        Assert.Null(Better(new string('0', 32), faster.carHash));
        Assert.Null(Better(faster.stageHash, slower.carHash));
        // Once one's own best beats it, it is not the one to beat until the board is read again.
        Assert.Null(online.Ghost(board, faster.stageHash, faster.carHash, faster.fixedStep, GhostChoice.NextBetter, (faster.timeMs - 10) / 1000f));

        // With a record of the player's own, the one just above it.
        online.Offer(board, slower);
        Assert.True(online.Drain(TimeSpan.FromSeconds(60)));
        Assert.Equal(SubmissionState.Accepted, online.State(board).state);
        online.Watch(board);
        Until(() => online.Board(board)?.Mine != null, "the player's record was not read");
        var view = online.Board(board)!;
        Assert.Equal(12, view.Mine!.rank);
        Assert.Equal(11, view.Better!.rank);
        Assert.Equal(rival.id, view.Better.playerId);
        Assert.Equal(faster.inputs, Better(faster.stageHash, faster.carHash)!.inputs);
    }

    [Fact]
    public async Task ANewProfileNameReachesTheBoards()
    {
        await using var s = await Service.Start("sqlite");
        string home = Home();
        using (var online = new OnlineService(s.Http.BaseAddress!, "First Name Here", home))
        {
            Until(() => online.PlayerId != null, "the game did not register");
            online.SetPlayerName("Second Name Here");
            Until(() => s.Store.PlayerAsync(online.PlayerId!).Result?.Name == "Second Name Here", "the new name did not reach the service");
        }
        // Started again with the same name, nothing more is sent; the token is the same player's.
        using var again = new OnlineService(s.Http.BaseAddress!, "Second Name Here", home);
        Assert.NotNull(again.PlayerId);
        Assert.Equal("Second Name Here", (await s.Store.PlayerAsync(again.PlayerId!))!.Name);
    }
}
