/*
 * Checks how a GripfieldArea turns its marker nodes into a clockwise triangle list, and that a map
 * built from those triangles answers with the area's surface. A test places markers through Area,
 * reads vertices and indexes back through Generate and, where the split into triangles matters,
 * holds them against the outline's own size with PolygonArea and AssertCovers. Winding is judged
 * on a plot with x right and z up, so a clockwise triangle has a negative signed area. Each test
 * gets its own World and an emptied Log.
 */
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;

namespace Surface.Tests;

public class GripfieldAreaTests
{
    private readonly World world;

    public GripfieldAreaTests()
    {
        world = new World();
        Log.Clear();
    }

    /// <summary>
    /// The default markers lie on a circle of radius 10 about the node: (-10, 0) and (5, ±5√3), as
    /// 25 + 75 = 100. Each side is then 10√3, about 17.32.
    /// </summary>
    private static readonly float R3 = MathF.Sqrt(3f);

    /// <summary>
    /// Markers must exist before the component is added: adding it is what adopts a "Markers" child
    /// or creates one. The order of the corners is the order of the outline.
    /// </summary>
    private GripfieldArea Area(params (float x, float z)[] corners)
    {
        var node = world.CreateNode("Area");
        if (corners.Length > 0)
        {
            var markers = world.CreateNode("Markers", node);
            foreach (var (x, z) in corners) world.CreateNode("m", markers).LocalPosition = new Vec3(x, 0, z);
        }
        return node.AddComponent<GripfieldArea>();
    }

    private static (List<Vec3> v, List<int> t) Generate(GripfieldArea area)
    {
        var v = new List<Vec3>();
        var t = new List<int>();
        area.Generate(v, t);
        return (v, t);
    }

