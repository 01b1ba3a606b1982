using Rallyline.Game.Garage;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Online;

/// <summary>What the stage scenes ask of the online side: send a new best, name a stage's world board, pick the ghost.</summary>
public static class OnlineRuns
{
    /// <summary>The stage's world board: its leaderboard, the weekly board for a challenge stage.</summary>
    public static string BoardOf(StageData data) => data.IsChallenge ? "theweeklychallenge" : data.Leaderboard;

    /// <summary>The carried file a stage was built from, or null for a stage the service does not carry.</summary>
    public static StageFile? FileOf(StageData data) =>
        StageFiles.Carried.FirstOrDefault(f => ReferenceEquals(f.Data, data))
        ?? StageFiles.Carried.FirstOrDefault(f => f.Data.Leaderboard == data.Leaderboard && f.Data.Challenge == data.Challenge && f.Data.Name == data.Name);

    private static readonly Lazy<Dictionary<string, string>> carNames = new(() =>
        GarageFleet.Cars.GroupBy(c => GhostIdentity.Car(c.Settings())).ToDictionary(g => g.Key, g => g.First().Name));

    /// <summary>Sends a kept best run when the game is online; the packing and the send happen off the frame.</summary>
    public static void Offer(World world, StageData? data, GhostRun run)
    {
        if (OnlineService.For(world) is not { } online || data == null) return;
        var file = FileOf(data);
        if (file == null) { Log.Info($"Online: {data.Name} is not a stage the service carries; its best stays local"); return; }
        string board = BoardOf(data);
        online.Offer(board, () =>
        {
            if (!carNames.Value.TryGetValue(run.car, out var carName)) { Log.Info("Online: this car's build is not one the garage sells; the run stays local"); return null; }
            if (!run.TryUnpack(out var steps, out _)) return null;
            return new RunSubmission
            {
                stage = Path.GetFileNameWithoutExtension(file.Source), stageFileHash = RunTiming.FileHash(file.Bytes), stageHash = run.stageHash,
                car = carName, carHash = run.car, fixedStep = run.fixedStep, inputs = run.inputs, resets = run.resets,
                timeMs = RunTiming.Claim(steps, run.fixedStep),
            };
        });
    }

    /// <summary>The world run to race instead of one's own best, when chosen and at hand for this stage build and car.</summary>
    public static GhostRun? Ghost(World world, BestRunKeeper keeper, StageData? data, float fixedStep)
    {
        if (OnlineService.For(world) is not { } online || data == null) return null;
        var choice = (GhostChoice)System.Math.Clamp(StandardServices.Prefs(world).GetInt(OnlineService.GhostChoiceKey, 0), 0, 2);
        return online.Ghost(BoardOf(data), keeper.stageHash, keeper.carId, fixedStep, choice, keeper.bestTime);
    }

    /// <summary>Reads the stage's world board in the background as the stage starts, so the finish panel and the ghost have it.</summary>
    public static void Watch(World world, StageData data)
    {
        if (OnlineService.For(world) is not { } online) return;
        online.SetPlayerName(StandardServices.Prefs(world).GetString("UserName", ""));
        online.Watch(BoardOf(data));
    }
}
