using Rallyline.Platform;
using Rallyline.Projection;

namespace Desktop.Tests;

public class TerrainMeshDrapeTests
{
    /// <summary>The drawn ground's height at (x, z): the mesh triangle over the point, interpolated.</summary>
    private static float DrawnHeight(Mesh ground, float x, float z)
    {
        var v = ground.Vertices;
        var t = ground.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
            float w = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
            if (u >= -1e-5f && w >= -1e-5f && u + w <= 1 + 1e-5f) return a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
        }
        throw new InvalidOperationException($"no ground under ({x}, {z})");
    }

    [Theory]
    [InlineData(1, 1, 5, 4)]
    [InlineData(1, 2, 7, 3)]
    [InlineData(2, 1, 4, 7)]
    public void The_drawn_ground_is_the_surface_the_road_is_draped_on(int x0, int z0, int x1, int z1)
    {
        // Every cell curved, saddles and bumps mixed: the two ways of cutting a cell differ by up to a metre here.
        var world = new World();
        var node = world.CreateNode("Terrain");
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(8, 10, 8));
        var h = new float[81];
        for (int z = 0; z < 9; z++)
            for (int x = 0; x < 9; x++)
                h[z * 9 + x] = 0.3f + 0.1f * MathF.Sin(x * 1.7f) * MathF.Cos(z * 2.3f) + 0.05f * ((x * 7 + z * 3) % 4);
        tile.SetHeights(9, h);
        var ground = TerrainPatches.Level(tile, 0, 0, 8, 8, 1, "Ground");

        var road = world.CreateNode("Road");
        var vertices = new List<Vec3> { new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0) };
        var triangles = new List<int> { 0, 1, 2, 0, 2, 3 };
        var uvs = vertices.Select(p => new Vec2(p.X, p.Z)).ToList();
        Decal.ConvertMesh(road.World.Terrain, road, vertices, triangles, uvs);
        Assert.NotEmpty(triangles);

        // Whole cells: the triangles with every corner on a height sample (clipped points are placed bilinearly).
        static bool OnSample(Vec3 p) => MathF.Abs(p.X - MathF.Round(p.X)) < 1e-4f && MathF.Abs(p.Z - MathF.Round(p.Z)) < 1e-4f;
        int whole = 0;
        for (int i = 0; i < triangles.Count; i += 3)
        {
            Vec3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            if (!OnSample(a) || !OnSample(b) || !OnSample(c)) continue;
            whole++;
            foreach (var p in new[] { (a + b + c) / 3f, (a + b) / 2f, (b + c) / 2f, (a + c) / 2f })
                Assert.True(MathF.Abs(p.Y - DrawnHeight(ground, p.X, p.Z)) < 1e-3f, $"at {p}: road {p.Y}, ground {DrawnHeight(ground, p.X, p.Z)}; triangle {a} {b} {c}");
        }
        // A strip one cell high along the grid lines keeps only two whole triangles once the drape drops the
        // zero-area ones that named a point twice.
        Assert.True(whole >= 2, $"{whole} whole-cell triangles");
    }
}
