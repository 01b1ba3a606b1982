/*
 * Plays whole games in process against a service started for the test, from the autopilot's drive
 * through submission and verification to the board. Game builds each world with its own
 * preferences and local board file around the OnlineService it is given; the test then loads a
 * scene and steps the loop itself. PathTrace notes a car's pose after each step, so that two games
 * can be compared. The data folder is shared by the process, so the tests clear its ghosts or
 * point it elsewhere before they load a stage.
 */
using Rallyline.Game;
using Rallyline.Game.Online;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Vehicle;

namespace Server.Tests;

/// <summary>Where a car was after each of its steps; a car that comes later is asked for until it is there.</summary>
internal sealed class PathTrace : Component
{
    /// <summary>
    /// Asked on each step until it gives a car, which is then kept; it must return null, not throw,
    /// while the car is not there yet.
    /// </summary>
    public Func<Car?>? find;
    private Car? car;
    public readonly List<(Vec3, Quat)> Poses = new();

    public override void OnFixedStep(float dt)
    {
        // Nothing is added before the car is found, so index 0 is the first step with a car, not
        // the world's first step. Two traces line up only if both cars are found at the same point
        // of their drive.
        car ??= find?.Invoke();
        if (car != null) Poses.Add((car.Position, car.Rotation));
    }
}

