/*
 * Checks the small data types a drape is built from: Point, Triangle, FastBounds and Area. Each
 * test makes its own values, so none depends on another having run. The point tests centre on
 * SetProps, where two roads claim the same point and one keeps it whole. The FastBounds tests
 * centre on the inited flag, which separates an empty rectangle from one that has shrunk to a
 * point at the origin, and the Area tests build on those bounds. Rectangles lie in the ground
 * plane, with left and right along x, top and bottom along z.
 */
using Rallyline.Platform;
using Rallyline.Projection;
using Rallyline.Road;
using PType = Rallyline.Projection.Point.Type;

namespace Projection.Tests;

public class PointModelTests
{
    [Fact]
    public void ConstructorsStartFromTheDefaults()
    {
        var plain = new Point(new Vec3(1, 2, 3));
        var withUv = new Point(Vec3.Zero, new Vec2(0.1f, 0.2f));
        var withType = new Point(Vec3.Zero, new Vec2(0.3f, 0.4f), PType.Road);

        Assert.Equal(new Vec3(1, 2, 3), plain.pos);
        Assert.Equal(-1, plain.index);
        Assert.Equal(PType.Outside, plain.type);
        Assert.Equal(new Vec2(0.5f, 0.5f), plain.uv);
        Assert.Equal(1f, plain.flatness);
        Assert.False(plain.inside);
        Assert.Null(plain.road);

        Assert.Equal(new Vec2(0.1f, 0.2f), withUv.uv);
        Assert.Equal(PType.Outside, withUv.type);
        Assert.Equal(-1, withUv.index);

        Assert.Equal(PType.Road, withType.type);
        // The inside flag is never passed in: a point made as Road has it set, while the default
        // type Outside leaves it false.
        Assert.True(withType.inside);
        Assert.Equal(1f, withType.flatness);
    }

    /// <summary>
    /// Each call creates a node of its own, so two roads of equal order are still different objects
    /// and Assert.Same can tell them apart.
    /// </summary>
    private static Tarvek Road(World world, int order) =>
        world.CreateNode("Road").AddComponent<Tarvek>(r => r.order = order);

    /// <summary>
    /// Each row gives the holder's type, order and blend value, then the claimant's, then whether
    /// the claim succeeds. A lower order does not rule out a win between equal types: a shoulder of
    /// order 2 at 0.5 loses to one of order 1 at 0.9, because the larger blend value is enough. A
    /// road of order 1 takes a road side of order 2 but not one of order 1.
    /// </summary>
    [Theory]
    // lower types never win
    [InlineData(PType.Shoulder, 1, 0f, PType.Indentation, 1, 9f, false)]
    // equal types: the higher order wins, else a strictly larger blend value
    [InlineData(PType.Shoulder, 1, 0.5f, PType.Shoulder, 1, 0.7f, true)]
    [InlineData(PType.Shoulder, 1, 0.5f, PType.Shoulder, 1, 0.5f, false)]
    [InlineData(PType.Shoulder, 1, 0.5f, PType.Shoulder, 1, 0.2f, false)]
    [InlineData(PType.Shoulder, 1, 0.5f, PType.Shoulder, 2, 0.1f, true)]
    [InlineData(PType.Shoulder, 2, 0.5f, PType.Shoulder, 1, 0.9f, true)]
    [InlineData(PType.Shoulder, 2, 0.5f, PType.Shoulder, 1, 0.1f, false)]
    // higher types win, except over a road side of an order no higher than the claimant's
    [InlineData(PType.RoadSide, 1, 0f, PType.Road, 1, 0f, false)]
    [InlineData(PType.RoadSide, 1, 0f, PType.Road, 2, 0f, false)]
    [InlineData(PType.RoadSide, 2, 0f, PType.Road, 1, 0f, true)]
    [InlineData(PType.Shoulder, 2, 0f, PType.Road, 1, 0f, true)]
    [InlineData(PType.Indentation, 5, 0f, PType.RoadSide, 1, 0f, true)]
    public void RoadsCompeteForAPoint(PType firstType, int firstOrder, float firstLerp, PType newType, int newOrder, float newLerp, bool taken)
    {
        var world = new World();
        var first = Road(world, firstOrder);
        var second = Road(world, newOrder);
        var p = new Point(Vec3.Zero);
        // The point starts as Outside with no road, so this first claim has to succeed before the
        // second can be judged.
        p.SetProps(first, firstType, false, 1f, firstLerp, 2f);

        // Side, position and both blend values differ from the first claim's wherever the row
        // allows, so a partly copied claim would show up.
        p.SetProps(second, newType, true, 10f, newLerp, 20f);

        if (taken)
        {
            Assert.Same(second, p.road);
            Assert.Equal((newType, true, 10f, newLerp, 20f), (p.type, p.leftSide, p.roadPosition, p.lerpValue, p.roadLerpValue));
        }
        else
        {
            // A refused claim must leave every one of the holder's values as it was, not just the
            // road.
            Assert.Same(first, p.road);
            Assert.Equal((firstType, false, 1f, firstLerp, 2f), (p.type, p.leftSide, p.roadPosition, p.lerpValue, p.roadLerpValue));
        }
    }

