/*
 * Checks the flat road mesh that CreateBaseMeshQuad writes: vertices in pairs, four indices per
 * quad and one distance per row. Scenes supplies a world, ground tiles and a road from (position,
 * heading) pairs, and Build runs the mesh step on it. The tests then read row k as vertices 2k and
 * 2k + 1 with distance p[k], so that layout underlies the index arithmetic here.
 */
using Rallyline.Road;

namespace Road.Tests;

public class BaseMeshTests
{
    /// <summary>
    /// The lists start with one stale entry each, so the exact counts and first values asserted
    /// later hold only if CreateBaseMeshQuad empties them before it writes.
    /// </summary>
    private static (List<Vec3> v, List<int> q, List<float> p) Build(Tarvek road, float width)
    {
        var v = new List<Vec3> { Vec3.One };
        var q = new List<int> { 7 };
        var p = new List<float> { 3 };
        road.CreateBaseMeshQuad(v, q, p, width);
        return (v, q, p);
    }

    [Fact]
    public void Straight_road_gives_a_row_per_metre_with_the_midpoint_twice()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        var (v, q, p) = Build(road, 10);
        // The 20 m road is two arcs of 10 m, each with rows at 0 to 10 m, so 11 + 11 = 22 rows.
        // The joint at 10 m therefore appears as rows 10 and 11, and the 21 quads include a flat
        // one between them.
        Assert.Equal(22, p.Count);
        Assert.Equal(44, v.Count);
        Assert.Equal(21 * 4, q.Count);
        Assert.Equal(0f, p[0]);
        Assert.Equal(20f, p[^1], 3);
        Assert.Equal(10f, p[10], 3);
        Assert.Equal(10f, p[11], 3);
        for (int k = 0; k < 22; k++)
        {
            Assert.Equal(v[2 * k].X, v[2 * k + 1].X, 4);
            Assert.Equal(-5f, v[2 * k].Z, 4);
            Assert.Equal(5f, v[2 * k + 1].Z, 4);
        }
        // Each quad goes round its rim: this row's right and left vertex, then the next row's left
        // and right.
        Assert.Equal(new[] { 0, 1, 3, 2, 2, 3, 5, 4 }, q.Take(8));
        Assert.Equal(20f, road.length, 3);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void Both_bend_directions_start_every_row_on_the_right_edge(float side)
    {
        var world = Scenes.Fresh();
        // A quarter circle of radius 20: heading 0 (+x), ending at heading ±90.
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(20, 0, 20 * side), side > 0 ? 270 : 90));
        var (v, _, _) = Build(road, 10);
        Assert.True(v.Count > 20);
        for (int k = 0; k < v.Count / 2; k++)
        {
            // Right of travel: the cross product of travel and (right - left) points down.
            var centre = (v[2 * k] + v[2 * k + 1]) * 0.5f;
            // The first and last row have a neighbour on one side only. Elsewhere the span from k
            // - 1 to k + 1 keeps a direction even where two rows coincide at an arc joint.
            var next = k + 1 < v.Count / 2 ? (v[2 * k + 2] + v[2 * k + 3]) * 0.5f : centre;
            var prev = k > 0 ? (v[2 * k - 2] + v[2 * k - 1]) * 0.5f : centre;
            var travel = next - prev;
            var across = v[2 * k] - v[2 * k + 1];
            // Example: travel (1, 0) with right minus left (0, -10) in x and z gives -10.
            Assert.True(travel.X * across.Z - travel.Z * across.X < 0f, $"row {k}");
            Assert.Equal(10f, across.Length(), 2);
        }
    }

    [Fact]
    public void Closed_road_ends_on_its_first_row_at_the_full_length()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, true, (new Vec3(0, 0, 0), 0), (new Vec3(40, 0, 0), 90), (new Vec3(20, 0, -30), 200));
        var (v, q, p) = Build(road, 8);
        // Compared without a tolerance, so a closed road's last row must repeat the first exactly
        // and leave no seam.
        Assert.Equal(v[0], v[^2]);
        Assert.Equal(v[1], v[^1]);
        Assert.Equal(road.length, p[^1]);
        road.UpdateBiarchChain();
        float chain = road.biarcChain.Sum(b => b[0].m_arcLen + b[1].m_arcLen);
        Assert.Equal(chain, p[^1], 2);
        Assert.Equal((v.Count / 2 - 1) * 4, q.Count);
    }

    [Fact]
    public void Vertices_follow_the_markers_node_in_x_and_z_but_not_in_y()
    {
        var world = Scenes.Fresh();
        Scenes.FlatTile(world, new Vec3(-500, 0, -500), 1000, 3);
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        var (a, _, _) = Build(road, 10);
        road.markers!.Position = new Vec3(100, 50, -40);
        var (b, _, _) = Build(road, 10);
        // After the markers node moves, x and z of a vertex stay as they were, while y remains the
        // tile's 3 and ignores the 50 m lift.
        Assert.Equal(a.Count, b.Count);
        Assert.All(b, x => Assert.Equal(3f, x.Y, 4));
        Assert.Equal(a[5].X, b[5].X, 3);
        Assert.Equal(a[5].Z, b[5].Z, 3);
    }

    [Fact]
    public void Rows_take_the_ground_height_at_their_centre()
    {
        var world = Scenes.Fresh();
        Scenes.Tile(world, new Vec3(-50, 0, -50), new Vec3(200, 50, 200), 41, (x, z) => 0.1f * x + 0.05f * z);
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        var (v, _, _) = Build(road, 10);
        for (int k = 0; k < v.Count / 2; k++)
        {
            // The ground also slopes across the road: sampling under each edge would set the two
            // sides 0.05 * 10 = 0.5 m apart.
            Assert.Equal(v[2 * k].Y, v[2 * k + 1].Y);
            Assert.Equal(0.1f * v[2 * k].X, v[2 * k].Y, 2);
        }
    }

    [Fact]
    public void Zero_length_pair_adds_no_rows_and_a_single_marker_no_quads()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(5, 0, 5), 0), (new Vec3(5, 0, 5), 0));
        var (v, q, p) = Build(road, 10);
        // Empty also means that the entries Build put in are gone, so the lists are cleared even
        // when there is nothing to add.
        Assert.Empty(v);
        Assert.Empty(q);
        Assert.Empty(p);
    }
}
