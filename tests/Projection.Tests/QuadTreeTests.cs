/*
 * Checks the quad tree that finds which ground quad lies under a point. A root is first filled
 * through AddQuad, then InitNode splits it and hands out ids, and after that GetQuad or Check
 * walks down to a leaf and tests its quads. The order matters, since a node that has been split
 * accepts neither new quads nor a second InitNode. A split node has a null vertex list and a leaf
 * keeps its own, which the tests use to tell them apart. Tests that need an exact box set the
 * bounds themselves and pass false for updateBounds.
 */
using Rallyline.Platform;
using Rallyline.Projection;

namespace Projection.Tests;

public class QuadTreeTests
{
    private static Vec3 P(float x, float z) => new(x, 0f, z);

    /// <summary>Unit quads in ring order over [x0, x0 + nx] × [z0, z0 + nz]; index = row · nx + column.</summary>
    private static void AddGrid(QuadTreeNode node, int nx, int nz, float x0 = 0f, float z0 = 0f, bool updateBounds = true, float size = 1f, float step = 1f)
    {
        for (int r = 0; r < nz; r++)
            for (int c = 0; c < nx; c++)
            {
                float x = x0 + c * step, z = z0 + r * step;
                // The corners run round the quad from its low x, low z corner. In a grid 10 wide,
                // row 2 and column 3 give index 23.
                node.AddQuad(P(x, z), P(x, z + size), P(x + size, z + size), P(x + size, z), r * nx + c, updateBounds);
            }
    }

    /// <summary>
    /// Box3 takes a centre and a full size: 0 to 10 becomes centre 5 and size 10.
    /// </summary>
    private static Box3 Square(float min, float max) =>
        new(new Vec3((min + max) / 2f, 0f, (min + max) / 2f), new Vec3(max - min, 0f, max - min));

    [Fact]
    public void IdsAreHandedOutDepthFirstInChildOrder()
    {
        var root = new QuadTreeNode();
        AddGrid(root, 10, 10);

        root.InitNode();

        Assert.Equal(1, root.id);
        // The four children are numbered together before any of them is entered. NW's children
        // then take 6 to 9, and NE's begin at 10.
        Assert.Equal(new[] { 2, 3, 4, 5 }, new[] { root.NW!.id, root.NE!.id, root.SW!.id, root.SE!.id });
        Assert.Equal(new[] { 6, 7, 8, 9 }, new[] { root.NW.NW!.id, root.NW.NE!.id, root.NW.SW!.id, root.NW.SE!.id });
        Assert.Equal(10, root.NE.NW!.id);
    }

    [Fact]
    public void ANewRootStartsTheIdsAgain()
    {
        var first = new QuadTreeNode();
        AddGrid(first, 10, 10);
        first.InitNode();

        var second = new QuadTreeNode();
        // Sixteen quads are too few to split a child, but InitNode still splits the root, so there
        // is an NW to look at.
        AddGrid(second, 4, 4);
        second.InitNode();

        Assert.Equal(1, second.id);
        Assert.Equal(2, second.NW!.id);
    }

    [Fact]
    public void TheFirstQuadPlacesAZeroBox()
    {
        var root = new QuadTreeNode();
        root.AddQuad(new Vec3(10, 5, 10), new Vec3(10, 5, 11), new Vec3(11, 5, 11), new Vec3(11, 5, 10), 0, true);

        // Had the box grown from its zero state, it would reach back to the origin. The height of
        // 5 is flattened to 0 in both the box and the vertices.
        Assert.Equal(new Vec3(10, 0, 10), root.bounds.min);
        Assert.Equal(new Vec3(11, 0, 11), root.bounds.max);
        Assert.False(root.bounds.Contains(Vec3.Zero));
        Assert.All(root.vertices!, v => Assert.Equal(0f, v.Y));
        Assert.Equal(1, root.quads);
    }

    [Fact]
    public void ASplitThatCannotSeparateTheQuadsKeepsThemInTheNode()
    {
        // Every quad spans the x midline in the low-z half: NW and NE would both hold all of them.
        var root = new QuadTreeNode { bounds = Square(0, 10) };
        for (int i = 0; i < 30; i++) root.AddQuad(P(2, 1), P(2, 3), P(8, 3), P(8, 1), i, false);

        root.InitNode();

        Assert.Null(root.NW);
        Assert.Null(root.NE);
        Assert.Null(root.SW);
        Assert.Null(root.SE);
        Assert.Equal(30, root.quads);
        // The diagonal from (2, 1) to (8, 3) passes through (5, 2), so the probe is moved off it
        // to 2.2.
        Assert.True(root.Check(P(5, 2.2f)));
    }

    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void AChildIsSplitOnlyWhenItHoldsMoreThanMaxQuads(int count, bool split)
    {
        // Small quads spread inside the low-x, low-z quarter, clear of the midlines.
        var root = new QuadTreeNode { bounds = Square(0, 100) };
        // The quads form a 5 by 5 grid, 8 apart. The last ends at 35, short of the midline at 50,
        // so NW alone receives them all: 24 stay in one leaf and 25 are split.
        for (int k = 0; k < count; k++)
        {
            float x = 1 + k % 5 * 8, z = 1 + k / 5 * 8;
            root.AddQuad(P(x, z), P(x, z + 2), P(x + 2, z + 2), P(x + 2, z), k, false);
        }

        root.InitNode();

        Assert.NotNull(root.NW);
        Assert.Null(root.NE);
        Assert.Null(root.SW);
        Assert.Null(root.SE);
        // Splitting hands the quads to the children and leaves the parent without a vertex list.
        Assert.Null(root.vertices);
        Assert.Equal(split, root.NW!.vertices == null);
        Assert.Equal(split, root.NW.NW != null);
    }

