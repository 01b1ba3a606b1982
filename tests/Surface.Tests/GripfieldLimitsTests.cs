/*
 * Holds the map reader to its limits on bytes, nodes, depth and indexes per node, and the
 * Gripfield's packed lookup to the answers of the node tree. The builders at the top write raw
 * maps with MapBytes, most of them with a single SAND triangle that only the deepest node or leaf
 * refers to, so a SAND answer proves the lookup got there. A refused map leaves Root null, logs
 * one error and makes lookups return the default surface. The later tests load maps from
 * GripfieldWriter or written by hand and compare both lookups point by point.
 */
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;
using static Surface.Tests.MapBytes;

namespace Surface.Tests;

/// <summary>Maps a stage could never have written: refused with one error line, at a bounded cost.</summary>
[Collection(AloneCollection.Name)]
public class GripfieldLimitsTests
{
    private readonly World world;

    public GripfieldLimitsTests()
    {
        world = new World();
        // The log is shared by all tests while the world is new for each, so old entries have to
        // go before errors are counted.
        Log.Clear();
    }

    /// <summary>A root with one triangle whose only child is a chain of <paramref name="links"/> nodes, the last with an index.</summary>
    private static byte[] Chain(int links)
    {
        // The root is node 1 and announces node 2. The links are numbered from 2, each announcing
        // the next, so the last one lies exactly `links` levels below the root.
        var m = new MapBytes().Node(1, 0, (0, 10, 0, 10), (2, 0, 0, 0), new[] { Lower(0, 0, 10, SurfaceType.SAND) });
        for (int i = 0; i < links; i++)
        {
            int id = i + 2;
            bool last = i == links - 1;
            m.Node(id, 1, (0, 10, 0, 10), last ? default : (id + 1, 0, 0, 0), indexes: last ? [0] : []);
        }
        return m.ToArray();
    }

    private static byte[] Leaf(int indexes)
    {
        var m = new MapBytes().Node(1, 0, (0, 10, 0, 10), (2, 0, 0, 0), new[] { Lower(0, 0, 10, SurfaceType.SAND) })
            .Header(2, 1, (0, 10, 0, 10)).Int(indexes);
        // Four zero bytes per index, so every entry names triangle 0. The count written before
        // them is true, and 4 million indexes really are 16 MB of data.
        m.Raw(new byte[4 * indexes]);
        return m.ToArray();
    }

    private static byte[] ManyNodes(int count)
    {
        var m = new MapBytes().Node(1, 0, (0, 10, 0, 10), triangles: [], indexes: []);
        // The root counts as one of the nodes, so ids run up to `count` and the map has exactly
        // that many records. No parent announces the others.
        for (int i = 2; i <= count; i++) m.Node(i, 1, (0, 1, 0, 1));
        return m.ToArray();
    }

