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

    /// <summary>As <see cref="BoardOf(StageData)"/>, and for a custom stage the board the service keys by its file's content.</summary>
    public static string BoardOf(World world, StageData data) =>
        data.IsCustom && FileOf(world, data) is { } file ? CustomBoard(file.Bytes) : BoardOf(data);

    /// <summary>The service's board of a custom stage: named by its file's hash, so every copy of one file shares it.</summary>
    public static string CustomBoard(byte[] stageFile) => "custom-" + RunTiming.FileHash(stageFile)[..32];

    /// <summary>The file a stage was built from, carried or custom, or null.</summary>
    public static StageFile? FileOf(World world, StageData data) =>
        FileOf(data) ?? CustomStages.Of(world.Scenes).FirstOrDefault(f => ReferenceEquals(f.Data, data) || f.Data.IsCustom && f.Data.Leaderboard == data.Leaderboard);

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
        var file = FileOf(world, data);
        if (file == null) { Log.Info($"Online: {data.Name} is not a stage the game can send; its best stays local"); return; }
        string board = BoardOf(world, data);
        // A custom stage goes with its file, which the service keeps the first time and knows by its hash after.
        bool custom = data.IsCustom;
        online.Offer(board, () =>
        {
            if (!carNames.Value.TryGetValue(run.car, out var carName)) { Log.Info("Online: this car's build is not one the garage sells; the run stays local"); return null; }
            if (!run.TryUnpack(out var steps, out _)) return null;
            return new RunSubmission
            {
                stage = custom ? "custom" : Path.GetFileNameWithoutExtension(file.Source), stageFileHash = RunTiming.FileHash(file.Bytes), stageHash = run.stageHash,
                stageFile = custom ? Convert.ToBase64String(file.Bytes) : null,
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
        return online.Ghost(BoardOf(world, data), keeper.stageHash, keeper.carId, fixedStep, choice, keeper.bestTime);
    }

    /// <summary>Reads the stage's world board in the background as the stage starts, so the finish panel and the ghost have it.</summary>
    public static void Watch(World world, StageData data)
    {
        if (OnlineService.For(world) is not { } online) return;
        var prefs = StandardServices.Prefs(world);
        online.SetPlayerName(prefs.GetString("UserName", ""));
        float best = prefs.GetFloat(StageRows.Of(data).BestTimeKey, StageTimer.NoBestTime);
        online.Watch(BoardOf(world, data), float.IsFinite(best) && best > 0 && best < StageTimer.NoBestTime ? (long)(best * 1000f) : null);
    }
}