    [Fact]
    public void NodesBelowTheDepthLimitAreNotSplit()
    {
        // 30 copies of one tiny quad in a corner keep one child full all the way down.
        var root = new QuadTreeNode { bounds = Square(0, 1024) };
        // Identical quads cannot be separated, so only the depth limit ends the descent. Nine
        // halvings of 1024 leave a side of 2 with its midline at 1, still beyond the quad's far
        // edge at 0.2.
        for (int i = 0; i < 30; i++) root.AddQuad(P(0.1f, 0.1f), P(0.1f, 0.2f), P(0.2f, 0.2f), P(0.2f, 0.1f), i, false);

        root.InitNode();

        var node = root;
        while (node.NW != null) node = node.NW;
        Assert.Equal(9, node.currentDepth);
        // The node holds more than the usual 24 and still answers lookups.
        Assert.Equal(30, node.quads);
        Assert.True(root.Check(P(0.13f, 0.17f)));
    }

    [Fact]
    public void EveryQuadIsFoundUnderAPointInsideItAfterSplitting()
    {
        var root = new QuadTreeNode();
        // The grid starts away from the origin and has unequal sides, so a mix-up of x and z or a
        // box tied to zero would lose quads.
        AddGrid(root, 20, 16, x0: -7f, z0: 3f);
        root.InitNode();

        for (int r = 0; r < 16; r++)
            for (int c = 0; c < 20; c++)
            {
                Vec3 a = default, b = default, cc = default, d = default;
                int index = -1;
                // Off the diagonal a–c: on it, a clockwise quad's two triangles both count the point as outside.
                var centre = new Vec3(-7f + c + 0.3f, 42f, 3f + r + 0.6f);
                // The probe is at height 42 while the quads are at 0, so the lookup has to ignore
                // height.
                Assert.True(root.GetQuad(centre, ref a, ref b, ref cc, ref d, ref index), $"quad {r},{c}");
                Assert.Equal(r * 20 + c, index);
                Assert.Equal(P(-7f + c, 3f + r), a);
            }
    }

    [Fact]
    public void ABigQuadIsFoundInEveryLeafItCovers()
    {
        // One 64 m quad, and a cluster of small ones that splits the tree down to leaves lying wholly inside the
        // big quad's high-z corner triangle, between its two diagonals.
        var root = new QuadTreeNode();
        root.AddQuad(P(0, 0), P(0, 64), P(64, 64), P(64, 0), 99, true);
        for (int k = 0; k < 30; k++)
        {
            // Six to a row, the small quads reach x = 37.6 and z = 61.4. They stay within 32 to 40
            // by 56 to 64, a box three halvings below the big one. None of the big quad's corners
            // or sides is near the middle of it, so the big quad must be filed there because it
            // covers the box.
            float x = 34.1f + k % 6 * 0.6f, z = 58.1f + k / 6 * 0.7f;
            root.AddQuad(P(x, z), P(x, z + 0.5f), P(x + 0.5f, z + 0.5f), P(x + 0.5f, z), k, true);
        }
        root.InitNode();

        // No small quad lies under any of these points, so 99 is the only right answer.
        foreach (var probe in new[] { P(33, 57), P(39.5f, 63.5f), P(20, 50), P(50, 10) })
        {
            Vec3 a = default, b = default, c = default, d = default;
            int index = -1;
            Assert.True(root.GetQuad(probe, ref a, ref b, ref c, ref d, ref index), $"nothing found at {probe}");
            Assert.Equal(99, index);
        }
    }

    [Fact]
    public void AnUnsplitRootTestsItsQuadsWithoutItsBox()
    {
        var root = new QuadTreeNode { bounds = Square(100, 200) };
        root.AddQuad(P(0, 0), P(0, 1), P(1, 1), P(1, 0), 7, false);

        // The quad lies far outside the box and is still found, while a point inside the box with
        // no quad under it is not.
        Assert.True(root.Check(P(0.3f, 0.6f)));
        Assert.False(root.Check(P(150, 150)));
    }

