using System.Globalization;
using System.Text.Json.Nodes;

namespace Rallyline.FrameHarness;

/// <summary>
/// Stages of a chosen length made up from The Meadows: the same look, surfaces and trees, the road laid back and
/// forth across a square of ground sized to hold it, so the frame's growth with the road's length can be measured.
/// The rows lie farther apart than the fog lets one see, so a longer stage puts more road out of sight, not more
/// in view: what grows is only what the length itself costs.
/// </summary>
public static partial class Program
{
    /// <summary>Beyond The Meadows' fog (650 m), so from one row the next is out of sight.</summary>
    private const double RowGap = 700, Margin = 160;

    /// <summary>
    /// The asset build of each length, in this process, taken in turn round after round after one build of each to
    /// warm up: its median time and that time per km, which stays flat when the build grows with the road alone.
    /// </summary>
    private static void BuildTimes(double[] kms, string[] files, int rounds)
    {
        _ = new Rallyline.Platform.World();
        var data = files.Select(f => Rallyline.Game.Stages.StageDataLoader.Parse(File.ReadAllBytes(f), Path.GetFileName(f))).ToArray();
        var times = kms.Select(_ => new List<double>()).ToArray();
        for (int r = -1; r < rounds; r++)
            for (int i = 0; i < kms.Length; i++)
            {
                // Each from a clean heap, so one build's garbage is not collected on another's time.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                Rallyline.Game.Stages.StageBuilder.Build(data[i]);
                if (r >= 0) times[i].Add(sw.Elapsed.TotalMilliseconds);
            }
        Console.WriteLine($"asset build against road length, medians over {rounds} rounds (load {LoadAverage()}):");
        double[] perKm = new double[kms.Length];
        for (int i = 0; i < kms.Length; i++)
        {
            double ms = Percentile(times[i], 50);
            perKm[i] = ms / kms[i];
            Console.WriteLine($"  {kms[i],5} km: {ms:F0} ms, {perKm[i]:F1} ms per km");
        }
        Console.WriteLine($"  per km from {perKm.Min():F1} to {perKm.Max():F1} ms: the largest {100 * (perKm.Max() / perKm.Min() - 1):F0}% above the smallest");
    }

