/*
 * Checks how a TerrainTile turns its grid of samples into heights and normals in world space, and
 * how world.Terrain tracks the active tiles. Tiles are made in two ways: Ramp sets the samples by
 * hand as fractions of the tile height, while TerrainTile.Build fills them from a function that
 * works in metres. The tile list belongs to a world, so a new World in each test keeps tiles from
 * leaking between tests.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class TerrainTests
{
    /// <summary>A 3 × 3 tile, 10 m a side and 20 m high, at (100, 0, 200); heights rise along x.</summary>
    private static TerrainTile Ramp(World world)
    {
        var node = world.CreateNode("T");
        node.Position = new Vec3(100, 0, 200);
        return node.AddComponent<TerrainTile>(t =>
        {
            t.Size = new Vec3(10, 20, 10);
            // Samples are fractions of Size.Y, with x running fastest: the middle column is 0.25 ×
            // 20 = 5 m, the last 10 m.
            t.SetHeights(3, new[] { 0f, 0.25f, 0.5f, 0f, 0.25f, 0.5f, 0f, 0.25f, 0.5f });
        });
    }

    /// <summary>
    /// Samples lie 5 m apart, so x = 102.5 is halfway between 0 m and 5 m and gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 0)]
    [InlineData(105, 205, 5)]
    [InlineData(102.5f, 201, 2.5f)]   // bilinear between samples
    [InlineData(110, 210, 10)]        // far corner, inclusive
    [InlineData(90, 205, 0)]          // off the tile: clamped to the edge
    [InlineData(130, 205, 10)]
    public void Height_is_bilinear_in_world_metres_and_clamped_at_the_edges(float x, float z, float expected)
    {
        var tile = Ramp(new World());
        // The y of the query, 999, has no influence on the result.
        Assert.Equal(expected, tile.SampleHeight(new Vec3(x, 999, z)), 4);
        // Three samples span two cells, so the spacing is 10 / 2 = 5 m; y carries the full height
        // of 20.
        Assert.Equal(new Vec3(5, 20, 5), tile.HeightmapScale);
    }

    [Fact]
    public void The_normal_leans_against_the_slope()
    {
        var tile = Ramp(new World());
        var n = tile.GetInterpolatedNormal(105, 205);
        var expected = Vec3.Normalize(new Vec3(-1, 1, 0)); // 5 m up per 5 m along x
        Assert.True(Vec3.Distance(expected, n) < 1e-4f, n.ToString());
    }

    [Fact]
    public void Tiles_join_the_active_list_in_order_and_the_designated_tile_falls_back_to_the_first()
    {
        var world = new World();
        var a = Ramp(world);
        // The height function receives world coordinates, so x - 110 is zero at this tile's own
        // left edge.
        var b = TerrainTile.Build(world, "B", new Vec3(110, 0, 200), new Vec3(10, 20, 10), 5, (x, _) => x - 110);
        Assert.Equal(new[] { a, b }, world.Terrain.ActiveTiles);
        Assert.Same(a, world.Terrain.Designated);
        world.Terrain.Designated = b;
        Assert.Same(b, world.Terrain.Designated);
        // Deactivating the designated tile is enough to take it off the list and to fall back to
        // the first one left.
        b.Node.SetActive(false);
        Assert.Equal(new[] { a }, world.Terrain.ActiveTiles);
        Assert.Same(a, world.Terrain.Designated);
        a.Node.Destroy();
        Assert.Null(world.Terrain.Designated);
    }

    [Fact]
    public void A_built_tile_follows_its_height_function_and_clamps_it_to_the_tile()
    {
        var world = new World();
        // The function is a plane that stays between 2.5 and 17.5 m on this tile, so nothing is
        // clamped and bilinear sampling reproduces it between the samples, up to rounding.
        var t = TerrainTile.Build(world, "Hill", new Vec3(-50, 0, -50), new Vec3(100, 30, 100), 101, (x, z) => 10 + 0.1f * x + 0.05f * z);
        Assert.Equal(101, t.HeightmapResolution);
        Assert.Equal(10 + 0.1f * 12.3f + 0.05f * -7.7f, t.SampleHeight(new Vec3(12.3f, 0, -7.7f)), 3);
        // Gives -50 m at x = 0 and 950 m at x = 10, which end up at the tile's floor, 0, and its
        // top, 5.
        var steep = TerrainTile.Build(world, "Cliff", Vec3.Zero, new Vec3(10, 5, 10), 3, (x, _) => x * 100 - 50);
        Assert.Equal(0f, steep.SampleHeight(Vec3.Zero));
        Assert.Equal(5f, steep.SampleHeight(new Vec3(10, 0, 0)));
    }

    [Fact]
    public void Heights_are_copied_so_later_edits_of_the_caller_array_do_not_leak_in()
    {
        var world = new World();
        var h = new float[] { 0, 0, 0, 0 };
        var t = world.CreateNode("T").AddComponent<TerrainTile>(x => x.SetHeights(2, h));
        int v = t.Version;
        h[0] = 1;
        Assert.Equal(0f, t.GetHeightSample(0, 0));
        // Version did not move, so anything that watches it sees no change from an edit of the
        // caller's array.
        Assert.Equal(v, t.Version);
        Assert.Throws<ArgumentException>(() => t.SetHeights(2, new float[3]));
        // The array does fit a 1 × 1 grid; it is the resolution that is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetHeights(1, new float[1]));
    }
}
