/*
 * Times how the road component builds its quad mesh, its midline and its control points. Setup
 * runs once: it makes the terrain, then the markers, then the road, and updates the road's markers
 * and biarch chain, so the benchmarks measure the three calls on a finished road. The result lists
 * are fields reused from call to call, and each benchmark returns a count so that its work has a
 * visible result.
 */
using BenchmarkDotNet.Attributes;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Bench;

/// <summary>The road's authoring operations on a 10 km stage of 200 markers over one terrain tile.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class RoadBenchmarks
{
    private Tarvek road = null!;
    private readonly List<Vec3> vertices = new();
    private readonly List<int> quads = new();
    private readonly List<float> positions = new();
    private readonly List<Vec3> midline = new();
    private readonly List<ControlPoint> controlPoints = new();

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        var tileNode = world.CreateNode("Terrain");
        tileNode.Position = new Vec3(-200, 0, -400);
        var tile = tileNode.AddComponent<TerrainTile>(t => t.Size = new Vec3(10400, 60, 800));
        const int res = 257;
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                h[z * res + x] = 0.5f + 0.3f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);
        tile.SetHeights(res, h);

        var node = world.CreateNode("Road");
        var markers = world.CreateNode("Markers", node);
        const int count = 200;
        const float spacing = 10000f / (count - 1);
        for (int i = 0; i < count; i++)
        {
            float x = i * spacing;
            float z = 120f * MathF.Sin(i * 0.35f);
            // The slope dz/dx of the sine above, by the chain rule: at i = 0 it is 120 * 0.35 /
            // 50.25, about 0.84, which turns the marker by about -40 degrees so that it points
            // along the curve.
            float dz = 120f * 0.35f / spacing * MathF.Cos(i * 0.35f);
            var m = world.CreateNode("Marker", markers);
            m.Position = new Vec3(x, 0, z);
            m.Rotation = Angles.FromHeading(MathF.Atan2(-dz, 1f) * Angles.Rad2Deg);
            m.AddComponent<Marker>(k =>
            {
                k.elevationResolution = 3;
                k.leftTilt = 0.2f;
                if (i % 5 == 0) { k.mode = Marker.Mode.Absolute; k.height = 30f; }
            });
        }
        road = node.AddComponent<Tarvek>();
        road.UpdateMarkers();
        road.UpdateBiarchChain();
    }

    [Benchmark]
    public int CreateBaseMeshQuad()
    {
        road.CreateBaseMeshQuad(vertices, quads, positions, 12f);
        return positions.Count;
    }

    [Benchmark]
    public int CreateMidline()
    {
        road.CreateMidline(midline, -1f, true);
        return midline.Count;
    }

    [Benchmark]
    public int GetControlPoints()
    {
        // Emptied first so the returned count covers this call alone, not earlier ones.
        controlPoints.Clear();
        road.GetControlPoints(controlPoints);
        return controlPoints.Count;
    }
}
