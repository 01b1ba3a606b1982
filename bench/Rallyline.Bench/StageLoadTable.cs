/*
 * Measures how long a stage takes to build from its file, to load from the cache and to open as a
 * scene, in two ways. The BenchmarkDotNet class does it per stage and method, while the table
 * runner does it for the chosen stages in one process and prints medians. Both read stages through
 * the same disk helper and send the game's data folder to a temporary directory, which has to
 * happen before the cache is filled and is undone before the directory is deleted. A digest mode
 * skips the timing and prints a hash of what is built.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Bench;

/// <summary>The stage files under content/stages, found from the working folder or the benchmark itself.</summary>
internal static class StageFilesOnDisk
{
    /// <summary>
    /// Climbs from the working folder to the root and, if no parent holds content/stages, does the
    /// same from the program's own folder. The nearest match wins, so a run from a subfolder such
    /// as bench/Rallyline.Bench still finds the folder at the top of the tree.
    /// </summary>
    public static string Folder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "stages");
                if (Directory.Exists(candidate)) return candidate;
            }
        throw new DirectoryNotFoundException("content/stages: not found above the working folder");
    }

    /// <summary>
    /// Ordinal order keeps the list the same whatever the culture or the file system's order; the
    /// table's cold build uses its first name when none is given.
    /// </summary>
    public static string[] Names() =>
        Directory.GetFiles(Folder(), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Gives the raw bytes along with the parsed data because the cache and the scene builder take
    /// both. A name without a file throws from the read.
    /// </summary>
    public static (StageData data, byte[] bytes) Read(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder(), name + ".json"));
        return (StageFiles.Read(name + ".json", bytes).Data, bytes);
    }

    /// <summary>A world as the game gives a stage scene: preferences, boards and the stage options.</summary>
    public static World GameWorld()
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions());
        GameScenes.RegisterAll(world.Scenes);
        return world;
    }
}

/// <summary>
/// Per stage: the first-run build of its assets (nothing cached), the warm load (its data read, its assets read from
/// the cache) and the whole scene from the cache. Pick stages with --filter '*StageLoad*' and the Stage parameter.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7, invocationCount: 1)]
public class StageLoadBenchmarks
{
    private DirectoryInfo folder = null!;
    private StageData data = null!;
    private byte[] bytes = null!;

    public static IEnumerable<string> Stages() => StageFilesOnDisk.Names();

    [ParamsSource(nameof(Stages))]
    public string Stage { get; set; } = "themeadows";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("stage-load-bench");
        DataFolder.Override(folder.FullName);
        (data, bytes) = StageFilesOnDisk.Read(Stage);
        // Fills the cache for this stage, so the warm benchmarks find their assets there from the
        // first iteration. FirstBuild is not affected, as it calls StageBuilder directly and goes
        // past the cache.
        StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default, static _ => { });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Override(null);
        folder.Delete(true);
    }

    [Benchmark]
    public StageAssets FirstBuild()
    {
        return StageBuilder.Build(data, StageBuildOptions.Default, static _ => { });
    }

    [Benchmark]
    public StageAssets WarmLoad()
    {
        var (d, b) = StageFilesOnDisk.Read(Stage);
        return StageCache.GetOrBuild(d, b, StageBuildOptions.Default, static _ => { });
    }

    [Benchmark]
    public StageRun WarmScene()
    {
        var world = StageFilesOnDisk.GameWorld();
        var (d, b) = StageFilesOnDisk.Read(Stage);
        return StageScene.Build(world, d, b, d.Scene, d.IsChallenge ? StageVariant.Challenge : StageVariant.Level);
    }
}

/// <summary>
/// The same three measures for every stage in one process, as a table with medians and their ratio to the goals
/// (first build 500 ms, warm load 300 ms), quicker than the full suite: bench/Rallyline.Bench -- --stages [--runs N] [--steps] [NAME…].
/// The first build of the first stage also pays for the code's first compilation; that run is shown on its own.
/// </summary>
public static class StageLoadTable
{
    /// <summary>
    /// The goals only scale the printed ratios: a 600 ms build shows 1.20. No exit code depends on
    /// them, and the scene time has no goal.
    /// </summary>
    public const double BuildGoalMs = 500, LoadGoalMs = 300;

    /// <summary>
    /// Returns 0 after a table or digest and 2 for an unknown option. Words without a leading dash
    /// are stage names, and with none given the run takes the stages on disk.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 7;
        bool steps = false, digest = false;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else if (args[i] == "--steps") steps = true;
            else if (args[i] == "--digest") digest = true;
            else if (!args[i].StartsWith('-')) names.Add(args[i]);
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        if (names.Count == 0) names.AddRange(StageFilesOnDisk.Names());

        if (digest)
        {
            // What each stage builds to, so a faster build can be shown to build the same.
            foreach (var name in names)
            {
                var (data, _) = StageFilesOnDisk.Read(name);
                Console.WriteLine($"{name,-20} {Digest(StageBuilder.Build(data, StageBuildOptions.Default, static _ => { }))}");
            }
            return 0;
        }
        var folder = Directory.CreateTempSubdirectory("stage-load-table");
        DataFolder.Override(folder.FullName);
        try
        {
            // The clock starts before the first stage is read, so the cold figure includes
            // reading, parsing and compiling. This has to come before other builds, or the code
            // would already be compiled.
            var first = Stopwatch.StartNew();
            var (d0, b0) = StageFilesOnDisk.Read(names[0]);
            StageBuilder.Build(d0, StageBuildOptions.Default, static _ => { });
            double coldMs = first.Elapsed.TotalMilliseconds;
            // Until the runtime has recompiled the hot code the times say more about the compiler than the build.
            for (int i = 0; i < 4; i++) { StageBuilder.Build(d0, StageBuildOptions.Default, static _ => { }); }
            StageCache.GetOrBuild(d0, b0, StageBuildOptions.Default, static _ => { });
            for (int i = 0; i < 4; i++) StageScene.Build(StageFilesOnDisk.GameWorld(), d0, b0, d0.Scene, d0.IsChallenge ? StageVariant.Challenge : StageVariant.Level);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first build in a fresh process ({names[0]}, compiling the code as it goes): {coldMs:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"medians of {runs} runs; ratio = median / goal (build {BuildGoalMs:F0} ms, load {LoadGoalMs:F0} ms)"));
            Console.WriteLine($"{"stage",-20} {"build ms",9} {"ratio",6} {"load ms",8} {"ratio",6} {"scene ms",9}");
            var builds = new List<double>(); var loads = new List<double>(); var scenes = new List<double>();
            foreach (var name in names)
            {
                var (data, bytes) = StageFilesOnDisk.Read(name);
                var stepTimes = new Dictionary<string, List<double>>();
                double build = Median(runs, () =>
                {
                    // Time since the previous progress line is charged to the step the new line
                    // names, and repeated steps add up: draped lines at 40 ms and 55 ms with
                    // nothing between give 40 + 15 = 55 ms. Work after the last line is charged to
                    // no step.
                    var last = 0.0; var clock = Stopwatch.StartNew();
                    var sums = new Dictionary<string, double>();
                    StageBuilder.Build(data, StageBuildOptions.Default, line =>
                    {
                        if (!steps) return;
                        var now = clock.Elapsed.TotalMilliseconds;
                        var what = StepName(line);
                        sums[what] = sums.GetValueOrDefault(what) + now - last;
                        last = now;
                    });
                    foreach (var (what, ms) in sums)
                    {
                        if (!stepTimes.TryGetValue(what, out var list)) stepTimes[what] = list = new List<double>();
                        list.Add(ms);
                    }
                });
                // The builds above bypass the cache, so the stage has to be put there before the
                // load and scene medians.
                StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default, static _ => { });
                double load = Median(runs, () =>
                {
                    var (d, b) = StageFilesOnDisk.Read(name);
                    StageCache.GetOrBuild(d, b, StageBuildOptions.Default, static _ => { });
                });
                double scene = Median(runs, () =>
                {
                    var world = StageFilesOnDisk.GameWorld();
                    var (d, b) = StageFilesOnDisk.Read(name);
                    StageScene.Build(world, d, b, d.Scene, d.IsChallenge ? StageVariant.Challenge : StageVariant.Level);
                });
                builds.Add(build); loads.Add(load); scenes.Add(scene);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-20} {build,9:F0} {build / BuildGoalMs,6:F2} {load,8:F0} {load / LoadGoalMs,6:F2} {scene,9:F0}"));
                if (steps)
                {
                    // A further build, outside the medians, counts memory. The byte count covers
                    // this thread alone, while the collection counts are for the whole process.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
                    StageBuilder.Build(data, StageBuildOptions.Default, static _ => { });
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"    allocated {(GC.GetAllocatedBytesForCurrentThread() - before) / 1048576.0:F1} MB; collections {GC.CollectionCount(0) - g0} / {GC.CollectionCount(1) - g1} / {GC.CollectionCount(2) - g2}"));
                }
                if (steps)
                    foreach (var (what, list) in stepTimes)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {what,-28} {Mid(list),7:F1} ms"));
            }
            // Each column is reduced by itself, here and in the slowest row, so the figures in one
            // row may come from different stages.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"median of stages",-20} {Mid(builds),9:F0} {Mid(builds) / BuildGoalMs,6:F2} {Mid(loads),8:F0} {Mid(loads) / LoadGoalMs,6:F2} {Mid(scenes),9:F0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"slowest",-20} {builds.Max(),9:F0} {builds.Max() / BuildGoalMs,6:F2} {loads.Max(),8:F0} {loads.Max() / LoadGoalMs,6:F2} {scenes.Max(),9:F0}"));
            return 0;
        }
        finally
        {
            DataFolder.Override(null);
            // A file still in use may block the delete; the leftover folder is accepted so that
            // the result or an earlier exception is not replaced.
            try { folder.Delete(true); } catch (IOException) { }
        }
    }

    // "The Meadows: draped GRAVEL from 0 m to 80 m: 120 triangles (40 ms)" → "draped"; surfaces and counts fold together.
    private static string StepName(string line)
    {
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        var rest = colon >= 0 ? line[(colon + 2)..] : line;
        var words = rest.Split(' ');
        // A first word not listed here gives way to the second, so a line "placed trees" would
        // count as trees; a line of one word names itself.
        return words[0] switch { "draped" => "drape", "natural" => "natural ground", "road" => "road", "ground" => "shape ground", "surface" => "surface map", _ => words.Length > 1 ? words[1] : rest };
    }

    /// <summary>A hash of everything the build gives, piece by piece: ground, road pieces, surface map, trees.</summary>
    public static string Digest(StageAssets a)
    {
        using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Hashes the array's bytes as they lie in memory, so a change in a struct's layout changes
        // the digest even when the values are the same. Element types that hold references make
        // AsBytes throw.
        void Add<T>(T[] values) where T : struct => h.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()));
        Add(a.Heights);
        foreach (var p in a.Road) { Add(new[] { (int)p.Surface }); Add(p.Vertices); Add(p.UV); Add(p.Triangles); }
        Add(a.SurfaceMap);
        Add(a.Trees.ToArray());
        var parts = $"ground {a.Heights.Length}, road {a.Road.Sum(p => p.Triangles.Length / 3)} triangles, map {a.SurfaceMap.Length} bytes, {a.Trees.Count} trees";
        // Sixteen hex digits are the first 8 of the hash's 32 bytes; the counts beside them give a
        // hint of which piece changed.
        return $"{Convert.ToHexString(h.GetHashAndReset())[..16]} ({parts})";
    }

    /// <summary>
    /// Runs the work once untimed and then times it, so 7 runs call it 8 times; side effects such
    /// as the step lists get the untimed call too. At least one run is needed, as Mid can't take an
    /// empty array.
    /// </summary>
    private static double Median(int runs, Action work)
    {
        work();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            work();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        return Mid(times);
    }

    /// <summary>
    /// The middle value, or the mean of the middle two: 1, 2, 9 gives 2 and 1, 2, 4, 9 gives 3. An
    /// empty sequence throws on the index.
    /// </summary>
    private static double Mid(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }
}
