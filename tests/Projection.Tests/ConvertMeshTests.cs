/*
 * Checks Decal.ConvertMesh, which drapes a flat road mesh over the active terrain tiles by cutting
 * it along their grid, and Decal.TrianglesFromQuads, which prepares its index list. ConvertMesh
 * replaces the contents of the vertex, triangle and uv lists it is given, so expected values are
 * taken from the input before the call or worked out from the rectangle's limits. A typical test
 * builds a World with a tile, makes a road strip, converts it into a node and compares area,
 * winding, heights or uv. Equal area is the main evidence that ground is neither missed nor
 * covered twice.
 */
using Rallyline.Platform;
using Rallyline.Projection;
using RoadMath = Rallyline.Road.Math;

namespace Projection.Tests;

public class ConvertMeshTests
{
    /// <summary>
    /// The node keeps its default transform, so tests can read the local output directly as world
    /// coordinates.
    /// </summary>
    private static SceneNode Target(World world) => world.CreateNode("Decal");

    /// <summary>
    /// With no triangles the call returns without clearing: the stray vertex and uv survive,
    /// whereas a road that misses the terrain has its lists emptied.
    /// </summary>
    [Fact]
    public void EmptyTriangleListLeavesEveryListAsItWas()
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var vertices = new List<Vec3> { new(1, 2, 3) };
        var triangles = new List<int>();
        var uvs = new List<Vec2> { new(0.25f, 0.75f) };

        Decal.ConvertMesh(world.Terrain, Target(world), vertices, triangles, uvs);

