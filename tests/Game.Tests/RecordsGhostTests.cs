using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Vehicle;

namespace Game.Tests;

/// <summary>Where a car was after each of its steps; a car that comes later is asked for until it is there.</summary>
internal sealed class PathTrace : Component
{
    public Car? car;
    public Func<Car?>? find;
    public readonly List<(Vec3, Quat)> Poses = new();
    public override void OnFixedStep(float dt)
    {
        car ??= find?.Invoke();
        if (car != null) Poses.Add((car.Position, car.Rotation));
    }
}

public class RecordsGhostTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world;
    private readonly PrefStore prefs = new();
    private readonly DirectoryInfo data;

    public RecordsGhostTests(MeadowsOnDisk disk)
    {
        // The built stage from the fixture's cache; the ghosts in a folder of this test's own.
        data = disk.Copy("ghosts");
        DataFolder.Override(data.FullName);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        // Every piece the game puts on a stage (the chosen car, results, pause …), as the game runs.
        Rallyline.Game.GameScenes.RegisterAll(world.Scenes);
    }

    public void Dispose()
    {
        GhostStore.For(world).Flush();
        DataFolder.Override(null);
        data.Delete(true);
    }

    private StageRun Load()
    {
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        return world.FindFirst<StageRun>()!;
    }

    private Car? Ghost => world.FindNode("Ghost")?.GetComponent<Car>();

    /// <summary>The ghost, if the stage has one, once the player's car has taken its first step.</summary>
    private Car? GhostAfterStart()
    {
        world.Frame(Frame);
        return Ghost;
    }

    /// <summary>
    /// Drives to the finish, OK on the result, then on until the finish panel shows; the splits as the HUD got them,
    /// with the run's time at that frame.
    /// </summary>
    private List<(int index, float split, float runTime)> Drive(StageRun run)
    {
        var splits = world.FindFirst<SplitTimes>()!;
        var seen = new List<(int, float, float)>();
        var panel = world.FindAll<FinishPanel>(includeInactive: true).Single();
        for (int f = 0; f < 5 * 3600 && !panel.Shown; f++)
        {
            world.Frame(Frame);
            if (world.FindAll<Rallyline.Game.Levels.PopUp>().FirstOrDefault(p => p.Node.Name == "ResultPanel" && p.CurrentlyOpen) is { } result)
                ((Rallyline.Platform.UI.Button)result.firstSelected!).Press();
            for (int i = 0; i < SplitTimes.Checkpoints; i++)
                if (splits.Passed(i) && !seen.Exists(s => s.Item1 == i)) seen.Add((i, splits.Split(i), run.Elapsed));
        }
        Assert.True(panel.Shown, "the finish panel never showed");
        return seen;
    }

    [Fact]
    public void The_best_run_comes_back_as_a_ghost_that_drives_the_same_path_exactly()
    {
        // First run: the autopilot at its best, its path traced step by step.
        var run = Load();
        var first = run.Car.Node.AddComponent<PathTrace>(t => t.car = run.Car);
        Assert.Null(GhostAfterStart());
        var splits = Drive(run);
        float firstTime = run.Elapsed;

        // The splits are the run's own times as each checkpoint was passed, in order along the road.
        Assert.Equal([0, 1, 2, 3], splits.Select(s => s.index));
        foreach (var (_, split, runTime) in splits) Assert.Equal(runTime, split);
        Assert.True(splits.Zip(splits.Skip(1)).All(p => p.First.split < p.Second.split) && splits[^1].split < firstTime);
        var keeper = world.FindFirst<BestRunKeeper>()!;
        Assert.True(keeper.Kept);
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("Finish panel \"FinishPanel\" shown: The Meadows") && l.Text.Contains("place 1 of 1"));

        // Second run, slower and on another line: the ghost keeps to the first run's path to the bit.
        run = Load();
        run.Autopilot!.MaxSpeed = 20f;
        // Traced from the ghost's first step, which comes with the player's.
        var second = world.CreateNode("GhostTrace").AddComponent<PathTrace>(t => t.find = () => Ghost);
        var ghost = GhostAfterStart();
        Assert.NotNull(ghost);
        var playback = ghost.Node.GetComponent<GhostPlayback>()!;
        int steps = playback.inputs.Length;
        Assert.InRange(steps, 1000, first.Poses.Count);
        Drive(run);
        Assert.True(playback.Done);
        Assert.True(second.Poses.Count >= steps);
        for (int i = 0; i < steps; i++)
            if (first.Poses[i] != second.Poses[i]) Assert.Fail($"the ghost left the recorded path at step {i}: {second.Poses[i]} against {first.Poses[i]}");
        Assert.NotEqual(first.Poses[steps / 2].Item1, run.Car.Position);

        // The ghost is no body: the finish counted the player's car only, and the slower run kept no ghost.
        Assert.Equal(2, prefs.GetInt("ads"));
        Assert.False(world.FindFirst<BestRunKeeper>()!.Kept);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_run_on_another_build_of_the_stage_or_of_the_car_never_shows_as_the_ghost()
    {
        var run = Load();
        Drive(run);
        GhostStore.For(world).Flush();
        var file = Directory.GetFiles(Path.Combine(data.FullName, GhostStore.FolderName)).Single();

        // Another build of the stage: the record names another stage hash.
        var text = File.ReadAllText(file);
        var ghostRun = JsonRecords.FromJson<GhostRun>(text)!;
        var stageHash = ghostRun.stageHash;
        ghostRun.stageHash = new string('0', stageHash.Length);
        JsonRecords.Save(file, ghostRun);
        Load();
        Assert.Null(GhostAfterStart());

        // Another car: the same file is not this car's.
        ghostRun.stageHash = stageHash;
        JsonRecords.Save(file, ghostRun);
        Load();
        Assert.NotNull(GhostAfterStart());
        var settings = new CarSettings { Mass = 1400f };
        Assert.NotEqual(GhostIdentity.Car(new CarSettings()), GhostIdentity.Car(settings));
        Assert.Null(GhostStore.For(world).Load(ghostRun.stage, GhostIdentity.Car(settings)));

        // Switched off in the settings.
        prefs.SetInt(RecordsScenes.GhostCarKey, 0);
        Load();
        Assert.Null(GhostAfterStart());
        prefs.SetInt(RecordsScenes.GhostCarKey, 1);

        // A corrupt file is set aside with an error and the stage has no ghost.
        File.WriteAllText(file, "{\"format\":1,\"inputs\":\"###\"");
        Log.Clear();
        Load();
        Assert.Null(GhostAfterStart());
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("set aside"));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void In_another_car_the_stage_s_best_run_races_as_the_car_that_set_it()
    {
        var run = Load();
        var set = run.Car.Node.AddComponent<PathTrace>(t => t.car = run.Car);
        Assert.Null(GhostAfterStart());
        Drive(run);
        var firstCar = GhostIdentity.Car(run.Car.Settings);

        // The second car of the garage, owned and chosen.
        var other = Rallyline.Game.Garage.GarageFleet.Cars[1];
        prefs.SetInt(other.Name, 1);
        prefs.SetInt(Rallyline.Game.Garage.GarageFleet.SelectionKey, 1);
        run = Load();
        var trace = world.CreateNode("GhostTrace").AddComponent<PathTrace>(t => t.find = () => Ghost);
        var ghost = GhostAfterStart();
        Assert.NotNull(ghost);
        Assert.Equal(GhostIdentity.Car(other.Settings()), GhostIdentity.Car(run.Car.Settings));
        Assert.Equal(firstCar, GhostIdentity.Car(ghost.Settings));
        Assert.Equal(firstCar, world.FindFirst<GhostRace>()!.Raced!.car);
        // The first run's own path, step for step.
        for (int f = 0; f < 600; f++) world.Frame(Frame);
        Assert.True(trace.Poses.Count > 2000);
        for (int i = 0; i < trace.Poses.Count; i++)
            if (set.Poses[i] != trace.Poses[i]) Assert.Fail($"the ghost left the recorded path at step {i}");
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Delete_all_data_in_the_garage_takes_the_boards_and_the_ghosts_with_the_best_times()
    {
        Drive(Load());
        GhostStore.For(world).Flush();
        var boards = StandardServices.Leaderboards(world);
        Assert.Single(boards.Scores("themeadows"));
        var ghosts = Path.Combine(data.FullName, GhostStore.FolderName);
        Assert.Single(Directory.GetFiles(ghosts));

        Assert.True(world.Scenes.LoadNow(Rallyline.Game.Garage.GarageScene.Name));
        world.Frame(Frame);
        var garage = world.FindFirst<Rallyline.Game.Garage.ItemManager>()!;
        garage.DeletePlayerPrefs();
        garage.doDeletePlayerPrefs();

        Assert.False(prefs.HasKey("FastestTime"));
        Assert.Empty(boards.Scores("themeadows"));
        Assert.Empty(Directory.GetFiles(ghosts));
        Load();
        Assert.Null(GhostAfterStart());
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }
}
