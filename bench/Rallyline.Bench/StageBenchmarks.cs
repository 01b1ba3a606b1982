using BenchmarkDotNet.Attributes;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Bench;

/// <summary>The Meadows: building its assets from the data, and one headless frame of the stage with the autopilot driving.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class StageBenchmarks
{
    private DirectoryInfo data = null!;
    private World world = null!;
    private StageData stage = null!;
    private StageRun run = null!;
    private Vec3 start;
    private float heading;
    private Rallyline.Vehicle.Autopilot pilot = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("stage-bench");
        DataFolder.Override(data.FullName);
        world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        StageScene.Register(world.Scenes);
        world.Scenes.LoadNow(StageScene.Level1);
        run = world.FindFirst<StageRun>()!;
        stage = run.Data;
        start = run.Car.Position;
        heading = run.Car.Heading;
        pilot = run.Autopilot!;
        // Past the start, where every component runs as it will for the rest of the stage.
        for (int i = 0; i < 600; i++) world.Frame(1f / 60f);
        if (run.Finished || run.Timer.timerText == null) throw new InvalidOperationException("the stage did not start as it should");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Override(null);
        data.Delete(true);
    }

    /// <summary>One frame of the running stage. Short of the finish the car is set back to the start with a fresh autopilot, so the timer never stops.</summary>
    [Benchmark]
    public void StageFrame()
    {
        world.Frame(1f / 60f);
        if (pilot.Progress > run.FinishLine - 40f)
        {
            run.Car.Reset(start, heading);
            run.Progress.Restart();
            run.Car.Driver = pilot = StageScene.NewAutopilot(run.Midline);
        }
    }

    /// <summary>The build works beside the stage in the current world and removes its scratch nodes afterwards.</summary>
    [Benchmark]
    public StageAssets BuildAssets() => StageBuilder.Build(stage, StageBuildOptions.Default, static _ => { });
}