    /// <summary>
    /// Each case breaks a different limit, named by a piece of the expected error. The maps are
    /// given as functions so that they are built inside the test and not while the cases are
    /// listed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile => new()
    {
        { "one leaf with 4 million indexes", () => Leaf(4_000_000), "index count 4000000" },
        { "a chain of 200,000 nodes", () => Chain(200_000), "levels below the root" },
        { "one node more than a map may have", () => ManyNodes(GripfieldReader.MaxNodes + 1), "node records" },
        { "more bytes than a map may have", () => new byte[GripfieldReader.MaxBytes + 1], "bytes is more than" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_map_beyond_the_limits_is_refused_with_one_error_and_little_memory(string name, Func<byte[]> make, string reason)
    {
        _ = name;
        var bytes = make();
        world.Guides.Visible = true;
        // Taken after the map is built, so only loading and the frame are measured. The counter
        // covers the current thread alone. Guides are switched on first, so that any guide lines
        // drawn for the map count as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("hostile.bytes", bytes));
        world.Frame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(g.Root);
        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Contains("hostile.bytes", error);
        Assert.Contains(reason, error);
        Assert.Equal(g.defaultSurface, g.GetSurfaceType(new Vec3(5, 0, 5)));
        // A refused map has no nodes to draw, even with the guides visible.
        Assert.Empty(world.Guides.Lines);
        // The old reader spent 1.4 GB on the 4 million indexes' guide lines alone.
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MB allocated");
    }

    /// <summary>
    /// The only index sits in the last link, so SAND at (1, 0.5) means the lookup went down the
    /// whole chain. One level more and the map is refused, leaving the default, DIRT.
    /// </summary>
    [Theory]
    [InlineData(GripfieldReader.MaxTreeDepth, true)]
    [InlineData(GripfieldReader.MaxTreeDepth + 1, false)]
    public void A_map_as_deep_as_allowed_loads_and_one_level_more_does_not(int depth, bool loads)
    {
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("deep", Chain(depth)));
        g.Init();
        Assert.Equal(loads, g.Root != null);
        Assert.Equal(loads ? SurfaceType.SAND : SurfaceType.DIRT, g.GetSurfaceType(new Vec3(1, 0, 0.5f)));
        Assert.Equal(loads ? 0 : 1, Log.Texts(LogLevel.Error).Count());
    }

    /// <summary>
    /// A chain of <paramref name="links"/> nodes below the root whose node 30 is also announced by a helper right
    /// below the root: a short path to it beside the long one.
    /// </summary>
    private static byte[] ChainWithShortcut(int links)
    {
        var m = new MapBytes().Node(1, 0, (0, 10, 0, 10), (1000, 2, 0, 0), new[] { Lower(0, 0, 10, SurfaceType.SAND) });
        // Node 1030 is 31 levels down along the chain, but only 2 by way of node 2, which saves 29
        // levels for everything beneath it.
        m.Node(2, 1, (20, 30, 20, 30), (0, 1030, 0, 0));
        for (int i = 0; i < links; i++)
        {
            int id = 1000 + i;
            bool last = i == links - 1;
            m.Node(id, 1 + i, (0, 10, 0, 10), last ? default : (id + 1, 0, 0, 0), indexes: last ? [0] : []);
        }
        return m.ToArray();
    }

    /// <summary>
    /// With 60 links the last node is 60 levels down the chain but only 31 by the shortcut. A
    /// reader that kept the first or shortest depth found for a node would underrate it, so the
    /// refusal shows that the longest path counts.
    /// </summary>
    [Theory]
    [InlineData(GripfieldReader.MaxTreeDepth, true)]
    [InlineData(GripfieldReader.MaxTreeDepth + 1, false)]
    [InlineData(60, false)]
    public void The_depth_bound_holds_along_every_path_not_only_the_shortest(int links, bool loads)
    {
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("shortcuts", ChainWithShortcut(links)));
        g.Init();
        Assert.Equal(loads, g.Root != null);
        Assert.Equal(loads ? 0 : 1, Log.Texts(LogLevel.Error).Count());
        if (!loads) Assert.Contains("levels below the root", Log.Texts(LogLevel.Error).Single());
    }

