/*
 * Checks the local leaderboards: ordering, the size limit, persistence, recovery from damaged
 * files and the installation of default services. Submit updates the board in memory and leaves
 * the file to a later write, so a test must call Flush or dispose the store before a second
 * instance can read the scores from the same path. Some tests pass their own write delegate to
 * delay or fail that write. Log is static, so the constructor clears it before each test.
 */
using System.Diagnostics;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Platform.Tests;

public sealed class ServicesLeaderboardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's file;
    /// Dispose deletes the folder with whatever is in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("rallyline-lb-").FullName;
    private string FilePath => Path.Combine(dir, LocalLeaderboards.DefaultFileName);
    private static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public ServicesLeaderboardTests() => Log.Clear();
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Scores_survive_a_restart_best_first()
    {
        // Leaving the using block writes the pending scores, which the second instance below
        // depends on.
        using (var lb = new LocalLeaderboards(FilePath, () => Noon))
        {
            lb.Submit("themeadows", 71);
            lb.Submit("themeadows", 65);
            lb.Submit("Thetherockys", 300);
            lb.Submit("themeadows", 65);
        }
        var again = new LocalLeaderboards(FilePath, () => Noon);
        Assert.Equal(65, again.Best("themeadows"));
        // Lower is better, and equal scores are both kept: 65 was submitted twice and appears
        // twice.
        Assert.Equal(new long[] { 65, 65, 71 }, again.Scores("themeadows").Select(e => e.Score));
        Assert.Equal(Noon, again.Scores("themeadows")[0].SubmittedUtc);
        Assert.Equal(300, again.Best("Thetherockys"));
        // Board names are case sensitive, so this spelling is a different, empty board and yields
        // null instead of 300.
        Assert.Null(again.Best("thetherockys"));
        Assert.Empty(again.Scores("nowhere"));
        Assert.False(Log.Contains(LogLevel.Error, "Leaderboard"));
    }

    [Fact]
    public void Milliseconds_order_the_board_survive_a_restart_and_mix_with_whole_seconds()
    {
        using (var lb = new LocalLeaderboards(FilePath, () => Noon))
        {
            lb.Submit("b", 62, 62_078);
            lb.Submit("b", 62, 62_029);
            // Without milliseconds the score counts as whole seconds for ordering, 61 * 1000 =
            // 61000, so it sorts before 62029, while Millis stays null.
            lb.Submit("b", 61);
            lb.Submit("b", 63, 63_500);
        }
        var again = new LocalLeaderboards(FilePath, () => Noon);
        Assert.Equal(new long[] { 61_000, 62_029, 62_078, 63_500 }, again.Scores("b").Select(e => e.TimeMillis));
        Assert.Null(again.Scores("b")[0].Millis);
        Assert.Equal(61, again.Best("b"));

        again.DeleteAll();
        Assert.Empty(again.Scores("b"));
        // A new instance on the same path proves that DeleteAll reached the file and not just the
        // memory.
        Assert.Empty(new LocalLeaderboards(FilePath).Scores("b"));
        Assert.False(Log.Contains(LogLevel.Error, "Leaderboard"));
    }

    [Fact]
    public void Only_the_best_scores_are_kept()
    {
        var lb = new LocalLeaderboards();
        // Submits from worst to best, so the board fills up first and each of the last 20 scores
        // has to push out the worst one held. The 1000 that follows meets a full board and must
        // not get in.
        for (int i = LocalLeaderboards.MaxEntriesPerBoard + 20; i > 0; i--) lb.Submit("b", i);
        lb.Submit("b", 1000);
        var scores = lb.Scores("b");
        Assert.Equal(LocalLeaderboards.MaxEntriesPerBoard, scores.Count);
        Assert.Equal(1, scores[0].Score);
        Assert.Equal(LocalLeaderboards.MaxEntriesPerBoard, scores[^1].Score);
    }

    /// <summary>
    /// One bad part condemns the whole file: a cut-off text, a wrong shape, a wrong type, an
    /// unreadable date, an empty board name, a number out of range or an empty file. No case may
    /// yield a partly filled board.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "this is not json",
        "{\"version\":1,\"boards\":{\"themeadows\":[{\"score\":65,\"at\":\"2026-05-01T12:00:00Z\"}",
        "[1, 2, 3]",
        "{\"version\":1}",
        "{\"boards\":{\"themeadows\":[{\"score\":\"fast\",\"at\":\"2026-05-01T12:00:00Z\"}]}}",
        "{\"boards\":{\"themeadows\":[{\"score\":65,\"at\":\"yesterday\"}]}}",
        "{\"boards\":{\"themeadows\":{\"score\":65}}}",
        "{\"boards\":{\"\":[]}}",
        // Duplicated keys at each level: the file, a board, an entry.
        "{\"version\":1,\"boards\":{},\"boards\":{}}",
        "{\"version\":1,\"boards\":{\"themeadows\":[],\"themeadows\":[]}}",
        "{\"version\":1,\"boards\":{\"themeadows\":[{\"score\":65,\"score\":1,\"at\":\"2026-05-01T12:00:00Z\"}]}}",
        "{\"boards\":{\"themeadows\":[{\"score\":1e400,\"at\":\"2026-05-01T12:00:00Z\"}]}}",
        "",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_set_aside_and_the_boards_start_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var lb = new LocalLeaderboards(FilePath, () => Noon);

        Assert.Empty(lb.Boards);
        Assert.True(Log.Contains(LogLevel.Error, "is corrupt"));
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(dir, LocalLeaderboards.DefaultFileName + ".corrupt-*");
        // The damaged text is moved and not deleted, so its content can still be recovered
        // unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));

        // The original path is free again, so saving must work normally after the recovery.
        lb.Submit("themeadows", 90);
        lb.Flush();
        Assert.Equal(90, new LocalLeaderboards(FilePath).Best("themeadows"));
    }

    [Fact]
    public void Submit_returns_while_the_write_is_held_back()
    {
        using var gate = new ManualResetEventSlim(false);
        int writes = 0;
        var lb = new LocalLeaderboards(FilePath, () => Noon, (p, text) =>
        {
            // Holds the writer until the test opens the gate. The ten second limit lets the writer
            // go on even if the gate is never opened.
            gate.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Increment(ref writes);
            DataFolder.WriteAllTextAtomic(p, text);
        });

        var sw = Stopwatch.StartNew();
        lb.Submit("themeadows", 80);
        lb.Submit("themeadows", 70);
        sw.Stop();

        // The held write would take ten seconds; anything near that means Submit waited for it.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Equal(70, lb.Best("themeadows"));
        Assert.True(lb.HasUnwrittenScores);
        Assert.False(File.Exists(FilePath));

        gate.Set();
        lb.Flush();
        Assert.False(lb.HasUnwrittenScores);
        Assert.Equal(new long[] { 70, 80 }, new LocalLeaderboards(FilePath).Scores("themeadows").Select(e => e.Score));
        // Both scores may be caught by one write, or the first write may have started before the
        // second score came in, so either count is right.
        Assert.InRange(writes, 1, 2);
    }

    [Fact]
    public void A_failed_write_is_logged_and_retried_on_flush()
    {
        bool fail = true;
        var lb = new LocalLeaderboards(FilePath, () => Noon, (p, text) =>
        {
            if (fail) throw new IOException("disk full");
            DataFolder.WriteAllTextAtomic(p, text);
        });
        lb.Submit("themeadows", 65);
        // The failure is logged and does not escape from Flush; the scores stay marked as
        // unwritten, so the next Flush tries again.
        lb.Flush();
        Assert.True(Log.Contains(LogLevel.Error, "disk full"));
        Assert.True(lb.HasUnwrittenScores);

        fail = false;
        lb.Flush();
        Assert.False(lb.HasUnwrittenScores);
        Assert.Equal(65, new LocalLeaderboards(FilePath).Best("themeadows"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_board_needs_a_name(string? board)
    {
        var lb = new LocalLeaderboards();
        Assert.ThrowsAny<ArgumentException>(() => lb.Submit(board!, 1));
    }

    [Fact]
    public void The_host_defaults_live_in_the_data_folder_and_shutdown_writes_them()
    {
        // The override is static and would leak into other tests, hence the reset in the finally
        // block.
        DataFolder.Override(dir);
        try
        {
            var world = new World();
            var mine = new HouseAdvertising(world.Clock);
            // Set before the defaults are installed, to prove that installation fills gaps and
            // does not replace a service the host has chosen.
            world.Services.Set<IAdvertising>(mine);
            StandardServices.InstallDefaults(world);
            Assert.Same(mine, StandardServices.Advertising(world));
            Assert.IsType<LocalLeaderboards>(StandardServices.Leaderboards(world));

            StandardServices.Prefs(world).SetFloat("FastestTime", 65.5f);
            StandardServices.Leaderboards(world).Submit("themeadows", 65);
            StandardServices.Shutdown(world);

            // A fresh world has no services in memory, so the values read below can come only from
            // the files written by Shutdown.
            var after = new World();
            StandardServices.InstallDefaults(after);
            Assert.Equal(65.5f, StandardServices.Prefs(after).GetFloat("FastestTime"));
            Assert.Equal(65, StandardServices.Leaderboards(after).Best("themeadows"));
        }
        finally { DataFolder.Override(null); }
    }

    [Fact]
    public void Standard_lookups_share_one_service_per_world()
    {
        var world = new World();
        var lb = StandardServices.Leaderboards(world);
        Assert.Same(lb, StandardServices.Leaderboards(world));
        Assert.Same(StandardServices.Prefs(world), StandardServices.Prefs(world));
        // The lookup creates a service on first use and keeps it with its world, so a second world
        // gets its own.
        Assert.NotSame(lb, StandardServices.Leaderboards(new World()));
    }
}
