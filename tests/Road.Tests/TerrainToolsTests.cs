/*
 * Pins down terrain lookups over several tiles and the geometry helpers for triangles and
 * polygons. The lookups take the active tiles and, optionally, one explicit tile that overrides
 * the search; the tests fix what comes back off the terrain and on an edge shared by two tiles.
 * The geometry tests concentrate on winding, edges and degenerate shapes, where the helpers differ
 * from one another. RMath names the road library's Math class, keeping it apart from System.Math.
 */
using Rallyline.Road;
using RMath = Rallyline.Road.Math;

namespace Road.Tests;

public class TerrainToolsTests
{
    [Fact]
    public void Uncovered_point_keeps_position_and_reads_defaults()
    {
        var world = Scenes.Fresh();
        Scenes.FlatTile(world, Vec3.Zero, 10, 3);
        // The point lies outside the 10 m tile, so even its own height of 7 must come back
        // unchanged, while the height lookup answers 0.
        var p = new Vec3(50, 7, 50);
        Assert.Equal(p, TerrainTools.GetGroundPosition(world.Terrain.ActiveTiles, p));
        Assert.Equal(0f, TerrainTools.GetGroundHeight(world.Terrain.ActiveTiles, p));
        Assert.Equal(Vec3.UnitY, TerrainTools.GetNormal(world.Terrain.ActiveTiles, 50, 50));
        Assert.Null(TerrainTools.Get(world.Terrain.ActiveTiles, p));
    }

    [Fact]
    public void Shared_edge_later_tile_sets_position_earlier_tile_answers_the_rest()
    {
        var world = Scenes.Fresh();
        // At z = 5 this tile is 3 high and the next one 5, so the height tells which tile
        // answered. The slope along z also gives it a normal different from the flat tile's.
        var first = Scenes.Tile(world, Vec3.Zero, new Vec3(10, 100, 10), 3, (x, z) => 2f + 0.2f * z);
        var second = Scenes.FlatTile(world, new Vec3(10, 0, 0), 10, 5);
        var edge = new Vec3(10, 0, 5);
        Assert.Equal(5f, TerrainTools.GetGroundPosition(world.Terrain.ActiveTiles, edge).Y, 4);
        Assert.Equal(3f, TerrainTools.GetGroundHeight(world.Terrain.ActiveTiles, edge), 4);
        Assert.Same(first, TerrainTools.Get(world.Terrain.ActiveTiles, edge));
        Assert.Equal(first.GetInterpolatedNormal(10, 5), TerrainTools.GetNormal(world.Terrain.ActiveTiles, 10, 5));
        Assert.NotEqual(second.GetInterpolatedNormal(10, 5), TerrainTools.GetNormal(world.Terrain.ActiveTiles, 10, 5));
    }

    [Fact]
    public void Explicit_tile_is_sampled_even_outside_its_rectangle()
    {
        var world = Scenes.Fresh();
        var slope = Scenes.Tile(world, Vec3.Zero, new Vec3(10, 100, 10), 3, (x, z) => x);
        Scenes.FlatTile(world, new Vec3(100, 0, 100), 10, 7);
        // The flat tile covers this point and would give 7; passing slope must bypass that search.
        var far = new Vec3(105, 0, 105);
        float clamped = slope.SampleHeight(far);
        Assert.Equal(clamped, TerrainTools.GetGroundPosition(world.Terrain.ActiveTiles, far, slope).Y);
        Assert.Equal(clamped, TerrainTools.GetGroundHeight(world.Terrain.ActiveTiles, far, slope));
        Assert.Equal(slope.GetInterpolatedNormal(105, 105), TerrainTools.GetNormal(world.Terrain.ActiveTiles, 105, 105, slope));
        Assert.Equal(7f, TerrainTools.GetGroundHeight(world.Terrain.ActiveTiles, far), 4);
    }