    [Fact]
    public void A_name_with_a_line_break_is_quoted_and_escaped_in_the_error()
    {
        // Three bytes are no map, which forces an error that carries the name. The break must come
        // out as a backslash and an n, or the rest of the name would look like a log line of its
        // own.
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("map\nfake line", [0, 1, 2]));
        g.Init();
        var error = Assert.Single(Log.Texts(LogLevel.Error));
        Assert.Contains("\"map\\nfake line\"", error);
    }

    /// <summary>
    /// Repeated indexes count in full: the leaf names the same triangle each time, yet one entry
    /// above the limit refuses the whole map.
    /// </summary>
    [Theory]
    [InlineData(GripfieldReader.MaxIndexesPerNode, true)]
    [InlineData(GripfieldReader.MaxIndexesPerNode + 1, false)]
    public void A_leaf_may_hold_as_many_indexes_as_allowed(int count, bool loads)
    {
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("leaf", Leaf(count)));
        g.Init();
        Assert.Equal(loads, g.Root != null);
        Assert.Equal(loads ? SurfaceType.SAND : SurfaceType.DIRT, g.GetSurfaceType(new Vec3(1, 0, 0.5f)));
    }

    /// <summary>Triangles of every awkward shape: slivers, points, lines, both windings, shared edges and corners.</summary>
    private static List<GripfieldTriangle> Awkward(int seed)
    {
        var rng = new Random(seed);
        var kinds = Enum.GetValues<SurfaceType>();
        // Coordinates on a coarse grid, so corners and edges are shared and probes land on them exactly.
        float G() => rng.Next(0, 41) * 2.5f;
        var list = new List<GripfieldTriangle>();
        for (int i = 0; i < 600; i++)
        {
            var a = new Vec3(G(), 0, G());
            // One time in eight b falls on a. Then c falls on b equally often, or else lies on the
            // line through a and b at twice the distance, which gives a triangle without area: a =
            // 10 and b = 20 put c at 30.
            var b = rng.Next(8) == 0 ? a : new Vec3(G(), 0, G());
            var c = rng.Next(8) == 0 ? b : rng.Next(8) == 0 ? a + 2 * (b - a) : new Vec3(G(), 0, G());
            list.Add(new GripfieldTriangle(a, b, c, kinds[rng.Next(kinds.Length)]));
        }
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_packed_lookup_answers_as_the_tree_and_as_a_scan_in_order(int seed)
    {
        var tris = Awkward(seed);
        var bytes = GripfieldWriter.Build(tris);
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("awkward", bytes));
        g.Init();
        var root = g.Root!;
        var rng = new Random(seed);
        // Points that are not finite come first, as they break comparisons: any ordered test
        // against NaN is false. Both lookups must still agree on them.
        var probes = new List<Vec3> { new(float.NaN, 0, 1), new(1, 0, float.PositiveInfinity), new(-1, 0, -1), new(200, 0, 200) };
        // A corner, the middle of an edge and the centroid of each triangle: the first two lie on
        // borders, where the order of triangles and the rounding decide the answer.
        foreach (var t in tris) { probes.Add(t.a); probes.Add((t.a + t.b) / 2); probes.Add((t.a + t.b + t.c) / 3); }
        for (int i = 0; i < 5000; i++) probes.Add(new Vec3((float)rng.NextDouble() * 110 - 5, 0, (float)rng.NextDouble() * 110 - 5));

        foreach (var p in probes)
        {
            var tree = root.GetSurfaceType(p, SurfaceType.MUD);
            // Both lookups need the same fallback, or a point outside every triangle would look
            // like a disagreement.
            g.defaultSurface = SurfaceType.MUD;
            Assert.True(tree == g.GetSurfaceType(p), $"at {p}: tree {tree}, packed {g.GetSurfaceType(p)}");
        }
    }

    [Fact]
    public void The_packed_lookup_follows_hand_made_trees_the_writer_never_makes()
    {
        // A node announced by two parents, and an index list on a node with children.
        var bytes = new MapBytes()
            .Node(1, 0, (0, 20, 0, 20), (2, 3, 0, 0), new[] { Lower(0, 0, 20, SurfaceType.GRAVEL), Upper(0, 0, 20, SurfaceType.SNOW) })
            .Node(2, 1, (0, 10, 0, 20), (4, 0, 0, 0), indexes: [1, 0])
            .Node(3, 1, (10, 20, 0, 20), (0, 4, 0, 0))
            .Node(4, 2, (10, 20, 0, 20), indexes: 0)
            .ToArray();
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("hand", bytes));
        g.Init();
        // The points cover both triangles and both halves of the root, (10, 10) where the boxes of
        // nodes 2 and 3 meet, the corner (20, 0), and (25, 5) outside the map.
        foreach (var (x, z) in new[] { (2f, 15f), (5f, 1f), (15f, 1f), (15f, 18f), (10f, 10f), (20f, 0f), (25f, 5f) })
        {
            var p = new Vec3(x, 0, z);
            Assert.Equal(g.Root!.GetSurfaceType(p, g.defaultSurface), g.GetSurfaceType(p));
        }
    }

    [Fact]
    public void A_lookup_allocates_nothing()
    {
        var g = world.CreateNode("Gripfield").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("a", GripfieldWriter.Build(Awkward(4))));
        g.Init();
        int sum = 0;
        // Warm-up: whatever the first calls allocate once is spent before the count starts. Adding
        // the answers to a sum keeps the calls in use.
        for (int i = 0; i < 100; i++) sum += (int)g.GetSurfaceType(new Vec3(i, 0, i));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 100 and 97 share no factor, so the first 9,700 points all differ and the lookups spread
        // over the map. The byte count must then be exactly equal, not merely small.
        for (int i = 0; i < 10_000; i++) sum += (int)g.GetSurfaceType(new Vec3(i % 100, 0, i % 97));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sum >= 0);
    }
}
