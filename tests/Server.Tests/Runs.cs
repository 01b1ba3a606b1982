using Rallyline.Game;
using Rallyline.Game.Garage;
using Rallyline.Game.Online;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Server.Tests;

/// <summary>Runs driven by the autopilot the way the game records them, kept once per test process.</summary>
public static class Runs
{
    public static readonly string Folder = Directory.CreateTempSubdirectory("rallyline-server-tests").FullName;

    static Runs()
    {
        DataFolder.Override(Path.Combine(Folder, "data"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
    }

    public static byte[] SprintBytes => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "sprint.json"));

    private static readonly Lazy<RunSubmission> sprint = new(() => Drive(SprintBytes, "custom"));
    private static readonly Lazy<RunSubmission> sprintInAnotherCar = new(() => Drive(SprintBytes, "custom", 1));

    /// <summary>The same stage in the garage's second car: another time on the same board.</summary>
    public static RunSubmission SprintInAnotherCar => Copy(sprintInAnotherCar.Value);

    /// <summary>The autopilot's run of the fixture sprint in the first garage car.</summary>
    public static RunSubmission Sprint => Copy(sprint.Value);

    public static RunSubmission Copy(RunSubmission s) => new()
    {
        stage = s.stage, stageFileHash = s.stageFileHash, stageHash = s.stageHash, stageFile = s.stageFile, car = s.car, carHash = s.carHash,
        fixedStep = s.fixedStep, inputs = s.inputs, resets = s.resets.Select(r => new GhostReset { x = r.x, y = r.y, z = r.z, heading = r.heading, onGround = r.onGround, afterSteps = r.afterSteps }).ToArray(),
        timeMs = s.timeMs,
    };

    private static readonly object gate = new();

    /// <summary>Drives the stage with the autopilot in a world of its own and gives the run as the game would submit it.</summary>
    public static RunSubmission Drive(byte[] stageBytes, string stage, int carIndex = 0)
    {
        lock (gate)
        {
            var data = StageDataLoader.Parse(stageBytes, stage + ".json");
            var world = new World();
            var prefs = new PrefStore();
            if (carIndex > 0)
            {
                prefs.SetInt(GarageFleet.SelectionKey, carIndex);
                prefs.SetInt(GarageFleet.Cars[carIndex].Name, 1);
            }
            world.Services.Set(prefs);
            world.Services.Set<ILeaderboards>(new LocalLeaderboards(Path.Combine(Folder, Guid.NewGuid().ToString("n") + ".json")));
            world.Services.Set(new StageOptions { Autopilot = true });
            GameScenes.RegisterAll(world.Scenes);
            var run = StageScene.Build(world, data, stageBytes, data.Scene, StageVariant.Level);
            GameLoop.For(world).Run(60 * 60 * 3, () => run.Finished);
            Assert.True(run.Finished, "the autopilot did not finish the fixture stage");
            // A few frames more, so the keeper has the run.
            GameLoop.For(world).Run(10);
            var recorder = run.Car.Node.GetComponent<RunRecorder>()!;
            var keeper = world.FindFirst<BestRunKeeper>()!;
            return new RunSubmission
            {
                stage = stage,
                stageFileHash = RunTiming.FileHash(stageBytes),
                stageHash = keeper.stageHash,
                car = GarageFleet.Cars[carIndex].Name,
                carHash = GhostIdentity.Car(run.Car.Settings),
                fixedStep = keeper.fixedStep,
                inputs = GhostRun.Pack(recorder.Steps),
                resets = recorder.Resets.ToArray(),
                timeMs = RunTiming.Claim(recorder.Steps, keeper.fixedStep),
            };
        }
    }
}
