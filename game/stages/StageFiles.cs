using System.Globalization;
using Rallyline.Game.Records;
using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>A stage file, read and checked against the stage catalogue.</summary>
public sealed record StageFile(string Source, StageData Data, byte[] Bytes)
{
    /// <summary>The catalogue row of the stage (the challenge row for a challenge stage).</summary>
    public StageRow Row => StageFiles.RowOf(Data);

    /// <summary>The scene names the stage is reached by, each with its variant: "Level"+N, "Stage"+N, "Lv"+N, or "Challenge"+K.</summary>
    public IEnumerable<(string scene, StageVariant variant)> Scenes =>
        Data.IsChallenge
            ? [(StageVariants.SceneName(StageVariant.Challenge, Data.Challenge), StageVariant.Challenge)]
            : [(StageVariants.SceneName(StageVariant.Level, Data.Number), StageVariant.Level),
               (StageVariants.SceneName(StageVariant.Stage, Data.Number), StageVariant.Stage),
               (StageVariants.SceneName(StageVariant.Lv, Data.Number), StageVariant.Lv)];
}

/// <summary>
/// Every file under content/stages is a stage: it is read, checked against the catalogue and registered under its
/// scene names. Adding a stage is adding a file.
/// </summary>
public static class StageFiles
{
    /// <summary>Number of challenge stages in the weekly rotation.</summary>
    public const int ChallengeCount = 7;

    private static readonly Lazy<(IReadOnlyList<StageFile> files, IReadOnlyList<string> errors)> carried = new(ReadCarried);

    /// <summary>The stage files the game carries (embedded at build time), read once.</summary>
    public static IReadOnlyList<StageFile> Carried => carried.Value.files;

    /// <summary>Why carried files were left out, one line each.</summary>
    public static IReadOnlyList<string> CarriedErrors => carried.Value.errors;

    /// <summary>Registers every carried stage; a file that failed its checks is logged and left out.</summary>
    public static void Register(SceneCatalog catalog)
    {
        foreach (var e in CarriedErrors) Log.Error(e);
        Register(catalog, Carried);
    }

    /// <summary>
    /// Registers each file's scenes. Two files claiming one scene name: the first keeps it and the second is
    /// reported and left out.
    /// </summary>
    public static void Register(SceneCatalog catalog, IEnumerable<StageFile> files)
    {
        var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var names = file.Scenes.ToList();
            if (names.FirstOrDefault(n => claimed.ContainsKey(n.scene)) is { scene: not null } clash)
            {
                Log.Error($"{LogText.Escape(file.Source, 200)}: scene \"{clash.scene}\" is already the stage of {LogText.Escape(claimed[clash.scene], 200)}; this file is left out");
                continue;
            }
            foreach (var (scene, variant) in names)
            {
                claimed[scene] = file.Source;
                var f = file;
                catalog.RegisterPrepared(scene, w => Prepare(w, f, scene, variant));
            }
        }
    }

    /// <summary>
    /// The stage's assets come from the cache (built there on a first visit) off the frame when the stage is loaded
    /// behind the loading panel, so its bar follows that work; the nodes go in once they are ready.
    /// </summary>
    private static Func<LoadProgress, Action<World>> Prepare(World world, StageFile f, string scene, StageVariant variant)
    {
        var options = world.Services.Get<StageOptions>() ?? new StageOptions();
        return progress =>
        {
            // Each step of a first-run build moves the bar on by a part of what is left.
            float done = 0.05f;
            progress.Report(done);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bool built = false;
            var assets = StageCache.GetOrBuild(f.Data, f.Bytes, options.Build, step =>
            {
                Log.Info(step);
                built = true;
                done += (1f - done) * 0.2f;
                progress.Report(done);
            });
            if (!built) Log.Info($"{f.Data.Name}: stage assets read from the cache in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
            progress.Report(1f);
            return w => StageScene.Build(w, f.Data, assets, options, scene, variant);
        };
    }

    /// <summary>Reads and checks one stage file; a fault throws <see cref="StageDataException"/> naming the file and field.</summary>
    public static StageFile Read(string source, byte[] bytes)
    {
        var data = StageDataLoader.Parse(bytes, source);
        Check(data, source);
        return new StageFile(source, data, bytes);
    }

    /// <summary>The number, scene and board of a stage must be those of its catalogue row.</summary>
    public static void Check(StageData data, string source)
    {
        source = LogText.Escape(source, 200);
        if (data.IsChallenge)
        {
            if (data.Challenge > ChallengeCount)
                throw new StageDataException($"{source}: challenge must be 1 to {ChallengeCount} (got {data.Challenge})");
            if (data.Number != 0)
                throw new StageDataException($"{source}: number must be 0 for a challenge stage (got {data.Number})");
        }
        else if (data.Number is < 1 or > StageCatalogue.StageCount)
            throw new StageDataException($"{source}: number must be 1 to {StageCatalogue.StageCount} (got {data.Number})");

        var row = RowOf(data);
        string scene = data.IsChallenge
            ? StageVariants.SceneName(StageVariant.Challenge, data.Challenge)
            : StageVariants.SceneName(StageVariant.Level, data.Number);
        if (!string.Equals(data.Scene, scene, StringComparison.Ordinal))
            throw new StageDataException($"{source}: scene must be \"{scene}\" for {What(data)} (got {LogText.Quote(data.Scene)})");
        if (!string.Equals(data.Leaderboard, row.Leaderboard, StringComparison.Ordinal))
            throw new StageDataException($"{source}: leaderboard must be \"{row.Leaderboard}\" for {What(data)} (got {LogText.Quote(data.Leaderboard)})");
    }

    /// <summary>The catalogue row of a stage: its number's row, or the challenge row.</summary>
    public static StageRow RowOf(StageData data) => data.IsChallenge ? StageCatalogue.Challenge : StageCatalogue.Stage(data.Number);

    private static string What(StageData data) => data.IsChallenge
        ? "challenge " + data.Challenge.ToString(CultureInfo.InvariantCulture)
        : "stage " + data.Number.ToString(CultureInfo.InvariantCulture);

    private static (IReadOnlyList<StageFile>, IReadOnlyList<string>) ReadCarried()
    {
        var files = new List<StageFile>();
        var errors = new List<string>();
        var asm = typeof(StageFiles).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("stages/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string source = name["stages/".Length..];
            try
            {
                using var s = asm.GetManifestResourceStream(name)!;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                files.Add(Read(source, ms.ToArray()));
            }
            catch (StageDataException ex) { errors.Add($"Stage file left out: {ex.Message}"); }
        }
        return (files, errors);
    }
}