    [Fact]
    public void AMissInALeafLeavesItsLastQuadInTheOutputs()
    {
        var root = new QuadTreeNode();
        root.AddQuad(P(0, 0), P(0, 1), P(1, 1), P(1, 0), 3, true);
        root.AddQuad(P(2, 0), P(2, 1), P(3, 1), P(3, 0), 4, true);
        Vec3 a = default, b = default, c = default, d = default;
        int index = -1;

        Assert.False(root.GetQuad(P(1.5f, 0.5f), ref a, ref b, ref c, ref d, ref index));

        // The outputs are written for each quad before it is tested, so after a miss they hold the
        // last one tried. Only the return value says whether they are a hit.
        Assert.Equal(4, index);
        Assert.Equal((P(2, 0), P(2, 1), P(3, 1), P(3, 0)), (a, b, c, d));
    }

    [Fact]
    public void AFailedDescentLeavesTheOutputsAlone()
    {
        var root = new QuadTreeNode();
        AddGrid(root, 10, 10);
        root.InitNode();
        Vec3 a = new(9, 9, 9), b = a, c = a, d = a;
        int index = 99;

        // The point is outside the grid, so no leaf is reached and nothing is written. This
        // differs from a miss inside a leaf.
        Assert.False(root.GetQuad(P(50, 50), ref a, ref b, ref c, ref d, ref index));

        Assert.Equal(99, index);
        Assert.Equal(new Vec3(9, 9, 9), a);
    }

    [Fact]
    public void ToStringGivesDepthThenQuadCount()
    {
        var node = new QuadTreeNode(3, Square(0, 10));
        AddGrid(node, 7, 1, updateBounds: false);
        Assert.Equal("depth: 3, quads: 7", node.ToString());
    }

    [Fact]
    public void DropVerticesEmptiesOnlyTheVertexList()
    {
        var root = new QuadTreeNode();
        AddGrid(root, 2, 1);
        root.DropVertices();
        // An emptied list is not null, so the node still counts as a leaf. The quad count follows
        // the vertices and falls to 0, while the indices stay.
        Assert.NotNull(root.vertices);
        Assert.Equal(0, root.quads);
        Assert.Equal(2, root.indices.Count);
    }

    [Fact]
    public void ASplitNodeRefusesNewQuads()
    {
        var root = new QuadTreeNode();
        AddGrid(root, 10, 10);
        root.InitNode();

        // Both calls need the node's own vertex list, which the split has given up, so they throw
        // and do not lose quads silently.
        Assert.Throws<InvalidOperationException>(() => root.AddQuad(P(0, 0), P(0, 1), P(1, 1), P(1, 0), 0, true));
        Assert.Throws<InvalidOperationException>(() => root.InitNode());
    }

    [Theory]
    [InlineData(5, 0f, 1f, 0f)]
    [InlineData(6, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(7, 0f, 0f, 1f)]
    [InlineData(8, 1f, 0f, 0f)]
    [InlineData(3, 1f, 0f, 1f)]
    public void VisualiseDrawsTheBoxThenTheQuadsInTheDepthsColour(int depth, float r, float g, float b)
    {
        var world = new World();
        var node = new QuadTreeNode(depth, Square(0, 4));
        node.AddQuad(P(1, 1), P(1, 2), P(2, 2), P(2, 1), 0, false);

        node.Visualise(world.Guides, false);

        var lines = world.Guides.Lines;
        // Four sides of the box come first, then four of the one quad. The box is drawn from its
        // high corner (4, 4) and closes there; its colour does not depend on the depth.
        Assert.Equal(8, lines.Count);
        Assert.Equal((P(4, 4), P(4, 0)), (lines[0].From, lines[0].To));
        Assert.Equal((P(0, 4), P(4, 4)), (lines[3].From, lines[3].To));
        Assert.All(lines.Take(4), l => Assert.Equal((new Color(0, 1, 1, 1), 8f), (l.Color, l.Until)));
        Assert.Equal((P(1, 1), P(1, 2)), (lines[4].From, lines[4].To));
        Assert.All(lines.Skip(4), l => Assert.Equal((new Color(r, g, b, 1), 6f), (l.Color, l.Until)));
    }

    [Fact]
    public void VisualiseWithChildrenDrawsEveryLeaf()
    {
        var world = new World();
        var root = new QuadTreeNode();
        AddGrid(root, 10, 10);
        root.InitNode();
        int leaves = 0, quads = 0;
        Count(root);

        root.Visualise(world.Guides, true);

        // A quad filed in several leaves is drawn once in each, and Count adds it up the same way.
        // Split nodes draw nothing of their own.
        Assert.Equal(4 * leaves + 4 * quads, world.Guides.Lines.Count);

        void Count(QuadTreeNode? n)
        {
            if (n == null) return;
            if (n.vertices != null) { leaves++; quads += n.quads; }
            Count(n.NW); Count(n.NE); Count(n.SW); Count(n.SE);
        }
    }
}
