using System.Net;
using System.Text.Json;
using Rallyline.Game.Garage;
using Rallyline.Game.Online;
using Rallyline.Game.Records;
using Rallyline.Server;

namespace Server.Tests;

public class ServiceTests
{
    public static TheoryData<string> Engines => Server.Tests.Engines.All();

    /// <summary>The fixture sprint's run, sent with its stage file as a first submission of a custom stage is.</summary>
    private static RunSubmission Sprint()
    {
        var run = Runs.Sprint;
        run.stageFile = Convert.ToBase64String(Runs.SprintBytes);
        return run;
    }

    private static string SprintBoard => StageLibrary.CustomBoard(RunTiming.FileHash(Runs.SprintBytes));

    [Theory, MemberData(nameof(Engines))]
    public async Task AVerifiedRunTopsItsBoardAndCanBeRacedByOthers(string engine)
    {
        await using var s = await Service.Start(engine);
        var me = await s.Register("First Driver");
        // The two cars' runs, the faster one kept.
        var (run, slower) = (Sprint(), Runs.SprintInAnotherCar);
        if (slower.timeMs < run.timeMs) (run, slower) = (slower, run);
        run.stageFile = Convert.ToBase64String(Runs.SprintBytes);
        var verdict = await s.SubmitAndWait(me.token, run);
        Assert.True(verdict.GetProperty("status").GetString() == "accepted", verdict.GetRawText());
        Assert.Equal(run.timeMs, verdict.GetProperty("timeMs").GetInt64());
        Assert.Equal(1, verdict.GetProperty("rank").GetInt64());

        var top = await s.Get($"/boards/{SprintBoard}");
        Assert.Equal(1, top.GetProperty("size").GetInt64());
        var first = top.GetProperty("entries")[0];
        Assert.Equal(me.id, first.GetProperty("playerId").GetString());
        Assert.Equal("First Driver", first.GetProperty("name").GetString());
        var mine = await s.Get($"/boards/{SprintBoard}/players/{me.id}");
        Assert.Equal(1, mine.GetProperty("rank").GetInt64());

        // The stored run is the one driven: its inputs download as they were sent, and replay to its time.
        var ghost = JsonSerializer.Deserialize<RunSubmission>((await s.Get($"/runs/{first.GetProperty("runId").GetString()}/inputs")).GetRawText(), Api.Json)!;
        Assert.Equal(run.inputs, ghost.inputs);
        Assert.Equal(run.timeMs, ghost.timeMs);

        // A slower run of the same player is verified but leaves the record alone: best only.
        var again = await s.SubmitAndWait(me.token, slower);
        Assert.Equal("accepted", again.GetProperty("status").GetString());
        var still = await s.Get($"/boards/{SprintBoard}/players/{me.id}");
        Assert.True(slower.timeMs > run.timeMs);
        Assert.Equal(run.timeMs, still.GetProperty("timeMs").GetInt64());
        Assert.Equal(1, (await s.Get($"/boards/{SprintBoard}/size")).GetProperty("size").GetInt64());
    }

    /// <summary>The same run with a tail of its last step, so a changed drive still reaches the finish.</summary>
    private static string WithTail(string inputs, int steps)
    {
        var bytes = Convert.FromBase64String(inputs);
        var more = new byte[bytes.Length + steps * GhostRun.StepBytes];
        bytes.CopyTo(more, 0);
        for (int k = 0; k < steps; k++) Array.Copy(bytes, bytes.Length - GhostRun.StepBytes, more, bytes.Length + k * GhostRun.StepBytes, GhostRun.StepBytes);
        return Convert.ToBase64String(more);
    }

    /// <summary>Changes one step of the inputs: the steer of step <paramref name="step"/> set full left.</summary>
    private static string OneStepChanged(string inputs, int step)
    {
        var bytes = Convert.FromBase64String(inputs);
        BitConverter.TryWriteBytes(bytes.AsSpan(step * GhostRun.StepBytes, 4), -1f);
        BitConverter.TryWriteBytes(bytes.AsSpan(step * GhostRun.StepBytes + 4, 4), 0f);
        return Convert.ToBase64String(bytes);
    }

