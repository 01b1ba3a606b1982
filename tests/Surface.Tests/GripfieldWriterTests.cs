/*
 * Checks that GripfieldWriter turns a list of triangles into a map that gives the right surfaces
 * when it is read back. Tests call BuildTree to inspect nodes in memory, or Build to get bytes for
 * GripfieldReader or a Gripfield. Scan is the reference: it walks the list in order and returns
 * the first hit, which the map must match although it splits the triangles over leaves.
 * RandomTriangles supplies seeded input, so a failure can be repeated. Writer and lookup depend on
 * two rules: indexes sit only in leaves, and they ascend within a leaf.
 */
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;

namespace Surface.Tests;

public class GripfieldWriterTests
{
    private static readonly SurfaceType[] Kinds = Enum.GetValues<SurfaceType>();

    public GripfieldWriterTests()
    {
        new World();
        Log.Clear();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_straight_road_is_not_copied_into_every_thin_quarter(bool alongX)
    {
        // 2 km of road 7 m wide in 1 m rows, two triangles a row, weaving gently side to side as a straight stage does.
        var road = new List<GripfieldTriangle>();
        // Swapping x and z for the second case also mirrors the triangles, so the road arrives in
        // the other winding and the writer has to cope with both.
        Vec3 P(float along, float across)
        {
            across += 12f * MathF.Sin(along / 150f);
            return alongX ? new Vec3(along, 0, across) : new Vec3(across, 0, along);
        }
        for (int i = 0; i < 2000; i++)
        {
            road.Add(new GripfieldTriangle(P(i, 0), P(i + 1, 0), P(i + 1, 7), SurfaceType.TARMAC));
            road.Add(new GripfieldTriangle(P(i, 0), P(i + 1, 7), P(i, 7), SurfaceType.GRAVEL));
        }
        var root = GripfieldWriter.BuildTree(road);
        // A triangle is indexed once in each leaf that takes it, so the sum counts copies. The
        // road fills a box of about 2000 by 31 m, and for its 4000 triangles the sum must stay
        // under 12000.
        int indexes = GripfieldWriter.PreOrder(root).Sum(n => n.triangleIndexes.Count);
        Assert.True(indexes < road.Count * 3, $"{indexes} indexes for {road.Count} triangles");
        // And every point of the road still finds its own surface.
        var map = GripfieldWriter.Build(road);
        var read = GripfieldReader.Read(map)!;
        // Steps of 37.3 from 0.25 land in the 1 m rows at fractions between 0.05 and 0.95. The
        // row's diagonal is then 0.35 to 6.65 m across, so 0.2 is in the TARMAC triangle and 6.8
        // in the GRAVEL one.
        for (float a = 0.25f; a < 2000; a += 37.3f)
        {
            Assert.Equal(SurfaceType.TARMAC, read.GetSurfaceType(P(a, 0.2f), SurfaceType.GRASS));
            Assert.Equal(SurfaceType.GRAVEL, read.GetSurfaceType(P(a, 6.8f), SurfaceType.GRASS));
        }
    }

    /// <summary>Small random triangles scattered over a square, in both windings, many of them overlapping.</summary>
    internal static List<GripfieldTriangle> RandomTriangles(int count, int seed, float extent = 2000f, float size = 40f)
    {
        var rng = new Random(seed);
        var list = new List<GripfieldTriangle>(count);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // Rejected slivers are not counted, so the loop ends with exactly count triangles. The
        // order of the rng calls determines the data: changing it gives the seeded tests different
        // triangles.
        while (list.Count < count)
        {
            var a = new Vec3(F(0, extent), F(-5, 5), F(0, extent));
            var b = a + new Vec3(F(-size, size), 0, F(-size, size));
            var c = a + new Vec3(F(-size, size), 0, F(-size, size));
            if (MathF.Abs(Rallyline.Road.Math.Sign(a, b, c)) < 0.01f * size * size) continue; // slivers cover their whole line; keep them out
            list.Add(new GripfieldTriangle(a, b, c, Kinds[rng.Next(Kinds.Length)]));
        }
        return list;
    }

    private static SurfaceType Scan(List<GripfieldTriangle> all, Vec3 p, SurfaceType fallback)
    {
        var q = new Vec3(p.X, 0, p.Z);
        // The map holds the triangles as the writer winds them.
        foreach (var t in all.Select(GripfieldWriter.Wound))
            if (Rallyline.Road.Math.IsPointInTriangle(q, t.a, t.b, t.c)) return t.type;
        return fallback;
    }

    [Fact]
    public void Reading_back_what_was_written_gives_the_same_tree_node_for_node()
    {
        var tris = RandomTriangles(3000, 7);
        var built = GripfieldWriter.BuildTree(tris);
        var read = GripfieldReader.Read(GripfieldWriter.Write(built))!;

        var a = GripfieldWriter.PreOrder(built).ToList();
        var b = GripfieldWriter.PreOrder(read).ToList();
        // Guards against a tree that hardly split, for which the comparison would prove little.
        Assert.True(a.Count > 100, $"only {a.Count} nodes");
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i], b[i]);
            Assert.Equal((x.id, x.currentDepth, x.minX, x.maxX, x.minY, x.maxY), (y.id, y.currentDepth, y.minX, y.maxX, y.minY, y.maxY));
            Assert.Equal((x.NWid, x.NEid, x.SWid, x.SEid), (y.NWid, y.NEid, y.SWid, y.SEid));
            Assert.Equal(x.triangleIndexes, y.triangleIndexes);
            Assert.Same(read, y.root);
        }
        // The tree in memory must already hold the triangles the way the bytes give them back. The
        // input has corners at heights from -5 to 5, and the next check shows that the map does
        // not keep them.
        Assert.Equal(built.triangles, read.triangles);
        Assert.All(read.triangles, t => Assert.Equal(0f, t.a.Y + t.b.Y + t.c.Y));
    }

    [Fact]
    public void The_tree_keeps_its_limits()
    {
        var root = GripfieldWriter.BuildTree(RandomTriangles(4000, 11));
        foreach (var n in GripfieldWriter.PreOrder(root))
        {
            Assert.True(n.currentDepth <= GripfieldNode.maxDepth);
            bool leaf = n.NW == null && n.NE == null && n.SW == null && n.SE == null;
            // Lookup stops at a node with indexes, so an inner node that had one would hide its
            // children. A leaf has at least one triangle and at most maxTriangles; at maxDepth no
            // further split is possible, so the limit is not checked there.
            if (!leaf) Assert.Equal(0, n.triangleCount);
            else if (n.currentDepth < GripfieldNode.maxDepth) Assert.InRange(n.triangleCount, 1, GripfieldNode.maxTriangles);
            // Lookup takes the first index that hits, so ascending order is what lets the earliest
            // triangle of the input win, as it does in Scan.
            Assert.Equal(n.triangleIndexes.Order(), n.triangleIndexes);
            foreach (var c in new[] { n.NW, n.NE, n.SW, n.SE })
            {
                if (c == null) continue;
                Assert.Equal(n.currentDepth + 1, c.currentDepth);
                Assert.True(c.minX >= n.minX && c.maxX <= n.maxX && c.minY >= n.minY && c.maxY <= n.maxY);
            }
        }
    }

    [Fact]
    public void Lookups_agree_with_a_scan_of_the_triangles_in_order()
    {
        var tris = RandomTriangles(3000, 3);
        var g = new World().CreateNode("g").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("random", GripfieldWriter.Build(tris)));
        g.Init();
        Assert.NotNull(g.Root);

        var rng = new Random(5);
        var probes = new List<Vec3>();
        // The range of -50 to 2050 goes past the furthest possible corners at -40 and 2040, so
        // some probes test the answer outside the map.
        for (int i = 0; i < 8000; i++) probes.Add(new Vec3((float)rng.NextDouble() * 2100 - 50, 0, (float)rng.NextDouble() * 2100 - 50));
        // Corners, edge midpoints and points on the quarter lines are where rounding and inclusive bounds bite.
        foreach (var t in tris.Take(500)) probes.AddRange([t.a, t.b, t.c, (t.a + t.b) * 0.5f, (t.b + t.c) * 0.5f]);
        foreach (var n in GripfieldWriter.PreOrder(g.Root!).Take(300))
            for (int k = 0; k <= 8; k++)
            {
                // Eighths of the node: k = 0 and 8 lie on its bounds and k = 4 on the middle. The
                // probes run along both centre lines and along the minY and maxX sides.
                float u = n.minX + (n.maxX - n.minX) * k / 8f, v = n.minY + (n.maxY - n.minY) * k / 8f;
                probes.AddRange([new Vec3(u, 0, (n.minY + n.maxY) * 0.5f), new Vec3((n.minX + n.maxX) * 0.5f, 0, v), new Vec3(u, 0, n.minY), new Vec3(n.maxX, 0, v)]);
            }

        int hits = 0;
        foreach (var p in probes)
        {
            var expected = Scan(tris, p, SurfaceType.DIRT);
            // DIRT is also one of the random kinds, so a hit on a DIRT triangle is not counted.
            // The total is a lower bound that keeps the test from passing on misses alone.
            if (expected != SurfaceType.DIRT) hits++;
            var actual = g.GetSurfaceType(p);
            if (actual != expected) Assert.Fail($"at ({p.X}, {p.Z}): scan says {expected}, map says {actual}");
        }
        Assert.True(hits > 1000, $"only {hits} probes hit a triangle");
    }

    [Fact]
    public void Triangles_that_only_touch_a_quarter_line_are_found_from_the_quarter_on_its_other_side()
    {
        // Two anchors fix the bounding box, so the quarter lines stay where they are when triangles are added.
        var fixedBox = new List<GripfieldTriangle>
        {
            new(new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), SurfaceType.GRASS),
            new(new Vec3(64, 0, 64), new Vec3(63, 0, 64), new Vec3(64, 0, 63), SurfaceType.GRASS),
        };
        // With size 3 a corner can fall between -3 and 67. Dropping such triangles preserves the
        // box set by the anchors.
        fixedBox.AddRange(RandomTriangles(60, 2, extent: 64, size: 3).Where(t => new[] { t.a, t.b, t.c }.All(v => v.X is > 0 and < 64 && v.Z is > 0 and < 64)));
        // Takes the quarter lines from a built tree instead of assuming 32; the checks on the
        // final tree confirm that the two added triangles did not move them.
        var probe = GripfieldWriter.BuildTree(fixedBox);
        float midX = probe.NW!.maxX, midZ = probe.NW.minY;

        // On a shared line, lookup enters the west quarter before the east and the north before
        // the south. The first triangle lies in the east but must also be indexed in the west, and
        // the second lies in the south but must also be indexed in the north; otherwise the probes
        // on the line would miss them.
        var touching = new List<GripfieldTriangle>
        {
            new(new Vec3(midX, 0, 20.3f), new Vec3(midX + 3, 0, 19), new Vec3(midX + 3, 0, 22), SurfaceType.CUSTOM03), // corner on x = mid, in the east
            new(new Vec3(40.2f, 0, midZ), new Vec3(44.9f, 0, midZ), new Vec3(42, 0, midZ - 3), SurfaceType.CUSTOM04),  // edge on z = mid, in the south
        };
        // The touching triangles come first, so they win where others overlap them.
        var tris = touching.Concat(fixedBox).ToList();
        var root = GripfieldReader.Read(GripfieldWriter.Build(tris))!;
        Assert.Equal(midX, root.NW!.maxX);
        Assert.Equal(midZ, root.NW.minY);

        var probes = new[] { touching[0].a, touching[1].a, touching[1].b, (touching[1].a + touching[1].b) * 0.5f, Vec3.Lerp(touching[1].a, touching[1].b, 0.3f) };
        foreach (var p in probes)
            Assert.Equal(Scan(tris, p, SurfaceType.DIRT), root.GetSurfaceType(p, SurfaceType.DIRT));
        // Scan and map could agree on a shared miss, so this fixed answer shows that the corner
        // really counts as a hit.
        Assert.Equal(SurfaceType.CUSTOM03, root.GetSurfaceType(touching[0].a, SurfaceType.DIRT));
    }

    [Fact]
    public void No_triangles_give_a_bare_root()
    {
        // Unlike data of zero or one byte, an empty list still produces a root record, so Read
        // returns a node and the lookup falls back to the surface passed in.
        var root = GripfieldReader.Read(GripfieldWriter.Build([]))!;
        Assert.Empty(root.triangles);
        Assert.Equal(0, root.triangleCount);
        Assert.Equal(SurfaceType.GRASS, root.GetSurfaceType(Vec3.Zero, SurfaceType.GRASS));
    }

    [Fact]
    public void A_dense_cluster_far_from_the_rest_still_splits_down_to_small_leaves()
    {
        var tris = RandomTriangles(800, 4, extent: 20, size: 0.5f);
        // The lone triangle stretches the box to about 5001 m, while the cluster spans about 20 m.
        // Halving takes eight levels to get from one to the other, before the 800 triangles begin
        // to separate.
        tris.Add(new GripfieldTriangle(new Vec3(5000, 0, 5000), new Vec3(5001, 0, 5000), new Vec3(5000, 0, 5001), SurfaceType.MUD));
        var root = GripfieldWriter.BuildTree(tris);
        var leaves = GripfieldWriter.PreOrder(root).Where(n => n.NW == null && n.NE == null && n.SW == null && n.SE == null).ToList();
        Assert.All(leaves.Where(l => l.currentDepth < GripfieldNode.maxDepth), l => Assert.True(l.triangleCount <= GripfieldNode.maxTriangles));
        // Leaves at maxDepth are exempt from the check above, so this cap shows that the depth did
        // not run out with the cluster still together.
        Assert.True(leaves.Max(l => l.triangleCount) < 100, $"a leaf holds {leaves.Max(l => l.triangleCount)} triangles");
    }

    [Fact]
    public void Triangles_that_all_cover_the_whole_map_are_not_copied_into_quarters()
    {
        // The hundred triangles share the edge from (-10, -10) to (0, 50) and overlap heavily, so
        // splitting would mostly repeat their indexes. The node limit shows that the writer does
        // not keep doing so.
        var big = Enumerable.Range(0, 100).Select(i => new GripfieldTriangle(new Vec3(-10, 0, -10), new Vec3(i + 10, 0, -10), new Vec3(0, 0, 50), SurfaceType.SAND));
        var root = GripfieldWriter.BuildTree(big);
        Assert.True(GripfieldWriter.PreOrder(root).Count() < 50);
        Assert.Equal(SurfaceType.SAND, root.GetSurfaceType(new Vec3(0, 0, 0), SurfaceType.DIRT));
    }

    public static TheoryData<string, GripfieldTriangle> Unwritable => new()
    {
        { "one byte", new GripfieldTriangle(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, (SurfaceType)300) },
        { "one byte", new GripfieldTriangle(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, (SurfaceType)(-1)) },
        { "finite", new GripfieldTriangle(Vec3.Zero, new Vec3(float.NaN, 0, 0), Vec3.UnitZ, SurfaceType.MUD) },
        { "finite", new GripfieldTriangle(Vec3.Zero, Vec3.UnitX, new Vec3(0, 0, float.PositiveInfinity), SurfaceType.MUD) },
    };

    [Theory, MemberData(nameof(Unwritable))]
    public void Triangles_the_format_cannot_hold_are_refused(string fragment, GripfieldTriangle t)
    {
        // The valid triangle goes first, so the message has to name the bad one by its zero-based
        // position, 1.
        var e = Assert.Throws<ArgumentException>(() => GripfieldWriter.Build([new GripfieldTriangle(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, SurfaceType.MUD), t]));
        Assert.Contains("triangle 1", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_written_file_loads_into_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("gripfield");
        try
        {
            var path = Path.Combine(dir.FullName, "stage.gripfield");
            var tris = RandomTriangles(200, 9);
            GripfieldWriter.WriteFile(path, tris);
            Assert.Equal(GripfieldWriter.Build(tris), File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(dir.FullName)); // no temporary file left behind

            var g = new World().CreateNode("g").AddComponent<Gripfield>(g => g.gripfield = DataAsset.Load(path));
            g.Init();
            // The centroid lies inside tris[0], which as the first in the list wins over overlaps,
            // so the expected surface is its own.
            var inside = (tris[0].a + tris[0].b + tris[0].c) / 3f;
            Assert.Equal(Scan(tris, inside, SurfaceType.DIRT), g.GetSurfaceType(inside));

            Assert.Null(DataAsset.Load(Path.Combine(dir.FullName, "missing")));
            // The missing file accounts for the one error, so loading the real file above logged
            // none.
            Assert.Single(Log.Texts(LogLevel.Error));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Points on an area's diagonal, on its outline and at its corners find the area's surface, whatever winding the triangles came in.</summary>
    [Theory]
    [InlineData(5f, 5f)]    // the diagonal the ear clipping cut
    [InlineData(2.5f, 7.5f)]
    [InlineData(0f, 4f)]    // the outline
    [InlineData(10f, 6f)]
    [InlineData(3f, 0f)]
    [InlineData(7f, 10f)]
    [InlineData(10f, 10f)]  // corners
    [InlineData(0f, 0f)]
    [InlineData(4f, 6f)]    // and plainly inside
    public void Points_on_shared_edges_and_the_outline_find_the_area(float x, float z)
    {
        var world = new World();
        var area = world.CreateNode("Area").AddComponent<GripfieldArea>(a => a.surfaceType = SurfaceType.MUD);
        var corners = new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 10), new Vec3(10, 0, 0) };
        for (int i = 0; i < 4; i++)
        {
            var m = i < area.markers!.ChildCount ? area.markers.GetChild(i) : world.CreateNode("", area.markers);
            m.Position = corners[i];
        }
        var tris = area.ToTriangles();
        Assert.Equal(2, tris.Count);
        // Both windings in: the area's own, and the same triangles turned over.
        foreach (var input in new[] { tris, tris.Select(t => t with { b = t.c, c = t.b }).ToList() })
        {
            var map = world.CreateNode("Surface").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("area", GripfieldWriter.Build(input)));
            map.Init();
            Assert.Equal(SurfaceType.MUD, map.GetSurfaceType(new Vec3(x, 3, z)));
        }
    }
}
