/*
 * Checks that a recorded run can be replayed exactly, and that the Watch buttons open that replay.
 * MeadowsWorldTest gives each test its own copy of the stage data, loads a scene with the
 * autopilot driving, and runs frames to the finish. One test attaches a ReplayPlayer by hand and
 * compares the car with a StepTrace taken during the drive. The other goes through the game's
 * scenes and buttons and compares lengths and times.
 */
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Vehicle;

namespace Game.Tests;

/// <summary>Where the run's car stood after each of its steps.</summary>
internal sealed class StepTrace : Component
{
    public Car? car;
    public readonly Dictionary<long, (Vec3, Quat)> At = new();
    /// <summary>
    /// Keyed by the car's own step count, so a replay position can be looked up directly. Nothing
    /// is recorded until the car has been set.
    /// </summary>
    public override void OnFixedStep(float dt) { if (car != null) At[car.Steps] = (car.Position, car.Rotation); }
}

/// <summary>The Meadows built once, in a data folder of the test's own, and a world that drives it by autopilot.</summary>
public abstract class MeadowsWorldTest : IDisposable
{
    private readonly DirectoryInfo data;

    /// <summary>
    /// The copy keeps whatever a run writes out of the fixture's shared folder. The two test
    /// classes pass different names, so their copies stay apart.
    /// </summary>
    protected MeadowsWorldTest(MeadowsOnDisk disk, string name)
    {
        data = disk.Copy(name);
        DataFolder.Override(data.FullName);
    }

    /// <summary>
    /// The override is cleared before the folder is deleted, so the process is not left pointing at
    /// a folder that is gone.
    /// </summary>
    public void Dispose()
    {
        DataFolder.Override(null);
        data.Delete(true);
    }

    /// <summary>The scene loaded, with the autopilot at the wheel; its run.</summary>
    protected static (World world, StageRun run) Load(string scene)
    {
        // Services go in before the scene is loaded, so the autopilot option and the in-memory
        // stores are there when the scene is built.
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
        Assert.True(world.Scenes.LoadNow(scene));
        return (world, world.FindFirst<StageRun>()!);
    }

    protected static void DriveToTheFinish(World world, StageRun run)
    {
        // At 60 frames a second the cap is 18000 frames, or five minutes of game time. A car that
        // gets stuck then fails the assert instead of looping forever.
        for (int f = 0; f < 5 * 60 * 60 && !run.Finished; f++) world.Frame(1f / 60f);
        Assert.True(run.Finished);
    }
}

public class ReplayTests(MeadowsOnDisk disk) : MeadowsWorldTest(disk, "replay"), IClassFixture<MeadowsOnDisk>
{
    [Fact]
    public void A_replay_plays_seeks_and_steps_to_exactly_where_the_run_was()
    {
        var (world, run) = Load(StageScene.Level1);
        // Taken before the drive, because a reset on the way would replace it and the replay has
        // to begin where the run began.
        var start = run.Car.LastReset;
        var trace = run.Car.Node.AddComponent<StepTrace>(t => t.car = run.Car);
        DriveToTheFinish(world, run);
        var recorder = world.FindFirst<RunRecorder>()!;

        var player = ReplayPlayer.Attach(world, run.Car.Settings, run.Car.Surface, start, recorder.Steps.ToArray(), recorder.Resets.ToArray());
        player.Prepare();
        Assert.Equal(0, player.Position);
        var car = player.car!;

        // Forwards, backwards, onto a kept state, just past one, and to the end.
        foreach (long to in new long[] { 4000, 100, ReplayPlayer.KeepEvery * 10, ReplayPlayer.KeepEvery * 10 + 1, 9999, player.Length })
        {
            player.Seek(to);
            Assert.Equal(to, player.Position);
            // Compared without a tolerance: the replay must repeat the simulation bit for bit,
            // whichever way the seek went.
            Assert.Equal(trace.At[to], (car.Position, car.Rotation));
        }

        // Played on from a seek, frame by frame at a quarter speed, and stepped while paused.
        player.Seek(5000);
        // Each call halves the speed: 1, then 0.5, then 0.25.
        player.Slower(); player.Slower();
        Assert.Equal(0.25f, player.Speed);
        for (int f = 0; f < 60; f++) world.Frame(1f / 60f);
        // Sixty frames are one second, which is 250 steps at full speed. A quarter of that is 62
        // in integer division, so the position must lie from 5061 to 5063, one step of slack on
        // each side.
        Assert.InRange(player.Position, 5000 + 250 / 4 - 1, 5000 + 250 / 4 + 1);
        Assert.Equal(trace.At[player.Position], (car.Position, car.Rotation));
        player.Paused = true;
        long here = player.Position;
        world.Frame(1f / 60f);
        Assert.Equal(here, player.Position);
        // Stepping back while paused must land on a whole recorded step. The size of the jump is
        // not fixed here, just its direction.
        player.StepFrame(-1);
        Assert.Equal(trace.At[player.Position], (car.Position, car.Rotation));
        Assert.True(player.Position < here);
    }
}

public class ReplayFromTheFinishTests(MeadowsOnDisk disk) : MeadowsWorldTest(disk, "replay-finish"), IClassFixture<MeadowsOnDisk>
{
    [Fact]
    public void Watch_on_the_finish_panel_replays_the_run_just_driven_and_back_goes_to_the_selection()
    {
        var (world, run) = Load("Stage1");
        DriveToTheFinish(world, run);
        // Read before Watch is pressed, because the button replaces the scene that holds the
        // recorder and the run.
        int driven = world.FindFirst<RunRecorder>()!.Steps.Count;
        float time = run.Elapsed;

        // Inactive nodes are searched too, so the button is found even if the finish panel is not
        // yet showing.
        var watch = world.FindAll<Rallyline.Platform.UI.Button>(includeInactive: true).Single(b => b.Node.Name == "Watch");
        watch.OnClick.Invoke();
        for (int f = 0; f < 3; f++) world.Frame(1f / 60f);
        Assert.Equal(ReplayScene.Name, world.Scenes.ActiveScene);
        var player = world.FindFirst<ReplayPlayer>()!;
        Assert.True(player.Prepared);
        Assert.Equal(driven, player.Length);
        Assert.Equal(time, player.time);
        // A position above zero after these few frames shows that the replay starts playing by
        // itself.
        Assert.True(player.Position > 0);

        // Esc is back: to the time attack list the stage came from.
        var loop = GameLoop.For(world);
        loop.Step(1f / 60f, input => input.PressKey(Key.Escape));
        for (int f = 0; f < 3; f++) loop.Step(1f / 60f);
        Assert.Equal(Rallyline.Game.SceneNames.Levels, world.Scenes.ActiveScene);

        // The run was kept as the best: the leaderboards' Watch shows it too.
        GhostStore.For(world).Flush();
        Assert.True(world.Scenes.LoadNow(Rallyline.Game.Online.LeaderboardsScene.Name));
        loop.Step(1f / 60f);
        world.FindAll<Rallyline.Platform.UI.Button>().Single(b => b.Node.Name == "Watch").OnClick.Invoke();
        for (int f = 0; f < 3; f++) loop.Step(1f / 60f);
        Assert.Equal(ReplayScene.Name, world.Scenes.ActiveScene);
        // The step count ties the replay opened from the leaderboards to the run driven at the
        // start of this test.
        Assert.Equal(driven, world.FindFirst<ReplayPlayer>()!.Length);
    }
}
