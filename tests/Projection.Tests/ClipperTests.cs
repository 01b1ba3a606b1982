/*
 * Exercises the two cutting operations of Decal in the x-z plane: Clipper_Intersection trims a
 * ring of points to a triangular mask, and Clipper_Subtract cuts a triangle out of a list of
 * triangles. Both work in place on the list passed first, so the tests copy that list beforehand
 * and tell surviving points from new cut points by looking them up in the copy. The helpers derive
 * uv from position as (x, z) / 10, which lets a cut point's uv be checked from where it lies.
 * Results are judged by area, since the order and number of pieces are mostly left open.
 */
using Rallyline.Projection;
using PType = Rallyline.Projection.Point.Type;

namespace Projection.Tests;

public class ClipperIntersectionTests
{
    /// <summary>
    /// Height comes last and defaults to 0, so P(1, 1, 3) is the vector (1, 3, 1).
    /// </summary>
    private static Vec3 P(float x, float z, float y = 0f) => new(x, y, z);

    /// <summary>A mask triangle whose uv is world (x, z) / 10, wound counter-clockwise unless asked otherwise.</summary>
    private static List<Point> Mask(bool clockwise = false)
    {
        var corners = new[] { P(0, 0), P(10, 0), P(0, 10) };
        // Swapping two corners turns the signed area from +50 to -50 while the covered ground
        // stays the same.
        if (clockwise) (corners[1], corners[2]) = (corners[2], corners[1]);
        return corners.Select(c => new Point(c, new Vec2(c.X / 10f, c.Z / 10f))).ToList();
    }

