using System.Globalization;
using Rallyline.Game.Records;
using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>A stage file, read and checked against the stage catalogue.</summary>
public sealed record StageFile(string Source, StageData Data, byte[] Bytes)
{
    /// <summary>The stage's row: its catalogue row, the challenge row, or its custom row.</summary>
    public StageRow Row => StageRows.Of(Data);

    /// <summary>
    /// The scene names the stage is reached by, each with its variant: "Level"+N, "Stage"+N, "Lv"+N, "Challenge"+K,
    /// or "Custom-" + id for a custom stage.
    /// </summary>
    public IEnumerable<(string scene, StageVariant variant)> Scenes =>
        Data.IsCustom ? [(SceneNames.Custom(Data.Leaderboard), StageVariant.Custom)]
        : Data.IsChallenge
            ? [(StageVariants.SceneName(StageVariant.Challenge, Data.Challenge), StageVariant.Challenge)]
            : [(StageVariants.SceneName(StageVariant.Level, Data.Number), StageVariant.Level),
               (StageVariants.SceneName(StageVariant.Stage, Data.Number), StageVariant.Stage),
               (StageVariants.SceneName(StageVariant.Lv, Data.Number), StageVariant.Lv)];
}

/// <summary>The row of a stage's data: its number's row, the challenge row, or the custom row of its id.</summary>
public static class StageRows
{
    public static StageRow Of(StageData data) =>
        data.IsChallenge ? StageCatalogue.Challenge
        : data.IsCustom ? StageCatalogue.Custom(data.Leaderboard)
        : StageCatalogue.Stage(data.Number);
}

/// <summary>
/// Every stage file is a stage: the game's own under content/stages, checked against the catalogue, and any file
/// in the data folder's "stages" folder, which is a custom stage. Each is registered under its scene names. Adding
/// a stage is adding a file.
/// </summary>
public static class StageFiles
{
    /// <summary>Number of challenge stages in the weekly rotation.</summary>
    public const int ChallengeCount = StageCatalogue.ChallengeCount;

    /// <summary>The data folder's folder of custom stage files.</summary>
    public const string CustomFolder = "stages";

    private static readonly Lazy<(IReadOnlyList<StageFile> files, IReadOnlyList<string> errors)> carried = new(ReadCarried);

    /// <summary>The stage files the game carries (embedded at build time), read once.</summary>
    public static IReadOnlyList<StageFile> Carried => carried.Value.files;

    /// <summary>Why carried files were left out, one line each.</summary>
    public static IReadOnlyList<string> CarriedErrors => carried.Value.errors;

    /// <summary>
    /// Registers every carried stage and every custom stage of the data folder; a file that failed its checks is
    /// logged and left out. Gives the files registered.
    /// </summary>
    public static IReadOnlyList<StageFile> Register(SceneCatalog catalog, StageComposition pieces)
    {
        foreach (var e in CarriedErrors) Log.Error(e);
        var (custom, errors) = ReadCustom(DataFolder.File(CustomFolder));
        foreach (var e in errors) Log.Error(e);
        return Register(catalog, Carried.Concat(custom), pieces);
    }

