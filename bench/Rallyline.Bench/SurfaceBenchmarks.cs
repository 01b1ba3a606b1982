/*
 * Times three things on fixed pseudo-random data: finding the surface under a point, loading the
 * map's bytes, and cutting a star-shaped area into triangles. Setup makes the triangles, writes
 * them to bytes and loads a map from them, so the plain scan and the map answer for the same
 * triangles and probes. The benchmarks are grouped by category, which lets the scan be the
 * baseline of the lookup group alone.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Bench;

/// <summary>Surface map lookup against a plain scan of the same triangles, loading the map, and ear clipping.</summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(TrendConfig))]
public class SurfaceBenchmarks
{
    /// <summary>Shows the lookup's ratio as "N x faster" rather than a rounded fraction.</summary>
    public sealed class TrendConfig : ManualConfig
    {
        public TrendConfig() => SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
    }

    private const int TriangleCount = 20_000;
    private const int Probes = 256;

    private List<GripfieldTriangle> triangles = null!;
    private Gripfield map = null!;
    private Vec3[] probes = null!;
    private GripfieldArea area = null!;
    private readonly List<Vec3> vertices = new();
    private readonly List<int> indexes = new();

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        var rng = new Random(20_000);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var kinds = Enum.GetValues<SurfaceType>();

        // Small triangles over a 4 km square, the size of road tiles and area pieces.
        triangles = new List<GripfieldTriangle>(TriangleCount);
        while (triangles.Count < TriangleCount)
        {
            var a = new Vec3(F(0, 4000), 0, F(0, 4000));
            var b = a + new Vec3(F(-40, 40), 0, F(-40, 40));
            var c = a + new Vec3(F(-40, 40), 0, F(-40, 40));
            // Throws away thin or tiny triangles by the size of their Sign value; the loop counts
            // the kept ones, so exactly TriangleCount remain.
            if (MathF.Abs(Road.Math.Sign(a, b, c)) < 16f) continue;
            triangles.Add(new GripfieldTriangle(a, b, c, kinds[rng.Next(kinds.Length)]));
        }
        var bytes = GripfieldWriter.Build(triangles);
        map = world.CreateNode("map").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("bench", bytes));
        map.Init();

        // Half the probes sit inside a triangle, half anywhere.
        probes = new Vec3[Probes];
        // Even probes take the centroid of a random triangle, so at least 128 of the 256 are meant
        // to hit; the odd ones may fall in a gap.
        for (int i = 0; i < Probes; i++)
        {
            if (i % 2 == 0)
            {
                var t = triangles[rng.Next(TriangleCount)];
                probes[i] = (t.a + t.b + t.c) / 3f;
            }
            else probes[i] = new Vec3(F(0, 4000), 0, F(0, 4000));
        }

        // A star of 500 corners: every other corner is reflex, so ear tests keep failing.
        var node = world.CreateNode("area");
        var markers = world.CreateNode("Markers", node);
        for (int i = 0; i < 500; i++)
        {
            // The falling angle walks the corners clockwise with x to the right and z up, 0.72
            // degrees apart, at radius 100 and 70 in turn.
            float angle = -2f * MathF.PI * i / 500f, r = i % 2 == 0 ? 100f : 70f;
            world.CreateNode("", markers).LocalPosition = new Vec3(r * MathF.Cos(angle), 0, r * MathF.Sin(angle));
        }
        area = node.AddComponent<GripfieldArea>();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Probes), BenchmarkCategory("Lookup")]
    public int LinearScan()
    {
        int sum = 0;
        foreach (var p in probes)
        {
            // DIRT stands when no triangle holds the probe, after all 20,000 have been tested;
            // otherwise the first hit in list order ends the scan. With OperationsPerInvoke the
            // reported time is for one probe, not for the 256.
            var type = SurfaceType.DIRT;
            foreach (var t in triangles)
                if (Road.Math.IsPointInTriangle(p, t.a, t.b, t.c)) { type = t.type; break; }
            sum += (int)type;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Probes), BenchmarkCategory("Lookup")]
    public int Lookup()
    {
        int sum = 0;
        foreach (var p in probes) sum += (int)map.GetSurfaceType(p);
        return sum;
    }

    [Benchmark, BenchmarkCategory("Init")]
    public GripfieldNode? Init()
    {
        map.Init();
        return map.Root;
    }

    [Benchmark, BenchmarkCategory("EarClip")]
    public int EarClip500()
    {
        area.Generate(vertices, indexes);
        return indexes.Count;
    }
}