    /// <summary>
    /// The window on each length in turn, round after round (2, 5, 10, 20, 2, 5 …), so a change in the machine's
    /// load falls on every length alike; each length's figure is its median over the rounds.
    /// </summary>
    private static int Lengths(string dataFolder, int frames, int warmup, string size, string list, int rounds)
    {
        var kms = list.Split(',').Select(k => double.Parse(k, CultureInfo.InvariantCulture)).ToArray();
        var root = RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("lengths: the repository (Rallyline.slnx) was not found above the harness"); return 1; }
        var template = File.ReadAllText(Path.Combine(root, "content", "stages", "themeadows.json"));
        var files = new string[kms.Length];
        for (int i = 0; i < kms.Length; i++)
        {
            files[i] = Path.Combine(dataFolder, $"length-{kms[i].ToString(CultureInfo.InvariantCulture)}km.json");
            File.WriteAllText(files[i], StageOfLength(template, kms[i] * 1000));
        }
        BuildTimes(kms, files, rounds);
        var intervals = kms.Select(_ => new List<double>()).ToArray();
        var works = kms.Select(_ => new List<double>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < kms.Length; i++)
            {
                Console.WriteLine($"round {r + 1} of {rounds}, stage of {kms[i]} km (load {LoadAverage()}):");
                if (Window(dataFolder, frames, warmup, size, new[] { "--stage-file", files[i] }, out var m) != 0) return 1;
                intervals[i].Add(m[0]);
                works[i].Add(m[1]);
            }
        var results = kms.Select((km, i) => (km, interval: Percentile(intervals[i], 50), work: Percentile(works[i], 50))).ToArray();
        Console.WriteLine($"frame against road length at {size}, medians over {rounds} rounds:");
        foreach (var r in results) Console.WriteLine($"  {r.km,5} km: interval median {r.interval:F2} ms, work median {r.work:F2} ms");
        Console.WriteLine($"  growth: interval {Slope(results.Select(r => (r.km, r.interval))):F3} ms per km, work {Slope(results.Select(r => (r.km, r.work))):F3} ms per km (least squares)");
        return 0;
    }

    /// <summary>The one-minute load average, where the system tells it.</summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    private static double Slope(IEnumerable<(double x, double y)> points)
    {
        var p = points.ToArray();
        double mx = p.Average(q => q.x), my = p.Average(q => q.y);
        double num = p.Sum(q => (q.x - mx) * (q.y - my)), den = p.Sum(q => (q.x - mx) * (q.x - mx));
        return den == 0 ? 0 : num / den;
    }

    /// <summary>The template stage with its road replaced by rows of <paramref name="metres"/> in all, joined by hairpins.</summary>
    public static string StageOfLength(string template, double metres)
    {
        var (rows, rowLength, side) = Layout(metres);
        var doc = JsonNode.Parse(template)!.AsObject();
        doc["name"] = $"Made up {metres / 1000:F0} km";
        var terrain = doc["terrain"]!.AsObject();
        int res = (int)(side / 8) + 1;
        terrain["size"] = new JsonArray(res * 8 - 8, 60, res * 8 - 8);
        terrain["resolution"] = res;
        var hills = new JsonArray();
        var rng = new Random(5);
        for (int i = 0; i < (int)(side * side / 180000) + 2; i++)
            hills.Add(new JsonObject { ["x"] = rng.Next(0, (int)side), ["z"] = rng.Next(0, (int)side), ["radius"] = rng.Next(160, 260), ["height"] = rng.Next(10, 30) });
        terrain["hills"] = hills;
        var markers = new JsonArray();
        var template0 = doc["road"]!["markers"]![0]!.AsObject();
        void Marker(double x, double z, double dx, double dz)
        {
            var m = (JsonObject)template0.DeepClone();
            m["x"] = Math.Round(x, 2); m["z"] = Math.Round(z, 2);
            // Headings run clockwise from +x, seen with z upward.
            double h = Math.Atan2(-dz, dx) * 180 / Math.PI;
            m["heading"] = Math.Round((h + 360) % 360, 2);
            markers.Add(m);
        }
        // Hairpins bulge half a gap past the rows' ends: on the left from the third row on.
        double x0 = Margin + (rows >= 3 ? RowGap / 2 : 0), z = Margin;
        for (int r = 0; r < rows; r++)
        {
            int dir = r % 2 == 0 ? 1 : -1;
            double from = dir > 0 ? x0 : x0 + rowLength, to = dir > 0 ? x0 + rowLength : x0;
            int steps = Math.Max(1, (int)Math.Round(rowLength / 220));
            for (int k = 0; k < steps; k++)
            {
                double x = from + (to - from) * k / steps;
                // A gentle weave along the row, so it is not one straight.
                double w = k == 0 ? 0 : 12 * Math.Sin(k * 1.7 + r);
                Marker(x, z + w, dir, 0);
            }
            Marker(to, z, dir, 0);
            if (r + 1 < rows) Marker(to + dir * RowGap / 2, z + RowGap / 2, 0, 1);
            z += RowGap;
        }
        doc["road"]!["markers"] = markers;
        return doc.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// How many rows, how long each, and the square's side: the fewest rows whose square is smallest, each row at
    /// least a gap long. The rows and the hairpins between them (half circles a gap across) add up to the length.
    /// </summary>
    public static (int Rows, double RowLength, double Side) Layout(double metres)
    {
        var best = (Rows: 1, RowLength: metres, Side: metres + 2 * Margin);
        for (int rows = 2; rows <= 64; rows++)
        {
            double rowLength = (metres - (rows - 1) * Math.PI * RowGap / 2) / rows;
            if (rowLength < RowGap) break;
            double width = rowLength + RowGap / 2 + (rows >= 3 ? RowGap / 2 : 0);
            double side = Math.Max(width, (rows - 1) * RowGap) + 2 * Margin;
            if (side < best.Side) best = (rows, rowLength, side);
        }
        return best;
    }
}
