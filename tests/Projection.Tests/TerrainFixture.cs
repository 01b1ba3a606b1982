using Rallyline.Platform;

namespace Projection.Tests;

/// <summary>A fresh world with one square terrain tile whose heightmap cells are one metre wide.</summary>
internal static class TerrainFixture
{
    /// <summary>A tile at <paramref name="origin"/> of <paramref name="cells"/> × <paramref name="cells"/> one-metre cells.</summary>
    public static TerrainTile Tile(World world, Vec3 origin, int cells = 10, Func<int, int, float>? height = null, float maxHeight = 10f)
    {
        var node = world.CreateNode("Terrain");
        node.Position = origin;
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(cells, maxHeight, cells));
        int res = cells + 1;
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                h[z * res + x] = height?.Invoke(x, z) ?? 0f;
        tile.SetHeights(res, h);
        return tile;
    }

    /// <summary>A road mesh of one axis-aligned rectangle, two clockwise triangles, uv = world (x, z) / 10.</summary>
    public static (List<Vec3> vertices, List<int> triangles, List<Vec2> uvs) Rectangle(float x0, float z0, float x1, float z1, float y = 0f)
    {
        var vertices = new List<Vec3> { new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0) };
        var uvs = vertices.Select(v => new Vec2(v.X / 10f, v.Z / 10f)).ToList();
        var triangles = new List<int> { 0, 1, 2, 0, 2, 3 };
        return (vertices, triangles, uvs);
    }

    /// <summary>Total horizontal area of a triangle list.</summary>
    public static float Area(List<Vec3> vertices, List<int> triangles)
    {
        double sum = 0;
        for (int i = 0; i < triangles.Count; i += 3)
        {
            Vec3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
            sum += System.Math.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) / 2.0;
        }
        return (float)sum;
    }
}
