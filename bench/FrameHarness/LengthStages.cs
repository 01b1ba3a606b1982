using System.Globalization;
using System.Text.Json.Nodes;

namespace Rallyline.FrameHarness;

/// <summary>
/// Stages of a chosen length made up from The Meadows: the same look, surfaces and trees, the road laid back and
/// forth across a square of ground sized to hold it, so the frame's growth with the road's length can be measured.
/// </summary>
public static partial class Program
{
    private const float RowGap = 130f, Margin = 160f;

    private static int Lengths(string dataFolder, int frames, int warmup, string size, string list)
    {
        var kms = list.Split(',').Select(k => double.Parse(k, CultureInfo.InvariantCulture)).ToArray();
        var root = RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("lengths: the repository (Rallyline.slnx) was not found above the harness"); return 1; }
        var template = File.ReadAllText(Path.Combine(root, "content", "stages", "themeadows.json"));
        var results = new List<(double km, double interval, double work)>();
        foreach (var km in kms)
        {
            var file = Path.Combine(dataFolder, $"length-{km.ToString(CultureInfo.InvariantCulture)}km.json");
            File.WriteAllText(file, StageOfLength(template, km * 1000));
            Console.WriteLine($"stage of {km} km:");
            if (Window(dataFolder, frames, warmup, size, new[] { "--stage-file", file }, out var m) != 0) return 1;
            results.Add((km, m[0], m[1]));
        }
        Console.WriteLine($"frame against road length at {size}:");
        foreach (var r in results) Console.WriteLine($"  {r.km,5} km: interval median {r.interval:F2} ms, work median {r.work:F2} ms");
        Console.WriteLine($"  growth: interval {Slope(results.Select(r => (r.km, r.interval))):F3} ms per km, work {Slope(results.Select(r => (r.km, r.work))):F3} ms per km (least squares)");
        return 0;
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
        // Rows about as long as the square is wide: n rows of (side - 2 margins) plus the hairpins come to the length.
        double side = 400;
        while (Rows(side, metres) * RowGap + 2 * Margin > side) side += 16;
        int rows = Rows(side, metres);
        double rowLength = metres / rows - MathF.PI * RowGap / 2;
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
        double x0 = Margin, z = Margin;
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

    private static int Rows(double side, double metres) =>
        Math.Max(1, (int)Math.Ceiling(metres / (side - 2 * Margin + Math.PI * RowGap / 2)));
}
