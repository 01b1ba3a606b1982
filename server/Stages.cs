using System.Collections.Concurrent;
using Rallyline.Game.Online;
using Rallyline.Game.Stages;

namespace Rallyline.Server;

/// <summary>A stage a run can be driven on: its data, its file's hash and the board its runs go to.</summary>
public sealed record ServedStage(string Id, string FileHash, StageData Data, byte[] Bytes, bool Weekly, string Board);

/// <summary>
/// The stages the service knows: every stage the game carries, and custom stage files players sent, by content hash.
/// Built assets are kept in the data folder's stage cache and the last few in memory.
/// </summary>
public sealed class StageLibrary(Store store, int keepInMemory = 8)
{
    public const string Custom = "custom";
    public const string Weekly = "theweeklychallenge";
    /// <summary>The rotation's reference instant: the weekly board turns over a week after it, and every week since.</summary>
    public static readonly DateTime ReferenceTime = new(2023, 1, 30, 9, 0, 0, DateTimeKind.Utc);

    private readonly ConcurrentDictionary<string, Lazy<StageAssets>> assets = new();
    private readonly ConcurrentQueue<string> order = new();

    private static readonly Lazy<Dictionary<string, StageFile>> carried = new(() =>
        StageFiles.Carried.ToDictionary(f => Path.GetFileNameWithoutExtension(f.Source), StringComparer.Ordinal));

    public static IEnumerable<string> CarriedIds => carried.Value.Keys;

    /// <summary>The catalogue's boards (one per stage) and the weekly board's name.</summary>
    public static IEnumerable<string> CatalogueBoards => carried.Value.Values.Where(f => !f.Data.IsChallenge).Select(f => f.Data.Leaderboard).Append(Weekly).Distinct();

    public static long WeekOf(DateTime utc) => (long)System.Math.Floor((utc - ReferenceTime).TotalDays / 7.0);

    public static string WeeklyBoard(long week) => Weekly + "@" + week.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string CustomBoard(string fileHash) => "custom-" + fileHash[..32];

    /// <summary>The stage of a submission, or the reason it is not one the service can drive.</summary>
    public async Task<(ServedStage? stage, string? reason, string? message)> ResolveAsync(RunSubmission run, DateTime utcNow)
    {
        if (run.stage == Custom)
        {
            if (!IsHash(run.stageFileHash)) return (null, "wrong-stage-hash", "a custom stage is named by its file's SHA-256");
            var bytes = await store.StageFileAsync(run.stageFileHash);
            if (bytes == null)
            {
                if (run.stageFile == null) return (null, "unknown-stage", "the service does not have this stage file yet: send it with the run");
                try { bytes = Convert.FromBase64String(run.stageFile); }
                catch (FormatException) { return (null, "bad-stage-file", "the stage file is not base64"); }
                if (RunTiming.FileHash(bytes) != run.stageFileHash) return (null, "wrong-stage-hash", "the stage file does not have the hash it is sent under");
                StageData parsed;
                try { parsed = StageDataLoader.Parse(bytes, "custom.json"); }
                catch (StageDataException ex) { return (null, "bad-stage-file", ex.Message.Length > 300 ? ex.Message[..300] : ex.Message); }
                await store.PutStageFileAsync(run.stageFileHash, bytes);
                return (new ServedStage(Custom, run.stageFileHash, parsed, bytes, false, CustomBoard(run.stageFileHash)), null, null);
            }
            var data = StageDataLoader.Parse(bytes, "custom.json");
            return (new ServedStage(Custom, run.stageFileHash, data, bytes, false, CustomBoard(run.stageFileHash)), null, null);
        }
        if (!carried.Value.TryGetValue(run.stage ?? "", out var file)) return (null, "unknown-stage", "the service has no such stage");
        string hash = RunTiming.FileHash(file.Bytes);
        if (hash != run.stageFileHash) return (null, "wrong-stage-hash", "the run was driven on another version of the stage");
        string board = file.Data.IsChallenge ? WeeklyBoard(WeekOf(utcNow)) : file.Data.Leaderboard;
        return (new ServedStage(run.stage!, hash, file.Data, file.Bytes, file.Data.IsChallenge, board), null, null);
    }

    public static bool IsHash(string? s) => s is { Length: 64 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>The stage's built assets: from memory, else the stage cache, else built once however many ask at once.</summary>
    public StageAssets Assets(ServedStage stage)
    {
        var lazy = assets.GetOrAdd(stage.FileHash, _ =>
        {
            order.Enqueue(stage.FileHash);
            return new Lazy<StageAssets>(() => StageCache.GetOrBuild(stage.Data, stage.Bytes, StageBuildOptions.Default), LazyThreadSafetyMode.ExecutionAndPublication);
        });
        while (order.Count > keepInMemory && order.TryDequeue(out var old)) assets.TryRemove(old, out _);
        return lazy.Value;
    }
}