    /// <summary>
    /// Shoelace sum over the ring in list order, closed by the modulo. It is signed: the default
    /// mask gives +50, and a ring wound the other way or listed out of order misses the expected
    /// value.
    /// </summary>
    private static float RingArea(List<Point> ring)
    {
        float s = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            Vec3 a = ring[i].pos, b = ring[(i + 1) % ring.Count].pos;
            s += a.X * b.Z - b.X * a.Z;
        }
        return s / 2f;
    }

    [Fact]
    public void ASourceInsideTheMaskKeepsItsPointsAndTurnsThemIntoRoad()
    {
        var a = new Point(P(1, 1, 3));
        var b = new Point(P(3, 1, 3));
        // This point enters as Road with a uv of its own; the mask mapping would give it (0.1,
        // 0.3), so keeping (0.9, 0.9) shows that Road points are not mapped again.
        var c = new Point(P(1, 3, 3), new Vec2(0.9f, 0.9f), PType.Road);
        var source = new List<Point> { a, b, c };

        Decal.Clipper_Intersection(source, Mask());

        Assert.Equal(new[] { a, b, c }, source);
        Assert.All(source, p => Assert.Equal(PType.Road, p.type));
        Assert.Equal(0.1f, a.uv.X, 5);
        Assert.Equal(0.1f, a.uv.Y, 5);
        Assert.Equal(0.3f, b.uv.X, 5);
        Assert.Equal(new Vec2(0.9f, 0.9f), c.uv);
        Assert.Equal(3f, a.pos.Y);
    }

    /// <summary>
    /// The clockwise case uses a source lying well inside the mask's ground, so only the mask's
    /// winding can empty it. The second source has x + z of at least 40, far past the mask's edge
    /// at 10, and two points form no ring to clip.
    /// </summary>
    public static TheoryData<string, Vec3[], bool> EmptyingCases => new()
    {
        { "clockwise mask", new[] { P(1, 1), P(3, 1), P(1, 3) }, true },
        { "apart", new[] { P(20, 20), P(22, 20), P(20, 22) }, false },
        { "two points", new[] { P(1, 1), P(3, 1) }, false },
    };

    [Theory]
    [MemberData(nameof(EmptyingCases))]
    public void ClippingToNothingEmptiesTheSource(string why, Vec3[] corners, bool clockwiseMask)
    {
        var source = corners.Select(c => new Point(c)).ToList();
        Decal.Clipper_Intersection(source, Mask(clockwiseMask));
        Assert.True(source.Count == 0, why);
    }

    /// <summary>
    /// The last two masks lie on the line x = 2, which runs between the source's corners at x = 1
    /// and x = 3, so edges of the source really do cross them.
    /// </summary>
    public static TheoryData<string, Vec3[]> MasksWithoutArea => new()
    {
        { "two points", new[] { P(0, 0), P(10, 0) } },
        { "a repeated corner", new[] { P(2, 0), P(2, 4), P(2, 4) } },
        { "collinear corners", new[] { P(2, 0), P(2, 4), P(2, 2) } },
    };

    [Theory]
    [MemberData(nameof(MasksWithoutArea))]
    public void AMaskWithoutAreaClipsToNothingAndLeavesThePointsAlone(string why, Vec3[] corners)
    {
        // The points are held in variables because the list is expected to end up empty, yet their
        // type and uv must still be readable afterwards.
        var a = new Point(P(1, 1));
        var b = new Point(P(3, 1));
        var c = new Point(P(1, 3));
        var source = new List<Point> { a, b, c };

        Decal.Clipper_Intersection(source, corners.Select(p => new Point(p, Vec2.One)).ToList());

        Assert.True(source.Count == 0, why);
        Assert.All(new[] { a, b, c }, p => Assert.Equal((PType.Outside, new Vec2(0.5f, 0.5f)), (p.type, p.uv)));
    }

    [Fact]
    public void APartlyCoveredSourceIsCutAlongTheMaskEdge()
    {
        // A square across the mask's hypotenuse x + z = 10.
        var corners = new[] { P(4, 4, 7), P(8, 4, 7), P(8, 8, 7), P(4, 8, 7) };
        // Only (4,4), with x + z = 8, lies within the mask; (8,4) and (4,8) have 12 and (8,8) has
        // 16. The two edges leaving (4,4) are therefore cut, at (6,4) and (4,6).
        var source = corners.Select(c => new Point(c)).ToList();
        var originals = source.ToList();

        Decal.Clipper_Intersection(source, Mask());

        // What is left is the triangle (4,4) (6,4) (4,6).
        Assert.Equal(2f, RingArea(source), 4);
        Assert.Contains(originals[0], source);
        Assert.DoesNotContain(originals[2], source);
        var cuts = source.Where(p => !originals.Contains(p)).ToList();
        Assert.Equal(2, cuts.Count);
        Assert.All(cuts, p =>
        {
            // A cut point lies at height 0 although the source is at 7, so the height is not
            // interpolated along the cut edge.
            Assert.Equal(0f, p.pos.Y);
            Assert.Equal(PType.Road, p.type);
            Assert.Equal(-1, p.index);
            Assert.Equal(10f, p.pos.X + p.pos.Z, 4);
            Assert.Equal(p.pos.X / 10f, p.uv.X, 4);
            Assert.Equal(p.pos.Z / 10f, p.uv.Y, 4);
        });
    }

    /// <summary>
    /// Both cases strain float precision. Near 2000 neighbouring floats are about 0.00012 apart,
    /// and products of two such coordinates, around 4 million, only resolve to 0.25. Near 40 the
    /// spacing is about 3.8e-6, and 2e-6 is just over half of it, enough to keep the mask from
    /// rounding to no width.
    /// </summary>
    public static TheoryData<string, float, float> FarCuts => new()
    {
        { "two kilometres out", 2000f, 1f },
        { "a sliver mask, a few units of precision wide", 40f, 2e-6f },
    };

    [Theory]
    [MemberData(nameof(FarCuts))]
    public void CutPointsLieOnTheMaskEdge(string why, float origin, float maskWidth)
    {
        // The mask's edge x = origin + maskWidth, z rising, crosses a source triangle.
        var o = new Vec3(origin, 0, origin);
        var mask = new[] { o + P(0, 0), o + P(maskWidth, 0), o + P(maskWidth, 8) }
            .Select(c => new Point(c, Vec2.Zero)).ToList();
        var source = new[] { o + P(-3, 1), o + P(3, 2), o + P(2.5f, 7) }.Select(c => new Point(c)).ToList();
        var originals = source.ToList();

        Decal.Clipper_Intersection(source, mask);

        var cuts = source.Where(p => !originals.Contains(p)).ToList();
        Assert.NotEmpty(cuts);
        foreach (var p in cuts)
        {
            double off = double.MaxValue;
            // A cut may fall on any of the mask's three edges, so the nearest one counts.
            for (int k = 0; k < 3; k++) off = System.Math.Min(off, SegmentDistance(p.pos, mask[k].pos, mask[(k + 1) % 3].pos));
            Assert.True(off < 1e-3, $"{why}: cut at {p.pos} lies {off} m from the mask");
        }
    }

    /// <summary>
    /// Distance in the x-z plane, computed in double so that measuring adds no float error of its
    /// own. Clamping t makes a point beyond an end measure to that end, and a segment without
    /// length measures to a.
    /// </summary>
    private static double SegmentDistance(Vec3 p, Vec3 a, Vec3 b)
    {
        double abx = (double)b.X - a.X, abz = (double)b.Z - a.Z, apx = (double)p.X - a.X, apz = (double)p.Z - a.Z;
        double len = abx * abx + abz * abz;
        double t = len > 0 ? System.Math.Clamp((apx * abx + apz * abz) / len, 0, 1) : 0;
        double dx = apx - t * abx, dz = apz - t * abz;
        return System.Math.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void AMaskInsideTheSourceLeavesTheMask()
    {
        // The source's long edge is x + z = 25 and its other sides lie at -5, so the mask's
        // corners are strictly inside and the result has to be built from them.
        var source = new List<Point> { new(P(-5, -5)), new(P(30, -5)), new(P(-5, 30)) };
        Decal.Clipper_Intersection(source, Mask());
        Assert.Equal(50f, RingArea(source), 3);
        Assert.Equal(3, source.Count);
    }
}