    public static IEnumerable<object[]> Tampered()
    {
        foreach (var e in Server.Tests.Engines.List())
        {
            yield return [e, "time edited by 1 ms", "time-differs"];
            yield return [e, "one input step changed", "time-differs"];
            yield return [e, "built on another stage", "wrong-stage-hash"];
            yield return [e, "never finishes", "did-not-finish"];
            yield return [e, "put back past the finish", "bad-reset"];
        }
    }

    private static RunSubmission Tamper(string how)
    {
        var run = Sprint();
        switch (how)
        {
            case "time edited by 1 ms": run.timeMs -= 1; break;
            case "one input step changed":
                // One step of full lock in the middle of the run; the tail lets the changed drive reach the finish.
                run.inputs = WithTail(OneStepChanged(run.inputs, Convert.FromBase64String(run.inputs).Length / GhostRun.StepBytes / 2), 500);
                break;
            case "built on another stage": run.stageHash = new string('0', 32); break;
            case "never finishes":
                var bytes = Convert.FromBase64String(run.inputs);
                run.inputs = Convert.ToBase64String(bytes[..(bytes.Length / 2 / GhostRun.StepBytes * GhostRun.StepBytes)]);
                break;
            case "put back past the finish":
                run.resets = [.. run.resets, new GhostReset { x = 250, y = 5, z = 90, heading = 0, onGround = true, afterSteps = 1000 }];
                break;
        }
        return run;
    }

    [Theory, MemberData(nameof(Tampered))]
    public async Task ATamperedRunIsRefusedWithItsReason(string engine, string how, string reason)
    {
        await using var s = await Service.Start(engine);
        var me = await s.Register();
        var verdict = await s.SubmitAndWait(me.token, Tamper(how));
        Assert.Equal("refused", verdict.GetProperty("status").GetString());
        Assert.Equal(reason, verdict.GetProperty("reason").GetString());
        Assert.Equal(0, (await s.Get($"/boards/{SprintBoard}/size")).GetProperty("size").GetInt64());
    }

    public static IEnumerable<object[]> RefusedAtTheDoor()
    {
        foreach (var e in Server.Tests.Engines.List())
        {
            yield return [e, "another stage's file hash", 422, "wrong-stage-hash"];
            yield return [e, "another car", 422, "wrong-car"];
            yield return [e, "an unknown car", 422, "unknown-car"];
            yield return [e, "an unknown stage", 404, "unknown-stage"];
            yield return [e, "longer than the step bound", 413, "too-long"];
            yield return [e, "inputs that are not steps", 422, "bad-inputs"];
            yield return [e, "an unknown field", 400, "bad-json"];
            yield return [e, "a key twice", 400, "bad-json"];
            yield return [e, "a body over the limit", 413, "too-large"];
            yield return [e, "not JSON at all", 400, "bad-json"];
        }
    }

