using Rallyline.Server;

namespace Server.Tests;

public class BoardCacheTests
{
    public static TheoryData<string> Engines => Server.Tests.Engines.All();

    /// <summary>Two stores on one database: one reading its copies of the boards, one reading the database every time.</summary>
    private static async Task<(Store cached, Store direct, string database)> Stores(string engine)
    {
        string folder = Path.Combine(Runs.Folder, "cache-" + Guid.NewGuid().ToString("n")[..8]);
        Directory.CreateDirectory(folder);
        string database = Server.Tests.Engines.NewDatabase(engine, folder);
        var db = Database.Open(database, folder);
        await db.MigrateAsync();
        var cache = new BoardCache(100_000);
        cache.Enable();
        return (new Store(db, () => DateTime.UtcNow, cache), new Store(db, () => DateTime.UtcNow), database);
    }

    /// <summary>
    /// Every read of a board with tied times agrees between the copy and the database: each page after each cursor,
    /// each player's rank and the records around them, at the top, in the middle and at the end.
    /// </summary>
    [Theory, MemberData(nameof(Engines))]
    public async Task TheCopyOfABoardReadsAsTheDatabaseDoes(string engine)
    {
        var (cached, direct, database) = await Stores(engine);
        try
        {
            var random = new Random(7);
            var seed = Enumerable.Range(0, 60).Select(i => (board: "thepinegrove", timeMs: 60_000L + random.Next(0, 20) * 100)).ToList();
            seed.Add(("thejade", 50_000));
            var ids = await Seeder.SeedAsync(cached.Db, seed);
            Assert.Equal(await direct.BoardSizeAsync("thepinegrove"), await cached.BoardSizeAsync("thepinegrove"));
            Assert.Equal(0, await cached.BoardSizeAsync("themeadows"));

            foreach (int limit in new[] { 1, 7, 10, 100 })
            {
                (long, long, string)? after = null;
                for (int page = 0; page < 100; page++)
                {
                    var a = await cached.TopAsync("thepinegrove", limit, after);
                    var b = await direct.TopAsync("thepinegrove", limit, after);
                    Assert.Equal(b.Entries, a.Entries);
                    Assert.Equal(b.Size, a.Size);
                    Assert.Equal(b.Last, a.Last);
                    if (a.Entries.Count < limit) break;
                    after = a.Last;
                }
            }
            // The time to beat next, for times on, between, above and below the records.
            foreach (long t in new long[] { 0, 60_000, 60_001, 60_100, 60_150, 61_900, 61_950, 70_000 })
                Assert.Equal(await direct.FasterAsync("thepinegrove", t), await cached.FasterAsync("thepinegrove", t));
            foreach (var id in ids.Take(60).Append(new string('c', 24)))
            {
                Assert.Equal(await direct.RankAsync("thepinegrove", id), await cached.RankAsync("thepinegrove", id));
                var (a, sa) = await cached.AroundAsync("thepinegrove", id, 5);
                var (b, sb) = await direct.AroundAsync("thepinegrove", id, 5);
                Assert.Equal(b, a);
                Assert.Equal(sb, sa);
            }
        }
        finally { Server.Tests.Engines.DropDatabase(database); }
    }

    /// <summary>A write made through the store is read at once, though the board's copy was read before it.</summary>
    [Theory, MemberData(nameof(Engines))]
    public async Task AWriteIsReadAtOnceByTheProcessThatMadeIt(string engine)
    {
        var (store, _, database) = await Stores(engine);
        try
        {
            var ids = await Seeder.SeedAsync(store.Db, [("thejade", 70_000), ("thejade", 71_000), ("thejade", 72_000)]);
            var top = await store.TopAsync("thejade", 10, null);
            Assert.Equal(3, top.Size);

            Assert.True(await store.RemoveRunAsync(top.Entries[0].RunId));
            Assert.Equal([ids[1], ids[2]], (await store.TopAsync("thejade", 10, null)).Entries.Select(e => e.PlayerId));
            Assert.Equal(1, (await store.RankAsync("thejade", ids[1]))!.Rank);

            await store.RenameAsync(ids[2], "Renamed Driver");
            Assert.Equal("Renamed Driver", (await store.AroundAsync("thejade", ids[1], 5)).entries[1].Name);

            Assert.True(await store.BanAsync(ids[1], true));
            Assert.Null(await store.RankAsync("thejade", ids[1]));
            Assert.Equal(1, await store.BoardSizeAsync("thejade"));
            Assert.True(await store.DeletePlayerAsync(ids[2]));
            Assert.Equal(0, await store.BoardSizeAsync("thejade"));
        }
        finally { Server.Tests.Engines.DropDatabase(database); }
    }