    /// <summary>
    /// Registers each file's scenes. Two files claiming one scene name (two custom stages of one id): the first keeps
    /// it and the second is reported and left out.
    /// </summary>
    public static IReadOnlyList<StageFile> Register(SceneCatalog catalog, IEnumerable<StageFile> files, StageComposition? pieces = null)
    {
        pieces ??= GameScenes.StagePieces();
        var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
        var registered = new List<StageFile>();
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
                catalog.RegisterPrepared(scene, w => Prepare(w, f, scene, variant, pieces));
            }
            registered.Add(file);
        }
        // The custom stages the menus list, in the order registered.
        CustomStages.Set(catalog, registered.Where(f => f.Data.IsCustom).ToList());
        return registered;
    }

    /// <summary>
    /// A custom stage saved while the game runs (the editor's): its scene is registered, or registered again with
    /// the new file, and the menus list it at once, in place of an earlier file of the same id.
    /// </summary>
    public static void AddCustom(SceneCatalog catalog, StageFile file, StageComposition? pieces = null, bool listed = true)
    {
        if (!file.Data.IsCustom) return;
        pieces ??= GameScenes.StagePieces();
        foreach (var (scene, variant) in file.Scenes)
        {
            var f = file;
            catalog.RegisterPrepared(scene, w => Prepare(w, f, scene, variant, pieces));
        }
        if (!listed) return;
        CustomStages.Set(catalog, CustomStages.Of(catalog).Where(f => f.Data.Leaderboard != file.Data.Leaderboard).Append(file).ToList());
    }

    /// <summary>
    /// The stage's assets come from the cache (built there on a first visit) off the frame when the stage is loaded
    /// behind the loading panel, so its bar follows that work; the nodes go in once they are ready.
    /// </summary>
    private static Func<LoadProgress, Action<World>> Prepare(World world, StageFile f, string scene, StageVariant variant, StageComposition pieces)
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
            return w => StageScene.Build(w, f.Data, assets, options, scene, variant, pieces);
        };
    }

    /// <summary>Reads and checks one of the game's own stage files; a fault throws <see cref="StageDataException"/> naming the file and field.</summary>
    public static StageFile Read(string source, byte[] bytes)
    {
        var data = StageDataLoader.Parse(bytes, source);
        Check(data, source);
        return new StageFile(source, data, bytes);
    }

    /// <summary>
    /// Reads and checks a player's stage file. It is always a custom stage: a file of the data folder can never be
    /// one of the catalogue's stages, nor take their keys or boards.
    /// </summary>
    public static StageFile ReadCustom(string source, byte[] bytes) => Custom(source, StageDataLoader.Parse(bytes, source), bytes);

    private static StageFile Custom(string source, StageData data, byte[] bytes)
    {
        if (!data.IsCustom)
            throw new StageDataException($"{source}: {(data.IsChallenge ? "challenge" : "number")}: only the game's own stage files are catalogue stages; leave it out to make a custom stage");
        Check(data, source);
        return new StageFile(source, data, bytes);
    }

    /// <summary>The number, scene and board of a stage must be those of its catalogue row; a custom stage's id must be free.</summary>
    public static void Check(StageData data, string source)
    {
        source = LogText.Escape(source, 200);
        if (data.IsCustom)
        {
            string id = data.Leaderboard;
            if (StageCatalogue.ReservedIds.Contains(id))
                throw new StageDataException($"{source}: leaderboard: \"{id}\" is a catalogue stage's; a custom stage needs an id of its own");
            if (!StageCatalogue.IsFreeCustomId(id))
                throw new StageDataException($"{source}: leaderboard: \"{id}\" cannot be a custom stage's id");
            string customScene = SceneNames.Custom(id);
            if (!string.Equals(data.Scene, customScene, StringComparison.Ordinal))
                throw new StageDataException($"{source}: scene must be \"{customScene}\" for the custom stage \"{id}\" (got {LogText.Quote(data.Scene)})");
            return;
        }
        if (data.IsChallenge)
        {
            if (data.Challenge > ChallengeCount)
                throw new StageDataException($"{source}: challenge must be 1 to {ChallengeCount} (got {data.Challenge})");
            if (data.Number != 0)
                throw new StageDataException($"{source}: number must be 0 for a challenge stage (got {data.Number})");
        }
        else if (data.Number is < 1 or > StageCatalogue.StageCount)
            throw new StageDataException($"{source}: number must be 1 to {StageCatalogue.StageCount} (got {data.Number})");

        var row = StageRows.Of(data);
        string scene = data.IsChallenge
            ? StageVariants.SceneName(StageVariant.Challenge, data.Challenge)
            : StageVariants.SceneName(StageVariant.Level, data.Number);
        if (!string.Equals(data.Scene, scene, StringComparison.Ordinal))
            throw new StageDataException($"{source}: scene must be \"{scene}\" for {What(data)} (got {LogText.Quote(data.Scene)})");
        if (!string.Equals(data.Leaderboard, row.Leaderboard, StringComparison.Ordinal))
            throw new StageDataException($"{source}: leaderboard must be \"{row.Leaderboard}\" for {What(data)} (got {LogText.Quote(data.Leaderboard)})");
    }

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
                var bytes = ms.ToArray();
                var data = StageDataLoader.Parse(bytes, source);
                // A carried file without a number is a custom stage the game ships.
                if (data.IsCustom) files.Add(Custom(source, data, bytes));
                else
                {
                    Check(data, source);
                    files.Add(new StageFile(source, data, bytes));
                }
            }
            catch (StageDataException ex) { errors.Add($"Stage file left out: {ex.Message}"); }
        }
        return (files, errors);
    }

    /// <summary>
    /// The custom stage files of <paramref name="folder"/> ("*.json", in name order); a file that is not a regular
    /// file, or fails its checks, is left out with a line saying why. A missing folder holds none.
    /// </summary>
    public static (IReadOnlyList<StageFile> files, IReadOnlyList<string> errors) ReadCustom(string folder)
    {
        var files = new List<StageFile>();
        var errors = new List<string>();
        string[] paths;
        try
        {
            if (!Directory.Exists(folder)) return (files, errors);
            paths = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"Custom stages: the folder cannot be read: {ex.Message}");
            return (files, errors);
        }
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            string source = Path.GetFileName(path);
            try
            {
                var info = new FileInfo(path);
                // A link could lead anywhere on the machine: only plain files of the folder are read.
                if (info.LinkTarget != null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
                    throw new StageDataException($"{source}: not a regular file");
                if (info.Length > StageDataLoader.MaxBytes)
                    throw new StageDataException($"{source}: {info.Length} bytes is larger than the {StageDataLoader.MaxBytes} a stage may have");
                files.Add(ReadCustom(source, File.ReadAllBytes(path)));
            }
            catch (StageDataException ex) { errors.Add($"Stage file left out: {ex.Message}"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add($"Stage file left out: {source}: cannot read: {ex.Message}");
            }
        }
        return (files, errors);
    }
}

/// <summary>The custom stages a world's scene registry holds, for the menus that list them.</summary>
public static class CustomStages
{
    private sealed record Registered(IReadOnlyList<StageFile> Files);

    internal static void Set(SceneCatalog catalog, IReadOnlyList<StageFile> files) => catalog.World.Services.Set(new Registered(files));

    /// <summary>The custom stages registered in <paramref name="catalog"/>, in registration order; none when there are none.</summary>
    public static IReadOnlyList<StageFile> Of(SceneCatalog catalog) => catalog.World.Services.Get<Registered>()?.Files ?? [];
}