        Assert.Equal(new[] { new Vec3(1, 2, 3) }, vertices);
        Assert.Empty(triangles);
        Assert.Equal(new[] { new Vec2(0.25f, 0.75f) }, uvs);
    }

    /// <summary>
    /// False leaves the world without a tile, true places one that the road at 50.5 does not reach;
    /// both must end the same way.
    /// </summary>
    public static TheoryData<bool> WithOrWithoutTile => new() { true, false };

    [Theory]
    [MemberData(nameof(WithOrWithoutTile))]
    public void RoadAwayFromEveryTileYieldsNothing(bool withTile)
    {
        var world = new World();
        if (withTile) TerrainFixture.Tile(world, Vec3.Zero);
        var (v, t, uv) = TerrainFixture.Rectangle(50.5f, 50.5f, 54.5f, 52.5f);

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        Assert.Empty(v);
        Assert.Empty(t);
        Assert.Empty(uv);
    }

    /// <summary>
    /// For the first case the area must be 4 * 2 = 8. As the triangles face one way and stay inside
    /// the rectangle, a gap would lower the sum and an overlap would raise it.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f, 6.5f, 4.5f)]   // every edge between grid lines
    [InlineData(2f, 2f, 6f, 4f)]           // every edge on grid lines
    [InlineData(0.25f, 3.7f, 9.75f, 5.1f)] // nearly the tile's width
    public void OutputCoversTheRoadExactlyWithClockwiseTriangles(float x0, float z0, float x1, float z1)
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var (v, t, uv) = TerrainFixture.Rectangle(x0, z0, x1, z1);

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        Assert.NotEmpty(t);
        Assert.Equal(0, t.Count % 3);
        Assert.Equal(v.Count, uv.Count);
        // Indices have to refer to the rewritten vertex list, not to the four input corners.
        Assert.All(t, i => Assert.InRange(i, 0, v.Count - 1));
        for (int i = 0; i < t.Count; i += 3)
            Assert.True(RoadMath.CheckTriangleFacing(v[t[i]], v[t[i + 1]], v[t[i + 2]]), $"triangle {i / 3} runs counter-clockwise");
        Assert.Equal((x1 - x0) * (z1 - z0), TerrainFixture.Area(v, t), 3);
        Assert.All(v, p =>
        {
            Assert.InRange(p.X, x0 - 1e-4f, x1 + 1e-4f);
            Assert.InRange(p.Z, z0 - 1e-4f, z1 + 1e-4f);
        });
    }

    [Fact]
    public void ARoadAcrossTwoTilesIsCoveredByBoth()
    {
        var world = new World();
        // Flat tiles at different heights show which tile a vertex was sampled from: the fraction
        // 0.1 comes out as height 1 and 0.3 as 3. The road from x = 6.5 to 13.5 crosses their seam
        // at x = 10.
        TerrainFixture.Tile(world, Vec3.Zero, height: (x, z) => 0.1f);
        var east = TerrainFixture.Tile(world, new Vec3(10, 0, 0), height: (x, z) => 0.3f);
        var (v, t, uv) = TerrainFixture.Rectangle(6.5f, 2.5f, 13.5f, 4.5f);

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        Assert.Equal(7f * 2f, TerrainFixture.Area(v, t), 3);
        // On the seam the later tile of the active list gives the height.
        Assert.All(v.Where(p => p.X >= 10f), p => Assert.Equal(3f, p.Y, 4));
        Assert.All(v.Where(p => p.X < 10f), p => Assert.Equal(1f, p.Y, 4));
        // Without a vertex exactly on the seam, the height check for x >= 10 would say nothing
        // about which tile wins there.
        Assert.Contains(v, p => p.X == 10f);
        // Confirms the premise of the seam rule: the east tile is the second in the active list.
        Assert.Same(east, world.Terrain.ActiveTiles[1]);
    }

    [Fact]
    public void EveryOutputPositionIsEmittedOnce()
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var (v, t, uv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f);

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        // Neighbouring clips cut the shared grid edges at the same places; each place is one vertex.
        Assert.Equal(v.Count, v.Distinct().Count());
        // As many different indices as vertices means that no vertex is left without a triangle
        // using it.
        Assert.Equal(v.Count, new HashSet<int>(t).Count);
    }

    [Fact]
    public void TextureCoordinatesFollowTheRoadMapping()
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var (v, t, uv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f);

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        // The input maps uv as (x, z) / 10, a linear function, so interpolating at any cut must
        // give the same formula again.
        for (int i = 0; i < v.Count; i++)
        {
            Assert.Equal(v[i].X / 10f, uv[i].X, 4);
            Assert.Equal(v[i].Z / 10f, uv[i].Y, 4);
        }
    }

    [Fact]
    public void HeightsComeFromTheTerrainNotFromTheRoad()
    {
        // Heights are given per grid point as a fraction; at the far corner (10, 10) this is 30 /
        // 40 = 0.75, still below 1.
        static float Slope(int x, int z) => (x + 2 * z) / 40f;
        var onGround = Convert(0f);
        var raised = Convert(10f);

        Assert.Equal(onGround.v, raised.v);
        Assert.Equal(onGround.t, raised.t);
        // Convert keeps its tile to itself, so an identical one is built here to sample the
        // expected heights from.
        var world = new World();
        var tile = TerrainFixture.Tile(world, Vec3.Zero, height: Slope);
        Assert.All(onGround.v, p => Assert.Equal(tile.SampleHeight(p), p.Y, 4));

        static (List<Vec3> v, List<int> t) Convert(float y)
        {
            // A world for each run keeps the two conversions from seeing each other's terrain.
            var world = new World();
            TerrainFixture.Tile(world, Vec3.Zero, height: Slope);
            var (v, t, uv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f, y);
            Decal.ConvertMesh(world.Terrain, world.CreateNode("Decal"), v, t, uv);
            return (v, t);
        }
    }

    [Fact]
    public void OutputIsInTheTargetNodesLocalSpace()
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero, height: (x, z) => x / 20f);
        // Two separate copies of the same road are needed because each conversion overwrites its
        // lists.
        var (wv, wt, wuv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f);
        var (lv, lt, luv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f);
        var target = Target(world);
        target.Position = new Vec3(3, 1, -2);
        target.Rotation = Angles.FromHeading(30f);

        Decal.ConvertMesh(world.Terrain, Target(world), wv, wt, wuv);
        Decal.ConvertMesh(target.World.Terrain, target, lv, lt, luv);

        // Equal index lists show that the target's transform does not affect the cutting, which is
        // what allows the vertices to be compared pair by pair below.
        Assert.Equal(wt, lt);
        for (int i = 0; i < wv.Count; i++)
        {
            // TransformPoint brings the local vertex back to world space, where it must meet the
            // result for the unmoved node.
            var back = target.TransformPoint(lv[i]);
            Assert.Equal(wv[i].X, back.X, 4);
            Assert.Equal(wv[i].Y, back.Y, 4);
            Assert.Equal(wv[i].Z, back.Z, 4);
        }
    }

    [Fact]
    public void GridTriangleWithEveryCornerOnTheRoadIsEmittedWhole()
    {
        // Two road triangles cover the corners (2,2), (2,3) and (3,3) between them, with a gap of bare ground
        // inside the grid triangle they span; that grid triangle is still emitted in one piece.
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        // At x = 2 the first triangle covers z from about 1.68 to 3.32, hence (2,2) and (2,3). At
        // x = 3 the second covers about 2.64 to 3.5, hence (3,3). The bare gap lies between x =
        // 2.6 and x = 2.9.
        var v = new List<Vec3> { new(1.5f, 0, 1f), new(1.5f, 0, 4f), new(2.6f, 0, 2.5f), new(2.9f, 0, 2.5f), new(2.9f, 0, 3.5f), new(3.6f, 0, 3.5f) };
        var t = new List<int> { 0, 1, 2, 3, 4, 5 };
        var uv = v.Select(p => new Vec2(p.X, p.Z)).ToList();

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        var whole = new[] { new Vec3(2, 0, 2), new Vec3(2, 0, 3), new Vec3(3, 0, 3) };
        bool found = false;
        for (int i = 0; i < t.Count; i += 3)
        {
            var tri = new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] };
            // Compares exact positions in any order, so it does not matter which corner the output
            // triangle starts with.
            if (whole.All(tri.Contains)) found = true;
        }
        Assert.True(found, "the grid triangle (2,2) (2,3) (3,3) was cut up");
    }

    [Fact]
    public void CounterClockwiseRoadTrianglesKeepOnlyTheCellsTheyCoverWhole()
    {
        // The border clip expects clockwise road triangles; reversed ones clip to nothing, so only the whole cells remain.
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var (v, t, uv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f);
        // Exchanging the first two indices reverses each triangle. Of the road's area of 8 only
        // the cells from x = 3 to 6 and z = 3 to 4 are covered whole, which leaves 3.
        for (int i = 0; i < t.Count; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);

        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);

        Assert.Equal(3f * 1f, TerrainFixture.Area(v, t), 4);
    }

    /// <summary>
    /// Two indices do not make a triangle, and index 4 is one past the rectangle's four vertices.
    /// The message fragment tells the two rejections apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "three indices")]
    [InlineData(new[] { 0, 1, 4 }, "outside")]
    public void MalformedRoadMeshIsRejectedBeforeAnythingChanges(int[] indices, string fragment)
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero);
        var (v, _, uv) = TerrainFixture.Rectangle(2.5f, 2.5f, 6.5f, 4.5f);
        var t = indices.ToList();

        var e = Assert.Throws<ArgumentException>(() => Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv));

        Assert.Contains(fragment, e.Message);
        // The lists are rewritten in place, so the check must come before the first change or the
        // caller would be left with a half-converted mesh.
        Assert.Equal(4, v.Count);
        Assert.Equal(indices, t);
    }
    /// <summary>
    /// A quad a, b, c, d becomes a, b, c and a, c, d: 0, 1, 3, 2 gives 0, 1, 3 and 0, 3, 2. An
    /// index count that is not a multiple of four throws.
    /// </summary>
    [Fact]
    public void TrianglesFromQuadsSplitsAlongTheFirstDiagonal()
    {
        Assert.Equal(new[] { 0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4 }, Decal.TrianglesFromQuads(new[] { 0, 1, 3, 2, 2, 3, 5, 4 }));
        Assert.Throws<ArgumentException>(() => Decal.TrianglesFromQuads(new[] { 0, 1, 3 }));
    }

    [Fact]
    public void ACurvedStripDrapesWithItsWholeArea()
    {
        // Rows every 0.5 m around a 6 m radius bend, right vertex first, as the road's base mesh lays them out.
        var world = new World();
        // The outer edge has radius 7.5 about (6, 6) and so reaches down to -1.5; starting the
        // tile at -2 keeps the strip on the terrain.
        TerrainFixture.Tile(world, new Vec3(-2, 0, -2), cells: 16, height: (x, z) => (x * z) / 256f);
        var vertices = new List<Vec3>();
        var uvs = new List<Vec2>();
        var quads = new List<int>();
        var centre = new Vec2(6f, 6f);
        for (int k = 0; k <= 18; k++)
        {
            float angle = MathF.PI + k * (MathF.PI / 2f) / 18f;
            var dir = new Vec2(MathF.Cos(angle), MathF.Sin(angle));
            Vec2 outer = centre + dir * 7.5f, inner = centre + dir * 4.5f;
            // Travelling counter-clockwise about the centre, the right edge is the outer one.
            vertices.Add(new Vec3(outer.X, 3f, outer.Y));
            vertices.Add(new Vec3(inner.X, 3f, inner.Y));
            uvs.Add(new Vec2(0f, k));
            uvs.Add(new Vec2(1f, k));
            // Row k owns vertices 2k (right) and 2k + 1 (left). The quad goes previous right,
            // previous left, this left, this right, for example 0, 1, 3, 2 for k = 1.
            if (k > 0) quads.AddRange(new[] { 2 * k - 2, 2 * k - 1, 2 * k + 1, 2 * k });
        }
        var triangles = Decal.TrianglesFromQuads(quads);
        // Measured before converting, which overwrites the lists, and on the straight-sided quads
        // rather than on the true arc, whose area differs.
        float roadArea = TerrainFixture.Area(vertices, triangles);
        var target = Target(world);

        Decal.ConvertMesh(target.World.Terrain, target, vertices, triangles, uvs);

        Assert.Equal(roadArea, TerrainFixture.Area(vertices, triangles), 2);
        for (int i = 0; i < triangles.Count; i += 3)
            Assert.True(RoadMath.CheckTriangleFacing(vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]));
        // The uv runs from 0 at the outer edge to 1 at the inner one, so a value outside that
        // range would mean extrapolation beyond the road.
        Assert.All(uvs, uv => Assert.InRange(uv.X, -1e-4f, 1f + 1e-4f));
    }
    /// <summary>
    /// The rows put the repeat on a grid line (4), between grid lines (5.5), at the strip's start
    /// and at its end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.5f, 4f, 6.5f }, 1)]
    [InlineData(new[] { 2.5f, 5.5f, 6.5f }, 1)]
    [InlineData(new[] { 4f, 6.5f }, 0)]
    [InlineData(new[] { 2.5f, 6f }, 1)]
    public void ARepeatedRowOfTheStripChangesNothing(float[] rows, int repeat)
    {
        // The base mesh repeats a row where two arcs meet; the quad between the copies has no area, and a grid
        // line through it must not pick up road or broken texture coordinates from it.
        var plain = Strip(rows);
        // Take and Skip overlap by one row: 2.5, 4, 6.5 with repeat 1 becomes 2.5, 4, 4, 6.5.
        var repeated = Strip(rows.Take(repeat + 1).Concat(rows.Skip(repeat)).ToArray());

        Assert.All(repeated.uv, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y), $"uv {uv}"));
        float area = (rows[^1] - rows[0]) * 2f;
        // The plain strip serves as the control; both must cover the length times the width of 2.
        Assert.Equal(area, TerrainFixture.Area(plain.v, plain.t), 3);
        Assert.Equal(area, TerrainFixture.Area(repeated.v, repeated.t), 3);
        Assert.All(repeated.v, p => Assert.InRange(p.Z, 2.5f - 1e-4f, 4.5f + 1e-4f));

        static (List<Vec3> v, List<int> t, List<Vec2> uv) Strip(float[] rows)
        {
            var world = new World();
            TerrainFixture.Tile(world, Vec3.Zero);
            var v = new List<Vec3>();
            var uv = new List<Vec2>();
            var quads = new List<int>();
            for (int k = 0; k < rows.Length; k++)
            {
                // Travelling along +x the right edge is the low-z one.
                v.Add(new Vec3(rows[k], 0, 2.5f));
                v.Add(new Vec3(rows[k], 0, 4.5f));
                uv.Add(new Vec2(0, rows[k]));
                uv.Add(new Vec2(1, rows[k]));
                if (k > 0) quads.AddRange(new[] { 2 * k - 2, 2 * k - 1, 2 * k + 1, 2 * k });
            }
            var t = Decal.TrianglesFromQuads(quads);
            Decal.ConvertMesh(world.Terrain, world.CreateNode("Decal"), v, t, uv);
            return (v, t, uv);
        }
    }

    /// <summary>
    /// Road edges that run through grid points and along grid lines make clipped rings whose cut points merge by
    /// position; no output triangle may name one point twice.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 7f, 5f, 0f)]
    [InlineData(2f, 2f, 7f, 5f, 0.5f)]
    [InlineData(1.5f, 2f, 8.5f, 4f, 1f)]
    [InlineData(3f, 3f, 6f, 6f, 0.25f)]
    public void NoOutputTriangleRepeatsAPoint(float x0, float z0, float x1, float z1, float skew)
    {
        var world = new World();
        TerrainFixture.Tile(world, Vec3.Zero, cells: 10);
        var v = new List<Vec3>(); var uv = new List<Vec2>(); var quads = new List<int>();
        int rows = 7;
        for (int k = 0; k < rows; k++)
        {
            float x = x0 + (x1 - x0) * k / (rows - 1);
            // Rows leaning by the skew put their ends on grid lines, corners and cell diagonals in turn.
            float lean = skew * (k % 2);
            // Odd rows shift their two ends in opposite directions, while the first and last rows
            // stay straight. With x from 3 to 6 and skew 0.25, row 1 at x = 3.5 runs from 3.75 to
            // 3.25.
            v.Add(new Vec3(x + lean, 0, z0));
            v.Add(new Vec3(x - lean, 0, z1));
            uv.Add(new Vec2(0, k)); uv.Add(new Vec2(1, k));
            if (k > 0) quads.AddRange(new[] { 2 * k - 2, 2 * k - 1, 2 * k + 1, 2 * k });
        }
        var t = Decal.TrianglesFromQuads(quads);
        Decal.ConvertMesh(world.Terrain, Target(world), v, t, uv);
        // The loop below would pass on an empty result.
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Count; i += 3)
            Assert.True(t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i + 2] != t[i], $"triangle {i / 3}: {t[i]} {t[i + 1]} {t[i + 2]}");
    }
}
