using BenchmarkDotNet.Attributes;
using Rallyline.Platform;
using Rallyline.Projection;

namespace Rallyline.Bench;

/// <summary>
/// Drapes a 2 km road strip, 12 m wide with a row every metre, on a 513 × 513 terrain tile of 2200 m
/// (cells of about 4.3 m). "Curved" winds gently along x; "Diagonal" crosses the tile, so its bounding
/// rectangle, and with it the terrain grid, spans nearly the whole tile. The quad tree indexes the same strip.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class ProjectionBenchmarks
{
    private const int Resolution = 513;
    private const float TileSize = 2200f;
    private const float RoadLength = 2000f;
    private const float RoadWidth = 12f;

    [Params("Curved", "Diagonal")]
    public string Road { get; set; } = "Curved";

    private World world = null!;
    private SceneNode target = null!;
    private List<Vec3> roadVertices = null!;
    private List<int> roadTriangles = null!;
    private List<Vec2> roadUvs = null!;
    private List<int> roadQuads = null!;
    private QuadTreeNode tree = null!;
    private Vec3[] probes = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var node = world.CreateNode("Terrain");
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(TileSize, 200f, TileSize));
        var heights = new float[Resolution * Resolution];
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                heights[z * Resolution + x] = 0.5f + 0.2f * MathF.Sin(x * 0.031f) * MathF.Cos(z * 0.027f);
        tile.SetHeights(Resolution, heights);
        target = world.CreateNode("Decal");
        BuildStrip(Road == "Diagonal");
        tree = BuildTree();
        // One probe a little right of the centre of every row.
        probes = new Vec3[roadVertices.Count / 2];
        for (int k = 0; k < probes.Length; k++)
            probes[k] = Vec3.Lerp(roadVertices[2 * k], roadVertices[2 * k + 1], 0.3f) + new Vec3(0.1f, 0f, 0.1f);
    }

    private QuadTreeNode BuildTree()
    {
        var root = new QuadTreeNode();
        for (int q = 0; q < roadQuads.Count; q += 4)
            root.AddQuad(roadVertices[roadQuads[q]], roadVertices[roadQuads[q + 1]], roadVertices[roadQuads[q + 2]], roadVertices[roadQuads[q + 3]], q / 4, true);
        root.InitNode();
        return root;
    }

    /// <summary>A strip laid out like the road's base mesh: right then left vertex per row, quads clockwise from above.</summary>
    private void BuildStrip(bool diagonal)
    {
        Vec2 Centre(float s) => diagonal
            ? new Vec2(150f + s * 0.7071f, 150f + s * 0.7071f) + 40f * MathF.Sin(s / 250f) * new Vec2(-0.7071f, 0.7071f)
            : new Vec2(100f + s, 1100f + 150f * MathF.Sin(s / 300f));

        roadVertices = new List<Vec3>();
        roadUvs = new List<Vec2>();
        var quads = new List<int>();
        float along = 0f;
        Vec2 previous = Centre(0f);
        // Resample the centre line so rows fall one metre of curve apart.
        for (float s = 0f; along <= RoadLength; s += 0.05f)
        {
            var c = Centre(s);
            along += Vec2.Distance(previous, c);
            previous = c;
            if (roadVertices.Count / 2 > along) continue;
            var ahead = Vec2.Normalize(Centre(s + 0.05f) - c);
            var right = new Vec2(ahead.Y, -ahead.X);
            roadVertices.Add(new Vec3(c.X + right.X * RoadWidth / 2f, 0f, c.Y + right.Y * RoadWidth / 2f));
            roadVertices.Add(new Vec3(c.X - right.X * RoadWidth / 2f, 0f, c.Y - right.Y * RoadWidth / 2f));
            roadUvs.Add(new Vec2(0f, along / RoadWidth));
            roadUvs.Add(new Vec2(1f, along / RoadWidth));
        }
        for (int k = 0; k + 1 < roadVertices.Count / 2; k++) quads.AddRange(new[] { 2 * k, 2 * k + 1, 2 * k + 3, 2 * k + 2 });
        roadTriangles = Decal.TrianglesFromQuads(quads);
        roadQuads = quads;
    }

    [Benchmark]
    public int ConvertMesh()
    {
        var vertices = new List<Vec3>(roadVertices);
        var triangles = new List<int>(roadTriangles);
        var uvs = new List<Vec2>(roadUvs);
        Decal.ConvertMesh(world.Terrain, target, vertices, triangles, uvs);
        return triangles.Count;
    }

    /// <summary>Indexes the strip's 2000 quads.</summary>
    [Benchmark]
    public int QuadTreeBuild() => BuildTree().quads;

    /// <summary>Finds the quad under a point of every row.</summary>
    [Benchmark]
    public int QuadTreeLookups()
    {
        int found = 0;
        Vec3 a = default, b = default, c = default, d = default;
        int index = 0;
        foreach (var p in probes)
            if (tree.GetQuad(p, ref a, ref b, ref c, ref d, ref index)) found++;
        return found;
    }
}