    [Theory]
    // Edge midpoint of a triangle whose inside has non-negative signs: inside; reversed winding: outside.
    [InlineData(0, 0, 10, 0, 0, 10, 0, 5, true)]
    [InlineData(0, 0, 0, 10, 10, 0, 0, 5, false)]
    [InlineData(0, 0, 0, 10, 10, 0, 2, 2, true)]
    [InlineData(0, 0, 10, 0, 0, 10, 2, 2, true)]
    [InlineData(0, 0, 10, 0, 0, 10, 20, 20, false)]
    // Collinear corners: any point of their line is inside.
    [InlineData(0, 0, 5, 5, 10, 10, 20, 20, true)]
    public void IsPointInTriangle_cases(float ax, float az, float bx, float bz, float cx, float cz, float px, float pz, bool expected)
    {
        // The differing y values show that the test looks at x and z alone. A zero sign counts as
        // non-negative, so an edge point fits one winding only, and collinear corners, with three
        // zeros, accept even (20, 20).
        Assert.Equal(expected, RMath.IsPointInTriangle(new Vec3(px, 9, pz), new Vec3(ax, 0, az), new Vec3(bx, 1, bz), new Vec3(cx, 2, cz)));
    }

    [Theory]
    [InlineData(0, 0, 10, 0, 0, 10, 2, 2, true)]   // counter-clockwise, inside
    [InlineData(0, 0, 0, 10, 10, 0, 2, 2, false)]  // clockwise
    [InlineData(0, 0, 10, 0, 0, 10, 5, 0, false)]  // on an edge
    [InlineData(0, 0, 10, 0, 0, 10, 0, 0, false)]  // on a corner
    [InlineData(0, 0, 5, 5, 10, 10, 5, 5, false)]  // degenerate
    public void CollisionTrianglePoint_cases(float ax, float ay, float bx, float by, float cx, float cy, float px, float py, bool expected)
    {
        // Stricter than IsPointInTriangle: the point must lie strictly left of all three edges.
        // For the first triangle (2, 2) gives cross products 20, 60 and 20, while (5, 0) gives 0
        // on the first edge and fails.
        Assert.Equal(expected, RMath.CollisionTrianglePoint(new Vec2(ax, ay), new Vec2(bx, by), new Vec2(cx, cy), new Vec2(px, py)));
    }

    /// <summary>
    /// Winding is judged from above, with x to the right and z upwards. Shapes without area, down
    /// to an empty array, count as clockwise; only the counter-clockwise square is false.
    /// </summary>
    public static TheoryData<Vec3[], bool> Polygons => new()
    {
        { Array.Empty<Vec3>(), true },
        { new[] { new Vec3(3, 0, 4) }, true },
        { new[] { new Vec3(0, 0, 0), new Vec3(5, 0, 5), new Vec3(10, 0, 10) }, true },
        { new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 10), new Vec3(10, 0, 0) }, true },
        { new[] { new Vec3(0, 0, 0), new Vec3(10, 0, 0), new Vec3(10, 0, 10), new Vec3(0, 0, 10) }, false },
    };

    [Theory, MemberData(nameof(Polygons))]
    public void Polygon_facing_clockwise_and_degenerate_are_true(Vec3[] polygon, bool expected)
    {
        Assert.Equal(expected, RMath.CheckPolygonFacing(polygon));
        // Three-point polygons must also agree with the triangle version; in this data that is the
        // collinear case.
        if (polygon.Length == 3) Assert.Equal(expected, RMath.CheckTriangleFacing(polygon[0], polygon[1], polygon[2]));
    }

    [Fact]
    public void Triangle_facing_by_winding()
    {
        Assert.True(RMath.CheckTriangleFacing(new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 0)));
        // Swapping the last two corners reverses the winding and so the result.
        Assert.False(RMath.CheckTriangleFacing(new Vec3(0, 0, 0), new Vec3(10, 0, 0), new Vec3(0, 0, 10)));
    }
}
