using Rallyline.Platform;
using Rallyline.Projection;
using Rallyline.Road;
using RoadMath = Rallyline.Road.Math;

namespace Projection.Tests;

public class BaseMeshDrapeTests
{
    /// <summary>A road whose markers stand at <paramref name="points"/> with the given headings (degrees).</summary>
    private static Tarvek Road(World world, Vec3 at, params (Vec3 pos, float heading)[] points)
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
        return node.AddComponent<Tarvek>();
    }

    public static TheoryData<string, Vec3, (Vec3, float)[]> Roads => new()
    {
        // 40 m along +x: the base mesh repeats its midpoint row.
        { "straight", Vec3.Zero, new[] { (new Vec3(10, 0, 30), 0f), (new Vec3(50, 0, 30), 0f) } },
        // A quarter bend to the left and one to the right, 30 m radius, with the road node moved off the origin.
        { "left bend", new Vec3(3, 0, -2), new[] { (new Vec3(10, 0, 10), 0f), (new Vec3(40, 0, 40), 270f) } },
        { "right bend", Vec3.Zero, new[] { (new Vec3(10, 0, 50), 0f), (new Vec3(40, 0, 20), 90f) } },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void ABaseMeshDrapesOnTheGroundWithItsArea(string name, Vec3 at, (Vec3, float)[] markers)
    {
        var world = new World();
        var tile = TerrainFixture.Tile(world, Vec3.Zero, cells: 64, height: (x, z) => 0.3f + 0.002f * x * MathF.Sin(z / 9f), maxHeight: 20f);
        var road = Road(world, at, markers);
        var strip = new List<Vec3>();
        var quads = new List<int>();
        road.CreateBaseMeshQuad(strip, quads, new List<float>(), 8f);
        var origin = road.markers!.Position;
        var world2d = strip.Select(v => v + new Vec3(origin.X, 0, origin.Z)).ToList();
        float roadArea = TerrainFixture.Area(world2d, Decal.TrianglesFromQuads(quads));

        var v = new List<Vec3>();
        var t = new List<int>();
        var uv = new List<Vec2>();
        Decal.ConvertBaseMesh(road, world.CreateNode("Decal"), 8f, v, t, uv);

        Assert.NotEmpty(t);
        Assert.All(uv, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{name}: uv {p}"));
        Assert.All(uv, p => Assert.InRange(p.X, -0.01f, 1.01f));
        for (int i = 0; i < t.Count; i += 3)
            Assert.True(RoadMath.CheckTriangleFacing(v[t[i]], v[t[i + 1]], v[t[i + 2]]), $"{name}: triangle {i / 3}");
        Assert.All(v, p => Assert.Equal(tile.SampleHeight(p), p.Y, 3));
        // Whole cells along the inside of a bend may reach a little past the road's edge.
        Assert.InRange(TerrainFixture.Area(v, t), roadArea - 0.01f, roadArea * 1.01f);
    }

    [Fact]
    public void ConvertBaseMeshRefusesAWidthWithoutSize()
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var road = Road(world, Vec3.Zero, (new Vec3(1, 0, 5), 0f), (new Vec3(9, 0, 5), 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Decal.ConvertBaseMesh(road, world.CreateNode("Decal"), 0f, new(), new(), new()));
    }
}
