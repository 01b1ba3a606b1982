/*
 * Checks that state belonging to one world, one thread or one test does not show up in another.
 * One test loads a stage in the background and watches the live world's roots, one creates rival
 * single-instance components in two worlds, one drives two stages on parallel threads and compares
 * their times with solo runs, and one checks whose log lines a test sees. They share a temporary
 * data folder set up before each test and removed after it.
 */
using Rallyline.Game;
using Rallyline.Game.Levels;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>Worlds keep apart: a background build never shows in the live world, and two worlds step side by side.</summary>
public class WorldIsolationTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("world-isolation");

    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with an empty folder of its own.
    /// </summary>
    public WorldIsolationTests() => DataFolder.Override(folder.FullName);

    public void Dispose()
    {
        DataFolder.Override(null);
        // A file still held open leaves the folder behind rather than failing a test that has
        // passed.
        try { folder.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public void A_stage_built_behind_the_loading_panel_never_puts_its_nodes_in_the_live_world()
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        GameScenes.RegisterAll(world.Scenes);
        Assert.True(world.Scenes.LoadNow(LevelScenes.Home));
        world.Frame(Frame);

        // A fresh data folder: nothing cached, so the stage is built on the worker.
        var op = world.Scenes.LoadAsync(StageScene.Level1, framesToLoad: 1);
        Assert.NotNull(op);
        int frames = 0, seen = 0;
        // Ends on success, on failure or after 20,000 frames, so a stalled worker cannot hang the
        // test; the asserts below tell the cases apart.
        while (!op.IsDone && !op.Failed && frames < 20_000)
        {
            world.Frame(Frame);
            frames++;
            if (world.Roots.Any(r => r.Name == "StageBuild")) seen++;
            // The worker gets time to work between frames, as it does behind a drawn frame.
            if (!op.IsDone) Thread.Sleep(1);
        }
        Assert.True(op.IsDone, $"the load did not finish in {frames} frames");
        // This and the frame count give the zero below its meaning: the stage really was built
        // during this load, and frames ran meanwhile.
        Assert.True(Log.Contains(LogLevel.Info, "building stage assets (first run)"), "the stage came from a cache");
        Assert.True(frames > 1, "the load finished at once; no frame ran while it was built");
        Assert.Equal(0, seen);
        Assert.NotNull(world.FindFirst<StageRun>());
    }

    [Fact]
    public void A_class_that_keeps_one_instance_keeps_one_in_each_world()
    {
        var a = new World();
        var b = new World();
        foreach (var w in new[] { a, b }) w.Services.Set(new PrefStore());
        var firstA = a.CreateNode("Board").AddComponent<leaderboard1>();
        var firstB = b.CreateNode("Board").AddComponent<leaderboard1>();
        var managerA = LevelSystemManager.Ensure(a, 3);
        var managerB = LevelSystemManager.Ensure(b, 3);

        // A later copy in one world goes; the other world's first stays its own.
        var copy = a.CreateNode("Board copy").AddComponent<leaderboard1>();
        a.CreateNode("Manager copy").AddComponent<LevelSystemManager>();
        // No frame is stepped in this test, so the duplicate has to be gone by the time
        // AddComponent returns.
        Assert.True(copy.IsDestroyed);
        Assert.Same(firstA, leaderboard1.LiveInstance(a));
        Assert.Same(firstB, leaderboard1.LiveInstance(b));
        Assert.Same(managerA, LevelSystemManager.Instance(a));
        Assert.Same(managerB, LevelSystemManager.Instance(b));
        Assert.Single(a.FindAll<LevelSystemManager>());

        // Once the first is gone, the next one in that world lives.
        firstA.Node.Destroy();
        // The slot must empty at once, again without a frame, or the next board would be taken for
        // a duplicate.
        Assert.Null(leaderboard1.LiveInstance(a));
        var next = a.CreateNode("Board again").AddComponent<leaderboard1>();
        Assert.False(next.IsDestroyed);
        Assert.Same(next, leaderboard1.LiveInstance(a));
        Assert.Same(firstB, leaderboard1.LiveInstance(b));
    }

    /// <summary>A stage driven by the autopilot from its start to the finish, in a world of its own; its time.</summary>
    private static float Drive(StageFile file, StageAssets assets)
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        // The unique name keeps drives on different threads from sharing one leaderboard file.
        world.Services.Set<ILeaderboards>(new LocalLeaderboards(Path.Combine(DataFolder.Path, $"boards-{Guid.NewGuid():N}.json")));
        var options = new StageOptions { Autopilot = true };
        world.Services.Set(options);
        GameScenes.RegisterAll(world.Scenes);
        var data = file.Data;
        var run = StageScene.Build(world, data, assets, options, data.Scene, data.IsChallenge ? StageVariant.Challenge : StageVariant.Level);
        // Allows 200 simulated seconds, 12,000 frames, for the car to finish.
        for (int f = 0; f < 200 * 60 && !run.Finished; f++)
        {
            world.Input.BeginFrame();
            world.Frame(Frame);
        }
        Assert.True(run.Finished, $"{data.Name}: no finish");
        return run.Elapsed;
    }

    [Fact]
    public void Two_stages_driven_on_two_threads_at_once_finish_in_the_same_times_as_one_after_the_other()
    {
        var files = new[] { "themeadows.json", "thesunrisecruise.json" }
            .Select(name => StageFiles.Carried.Single(f => f.Source.EndsWith(name, StringComparison.Ordinal))).ToArray();
        // Built once and used for both the solo and the parallel drive of a stage, so a difference
        // in time cannot come from a different build.
        var assets = files.Select(f => StageBuilder.Build(f.Data, null, _ => { })).ToArray();

        // ToArray runs the drives here, one after the other; left lazy, they would not run until
        // the final comparison.
        var alone = files.Select((f, i) => Drive(f, assets[i])).ToArray();

        var together = new float[files.Length];
        // An exception that escapes a plain thread ends the process, so each thread stores its own
        // for the assert after the joins. Every thread writes only its own index, so no lock is
        // needed.
        var failures = new Exception?[files.Length];
        var threads = files.Select((f, i) => new Thread(() =>
        {
            try { together[i] = Drive(f, assets[i]); }
            catch (Exception ex) { failures[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Checked before the times, since a failed drive leaves 0 in its slot and would otherwise
        // show up as a puzzling mismatch.
        Assert.All(failures, Assert.Null);
        // Comparing bit patterns allows no tolerance: the smallest drift between the runs fails.
        Assert.Equal(alone.Select(BitConverter.SingleToInt32Bits), together.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public async Task A_tests_log_holds_its_own_lines_and_not_those_of_work_outside_it()
    {
        Log.Info("mine");
        Task outside;
        // Without the flow of the execution context the task does not inherit this test's log. The
        // suppression must be undone on the thread that set it, so the await comes after the
        // block.
        using (ExecutionContext.SuppressFlow())
            outside = Task.Run(() => Log.Info("someone else's"));
        await outside;
        Assert.True(Log.Contains(LogLevel.Info, "mine"));
        Assert.False(Log.Contains(LogLevel.Info, "someone else's"));
        // Work this test starts writes into its book.
        await Task.Run(() => Log.Info("my worker's"));
        Assert.True(Log.Contains(LogLevel.Info, "my worker's"));
    }
}
