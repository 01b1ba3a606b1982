/*
 * Checks how a Gripfield component loads a quadtree of surface triangles from bytes, answers point
 * lookups, treats damaged data and draws guide lines. The lookup tests assemble records with
 * MapBytes, pass them to Load, which sets the fields and then calls Init, and ask At for a
 * surface; the guide tests let world.Frame start the component instead. Lookups go by x and z, so
 * a node's minY and maxY bound z. The constructor runs before each case and clears the static Log,
 * so errors are counted from zero.
 */
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;
using static Surface.Tests.MapBytes;

namespace Surface.Tests;

public class GripfieldTests
{
    private readonly World world;

    public GripfieldTests()
    {
        world = new World();
        Log.Clear();
    }

    private Gripfield Load(byte[]? bytes, SurfaceType? defaultSurface = null)
    {
        // The callback assigns the fields before Init reads them. A null defaultSurface leaves the
        // component's own value, which the tests below expect to be DIRT.
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g =>
        {
            if (bytes != null) g.gripfield = new DataAsset("stage.bytes", bytes);
            if (defaultSurface is { } d) g.defaultSurface = d;
        });
        g.Init();
        return g;
    }

    private static SurfaceType At(Gripfield g, float x, float z) => g.GetSurfaceType(new Vec3(x, 7f, z));

    private static int Errors() => Log.Texts(LogLevel.Error).Count();

    /// <summary>
    /// A lone byte is only what precedes the first record, which starts at byte 1, so it counts as
    /// empty rather than cut off.
    /// </summary>
    public static TheoryData<byte[]?> EmptyData => new() { null, Array.Empty<byte>(), new byte[] { 42 } };

    [Theory, MemberData(nameof(EmptyData))]
    public void Missing_or_too_short_data_is_an_empty_map_without_error(byte[]? bytes)
    {
        var g = Load(bytes);
        Assert.Null(g.Root);
        Assert.Equal(SurfaceType.DIRT, At(g, 0, 0));
        Assert.Equal(0, Errors());
    }

    [Theory]
    [InlineData(null, SurfaceType.DIRT)]
    [InlineData(SurfaceType.GRASS, SurfaceType.GRASS)]
    public void A_bare_root_answers_the_default(SurfaceType? set, SurfaceType expected)
    {
        var g = Load(new MapBytes().Node(1, 0, (-50, 50, -50, 50)).ToArray(), set);
        Assert.NotNull(g.Root);
        foreach (var (x, z) in new[] { (0f, 0f), (49f, -49f), (1000f, 1000f) })
            Assert.Equal(expected, At(g, x, z));
    }

    /// <summary>Four quarters of [0, 20]², each indexing its own copy of one big triangle that covers them all.</summary>
    private static byte[] FourQuarters()
    {
        // At z = 20 this triangle still reaches from x = -40 to 40, so it covers the whole square.
        // Only the surface differs between the four copies, so the answer tells which leaf was
        // used.
        var big = (new Vec2(-100, -100), new Vec2(100, -100), new Vec2(0, 100));
        var tris = new[]
        {
            (big.Item1, big.Item2, big.Item3, SurfaceType.TARMAC),
            (big.Item1, big.Item2, big.Item3, SurfaceType.GRAVEL),
            (big.Item1, big.Item2, big.Item3, SurfaceType.SNOW),
            (big.Item1, big.Item2, big.Item3, SurfaceType.SAND),
        };
        return new MapBytes()
            .Node(1, 0, (0, 20, 0, 20), (2, 3, 4, 5), tris)
            .Node(2, 1, (0, 10, 10, 20), indexes: 0)   // NW
            .Node(3, 1, (10, 20, 10, 20), indexes: 1)  // NE
            .Node(4, 1, (0, 10, 0, 10), indexes: 2)    // SW
            .Node(5, 1, (10, 20, 0, 10), indexes: 3)   // SE
            .ToArray();
    }

    /// <summary>
    /// Bounds are inclusive, so a point on a shared line lies in two or four quarters and the order
    /// decides: (10, 10) is in all four and NW answers. (25, 5) is inside the big triangle but in
    /// no quarter, so it gets the default.
    /// </summary>
    [Theory]
    [InlineData(5, 15, SurfaceType.TARMAC)]
    [InlineData(15, 15, SurfaceType.GRAVEL)]
    [InlineData(5, 5, SurfaceType.SNOW)]
    [InlineData(15, 5, SurfaceType.SAND)]
    [InlineData(10, 15, SurfaceType.TARMAC)]  // NW | NE edge
    [InlineData(5, 10, SurfaceType.TARMAC)]   // NW | SW edge
    [InlineData(10, 10, SurfaceType.TARMAC)]  // where all four meet
    [InlineData(15, 10, SurfaceType.GRAVEL)]  // NE | SE edge
    [InlineData(10, 5, SurfaceType.SNOW)]     // SW | SE edge
    [InlineData(25, 5, SurfaceType.DIRT)]     // outside every quarter
    public void Descent_takes_the_first_quarter_in_NW_NE_SW_SE_order(float x, float z, SurfaceType expected)
    {
        var g = Load(FourQuarters());
        Assert.Equal(expected, At(g, x, z));
    }

    [Fact]
    public void A_leaf_that_misses_the_point_answers_the_default_even_if_another_leaf_would_hit()
    {
        var bytes = new MapBytes()
            .Node(1, 0, (0, 20, 0, 20), (2, 3, 0, 0), new[]
            {
                Lower(0, 10, 2, SurfaceType.GRAVEL),                                                // a corner of NW
                (new Vec2(-100, -100), new Vec2(100, -100), new Vec2(0, 100), SurfaceType.TARMAC),  // covers everything
            })
            .Node(2, 1, (0, 10, 10, 20), indexes: 0)
            .Node(3, 1, (10, 20, 10, 20), indexes: 1)
            .ToArray();
        var g = Load(bytes);
        Assert.Equal(SurfaceType.GRAVEL, At(g, 1.5f, 10.5f));
        // NW holds this point, but its one triangle fills just a corner. The lookup does not go on
        // to the triangle that NE indexes, though that one covers the point too.
        Assert.Equal(SurfaceType.DIRT, At(g, 5, 15));
        Assert.Equal(SurfaceType.TARMAC, At(g, 15, 15));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, SurfaceType.MUD)]
    [InlineData(new[] { 1, 0 }, SurfaceType.SNOW)]
    public void Of_overlapping_triangles_the_first_listed_in_the_leaf_wins(int[] order, SurfaceType expected)
    {
        // Both triangles have the same shape, so only the order of the index list can decide: with
        // { 1, 0 } the second table entry, SNOW, wins.
        var bytes = new MapBytes()
            .Node(1, 0, (0, 10, 0, 10), triangles: new[] { Lower(0, 0, 10, SurfaceType.MUD), Lower(0, 0, 10, SurfaceType.SNOW) }, indexes: order)
            .ToArray();
        Assert.Equal(expected, At(Load(bytes), 8, 2));
    }

    [Fact]
    public void A_node_with_indexes_is_not_descended_further()
    {
        var bytes = new MapBytes()
            .Node(1, 0, (0, 20, 0, 20), (2, 0, 0, 0), new[] { Lower(15, 0, 2, SurfaceType.MUD), Lower(0, 10, 10, SurfaceType.SNOW) }, 0)
            .Node(2, 1, (0, 10, 10, 20), indexes: 1)
            .ToArray();
        var g = Load(bytes);
        Assert.Equal(SurfaceType.MUD, At(g, 16.5f, 0.5f));
        // This point lies in node 2 and in its SNOW triangle, but the root has an index of its own
        // and is treated as a leaf. Whoever builds a tree must therefore keep indexes out of nodes
        // with children.
        Assert.Equal(SurfaceType.DIRT, At(g, 8, 12));
    }

    [Theory]
    [InlineData(false, SurfaceType.GRAVEL)]
    [InlineData(true, SurfaceType.DIRT)]
    public void Records_link_only_when_they_follow_the_parent_that_announced_them(bool grandchildFirst, SurfaceType expected)
    {
        var map = new MapBytes().Node(1, 0, (0, 20, 0, 20), (2, 0, 0, 0), new[] { Upper(0, 0, 20, SurfaceType.GRAVEL) });
        // Node 3 is announced by node 2. If its record comes first, no node read so far has named
        // it, so it is left out without an error and node 2 has no child to descend to: (4, 15.5)
        // then gives DIRT.
        if (grandchildFirst)
            map.Node(3, 2, (0, 5, 15, 20), indexes: 0).Node(2, 1, (0, 10, 10, 20), (3, 0, 0, 0));
        else
            map.Node(2, 1, (0, 10, 10, 20), (3, 0, 0, 0)).Node(3, 2, (0, 5, 15, 20), indexes: 0);
        var g = Load(map.ToArray());
        Assert.Equal(expected, At(g, 4, 15.5f));
        Assert.Equal(0, Errors());
        // Only the depth-0 record brings a triangle table, so a deeper node needs this reference
        // to turn its indexes into triangles.
        Assert.Same(g.Root, g.Root!.NW!.root);
    }

    [Fact]
    public void Loading_keeps_the_id_counter_above_every_id_read()
    {
        // Reset first, because the counter is static and keeps its value between tests. Ids 1 and
        // 2 are read, which leaves it at 3.
        GripfieldNode.idCounter = 0;
        Load(new MapBytes().Node(1, 0, (0, 1, 0, 1), (2, 0, 0, 0)).Node(2, 1, (0, 1, 0, 1)).ToArray());
        Assert.Equal(3, GripfieldNode.idCounter);
    }

    [Fact]
    public void Node_text_shows_index_count_and_depth()
    {
        // The index list names triangle 0 twice, so triangleCount is 2 although the table holds
        // one triangle: it counts indexes, not distinct triangles.
        var g = Load(new MapBytes().Node(1, 0, (0, 10, 0, 10), triangles: new[] { Lower(0, 0, 10, SurfaceType.MUD) }, indexes: [0, 0]).ToArray());
        Assert.Equal("depth: 0, triangles: 2", g.Root!.ToString());
        Assert.Equal(2, g.Root.triangleCount);
        Assert.True(g.Root.Contains(10, 0));
        Assert.False(g.Root.Contains(10.01f, 0));
    }

    // ---- hostile data ------------------------------------------------------

    private static MapBytes CoveringRoot(int id = 1, (int, int, int, int) children = default) =>
        new MapBytes().Node(id, 0, (0, 10, 0, 10), children, new[] { Lower(0, 0, 10, SurfaceType.GRAVEL), Upper(0, 0, 10, SurfaceType.GRAVEL) }, 0, 1);

    private static byte[] Cut(byte[] b, int length) => b[..length];

    public static TheoryData<string, byte[], string> Corrupt()
    {
        // A triangle takes 25 bytes. The table starts at byte 45 and the indexes at byte 99, so a
        // cut at 70 leaves one of two triangles and a cut at 103 one of two indexes, while the
        // counts before them still say 2.
        var valid = CoveringRoot().ToArray(); // 1 + 40 + 4 + 50 + 4 + 8 = 107 bytes
        // Counts that are negative or larger than the remaining bytes can hold are refused, and
        // the message quotes them. An index is held against the first root's table: 2 would fit
        // the three triangles of the later depth-0 record, but not the two of CoveringRoot. Child
        // links must not lead back to a node above, neither directly nor through a record that
        // repeats an id.
        return new()
        {
            { "cut inside the node header", Cut(valid, 21), "ends inside the node record at byte 1" },
            { "cut inside the triangle table", Cut(valid, 70), "triangle count 2" },
            { "cut inside the index list", Cut(valid, 103), "index count 2" },
            { "stray bytes after the last record", valid.Concat(new byte[] { 1, 2, 3 }).ToArray(), "ends inside the node record at byte 107" },
            { "triangle count far beyond the data", new MapBytes().Header(1, 0, (0, 10, 0, 10)).Int(int.MaxValue).ToArray(), "triangle count 2147483647" },
            { "negative triangle count", new MapBytes().Header(1, 0, (0, 10, 0, 10)).Int(-1).ToArray(), "triangle count -1" },
            { "index count far beyond the data", new MapBytes().Header(1, 1, (0, 10, 0, 10)).Int(1_000_000_000).ToArray(), "index count 1000000000" },
            { "negative index count", new MapBytes().Header(1, 1, (0, 10, 0, 10)).Int(-7).ToArray(), "index count -7" },
            { "triangle index outside the table", new MapBytes().Node(1, 0, (0, 10, 0, 10), triangles: new[] { Lower(0, 0, 10, SurfaceType.GRAVEL) }, indexes: [0, 5]).ToArray(), "triangle index 5" },
            { "negative triangle index", new MapBytes().Node(1, 0, (0, 10, 0, 10), triangles: new[] { Lower(0, 0, 10, SurfaceType.GRAVEL) }, indexes: [-1]).ToArray(), "triangle index -1" },
            { "index into a table a later depth-0 record brings", CoveringRoot(children: (2, 0, 0, 0)).Node(2, 0, (0, 10, 0, 10), triangles: new[] { Lower(0, 0, 1, SurfaceType.MUD), Lower(0, 0, 1, SurfaceType.MUD), Lower(0, 0, 1, SurfaceType.MUD) }, indexes: 2).ToArray(), "triangle index 2" },
            { "node that names itself as its child", CoveringRoot(children: (1, 0, 0, 0)).ToArray(), "loop through node 1" },
            { "two nodes that name each other", CoveringRoot(children: (0, 2, 0, 0)).Node(2, 1, (0, 10, 0, 10), (0, 0, 0, 1)).ToArray(), "loop" },
            { "a loop closed through a repeated id", CoveringRoot(children: (2, 0, 0, 0)).Node(2, 1, (0, 10, 0, 10), (1, 0, 0, 0)).Node(1, 2, (0, 10, 0, 10)).ToArray(), "loop" },
        };

    }

    [Theory, MemberData(nameof(Corrupt))]
    public void Corrupt_data_logs_one_error_and_leaves_the_map_empty(string why, byte[] bytes, string fragment)
    {
        _ = why;
        var g = Load(bytes);
        var errors = Log.Texts(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("stage.bytes", errors[0]);
        Assert.Contains(fragment, errors[0]);
        Assert.Null(g.Root);
        // CoveringRoot makes both halves of the square GRAVEL, so in the cases built on it DIRT in
        // each half shows that no part of the damaged map was kept.
        Assert.Equal(SurfaceType.DIRT, At(g, 2, 8));
        Assert.Equal(SurfaceType.DIRT, At(g, 8, 2));
    }

    [Fact]
    public void A_corrupt_reload_drops_the_map_that_was_loaded_before()
    {
        var g = Load(CoveringRoot().ToArray());
        Assert.Equal(SurfaceType.GRAVEL, At(g, 8, 2));
        // The new bytes make node 1 its own child, so this load fails while a good map is in
        // place, and the old GRAVEL must not survive. The first load logged nothing, so the single
        // error has to name the new asset.
        g.gripfield = new DataAsset("swapped.bytes", CoveringRoot(children: (1, 0, 0, 0)).ToArray());
        g.Init();
        Assert.Equal(SurfaceType.DIRT, At(g, 8, 2));
        Assert.Contains("swapped.bytes", Assert.Single(Log.Texts(LogLevel.Error)));
    }

    // ---- start and guides --------------------------------------------------

    private static byte[] TwoLeaves() => new MapBytes()
            .Node(1, 0, (0, 20, 0, 20), (2, 3, 0, 0), new[]
            {
                Lower(0, 10, 2, SurfaceType.GRAVEL),
                Lower(12, 12, 2, SurfaceType.CUSTOM05),
            })
            .Node(2, 1, (0, 10, 10, 20), indexes: 0)
            .Node(3, 1, (10, 20, 10, 20), indexes: 1)
            .ToArray();

    [Fact]
    public void With_the_guides_hidden_it_draws_nothing_until_they_are_switched_on()
    {
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("m", TwoLeaves()));
        world.Frame(0.5f);
        Assert.Equal(SurfaceType.GRAVEL, g.GetSurfaceType(new Vec3(1.5f, 0, 10.5f)));
        Assert.Empty(world.Guides.Lines);
        world.Frame(0.5f);
        Assert.Empty(world.Guides.Lines);

        world.Guides.Visible = true;
        // This third frame brings the time to 1.5 s, so lines that last three seconds run until
        // 4.5. Two indexed triangles with three edges each make six lines.
        world.Frame(0.5f);
        Assert.Equal(6, world.Guides.Lines.Count);
        Assert.All(world.Guides.Lines, l => Assert.Equal(4.5f, l.Until, 4));
        // Once per switching on, not every frame.
        world.Frame(0.5f);
        Assert.Equal(6, world.Guides.Lines.Count);
    }

    [Fact]
    public void On_its_first_frame_it_loads_and_draws_every_indexed_triangle_for_three_seconds()
    {
        world.Guides.Visible = true;
        var bytes = new MapBytes()
            .Node(1, 0, (0, 20, 0, 20), (2, 3, 0, 0), new[]
            {
                Lower(0, 10, 2, SurfaceType.GRAVEL),
                Lower(12, 12, 2, SurfaceType.CUSTOM05),
            })
            .Node(2, 1, (0, 10, 10, 20), indexes: 0)
            .Node(3, 1, (10, 20, 10, 20), indexes: 1)
            .ToArray();
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("m", bytes));
        world.Frame(0.5f);

        Assert.Equal(SurfaceType.GRAVEL, g.GetSurfaceType(new Vec3(1.5f, 0, 10.5f)));
        var lines = world.Guides.Lines;
        Assert.Equal(6, lines.Count);
        Assert.All(lines, l => Assert.Equal(3.5f, l.Until, 4));
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), lines[0].Color);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), lines[3].Color);
        Assert.Equal(new Vec3(0, 0, 10), lines[0].From);
        Assert.Equal(new Vec3(2, 0, 10), lines[0].To);
        Assert.Equal(new Vec3(0, 0, 10), lines[2].To);
    }

    [Theory]
    [InlineData(SurfaceType.TARMAC, 1f, 0f, 0f)]
    [InlineData(SurfaceType.RACETARMAC, 0f, 0f, 1f)]
    [InlineData(SurfaceType.DIRT, 0f, 1f, 0f)]
    [InlineData(SurfaceType.GRASS, 1f, 0f, 1f)]
    [InlineData(SurfaceType.CUSTOM20, 1f, 0f, 1f)]
    public void Guide_colours_follow_the_surface(SurfaceType type, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), Gripfield.ColourOf(type));
}
