/*
 * Checks the flat geometry tests in Decal: segments crossing, triangles overlapping, a point in a
 * triangle, a point on a line, and the filter that drops triangles with corners too close
 * together. They work on x and z, so the helper P places its points at height 0. Symmetric tests
 * are asked in both orders. The rows sit on or near the borders of each rule, where a change of
 * comparison or tolerance would show first.
 */
using System.Reflection;
using Rallyline.Projection;

namespace Projection.Tests;

public class PredicateTests
{
    private static Vec3 P(float x, float z) => new(x, 0f, z);

    /// <summary>
    /// Touching at one point counts, whether at two ends or in the middle of a segment. Segments on
    /// one line do not count, even where they overlap, as 0 to 4 and 1 to 6 do here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4f, 4f, 0f, 4f, 4f, 0f, true)]   // crossing
    [InlineData(0f, 0f, 2f, 0f, 2f, 0f, 2f, 3f, true)]   // one shared end point
    [InlineData(0f, 0f, 4f, 0f, 2f, 0f, 2f, 3f, true)]   // an end touching the other segment
    [InlineData(0f, 0f, 4f, 0f, 1f, 0f, 6f, 0f, false)]  // collinear and overlapping
    [InlineData(0f, 0f, 4f, 0f, 0f, 1f, 4f, 1f, false)]  // parallel
    [InlineData(0f, 0f, 1f, 1f, 3f, 0f, 2f, 5f, false)]  // apart
    public void LineSegmentIntersection(float x1, float z1, float x2, float z2, float x3, float z3, float x4, float z4, bool expected)
    {
        Assert.Equal(expected, Decal.LineSegmentIntersection(P(x1, z1), P(x2, z2), P(x3, z3), P(x4, z4)));
        Assert.Equal(expected, Decal.LineSegmentIntersection(P(x3, z3), P(x4, z4), P(x1, z1), P(x2, z2)));
    }

    /// <summary>
    /// Seen from above the segments cross at (2, 2), where one is at height 1 and the other at 50.
    /// </summary>
    [Fact]
    public void LineSegmentIntersectionIgnoresHeight() =>
        Assert.True(Decal.LineSegmentIntersection(new Vec3(0, 5, 0), new Vec3(4, -3, 4), new Vec3(0, 100, 4), new Vec3(4, 0, 0)));

    /// <summary>
    /// In the first pair no edges cross, so only a test for corners inside finds it, and which
    /// triangle holds the other depends on the order. In the third, the corner (1, 1) lies on the
    /// edge from (0, 2) to (2, 0).
    /// </summary>
    public static TheoryData<Vec3[], Vec3[], bool> TrianglePairs => new()
    {
        // one wholly inside the other
        { new[] { P(0, 0), P(0, 10), P(10, 0) }, new[] { P(1, 1), P(1, 2), P(2, 1) }, true },
        // sharing only a corner
        { new[] { P(0, 0), P(0, 1), P(1, 0) }, new[] { P(1, 0), P(2, 1), P(2, 0) }, true },
        // crossing edges
        { new[] { P(0, 0), P(0, 2), P(2, 0) }, new[] { P(1, 1), P(3, 3), P(3, 0) }, true },
        // apart
        { new[] { P(0, 0), P(0, 1), P(1, 0) }, new[] { P(2, 2), P(2, 3), P(3, 2) }, false },
    };

    [Theory]
    [MemberData(nameof(TrianglePairs))]
    public void TriangleTriangleIntersectionInBothOrders(Vec3[] t1, Vec3[] t2, bool expected)
    {
        Assert.Equal(expected, Decal.TriangleTriangleIntersection(t1[0], t1[1], t1[2], t2[0], t2[1], t2[2]));
        Assert.Equal(expected, Decal.TriangleTriangleIntersection(t2[0], t2[1], t2[2], t1[0], t1[1], t1[2]));
    }

    [Theory]
    [InlineData(false, 0.5f, 0f, true)]   // on an edge of a counter-clockwise triangle
    [InlineData(true, 0.5f, 0f, false)]   // on the same edge, clockwise
    [InlineData(false, 0.2f, 0.2f, true)]
    [InlineData(true, 0.2f, 0.2f, true)]
    [InlineData(false, 2f, 2f, false)]
    public void IsPointInTriangleCountsEdgesByWinding(bool clockwise, float x, float z, bool expected)
    {
        Vec3 a = P(0, 0), b = P(1, 0), c = P(0, 1);
        // Swapping b and c reverses the winding without moving the triangle. A point on an edge
        // then changes from inside to outside, while points clear of the edges keep their answer.
        bool inside = clockwise ? Decal.IsPointInTriangle(P(x, z), a, c, b) : Decal.IsPointInTriangle(P(x, z), a, b, c);
        Assert.Equal(expected, inside);
    }

    /// <summary>
    /// The sideways check compares the cross product itself with the tolerance, so the distance
    /// allowed shrinks as the segment grows: 0.01 / 10 = 0.001 here.
    /// </summary>
    [Theory]
    [InlineData(10.005f, 0f, true)]     // t/2 beyond the end of a long segment along x
    [InlineData(10.02f, 0f, false)]     // 2t beyond it
    [InlineData(5f, 0.0009f, true)]     // cross product within t
    [InlineData(5f, 0.0011f, false)]    // cross product 10 × 0.0011 > t
    public void PointOnLineAlongX(float x, float z, bool expected) =>
        Assert.Equal(expected, Decal.PointOnLine(P(0, 0), P(10, 0), P(x, z), 0.01f));

    /// <summary>
    /// The segment is 0.01 wide in x, exactly the tolerance, so the range is checked along z from 0
    /// to 10. The two refused points lie 0.02 beyond its ends.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 5f, true)]
    [InlineData(0.005f, 10.02f, false)]
    [InlineData(0.005f, -0.02f, false)]
    public void PointOnLineDecidesOnZWhenTheXExtentIsWithinTolerance(float x, float z, bool expected) =>
        Assert.Equal(expected, Decal.PointOnLine(P(0, 0), P(0.01f, 10), P(x, z), 0.01f));

    /// <summary>
    /// AddTriangle is not public, so it is looked up by name. Renaming it still compiles, but the
    /// lookup then gives null and the test below fails when it runs.
    /// </summary>
    private static readonly MethodInfo AddTriangleMethod =
        typeof(Decal).GetMethod("AddTriangle", BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Closeness to a is what drops a triangle, not lack of area: in the second row all three
    /// corners lie on one line, yet it is kept.
    /// </summary>
    [Theory]
    [InlineData(0.003f, 0f, 1f, 0f, false)]  // a and b 3 mm apart
    [InlineData(1f, 0f, 1.003f, 0f, true)]   // b and c 3 mm apart
    [InlineData(1f, 0f, 0.000001f, 0f, false)] // a and c coincide
    [InlineData(1f, 0f, 0f, 1f, true)]
    public void AddTriangleDropsOnlyDegenerateTriangles(float bx, float bz, float cx, float cz, bool kept)
    {
        var list = new List<Point>();
        AddTriangleMethod.Invoke(null, new object[] { list, new Point(P(0, 0)), new Point(P(bx, bz)), new Point(P(cx, cz)) });
        // The three points are added together or not at all, so the list stays a multiple of
        // three.
        Assert.Equal(kept ? 3 : 0, list.Count);
    }
}
