using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Rallyline.StageBounds;

/// <summary>
/// How long the asset build of the largest stages the loader accepts takes, and how much memory it needs: stages
/// made up from The Meadows at the loader's bounds (road length, markers, terrain resolution), each built in a
/// process of its own so its peak memory is its own, round after round; medians over the rounds.
///
/// usage: StageBounds [--rounds N] [--case NAME]     (one case, in this process: what the rounds run)
/// </summary>
public static class Program
{
    /// <summary>A made-up stage: its road's length and markers (swinging a share of a section to either side), and its ground.</summary>
    private sealed record Case(string Name, double Metres, int Markers, double Zigzag, int Resolution);

    private static readonly Case[] Cases =
    [
        // What the loader accepts at most: the longest road over the most markers on the finest ground, laid three ways.
        new("zigzag 25 km, 1000 markers, ground 1025²", StageDataLoader.MaxRoadLength, StageDataLoader.MaxMarkers, 0.4, StageDataLoader.MaxTerrainResolution),
        new("sharp zigzag 25 km, 1000 markers, ground 1025²", StageDataLoader.MaxRoadLength, StageDataLoader.MaxMarkers, 1.5, StageDataLoader.MaxTerrainResolution),
        new("looping zigzag 25 km, 1000 markers, ground 1025²", StageDataLoader.MaxRoadLength, StageDataLoader.MaxMarkers, -1, StageDataLoader.MaxTerrainResolution),
        new("zigzag 25 km, 1000 markers, ground at 8 m", StageDataLoader.MaxRoadLength, StageDataLoader.MaxMarkers, 0.4, 0),
        new("smooth 25 km, 120 markers, ground at 8 m", StageDataLoader.MaxRoadLength, 120, 0, 0),
        // The ground alone, and a stage of the size the game carries.
        new("zigzag 2 km, 40 markers, ground 1025²", 2_000, 40, 0.4, StageDataLoader.MaxTerrainResolution),
        new("zigzag 2 km, 40 markers, ground 257²", 2_000, 40, 0.4, 257),
        // Past the bounds: the loader refuses these before anything is built.
        new("zigzag 30 km, 1000 markers, ground 1025² (refused)", 30_000, StageDataLoader.MaxMarkers, 0.4, StageDataLoader.MaxTerrainResolution),
    ];

    private const double RowGap = 700, Margin = 160;