    private static void Near(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void A_new_area_gets_an_equilateral_triangle_of_markers_once()
    {
        var node = world.CreateNode("Area");
        node.Position = new Vec3(100, 4, 50);
        var area = node.AddComponent<GripfieldArea>();
        Assert.Equal(SurfaceType.TARMAC, area.surfaceType);
        var markers = Assert.Single(node.Children);
        Assert.Equal("Markers", markers.Name);
        Assert.Same(markers, area.markers);
        Assert.Equal(Vec3.Zero, markers.LocalPosition);
        Assert.Equal(3, markers.ChildCount);
        Near(new Vec3(-10, 0, 0), markers.GetChild(0).LocalPosition);
        Near(new Vec3(5, 0, -5 * R3), markers.GetChild(1).LocalPosition);
        Near(new Vec3(5, 0, 5 * R3), markers.GetChild(2).LocalPosition);
        Assert.All(markers.Children, m => Assert.Equal("", m.Name));

        // Adding the component has already made the markers, so this second call must find three
        // and add nothing.
        area.CreateMarkers();
        Assert.Single(node.Children);
        Assert.Equal(3, markers.ChildCount);
    }

    /// <summary>
    /// Only the missing places are filled, each with the default for its own index: the marker at
    /// (1, 1) takes place 0, so (-10, 0) is not used.
    /// </summary>
    [Fact]
    public void Existing_markers_are_kept_and_topped_up()
    {
        var area = Area((1, 1));
        var markers = area.markers!;
        Assert.Equal(3, markers.ChildCount);
        Assert.Equal(new Vec3(1, 0, 1), markers.GetChild(0).LocalPosition);
        Near(new Vec3(5, 0, -5 * R3), markers.GetChild(1).LocalPosition);
        Near(new Vec3(5, 0, 5 * R3), markers.GetChild(2).LocalPosition);
    }

    [Fact]
    public void A_new_area_triangulates_to_one_clockwise_triangle()
    {
        var node = world.CreateNode("Area");
        node.Position = new Vec3(100, 0, 50);
        var (v, t) = Generate(node.AddComponent<GripfieldArea>());
        Assert.Equal(new[] { 0, 1, 2 }, t);
        Assert.Equal(3, v.Count);
        Assert.True(Rallyline.Road.Math.CheckPolygonFacing(v));
        Near(new Vec3(105, 0, 50 + 5 * R3), v[0]); // the outline was counter-clockwise, so it is reversed
        Near(new Vec3(90, 0, 50), v[2]);
    }

    public static TheoryData<int, bool> Convex => new() { { 3, true }, { 4, true }, { 7, true }, { 12, false }, { 40, false }, { 5, false } };

    /// <summary>
    /// Cutting a convex outline of n corners takes n - 2 triangles, so 40 corners give 38 triangles
    /// and 114 indexes. The first candidate (0, 1, 2) is already valid here, whichever way the
    /// markers ran.
    /// </summary>
    [Theory, MemberData(nameof(Convex))]
    public void A_convex_outline_gives_n_minus_2_triangles_in_either_winding(int n, bool clockwise)
    {
        // Clockwise on a plot with x right and z up means the angle decreases.
        var corners = Enumerable.Range(0, n)
            .Select(i => (clockwise ? -1 : 1) * 2 * MathF.PI * i / n)
            .Select(a => (30 * MathF.Cos(a), 30 * MathF.Sin(a))).ToArray();
        var (v, t) = Generate(Area(corners));
        Assert.Equal(n, v.Count);
        Assert.Equal(3 * (n - 2), t.Count);
        Assert.Equal(new[] { 0, 1, 2 }, t.Take(3));
        Assert.True(Rallyline.Road.Math.CheckPolygonFacing(v));
        AssertCovers(v, t, PolygonArea(v));
    }

    [Fact]
    public void A_concave_outline_skips_the_candidate_that_would_swallow_a_corner()
    {
        // Clockwise, with a notch: the reflex corner (1, 2) lies inside the first candidate (0, 1, 2).
        (float, float)[] corners = [(0, 0), (0, 4), (4, 4), (1, 2), (4, 0)];
        var (v, t) = Generate(Area(corners));
        Assert.True(Rallyline.Road.Math.CheckPolygonFacing(v));
        // The next candidate, (0, 4), (4, 4), (1, 2), holds no other corner and is cut first with
        // area 4. The remaining two triangles add 2 and 4, which makes up the outline's 10.
        Assert.Equal(new[] { 1, 2, 3 }, t.Take(3));
        Assert.Equal(9, t.Count);
        AssertCovers(v, t, PolygonArea(v));
    }

    /// <summary>
    /// Both kinds of repeat are covered: a neighbour, (0, 10) twice, and a last marker that closes
    /// the loop on the first. Six markers leave four corners, hence two triangles.
    /// </summary>
    [Fact]
    public void Markers_on_the_same_ground_spot_count_once()
    {
        var (v, t) = Generate(Area((0, 0), (0, 10), (0, 10), (10, 10), (10, 0), (0, 0)));
        Assert.Equal(4, v.Count);
        Assert.Equal(6, t.Count);
    }

    [Fact]
    public void Markers_are_dropped_onto_the_last_covering_tile()
    {
        // Heights are fractions of the tile's 10 m, so the two tiles lie at 2 m and 6 m over the
        // same ground. The one added second has to decide.
        foreach (var h in new[] { 0.2f, 0.6f })
        {
            var tileNode = world.CreateNode("tile");
            tileNode.Position = new Vec3(-50, 0, -50);
            tileNode.AddComponent<TerrainTile>(t => t.Size = new Vec3(100, 10, 100)).SetHeights(2, [h, h, h, h]);
        }
        var (v, _) = Generate(Area((0, 0), (0, 10), (10, 0)));
        Assert.All(v, p => Assert.Equal(6f, p.Y, 4));
    }

    [Fact]
    public void Fewer_than_three_markers_leave_the_lists_alone()
    {
        var area = Area((0, 0), (1, 1), (2, 0));
        area.markers!.GetChild(2).Destroy();
        // A frame runs after Destroy so that only two markers are left when the outline is read.
        // The entries put into the lists beforehand show that Generate neither clears nor appends
        // in this case.
        world.Frame(0.02f);
        var v = new List<Vec3> { new(9, 9, 9) };
        var t = new List<int> { 7 };
        area.Generate(v, t);
        Assert.Equal(new[] { new Vec3(9, 9, 9) }, v);
        Assert.Equal(new[] { 7 }, t);
    }

    /// <summary>
    /// The outline is a bow tie whose two halves cancel to a signed area of zero. A full split
    /// would give 6 indexes, so only 0 or 3 can pass: whole triangles, and no endless search for
    /// the next one.
    /// </summary>
    [Fact]
    public void A_self_intersecting_outline_keeps_what_was_clipped_and_stops()
    {
        var (_, t) = Generate(Area((0, 0), (10, 10), (10, 0), (0, 10)));
        Assert.True(t.Count < 6);
        Assert.Equal(0, t.Count % 3);
    }

    [Fact]
    public void An_area_written_into_a_map_answers_its_surface_inside_its_outline()
    {
        var area = Area((0, 0), (0, 4), (4, 4), (1, 2), (4, 0));
        area.surfaceType = SurfaceType.SNOW;
        var tris = area.ToTriangles();
        Assert.Equal(3, tris.Count);
        var root = GripfieldReader.Read(GripfieldWriter.Build(tris))!;
        Assert.Equal(SurfaceType.SNOW, root.GetSurfaceType(new Vec3(0.3f, 0, 3), SurfaceType.DIRT));
        // At x = 2.5 the lower edge of the notch, from (1, 2) to (4, 0), is at z = 1, so z = 0.5
        // is inside the area. DIRT is the fallback and would show a miss.
        Assert.Equal(SurfaceType.SNOW, root.GetSurfaceType(new Vec3(2.5f, 0, 0.5f), SurfaceType.DIRT));
        Assert.Equal(SurfaceType.DIRT, root.GetSurfaceType(new Vec3(3, 0, 2), SurfaceType.DIRT)); // in the notch
    }

    /// <summary>
    /// Shoelace sum over the edges, with the modulo joining the last corner to the first. The
    /// absolute value makes it independent of winding.
    /// </summary>
    private static float PolygonArea(List<Vec3> v)
    {
        float s = 0;
        for (int i = 0; i < v.Count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Count];
            s += a.X * b.Z - b.X * a.Z;
        }
        return MathF.Abs(s) / 2;
    }

    /// <summary>
    /// Requires a strictly negative cross product, which also rejects triangles without area. As no
    /// triangle can then cancel another, a missing one makes the sum too small and a doubled one
    /// too large.
    /// </summary>
    private static void AssertCovers(List<Vec3> v, List<int> t, float area)
    {
        float sum = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            float signed = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            Assert.True(signed < 0, "every triangle keeps the outline's clockwise winding");
            sum += -signed / 2;
        }
        Assert.Equal(area, sum, area * 1e-4f);
    }
}