/// <summary>
/// The list holds three consecutive points per triangle. The return value tells whether something
/// was cut: false goes with a list left as it was.
/// </summary>
public class ClipperSubtractTests
{
    private static Vec3 P(float x, float z) => new(x, 0f, z);

    private static List<Point> Triangles(params Vec3[] corners) =>
        corners.Select(c => new Point(c, new Vec2(c.X / 10f, c.Z / 10f))).ToList();

    /// <summary>
    /// Takes absolute areas, so winding does not matter and overlapping pieces count twice. The
    /// list must hold whole triangles, or the indexing runs past its end.
    /// </summary>
    private static float Area(List<Point> list)
    {
        double s = 0;
        for (int i = 0; i < list.Count; i += 3)
        {
            Vec3 a = list[i].pos, b = list[i + 1].pos, c = list[i + 2].pos;
            s += System.Math.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z)) / 2.0;
        }
        return (float)s;
    }

    /// <summary>
    /// Tests the triangle starting at i against the first triangle of b. It complements the area
    /// check, which could not tell a piece left in the hole from one missing elsewhere.
    /// </summary>
    private static bool CentroidInside(List<Point> list, List<Point> b, int i)
    {
        Vec3 q0 = list[i].pos, q1 = list[i + 1].pos, q2 = list[i + 2].pos;
        var centroid = new Vec3((q0.X + q1.X + q2.X) / 3f, 0f, (q0.Z + q1.Z + q2.Z) / 3f);
        return Decal.IsPointInTriangle(centroid, b[0].pos, b[1].pos, b[2].pos);
    }

    [Fact]
    public void ATriangleApartLeavesTheListUntouched()
    {
        var a = Triangles(P(0, 0), P(0, 4), P(4, 0));
        var before = a.ToList();
        var b = Triangles(P(10, 10), P(10, 12), P(12, 10));

        Assert.False(Decal.Clipper_Subtract(a, b));
        Assert.Equal(before, a);
    }

    /// <summary>
    /// The first two holes are one triangle in both windings, so the result may not depend on B's.
    /// The third has area 10 and must leave 40.
    /// </summary>
    public static TheoryData<Vec3[]> HolesInsideOneTriangle => new()
    {
        new[] { P(2, 2), P(2, 4), P(4, 2) },
        new[] { P(2, 2), P(4, 2), P(2, 4) },
        new[] { P(1, 1), P(1, 6), P(5, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(HolesInsideOneTriangle))]
    public void ATriangleInsideOneTriangleIsCutOut(Vec3[] hole)
    {
        var a = Triangles(P(0, 0), P(0, 10), P(10, 0));
        var b = Triangles(hole);
        float holeArea = Area(b);

        Assert.True(Decal.Clipper_Subtract(a, b));

        Assert.Equal(0, a.Count % 3);
        for (int i = 0; i < a.Count; i += 3) Assert.False(CentroidInside(a, b, i), $"triangle {i / 3} lies in the hole");
        Assert.Equal(50f - holeArea, Area(a), 3);
    }

    public static TheoryData<string, Vec3[], float> HolesTouchingTheBorder => new()
    {
        { "a corner on A's edge", new[] { P(0, 2), P(3, 5), P(3, 2) }, 4.5f },
        { "a corner on A's corner", new[] { P(0, 0), P(0, 3), P(3, 0) }, 4.5f },
        { "an edge along A's edge", new[] { P(0, 2), P(0, 6), P(2, 4) }, 4f },
    };

    [Theory]
    [MemberData(nameof(HolesTouchingTheBorder))]
    public void AHoleTouchingTheBorderLeavesFiniteTriangles(string why, Vec3[] hole, float holeArea)
    {
        var a = Triangles(P(0, 0), P(0, 10), P(10, 0));
        var b = Triangles(hole);

        Assert.True(Decal.Clipper_Subtract(a, b), why);

        // A uv computed as 0/0 would be NaN, and the area check cannot see that because it reads
        // positions only.
        Assert.All(a, p => Assert.True(float.IsFinite(p.uv.X) && float.IsFinite(p.uv.Y), $"{why}: uv {p.uv} at {p.pos}"));
        Assert.Equal(50f - holeArea, Area(a), 3);
    }

    [Fact]
    public void ATriangleCoveringAllOfAEmptiesIt()
    {
        // Two triangles forming the square from (2,2) to (3,3); both must go, not just the first.
        var a = Triangles(P(2, 2), P(2, 3), P(3, 2), P(3, 2), P(2, 3), P(3, 3));
        var b = Triangles(P(0, 0), P(0, 10), P(10, 0));

        Assert.True(Decal.Clipper_Subtract(a, b));
        Assert.Empty(a);
    }

    [Fact]
    public void ATriangleOverlappingTheBorderRemovesTheCommonPart()
    {
        // B reaches beyond A's hypotenuse x + z = 10.
        var a = Triangles(P(0, 0), P(0, 10), P(10, 0));
        // B has area 16, of which the tip (2,8) (2,10) (4,6) with area 2 sticks out of A and must
        // not be subtracted.
        var b = Triangles(P(2, 2), P(2, 10), P(6, 2));
        Assert.True(Decal.Clipper_Subtract(a, b));
        for (int i = 0; i < a.Count; i += 3) Assert.False(CentroidInside(a, b, i));
        // B ∩ A is the quadrilateral (2,2) (6,2) (4,6) (2,8) of area 14.
        Assert.Equal(50f - 14f, Area(a), 3);
    }

    [Fact]
    public void CutPointsLieAtHeightZeroAndTakeTheTextureMapping()
    {
        var a = Triangles(new Vec3(0, 5, 0), new Vec3(0, 5, 10), new Vec3(10, 5, 0));
        var originals = a.ToList();
        var b = Triangles(P(2, 2), P(2, 10), P(6, 2));

        Decal.Clipper_Subtract(a, b);

        // One new point can serve several triangles, hence Distinct. Unlike the points cut by the
        // intersection, which become Road, these must be Outside.
        var made = a.Where(p => !originals.Contains(p)).Distinct().ToList();
        Assert.NotEmpty(made);
        Assert.All(made, p =>
        {
            Assert.Equal(PType.Outside, p.type);
            Assert.Equal(p.pos.X / 10f, p.uv.X, 4);
            Assert.Equal(p.pos.Z / 10f, p.uv.Y, 4);
        });
        // Corner points keep B's height, edge cuts lie at 0.
        Assert.Contains(made, p => p.pos.Y == 0f && !b.Any(c => c.pos == p.pos));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void AListThatIsNotWholeTrianglesIsLeftAlone(int count)
    {
        // With four points the first three form a whole triangle that B would cut, yet the
        // incomplete list is refused as a whole.
        var a = Triangles(P(0, 0), P(0, 10), P(10, 0), P(10, 10)).Take(count).ToList();
        var before = a.ToList();
        Assert.False(Decal.Clipper_Subtract(a, Triangles(P(1, 1), P(1, 2), P(2, 1))));
        Assert.Equal(before, a);
    }
}