    public static int Main(string[] args)
    {
        int rounds = 3;
        string? one = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--case" && i + 1 < args.Length) one = args[++i];
            else { Console.Error.WriteLine("usage: StageBounds [--rounds N] [--case NAME]"); return 2; }
        }
        var root = RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("the repository (Rallyline.slnx) was not found above the harness"); return 1; }
        var template = File.ReadAllText(Path.Combine(root, "content", "stages", "themeadows.json"));
        if (one != null) return RunOne(Cases.Single(c => c.Name == one), template);

        var results = Cases.Select(_ => new List<double[]>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < Cases.Length; i++)
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                psi.ArgumentList.Add("--case");
                psi.ArgumentList.Add(Cases[i].Name);
                using var p = Process.Start(psi)!;
                var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                p.WaitForExit();
                var last = lines.LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
                if (p.ExitCode == 3)
                {
                    if (r == 0) Console.WriteLine($"  {Cases[i].Name}: {lines.Last(l => l.StartsWith("refused", StringComparison.Ordinal))}");
                    continue;
                }
                if (p.ExitCode != 0 || last == null)
                {
                    Console.WriteLine($"  {Cases[i].Name}: failed ({string.Join(" | ", lines.TakeLast(3))})");
                    continue;
                }
                var f = last.Split(' ').Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                results[i].Add(f);
                Console.WriteLine($"round {r + 1}, {Cases[i].Name}: {Show(f)} (load {LoadAverage()})");
            }
        Console.WriteLine($"asset build at the loader's bounds, medians over {rounds} rounds:");
        for (int i = 0; i < Cases.Length; i++)
        {
            if (results[i].Count == 0) continue;
            Console.WriteLine($"  {Cases[i].Name}: {Show(Enumerable.Range(0, 5).Select(k => Median(results[i].Select(x => x[k]))).ToArray())}");
        }
        return 0;
    }

    /// <summary>One build in this process; the last line gives seconds, peak working set and allocation in MB.</summary>
    private static int RunOne(Case c, string template)
    {
        var json = StageOf(template, c);
        _ = new World();
        StageData data;
        try { data = StageDataLoader.Parse(json, "made-up.json"); }
        catch (StageDataException ex) { Console.WriteLine($"refused: {ex.Message}"); return 3; }
        Console.WriteLine($"{c.Name}: road {StageDataLoader.RoadLength(data.Road):F0} m, {data.Road.Markers.Count} markers, ground {data.Terrain.Resolution}² over {data.Terrain.Size.X:F0} m");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        long allocated = GC.GetTotalAllocatedBytes(true);
        // The managed heap, garbage included, sampled as the build runs.
        long heapPeak = 0;
        using var stop = new CancellationTokenSource();
        var sampler = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        sampler.Start();
        var sw = Stopwatch.StartNew();
        var assets = StageBuilder.Build(data, progress: s => Console.WriteLine("  " + s));
        double seconds = sw.Elapsed.TotalSeconds;
        stop.Cancel();
        sampler.Join();
        double alloc = (GC.GetTotalAllocatedBytes(true) - allocated) / 1048576.0;
        double retained = (GC.GetTotalMemory(true) - before) / 1048576.0;
        GC.KeepAlive(assets);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double peak = self.PeakWorkingSet64 / 1048576.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {seconds:F2} {peak:F0} {alloc:F0} {heapPeak / 1048576.0:F0} {retained:F0}"));
        return 0;
    }

    /// <summary>
    /// The template with its road laid in rows joined by hairpins, <see cref="Case.Markers"/> markers along them
    /// swinging <see cref="Case.Zigzag"/> metres to either side, on a square of ground sized to hold it.
    /// </summary>
    private static string StageOf(string template, Case c)
    {
        // The arcs between swinging markers are longer than the run along the row: the run is found by trying,
        // and the road comes out a little short of the length asked for.
        double run = c.Metres / (c.Markers - 1);
        string json = "", best = "";
        double bestLength = 0;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            json = StageOf(template, c, run, out double length);
            if (length <= c.Metres && length > bestLength) (best, bestLength) = (json, length);
            if (length <= c.Metres && length > c.Metres * 0.98) break;
            run *= (length <= c.Metres ? 0.995 : 0.97) * c.Metres / length;
        }
        return bestLength > 0 ? best : json;
    }

    private static string StageOf(string template, Case c, double run, out double length)
    {
        if (c.Zigzag < 0) return Looping(template, c, run, out length);
        int sections = c.Markers - 1;
        double straight = run * sections;
        int rows = Math.Max(1, (int)Math.Round(Math.Sqrt(straight / RowGap)));
        int perRow = Math.Max(2, sections / rows);
        double rowLength = perRow * run;
        double side = Math.Max(rowLength + RowGap, rows * RowGap) + 2 * Margin;

        var doc = JsonNode.Parse(template)!.AsObject();
        doc["name"] = "Made up " + c.Name;
        var terrain = doc["terrain"]!.AsObject();
        int res = c.Resolution > 0 ? c.Resolution : Math.Min(StageDataLoader.MaxTerrainResolution, (int)(side / 8) + 1);
        double size = Math.Min(16384, Math.Max(side, res - 1));
        terrain["size"] = new JsonArray(Math.Round(size), 60, Math.Round(size));
        terrain["resolution"] = res;
        terrain["hills"] = new JsonArray();
        var markers = new JsonArray();
        var m0 = doc["road"]!["markers"]![0]!.AsObject();
        var points = new List<(double x, double z)>();
        double z = Margin + 40;
        for (int r = 0; points.Count < c.Markers; r++)
        {
            int dir = r % 2 == 0 ? 1 : -1;
            double x0 = dir > 0 ? Margin + RowGap / 2 : Margin + RowGap / 2 + rowLength;
            for (int k = 0; k < perRow && points.Count < c.Markers; k++)
                points.Add((x0 + dir * k * run, z + (k % 2 == 0 ? -c.Zigzag : c.Zigzag) * run));
            z += RowGap;
        }
        for (int i = 0; i < points.Count; i++)
        {
            var (x, pz) = points[i];
            var (nx, nz) = i + 1 < points.Count ? points[i + 1] : (2 * x - points[i - 1].x, 2 * pz - points[i - 1].z);
            var (px, ppz) = i > 0 ? points[i - 1] : (2 * x - nx, 2 * pz - nz);
            double h = Math.Atan2(-(nz - ppz), nx - px) * 180 / Math.PI;
            var m = (JsonObject)m0.DeepClone();
            m["x"] = Math.Round(x, 2); m["z"] = Math.Round(pz, 2);
            m["heading"] = Math.Round((h + 360) % 360, 2);
            markers.Add(m);
        }
        doc["road"]!["markers"] = markers;
        var road = new RoadData
        {
            Width = 8, Shoulder = 1, Closed = false, Segments = [], Controls = [],
            Markers = markers.Select(m => new MarkerData((float)m!["x"]!.GetValue<double>(), (float)m["z"]!.GetValue<double>(),
                (float)m["heading"]!.GetValue<double>(), Road.Marker.Mode.Relative, 0, 0, 0, 0, 0)).ToList(),
        };
        length = StageDataLoader.RoadLength(road);
        return doc.ToJsonString();
    }

    private static string Show(double[] f) => string.Create(CultureInfo.InvariantCulture,
        $"{f[0]:F2} s, peak working set {f[1]:F0} MB, managed heap peak {f[3]:F0} MB, assets {f[4]:F0} MB, {f[2]:F0} MB allocated");

    /// <summary>
    /// Markers that all face one way, back and forth <paramref name="run"/> metres across the ground and 16 m on
    /// each time: every arc between two of them loops, and the road crosses itself all along.
    /// </summary>
    private static string Looping(string template, Case c, double run, out double length)
    {
        var doc = JsonNode.Parse(template)!.AsObject();
        doc["name"] = "Made up " + c.Name;
        var terrain = doc["terrain"]!.AsObject();
        double side = Math.Min(16384, Math.Max(run + 2 * Margin, 16 * c.Markers + 2 * Margin));
        int res = c.Resolution > 0 ? c.Resolution : Math.Min(StageDataLoader.MaxTerrainResolution, (int)(side / 8) + 1);
        side = Math.Max(side, res - 1);
        terrain["size"] = new JsonArray(Math.Round(side), 60, Math.Round(side));
        terrain["resolution"] = res;
        terrain["hills"] = new JsonArray();
        var markers = new JsonArray();
        var m0 = doc["road"]!["markers"]![0]!.AsObject();
        for (int i = 0; i < c.Markers; i++)
        {
            var m = (JsonObject)m0.DeepClone();
            m["x"] = Math.Round(i % 2 == 0 ? Margin : Margin + run, 2);
            m["z"] = Margin + 16 * i;
            markers.Add(m);
        }
        doc["road"]!["markers"] = markers;
        doc["road"]!["controls"] = new JsonArray();
        var road = new RoadData
        {
            Width = 8, Shoulder = 1, Closed = false, Segments = [], Controls = [],
            Markers = markers.Select(m => new MarkerData((float)m!["x"]!.GetValue<double>(), (float)m["z"]!.GetValue<double>(),
                (float)m["heading"]!.GetValue<double>(), Road.Marker.Mode.Relative, 0, 0, 0, 0, 0)).ToList(),
        };
        length = StageDataLoader.RoadLength(road);
        return doc.ToJsonString();
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rallyline.slnx"))) return dir.FullName;
        return null;
    }
}