    /// <summary>
    /// A service whose listening connection is cut reads from the database until it listens again, so a write that
    /// another process made meanwhile is not hidden behind a copy read before it.
    /// </summary>
    [Fact]
    public async Task ACutListenerNeverLeavesAStaleCopyServed()
    {
        if (Server.Tests.Engines.Pg == null) return;
        await using var s = await Service.Start("postgres");
        var ids = await Seeder.SeedAsync(s.Store.Db, [("thejade", 70_000), ("thejade", 71_000)]);
        await s.Until("/boards/thejade", b => b.GetProperty("size").GetInt64() == 2);
        await s.Until("/health", h => h.GetProperty("boardCopies").GetBoolean());
        string schema = new Npgsql.NpgsqlConnectionStringBuilder(s.Options.Database).SearchPath!;
        var other = new Store(Database.Open(s.Options.Database, Runs.Folder), () => DateTime.UtcNow);
        await using (var c = new Npgsql.NpgsqlConnection(Server.Tests.Engines.Pg))
        {
            await c.OpenAsync();
            await using var cut = new Npgsql.NpgsqlCommand("SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @n", c);
            cut.Parameters.AddWithValue("n", "rallyline-boards " + schema);
            Assert.Equal(1L, await cut.ExecuteScalarAsync());
        }
        // Another process bans a player while this one is not listening.
        Assert.True(await other.BanAsync(ids[0], true));
        await s.Until("/boards/thejade", b => b.GetProperty("size").GetInt64() == 1);
        // Listening again, it keeps copies again and hears the next change.
        await s.Until("/health", h => h.GetProperty("boardCopies").GetBoolean());
        await s.Get("/boards/thejade");
        Assert.True(await other.BanAsync(ids[1], true));
        await s.Until("/boards/thejade", b => b.GetProperty("size").GetInt64() == 0);
    }

    /// <summary>A copy read while a write goes in is not served after it: each read after the write sees it.</summary>
    [Fact]
    public async Task ACopyReadWhileABoardChangesIsNotKept()
    {
        var cache = new BoardCache(1000);
        cache.Enable();
        var release = new TaskCompletionSource();
        int loads = 0;
        Task<BoardSnapshot> Load(int _, string name) { loads++; return Task.FromResult(Snapshot(name)); }
        async Task<BoardSnapshot> Slow(int _)
        {
            loads++;
            await release.Task;
            return Snapshot("Old Name");
        }
        var reading = cache.GetAsync("b", Slow);
        // Another asks while the first read is under way: one read serves both.
        var alsoReading = cache.GetAsync("b", Slow);
        cache.Invalidate("b");
        release.SetResult();
        Assert.Equal("Old Name", (await reading)!.Entries[0].Name);
        Assert.Equal("Old Name", (await alsoReading)!.Entries[0].Name);
        Assert.Equal(1, loads);
        Assert.Equal("New Name", (await cache.GetAsync("b", m => Load(m, "New Name")))!.Entries[0].Name);
        Assert.Equal("New Name", (await cache.GetAsync("b", m => Load(m, "Newer Name")))!.Entries[0].Name);
        Assert.Equal(2, loads);

        cache.Invalidate(BoardCache.AllBoards);
        Assert.Equal("Newer Name", (await cache.GetAsync("b", m => Load(m, "Newer Name")))!.Entries[0].Name);
        cache.Disable();
        Assert.Null(await cache.GetAsync("b", m => Load(m, "Never")));
    }

    private static BoardSnapshot Snapshot(string name) =>
        new([new BoardEntry(1, new string('a', 24), name, 60_000, new string('b', 24))], [1]);
}
