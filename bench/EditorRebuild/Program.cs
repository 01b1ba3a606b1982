using System.Diagnostics;
using System.Globalization;
using Rallyline.Editor;
using Rallyline.Game.Stages;

// Drags markers of a 5 km stage in the editor and times what follows: each frame of the drag (the biarcs beside the
// marker and their midline), the release (the edit and the live road), and from the release to the stage's assets
// rebuilt (the file read again, the build taking over what the build before left the same, and the list of what
// changed that a view re-uploads by), with the checks and the whole-stage build from scratch beside them.
string file = args.Length > 0 ? args[0] : "dirtdemolisher.json";
int drags = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
string? dir = null;
for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && dir == null; d = d.Parent)
    if (Directory.Exists(Path.Combine(d.FullName, "content", "stages"))) dir = Path.Combine(d.FullName, "content", "stages");
if (dir == null) { Console.Error.WriteLine("content/stages not found"); return 2; }
// --hashes: one line per shipped stage with the hash of its built assets, to compare two builds of the code.
if (file == "--hashes")
{
    foreach (var f in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        Console.WriteLine($"{Path.GetFileName(f)} {StageRebuild.Hash(StageRebuild.Build(StageDataLoader.Load(f)))}");
    return 0;
}
string path = File.Exists(file) ? file : Path.Combine(dir, file);

var doc = EditorDocument.Open(path);
var data = doc.Data ?? throw new InvalidOperationException(doc.DataError);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{data.Name}: {doc.Live.Road.length:F0} m, {doc.MarkerCount} markers, ground {data.Terrain.Resolution}² over {data.Terrain.Size.X:F0} m"));

// Warm up the code paths once, then show where a build's time goes.
StageRebuild.Build(data);
_ = new Rallyline.Platform.World();
StageBuilder.Build(data, null, step => Console.WriteLine("  " + step));
{
    // Where a build's time goes: the median time between one progress step and the next over 20 builds.
    var gaps = new List<List<double>>();
    var bytes = new List<long>();
    var names = new List<string>();
    for (int n = 0; n < 20; n++)
    {
        long last = Stopwatch.GetTimestamp();
        long lastBytes = GC.GetTotalAllocatedBytes(true);
        int k = 0;
        StageBuilder.Build(data, null, step =>
        {
            long now = Stopwatch.GetTimestamp();
            long nowBytes = GC.GetTotalAllocatedBytes(true);
            if (gaps.Count <= k) { gaps.Add(new List<double>()); bytes.Add(0); names.Add(step[(data.Name.Length + 2)..step.LastIndexOf(" (", StringComparison.Ordinal)]); }
            bytes[k] += nowBytes - lastBytes;
            gaps[k++].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = Stopwatch.GetTimestamp();
            lastBytes = GC.GetTotalAllocatedBytes(true);
        });
    }
    for (int k = 0; k < gaps.Count; k++)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {gaps[k].Order().ElementAt(gaps[k].Count / 2),7:F2} ms {bytes[k] / 20 / 1e6,6:F1} MB  {names[k]}"));
}

var cache = new StageBuildCache();
var shown = StageRebuild.Build(data, null, cache);
var rng = new Random(7);
int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
long allocated = GC.GetTotalAllocatedBytes(true);
var paused = GC.GetTotalPauseDuration();
var reused = new List<double>();
var parse = new List<double>();
var frame = new List<double>(); var release = new List<double>(); var checks = new List<double>(); var rebuilt = new List<double>();
for (int n = 0; n < drags; n++)
{
    int i = 1 + rng.Next(doc.MarkerCount - 2);
    var m = doc.Marker(i);
    var drag = doc.BeginDrag(i);
    for (int f = 1; f <= 10; f++)
    {
        long t0 = Stopwatch.GetTimestamp();
        drag.Move(m.X + f * 0.6f, m.Z - f * 0.4f);
        frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    long r0 = Stopwatch.GetTimestamp();
    drag.Release();
    release.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
    long p0 = Stopwatch.GetTimestamp();
    var edited = doc.Data ?? throw new InvalidOperationException(doc.DataError);
    parse.Add(Stopwatch.GetElapsedTime(p0).TotalMilliseconds);
    var next = StageRebuild.Build(edited, null, cache);
    // What a view needs to know to re-upload only what changed.
    _ = AssetChange.Between(shown, next);
    shown = next;
    rebuilt.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
    reused.Add(100.0 * cache.LastStretches.reused / System.Math.Max(1, cache.LastStretches.total));
    long c0 = Stopwatch.GetTimestamp();
    StageChecks.Run(doc);
    checks.Add(Stopwatch.GetElapsedTime(c0).TotalMilliseconds);
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"per drag: {(GC.GetTotalAllocatedBytes(true) - allocated) / drags / 1e6:F1} MB allocated, {(GC.CollectionCount(0) - gc0) / (double)drags:F1} collections ({(GC.CollectionCount(2) - gc2) / (double)drags:F2} full), {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds / drags:F1} ms paused; heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:F0} MB"));
var whole = new List<double>();
for (int n = 0; n < 5; n++) whole.Add(StageRebuild.Timed(doc.Data!).ms);

static string P(List<double> v)
{
    var s = v.Order().ToArray();
    double At(double q) => s[System.Math.Min(s.Length - 1, (int)(q * (s.Length - 1) + 0.5))];
    return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.5),8:F2} ms  p95 {At(0.95),8:F2} ms  ({s.Length} runs)");
}
Console.WriteLine($"drag frame (two biarcs and their midline):           {P(frame)}");
Console.WriteLine($"release (the edit, the live road):                   {P(release)}");
Console.WriteLine($"release to rebuilt assets and their change list:     {P(rebuilt)}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drape stretches taken from the build before:         median {reused.Order().ElementAt(reused.Count / 2):F0} %"));
Console.WriteLine($"  of which the file read again:                     {P(parse)}");
Console.WriteLine($"checks after release (beside the rebuild):           {P(checks)}");
Console.WriteLine($"whole-stage build:                                   {P(whole)}");
return 0;