    [Fact]
    public void AnUnclaimedPointOfTheSameTypeGoesToTheFirstRoad()
    {
        var world = new World();
        var road = Road(world, 1);
        // The point already has type Road but no road, so there is no order to compare with. The
        // claim has to be accepted, not fail on the missing road.
        var cut = new Point(Vec3.Zero, Vec2.Zero, PType.Road);

        cut.SetProps(road, PType.Road, true, 3f, 0f, 0f);

        Assert.Same(road, cut.road);
        Assert.Equal(3f, cut.roadPosition);
    }

    [Fact]
    public void SetFlatnessValuesStoresAllThree()
    {
        var p = new Point(Vec3.Zero);
        // Three different numbers, so swapped arguments would be noticed.
        p.SetFlatnessValues(0.25f, 3f, 0.5f);
        Assert.Equal((0.25f, 3f, 0.5f), (p.flatness, p.frequency, p.amplitude));
    }

    [Fact]
    public void ToStringWritesFourDecimalsThenTheShortestForms()
    {
        var world = new World();
        var p = new Point(new Vec3(1, 2, 3));
        p.SetProps(Road(world, 1), PType.Road, false, 0f, 0.5f, 0f);

        // A position along the road of 0 prints as 0, not 0.0000; only the coordinates are padded.
        // The side and the second blend value do not appear.
        Assert.Equal("pos: 1.0000,2.0000,3.0000, roadPosition: 0, type:Road, lerpValue: 0.5", p.ToString());
    }

    [Fact]
    public void TriangleConstructorsSetIndicesAndOverlap()
    {
        var t = new Triangle(1, 2, 3);
        var o = new Triangle(4, 5, 6, true);
        Assert.Equal((1, 2, 3, false), (t.a, t.b, t.c, t.overlap));
        Assert.Equal((4, 5, 6, true), (o.a, o.b, o.c, o.overlap));
    }
}

public class FastBoundsTests
{
    /// <summary>
    /// The constructor makes a single point at one corner, and Encapsulate then stretches it to the
    /// opposite one.
    /// </summary>
    private static FastBounds Rect(float left, float top, float right, float bottom)
    {
        var r = new FastBounds(left, top);
        r.Encapsulate(right, bottom);
        return r;
    }