public class EndToEndTests
{
    /// <summary>
    /// Loads no scene: the ghost choice has to be in the preferences before the caller loads the
    /// stage.
    /// </summary>
    private static World Game(OnlineService online, bool autopilot, int ghostChoice)
    {
        var world = new World();
        var prefs = new PrefStore();
        prefs.SetInt(OnlineService.GhostChoiceKey, ghostChoice);
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards(Path.Combine(Runs.Folder, Guid.NewGuid().ToString("n") + ".json")));
        world.Services.Set(new StageOptions { Autopilot = autopilot });
        world.Services.Set(online);
        GameScenes.RegisterAll(world.Scenes);
        return world;
    }

    /// <summary>
    /// The autopilot finishes The Meadows online; the service verifies and keeps the run; a second player with a
    /// fresh data folder downloads it and races it as the ghost, which drives the first run's path bit for bit.
    /// </summary>
    [Fact]
    public async Task ARunSentFromOneGameIsRacedAsTheGhostInAnother()
    {
        await using var s = await Service.Start("sqlite");
        var server = s.Http.BaseAddress!;
        string ghosts = DataFolder.File(GhostStore.FolderName);
        if (Directory.Exists(ghosts)) Directory.Delete(ghosts, true);

        List<(Vec3, Quat)> first;
        int driven;
        string stageHash, carHash;
        using (var online = new OnlineService(server, "Driver Alpha", Path.Combine(Runs.Folder, "online-a-" + Guid.NewGuid().ToString("n")[..6])))
        {
            var world = Game(online, autopilot: true, ghostChoice: 0);
            Assert.True(world.Scenes.LoadNow(StageScene.Level1));
            var run = world.FindFirst<StageRun>()!;
            var trace = world.CreateNode("Trace").AddComponent<PathTrace>(t => t.find = () => run.Car);
            var loop = GameLoop.For(world);
            // The limit is 14,400 frames, four minutes at 60 frames a second. The condition ends
            // the loop early, so the assert below tells a finish from running out of frames.
            loop.Run(60 * 60 * 4, () => run.Finished);
            Assert.True(run.Finished);
            // The keeper takes the run in the frames after the finish, so they come before the
            // flush and the drain.
            loop.Run(30);
            GhostStore.For(world).Flush();
            Assert.True(online.Drain(TimeSpan.FromSeconds(60)), "the run was not taken by the service");
            Assert.Equal(SubmissionState.Accepted, online.State("themeadows").state);
            first = trace.Poses;
            // Past the finish the stage brakes the car itself; the run is the steps recorded up to the line.
            driven = run.Car.Node.GetComponent<RunRecorder>()!.Steps.Count;
            // A ghost is given only for the same stage build and car, so the second game must ask
            // with the hashes of the first.
            var keeper = world.FindFirst<BestRunKeeper>()!;
            (stageHash, carHash) = (keeper.stageHash, keeper.carId);
        }
        var top = await s.Get("/boards/themeadows");
        Assert.Equal(1, top.GetProperty("size").GetInt64());
        Assert.Equal("Driver Alpha", top.GetProperty("entries")[0].GetProperty("name").GetString());

        // The second game has no best run of its own.
        Directory.Delete(ghosts, true);
        using (var online = new OnlineService(server, "Driver Bravo", Path.Combine(Runs.Folder, "online-b-" + Guid.NewGuid().ToString("n")[..6])))
        {
            online.Watch("themeadows");
            var until = DateTime.UtcNow.AddSeconds(30);
            // Ghost gives null until both the board and its record's run have arrived; infinity
            // stands for having no best time. Waiting before the stage is loaded keeps the
            // download's delay out of the frames counted below.
            while (online.Ghost("themeadows", stageHash, carHash, Car.StepTime, GhostChoice.WorldRecord, float.PositiveInfinity) == null)
            {
                Assert.True(DateTime.UtcNow < until, "the world board and its run did not arrive");
                await Task.Delay(50);
            }
            var world = Game(online, autopilot: false, ghostChoice: (int)GhostChoice.WorldRecord);
            Assert.True(world.Scenes.LoadNow(StageScene.Level1));
            var trace = world.CreateNode("Trace").AddComponent<PathTrace>(t => t.find = () => world.FindNode("Ghost")?.GetComponent<Car>());
            // The count takes four car steps to a frame: 16,000 poses need 4,000 frames, and the
            // 120 more leave room for a ghost that appears late.
            GameLoop.For(world).Run(first.Count / 4 + 120);
            Assert.True(first.Count >= driven);
            Assert.True(world.FindFirst<BestRunKeeper>()!.bestTime == float.PositiveInfinity, "the second game raced a best run of its own");
            Assert.True(trace.Poses.Count >= driven, $"the ghost drove {trace.Poses.Count} steps of {driven}");
            Assert.True(driven > 15_000);
            // Poses are compared exactly, with no tolerance, because the same inputs must give the
            // same floats. The loop stops at driven, as the later poses of the first run come from
            // braking that is not in the recorded steps.
            for (int i = 0; i < driven; i++)
                Assert.True(first[i] == trace.Poses[i], $"step {i}: the ghost is at {trace.Poses[i]}, the run was at {first[i]}");

            // The Leaderboards screen opens on the World tab online; its Watch replays the world record's downloaded
            // run, as this game keeps no run of its own of the stage.
            var loop = GameLoop.For(world);
            Assert.True(world.Scenes.LoadNow(LeaderboardsScene.Name));
            loop.Step(1f / 60f);
            var screen = world.FindFirst<LeaderboardsScreen>()!;
            Assert.Equal(1, screen.tab);
            Assert.Equal("themeadows", screen.boards[screen.index].world);
            // Single fails the test unless exactly one Watch button exists; the frames after the
            // click let the scene change take place.
            world.FindAll<Rallyline.Platform.UI.Button>().Single(b => b.Node.Name == "Watch").OnClick.Invoke();
            for (int f = 0; f < 3; f++) loop.Step(1f / 60f);
            Assert.Equal(ReplayScene.Name, world.Scenes.ActiveScene);
            var replay = world.FindFirst<ReplayPlayer>()!;
            Assert.True(replay.Prepared);
            Assert.Equal(driven, replay.Length);
            Assert.Equal(top.GetProperty("entries")[0].GetProperty("timeMs").GetInt64() / 1000f, replay.time);
        }
    }

    /// <summary>A custom stage from the data folder goes online with its file and is verified on the board of its content.</summary>
    [Fact]
    public async Task ACustomStagesRunGoesWithItsFileAndTopsTheBoardOfItsContent()
    {
        await using var s = await Service.Start("sqlite");
        var dir = Directory.CreateTempSubdirectory("rallyline-custom-online");
        DataFolder.Override(dir.FullName);
        try
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(Runs.SprintBytes)!.AsObject();
            json.Remove("number");
            json["leaderboard"] = "fixture-sprint";
            json["scene"] = SceneNames.Custom("fixture-sprint");
            // The board is named by the hash of the file's content, so the bytes hashed for the
            // lookup below must be the very ones written to the folder.
            var bytes = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
            Directory.CreateDirectory(Path.Combine(dir.FullName, StageFiles.CustomFolder));
            File.WriteAllBytes(Path.Combine(dir.FullName, StageFiles.CustomFolder, "sprint.json"), bytes);

            using var online = new OnlineService(s.Http.BaseAddress!, "Driver Custom", Path.Combine(dir.FullName, "online"));
            var world = Game(online, autopilot: true, ghostChoice: 0);
            Assert.True(world.Scenes.LoadNow(SceneNames.Custom("fixture-sprint")));
            var run = world.FindFirst<StageRun>()!;
            var loop = GameLoop.For(world);
            loop.Run(60 * 60 * 3, () => run.Finished);
            Assert.True(run.Finished);
            loop.Run(30);
            Assert.True(online.Drain(TimeSpan.FromSeconds(60)), "the run was not taken by the service");
            string board = OnlineRuns.CustomBoard(bytes);
            Assert.Equal(SubmissionState.Accepted, online.State(board).state);
            var top = await s.Get($"/boards/{board}");
            Assert.Equal(1, top.GetProperty("size").GetInt64());
            Assert.Equal("Driver Custom", top.GetProperty("entries")[0].GetProperty("name").GetString());
        }
        finally
        {
            DataFolder.Override(null);
            dir.Delete(true);
        }
    }
}
