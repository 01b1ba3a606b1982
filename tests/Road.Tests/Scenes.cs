using Rallyline.Platform;
using Rallyline.Road;

namespace Road.Tests;

/// <summary>Small scenes shared by the road tests; each call starts a fresh world.</summary>
internal static class Scenes
{
    public static World Fresh()
    {
        Log.Clear();
        return new World();
    }

    /// <summary>A tile at <paramref name="corner"/> whose heights follow <paramref name="height"/> (metres, world x and z).</summary>
    public static TerrainTile Tile(World world, Vec3 corner, Vec3 size, int res, Func<float, float, float> height)
    {
        var node = world.CreateNode("Terrain");
        node.Position = corner;
        var tile = node.AddComponent<TerrainTile>(t => t.Size = size);
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                h[z * res + x] = height(corner.X + x * size.X / (res - 1), corner.Z + z * size.Z / (res - 1)) / size.Y;
        tile.SetHeights(res, h);
        return tile;
    }

    public static TerrainTile FlatTile(World world, Vec3 corner, float size, float height) =>
        Tile(world, corner, new Vec3(size, 100f, size), 2, (_, _) => height);

    /// <summary>A road whose markers stand at <paramref name="points"/> with the given headings (degrees).</summary>
    public static Tarvek Road(World world, Vec3 at, bool closed, params (Vec3 pos, float heading)[] points)
    {
        var node = world.CreateNode("Road");
        node.Position = at;
        var markers = world.CreateNode("Markers", node);
        foreach (var (pos, heading) in points)
        {
            var m = world.CreateNode("Marker", markers);
            m.Position = pos;
            m.Rotation = Angles.FromHeading(heading);
        }
        var road = node.AddComponent<Tarvek>(r => r.m_closed = closed);
        road.segments.m_closed = closed;
        return road;
    }

    public static Marker M(this Tarvek road, int i) => road.GetMarker(i)!;
}