    [Theory, MemberData(nameof(RefusedAtTheDoor))]
    public async Task ABadSubmissionIsRefusedAtOnceWithItsReason(string engine, string how, int status, string reason)
    {
        await using var s = await Service.Start(engine, o => o.MaxSteps = 20_000);
        var me = await s.Register();
        var run = Sprint();
        object body = run;
        switch (how)
        {
            case "another stage's file hash": run.stage = "themeadows"; break;
            case "another car": run.car = GarageFleet.Cars[1].Name; break;
            case "an unknown car": run.car = "Flying Carpet"; break;
            case "an unknown stage": run.stage = "themoon"; break;
            case "longer than the step bound": run.inputs = Convert.ToBase64String(new byte[GhostRun.StepBytes * 20_001]); run.stageFile = null; break;
            case "inputs that are not steps": run.inputs = Convert.ToBase64String(new byte[GhostRun.StepBytes * 10 + 3]); break;
            case "an unknown field": body = JsonSerializer.Serialize(run, Api.Json).Replace("{\"stage\"", "{\"bonus\":1,\"stage\""); break;
            case "a key twice": body = JsonSerializer.Serialize(run, Api.Json).Replace("{\"stage\"", "{\"timeMs\":1,\"stage\""); break;
            case "a body over the limit": run.stageFile = new string('A', 1_100_000); break;
            case "not JSON at all": body = "{\"stage\": [1, 2"; break;
        }
        var r = await s.Send(HttpMethod.Post, "/runs", me.token, body);
        var error = await s.Json(r, (HttpStatusCode)status);
        Assert.Equal(reason, error.GetProperty("error").GetString());
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task TokensAreThePlayersOwn(string engine)
    {
        await using var s = await Service.Start(engine);
        var a = await s.Register("Driver Alpha");
        var b = await s.Register("Driver Bravo");
        var queued = await s.Json(await s.Send(HttpMethod.Post, "/runs", a.token, Sprint()), HttpStatusCode.Accepted);
        string id = queued.GetProperty("id").GetString()!;
        // Another player's token does not read, or claim, the run.
        Assert.Equal("no-run", (await s.Json(await s.Send(HttpMethod.Get, "/runs/" + id, b.token), HttpStatusCode.NotFound)).GetProperty("error").GetString());
        Assert.Equal("no-token", (await s.Json(await s.Send(HttpMethod.Post, "/runs", null, Sprint()), HttpStatusCode.Unauthorized)).GetProperty("error").GetString());
        Assert.Equal("bad-token", (await s.Json(await s.Send(HttpMethod.Post, "/runs", a.token + "x", Sprint()), HttpStatusCode.Unauthorized)).GetProperty("error").GetString());
        await s.Wait(a.token, id);
        // The run stands on A's name, whoever else holds a token.
        var top = await s.Get($"/boards/{SprintBoard}");
        Assert.Equal(a.id, top.GetProperty("entries")[0].GetProperty("playerId").GetString());
        // A deleted player's token is dead.
        await s.Json(await s.Send(HttpMethod.Delete, "/players/me", a.token), HttpStatusCode.NoContent);
        Assert.Equal("bad-token", (await s.Json(await s.Send(HttpMethod.Get, "/players/me", a.token), HttpStatusCode.Unauthorized)).GetProperty("error").GetString());
    }

    public static IEnumerable<object[]> Names()
    {
        foreach (var e in Server.Tests.Engines.List())
        {
            yield return [e, "Seven77", false];
            yield return [e, "Eight888", true];
            yield return [e, "Zoë Rally Star", true];
            yield return [e, new string('x', 33), false];
            yield return [e, "Tab\there driver", false];
        }
    }

    [Theory, MemberData(nameof(Names))]
    public async Task ANameFollowsTheProfileRule(string engine, string name, bool ok)
    {
        await using var s = await Service.Start(engine);
        var r = await s.Http.PostAsync("/players", new StringContent(JsonSerializer.Serialize(new { name }), System.Text.Encoding.UTF8, "application/json"));
        if (ok) Assert.Equal(name, (await s.Json(r, HttpStatusCode.Created)).GetProperty("name").GetString());
        else Assert.Equal("bad-name", (await s.Json(r, HttpStatusCode.BadRequest)).GetProperty("error").GetString());
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task PagesAndAroundMeWalkTheBoardInOrder(string engine)
    {
        await using var s = await Service.Start(engine);
        // 25 records, two of them tied: the earlier record ranks first.
        var times = Enumerable.Range(0, 25).Select(i => (board: "thepinegrove", timeMs: 60_000L + (i == 7 ? 6 : i) * 1000)).ToList();
        var ids = await Seeder.SeedAsync(s.Store.Db, times);
        var order = ids.Select((id, i) => (id, t: times[i].timeMs, i)).OrderBy(x => x.t).ThenBy(x => x.i).Select(x => x.id).ToList();

        var seen = new List<string>();
        string? next = null;
        int pages = 0;
        do
        {
            var page = await s.Get("/boards/thepinegrove?limit=10" + (next != null ? "&after=" + next : ""));
            Assert.Equal(25, page.GetProperty("size").GetInt64());
            foreach (var e in page.GetProperty("entries").EnumerateArray())
            {
                Assert.Equal(seen.Count + 1, e.GetProperty("rank").GetInt64());
                seen.Add(e.GetProperty("playerId").GetString()!);
            }
            next = page.GetProperty("next").ValueKind == JsonValueKind.Null ? null : page.GetProperty("next").GetString();
            pages++;
        } while (next != null && pages < 10);
        Assert.Equal(order, seen);
        Assert.Equal(3, pages);

        foreach (var (rank, from, to) in new[] { (12, 7, 17), (2, 1, 7), (25, 20, 25) })
        {
            var around = await s.Get($"/boards/thepinegrove/around/{order[rank - 1]}");
            var ranks = around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()).ToList();
            Assert.Equal(Enumerable.Range(from, to - from + 1).Select(i => (long)i), ranks);
            var players = around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()).ToList();
            Assert.Equal(order.Skip(from - 1).Take(to - from + 1), players);
        }
        Assert.Equal("bad-cursor", (await s.Get("/boards/thepinegrove?after=bm9wZQ", HttpStatusCode.BadRequest)).GetProperty("error").GetString());
        Assert.Equal("bad-limit", (await s.Get("/boards/thepinegrove?limit=1000", HttpStatusCode.BadRequest)).GetProperty("error").GetString());
        Assert.Equal("no-record", (await s.Get($"/boards/thepinegrove/around/{new string('a', 24)}", HttpStatusCode.NotFound)).GetProperty("error").GetString());
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task TheWeeklyBoardTurnsOverAndPastWeeksStayReadable(string engine)
    {
        await using var s = await Service.Start(engine);
        long week = StageLibrary.WeekOf(s.Now);
        await Seeder.SeedAsync(s.Store.Db, [(StageLibrary.WeeklyBoard(week), 50_000), (StageLibrary.WeeklyBoard(week), 51_000)]);
        Assert.Equal(2, (await s.Get("/boards/theweeklychallenge")).GetProperty("size").GetInt64());
        // A challenge stage's run goes to the week it is sent in.
        var library = new StageLibrary(s.Store);
        var file = Rallyline.Game.Stages.StageFiles.Carried.First(f => f.Data.IsChallenge);
        var probe = new RunSubmission { stage = Path.GetFileNameWithoutExtension(file.Source), stageFileHash = RunTiming.FileHash(file.Bytes) };
        Assert.Equal(StageLibrary.WeeklyBoard(week), (await library.ResolveAsync(probe, s.Now)).stage!.Board);

        s.Now = s.Now.AddDays(7);
        Assert.Equal(StageLibrary.WeeklyBoard(week + 1), (await library.ResolveAsync(probe, s.Now)).stage!.Board);
        var current = await s.Get("/boards/theweeklychallenge");
        Assert.Equal(StageLibrary.WeeklyBoard(week + 1), current.GetProperty("board").GetString());
        Assert.Equal(0, current.GetProperty("size").GetInt64());
        var archive = await s.Get($"/boards/theweeklychallenge@{week}");
        Assert.Equal(2, archive.GetProperty("size").GetInt64());
        Assert.Equal(50_000, archive.GetProperty("entries")[0].GetProperty("timeMs").GetInt64());
        Assert.Equal(week + 1, (await s.Get("/weekly")).GetProperty("week").GetInt64());
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task RenameShowsOnTheBoardsAndDeleteTakesEverything(string engine)
    {
        await using var s = await Service.Start(engine);
        var me = await s.Register("Before Rename");
        var verdict = await s.SubmitAndWait(me.token, Sprint());
        Assert.Equal("accepted", verdict.GetProperty("status").GetString());
        await s.Json(await s.Send(HttpMethod.Put, "/players/me", me.token, new { name = "After Rename" }), HttpStatusCode.OK);
        Assert.Equal("After Rename", (await s.Get($"/boards/{SprintBoard}")).GetProperty("entries")[0].GetProperty("name").GetString());
        Assert.Equal("bad-name", (await s.Json(await s.Send(HttpMethod.Put, "/players/me", me.token, new { name = "short" }), HttpStatusCode.BadRequest)).GetProperty("error").GetString());

        var runId = (await s.Get($"/boards/{SprintBoard}")).GetProperty("entries")[0].GetProperty("runId").GetString();
        await s.Json(await s.Send(HttpMethod.Delete, "/players/me", me.token), HttpStatusCode.NoContent);
        Assert.Equal(0, (await s.Get($"/boards/{SprintBoard}")).GetProperty("size").GetInt64());
        await s.Get($"/runs/{runId}/inputs", HttpStatusCode.NotFound);
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task TheAdministratorRemovesRunsAndBansPlayersOnTheDatabase(string engine)
    {
        await using var s = await Service.Start(engine);
        var ids = await Seeder.SeedAsync(s.Store.Db, [("thejade", 70_000), ("thejade", 71_000)]);
        var cheat = ids[0];
        var top = await s.Get("/boards/thejade");
        string run = top.GetProperty("entries")[0].GetProperty("runId").GetString()!;
        var options = new ServerOptions { Database = s.Options.Database, DataFolder = s.Options.DataFolder };
        // The command is another process's write: the service hears of it within its watch.
        Assert.Equal(0, await Admin.Run(options, ["remove-run", run]));
        await s.Until("/boards/thejade", b => b.GetProperty("size").GetInt64() == 1);
        Assert.Equal(0, await Admin.Run(options, ["ban", ids[1]]));
        await s.Until("/boards/thejade", b => b.GetProperty("size").GetInt64() == 0);
        Assert.Equal(2, await Admin.Run(options, ["list", "everything"]));
        Assert.Equal(1, await Admin.Run(options, ["ban", new string('b', 24)]));
        _ = cheat;
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task HealthAndUnknownPathsAnswerPlainly(string engine)
    {
        await using var s = await Service.Start(engine);
        var health = await s.Get("/health");
        Assert.Equal("ok", health.GetProperty("status").GetString());
        Assert.Equal(engine == "sqlite" ? "sqlite" : "postgresql", health.GetProperty("database").GetString());
        Assert.Equal("not-found", (await s.Get("/nothing/here", HttpStatusCode.NotFound)).GetProperty("error").GetString());
        Assert.Equal("bad-board", (await s.Get("/boards/Robert'); DROP TABLE records;--", HttpStatusCode.BadRequest)).GetProperty("error").GetString());
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task RatesAreLimitedPerPlayerAndPerAddress(string engine)
    {
        await using (var s = await Service.Start(engine, o => o.RunsPerMinute = 2))
        {
            var a = await s.Register("Eager Driver A");
            var b = await s.Register("Eager Driver B");
            for (int i = 0; i < 2; i++) await s.Json(await s.Send(HttpMethod.Post, "/runs", a.token, Sprint()), HttpStatusCode.Accepted);
            var limited = await s.Json(await s.Send(HttpMethod.Post, "/runs", a.token, Sprint()), HttpStatusCode.TooManyRequests);
            Assert.Equal("rate-limited", limited.GetProperty("error").GetString());
            // Another player from the same address is not held back by the first one's runs.
            await s.Json(await s.Send(HttpMethod.Post, "/runs", b.token, Sprint()), HttpStatusCode.Accepted);
        }
        await using (var s = await Service.Start(engine, o => o.RequestsPerMinute = 5))
        {
            for (int i = 0; i < 5; i++) await s.Get("/boards/themeadows");
            Assert.Equal("rate-limited", (await s.Get("/boards/themeadows", HttpStatusCode.TooManyRequests)).GetProperty("error").GetString());
        }
    }
}