    [Fact]
    public void AnUninitialisedRectangleHoldsNothing()
    {
        // All four sides are zero, so by the inclusive comparison the rectangle would contain the
        // origin. Only the unset inited flag makes both answers false.
        FastBounds none = default;
        Assert.False(none.Contains(0, 0));
        Assert.False(none.Intersects(Rect(-1, -1, 1, 1)));
        Assert.Equal(Vec2.Zero, none.center);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(4f, 2f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(4f, 1f, true)]
    [InlineData(2f, 1f, true)]
    [InlineData(4.001f, 1f, false)]
    [InlineData(2f, -0.001f, false)]
    public void ContainsIncludesEveryEdge(float x, float y, bool expected) =>
        Assert.Equal(expected, Rect(0, 0, 4, 2).Contains(x, y));

    [Theory]
    [InlineData(4f, 2f, 6f, 3f, true)]    // shares one corner
    [InlineData(4f, -1f, 5f, 3f, true)]   // shares the right edge
    [InlineData(1f, 0.5f, 2f, 1f, true)]  // inside
    [InlineData(-1f, -1f, 5f, 3f, true)]  // around
    [InlineData(4.01f, 0f, 5f, 2f, false)]
    [InlineData(0f, 2.01f, 4f, 3f, false)]
    public void IntersectsCountsTouchingRectangles(float l, float t, float r, float b, bool expected)
    {
        // Both orders are asked because the larger rectangle may be on either side of the call,
        // and the answer must not depend on it.
        Assert.Equal(expected, Rect(0, 0, 4, 2).Intersects(Rect(l, t, r, b)));
        Assert.Equal(expected, Rect(l, t, r, b).Intersects(Rect(0, 0, 4, 2)));
    }

    [Fact]
    public void EncapsulatingGrowsEachSideOnItsOwn()
    {
        // From the point (1, 1), adding (3, 0) moves right to 3 and top to 0, and adding (0, 5)
        // moves left to 0 and bottom to 5. The centre is then (1.5, 2.5).
        var r = new FastBounds(1, 1);
        r.Encapsulate(3, 0);
        r.Encapsulate(0, 5);
        Assert.Equal((0f, 0f, 3f, 5f), (r.left, r.top, r.right, r.bottom));
        Assert.Equal(new Vec2(1.5f, 2.5f), r.center);

        FastBounds grown = default;
        grown.Encapsulate(Rect(-2, -3, 1, 1));
        grown.Encapsulate(Rect(0, 0, 4, 2));
        Assert.True(grown.inited);
        Assert.Equal((-2f, -3f, 4f, 2f), (grown.left, grown.top, grown.right, grown.bottom));
    }

    [Fact]
    public void EncapsulatingIntoNothingCopiesEvenAnUninitialisedRectangle()
    {
        FastBounds source = default;
        // The 7 tells copying from merging: merged with the target's zeros, left would have stayed
        // 0. The flag is set on the target although the source never had it, and left ends up
        // greater than right.
        source.left = 7;
        FastBounds target = default;

        target.Encapsulate(source);

        Assert.True(target.inited);
        Assert.Equal((7f, 0f, 0f, 0f), (target.left, target.top, target.right, target.bottom));
    }

    [Fact]
    public void ResetMakesASinglePoint()
    {
        var r = Rect(0, 0, 4, 2);
        // The new point lies outside the old rectangle. Had Reset grown it instead, left and top
        // would still be 0.
        r.Reset(9, 8);
        Assert.Equal((9f, 8f, 9f, 8f, true), (r.left, r.top, r.right, r.bottom, r.inited));
    }
}

public class AreaTests
{
    [Fact]
    public void AddingVerticesNumbersThemAndGrowsTheBounds()
    {
        // The position given to the constructor does not enter the bounds, which stay unset until
        // the first vertex. Otherwise right and bottom would be 100 below.
        var area = new Area(new Vec3(100, 0, 100));
        Assert.False(area.bounds.inited);

        area.Add(new Vec3(1, 5, 2));
        Assert.True(area.bounds.inited);
        // The second and fourth numbers come from z; the height of 5 plays no part.
        Assert.Equal((1f, 2f, 1f, 2f), (area.bounds.left, area.bounds.top, area.bounds.right, area.bounds.bottom));

        area.Add(new Vec3(-1, 0, 4));
        // An index given by hand does not move the automatic count. The next vertex gets 3, the
        // number of vertices before it, and not 8.
        area.Add(7, new Vec3(3, 0, 3));
        area.Add(new Vec3(0, 0, 0));

        Assert.Equal(new[] { 0, 1, 7, 3 }, area.indexes);
        Assert.Equal(4, area.vertices.Count);
        Assert.Equal((-1f, 0f, 3f, 4f), (area.bounds.left, area.bounds.top, area.bounds.right, area.bounds.bottom));
    }

    [Fact]
    public void DrawOutlinesTheBoundsForEightSeconds()
    {
        var world = new World();
        var area = new Area(Vec3.Zero);
        area.Add(new Vec3(1, 9, 2));
        area.Add(new Vec3(3, 9, 5));

        area.Draw(world.Guides);

        var lines = world.Guides.Lines;
        Assert.Equal(4, lines.Count);
        // The outline runs round the corners (1, 2), (3, 2), (3, 5), (1, 5) and back to the start.
        // It is drawn at height 0, although the vertices are at 9.
        Assert.Equal(new Vec3(1, 0, 2), lines[0].From);
        Assert.Equal(new Vec3(3, 0, 2), lines[0].To);
        Assert.Equal(new Vec3(3, 0, 5), lines[1].To);
        Assert.Equal(new Vec3(1, 0, 5), lines[2].To);
        Assert.Equal(new Vec3(1, 0, 2), lines[3].To);
        Assert.All(lines, l => Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), l.Color));
        // The end time is counted on the unscaled clock, so the expected value is read from the
        // same world.
        Assert.All(lines, l => Assert.Equal(world.Clock.UnscaledTime + 8f, l.Until));
    }
}
