/*
 * Checks the biarc maths: ComputeArcs joins two points with given tangents by two arcs, and
 * Interpolate turns a fraction of their combined length into a point. The tests always pass the
 * arcs from the first call to the second, in the same order. One class covers the distinct shapes
 * (coincident, straight, semicircles, general), the other the nearly straight inputs where
 * rounding matters. Curves lie in the x-z plane with y at 0.
 */
using Rallyline.Road;
using static Rallyline.Road.BiarcInterpolation;

namespace Road.Tests;

public class BiarcInterpolationTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Coincident_points_give_empty_arcs_and_the_end_point(float frac)
    {
        var p1 = new Vec3(3, 0, 4);
        // The 5 mm gap counts as no distance at all: both arcs get length 0, and Interpolate has
        // to return p2 for any fraction without dividing by the total length.
        var p2 = p1 + new Vec3(0.005f, 0, 0);
        ComputeArcs(out var a1, out var a2, p1, Vec3.UnitX, p2, Vec3.UnitZ);
        Assert.Equal(0f, a1.m_arcLen);
        Assert.Equal(0f, a2.m_arcLen);
        Near(p2, Interpolate(a1, a2, frac), 1e-6f);
    }

    [Fact]
    public void Collinear_tangents_give_two_straight_halves()
    {
        var p1 = new Vec3(10, 0, 0); var p2 = new Vec3(30, 0, 0);
        ComputeArcs(out var a1, out var a2, p1, Vec3.UnitX, p2, Vec3.UnitX);
        // A radius of 0 marks a straight piece. The 20 m chord splits into 10 + 10, and a fraction
        // of 0.25 lands 5 m along, at x = 15.
        Assert.Equal(0f, a1.m_radius);
        Assert.Equal(0f, a2.m_radius);
        Assert.Equal(10f, a1.m_arcLen, 4);
        Assert.Equal(10f, a2.m_arcLen, 4);
        foreach (var f in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
            Near(new Vec3(10 + 20 * f, 0, 0), Interpolate(a1, a2, f));
    }

    [Fact]
    public void Equal_tangents_across_the_chord_give_two_semicircles()
    {
        var p1 = Vec3.Zero; var p2 = new Vec3(20, 0, 0);
        ComputeArcs(out var a1, out var a2, p1, Vec3.UnitZ, p2, Vec3.UnitZ);
        // Both tangents stand square to the 20 m chord, so each arc spans 10 m of it as a half
        // circle: radius 5, length 5π, about 15.7. They meet at the chord's middle, which is
        // fraction 0.5.
        Assert.Equal(5f, a1.m_radius, 4);
        Assert.Equal(5f, a2.m_radius, 4);
        Assert.Equal(MathF.PI * 5f, a1.m_arcLen, 3);
        Assert.Equal(MathF.PI * 5f, a2.m_arcLen, 3);
        Near(p1, Interpolate(a1, a2, 0f));
        Near(new Vec3(10, 0, 0), Interpolate(a1, a2, 0.5f));
        Near(p2, Interpolate(a1, a2, 1f));
    }

    /// <summary>
    /// Rows are start point, start tangent, end point, end tangent; the tangents have unit length.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3, Vec3> Regular => new()
    {
        { Vec3.Zero, Vec3.UnitX, new Vec3(30, 0, 20), Vec3.UnitZ },
        { Vec3.Zero, Vec3.UnitX, new Vec3(30, 0, 0), -Vec3.UnitX },           // opposite tangents
        { new Vec3(5, 0, 5), Vec3.UnitZ, new Vec3(-20, 0, 40), Vec3.Normalize(new Vec3(-1, 0, 1)) },
        { Vec3.Zero, Vec3.UnitX, new Vec3(-20, 0, 3), Vec3.UnitX },           // connection point behind
    };

    [Theory, MemberData(nameof(Regular))]
    public void Regular_biarc_runs_from_start_to_end_with_a_shared_tangent(Vec3 p1, Vec3 t1, Vec3 p2, Vec3 t2)
    {
        ComputeArcs(out var a1, out var a2, p1, t1, p2, t2);
        Near(p1, Interpolate(a1, a2, 0f));
        Near(p2, Interpolate(a1, a2, 1f));
        // Equal steps in fraction are equal steps along the curve.
        float total = a1.m_arcLen + a2.m_arcLen;
        // The chords between samples are slightly shorter than the curve; 400 steps keep that loss
        // within the 0.1 % allowed below. A path that jumped or doubled back would measure longer
        // than the two arc lengths together.
        const int n = 400;
        float walked = 0f;
        var prev = Interpolate(a1, a2, 0f);
        for (int i = 1; i <= n; i++)
        {
            var q = Interpolate(a1, a2, i / (float)n);
            walked += Vec3.Distance(prev, q);
            prev = q;
        }
        Assert.Equal(total, walked, total * 1e-3f);
    }

    [Fact]
    public void Negative_d_sweeps_the_long_way()
    {
        ComputeArcs(out var a1, out var a2, Vec3.Zero, Vec3.UnitX, new Vec3(-20, 0, 3), Vec3.UnitX);
        // The end lies behind the start while both tangents point forward, so at least one arc
        // turns through more than half a circle. The angle carries a sign for the direction of
        // turn, hence Abs.
        Assert.True(MathF.Abs(a1.m_angle) > MathF.PI || MathF.Abs(a2.m_angle) > MathF.PI);
    }

    [Fact]
    public void Fractions_beyond_the_ends_continue_the_line()
    {
        ComputeArcs(out var a1, out var a2, Vec3.Zero, Vec3.UnitX, new Vec3(20, 0, 0), Vec3.UnitX);
        // Interpolate does not clamp the fraction on a straight: -0.1 of 20 m is 2 m before the
        // start, and 1.1 is 2 m past the end.
        Near(new Vec3(-2, 0, 0), Interpolate(a1, a2, -0.1f));
        Near(new Vec3(22, 0, 0), Interpolate(a1, a2, 1.1f));
    }

    [Fact]
    public void Vanishing_second_arc_ends_at_the_biarc_end_not_on_the_first_arc()
    {
        // Hand-made straight from x = 0 to 10: m_center is its middle and m_axis1 reaches back
        // from there to the start. The 99 in m_axis2 would throw the point far off if a piece of
        // radius 0 were evaluated as a bend.
        var a1 = new Arc { m_center = new Vec3(5, 0, 0), m_axis1 = new Vec3(-5, 0, 0), m_radius = 0f, m_arcLen = 10f, m_axis2 = new Vec3(0, 0, 99) };
        var a2 = new Arc { m_center = new Vec3(10, 0, 0), m_axis1 = Vec3.Zero, m_radius = 0f, m_arcLen = 0f };
        Near(new Vec3(10, 0, 0), Interpolate(a1, a2, 1f));
        Near(new Vec3(5, 0, 0), Interpolate(a1, a2, 0.5f));
    }
}

public class NearlyStraightBiarcTests
{
    [Fact]
    public void Nearly_parallel_tangents_keep_finite_lengths()
    {
        // The tangents differ by about 0.0005 radians and stand almost square to the 189 m chord,
        // so this is a near miss of the two-semicircle case. A division by a nearly vanishing term
        // would show up as an infinite or NaN length or angle.
        var p1 = new Vec3(383.4216f, 0, 116.66576f);
        var t1 = new Vec3(-0.14646596f, 0, -0.98921573f);
        var p2 = new Vec3(570.4877f, 0, 89.00769f);
        var t2 = new Vec3(-0.14597337f, 0, -0.9892885f);
        BiarcInterpolation.ComputeArcs(out var a1, out var a2, p1, t1, p2, t2);
        Assert.True(float.IsFinite(a1.m_arcLen) && float.IsFinite(a2.m_arcLen), $"{a1.m_arcLen} {a2.m_arcLen}");
        Assert.True(float.IsFinite(a1.m_angle) && float.IsFinite(a2.m_angle));
        var end = BiarcInterpolation.Interpolate(a1, a2, 1f);
        Assert.True(Vec3.Distance(p2, end) < 0.05f, $"{end}");
    }

    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>A straight of any length with a tiny sideways offset or a tangent a hair off keeps its chord's length.</summary>
    [Theory]
    [InlineData(200f, 0.03f, 0f, 0f)]
    [InlineData(200f, 0.002f, 0f, 0f)]
    [InlineData(200f, 0f, 0.02f, 0f)]
    [InlineData(200f, 0f, 0f, -0.03f)]
    [InlineData(200f, 0.05f, 0.01f, 0.01f)]
    [InlineData(20f, 0.001f, 0f, 0f)]
    [InlineData(1500f, 0.1f, 0f, 0f)]
    [InlineData(3000f, 0f, 0.005f, 0.005f)]
    public void Nearly_straight_biarc_keeps_the_chord_length(float ahead, float aside, float startDegrees, float endDegrees)
    {
        // Headings turn from +x towards -z: 0 gives (1, 0, 0) and 90 gives (0, 0, -1).
        static Vec3 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), 0, -MathF.Sin(deg * MathF.PI / 180f));
        var p1 = Vec3.Zero; var p2 = new Vec3(ahead, 0, aside);
        ComputeArcs(out var a1, out var a2, p1, Dir(startDegrees), p2, Dir(endDegrees));
        float chord = Vec3.Distance(p1, p2);
        // The upper bound grows by a millionth of the chord to leave room for float rounding: at
        // 3000 m it allows 6 mm, at 20 m about 3 mm.
        Assert.InRange(a1.m_arcLen + a2.m_arcLen, chord - 0.003f, chord + 0.003f + chord * 1e-6f);
        Near(p1, Interpolate(a1, a2, 0f), 0.01f);
        Near(p2, Interpolate(a1, a2, 1f), 0.01f);
        // The midpoint lies on the way, not off in a far circle.
        var mid = Interpolate(a1, a2, 0.5f);
        Assert.InRange(mid.X, ahead * 0.5f - 0.05f, ahead * 0.5f + 0.05f);
        Assert.InRange(mid.Z, -0.5f, 0.5f);
    }

    [Fact]
    public void A_real_bend_still_sweeps_its_angle()
    {
        // A quarter circle of radius 50 as two arcs of 45 degrees.
        ComputeArcs(out var a1, out var a2, Vec3.Zero, Vec3.UnitX, new Vec3(50, 0, 50), Vec3.UnitZ);
        // Guards the other side of the near-straight handling: the arcs measure 25π, about 78.5 m,
        // whereas the chord is only 70.7 m, so treating this bend as a straight would fail.
        Assert.Equal(MathF.PI * 25f, a1.m_arcLen + a2.m_arcLen, 2);
        Near(new Vec3(50, 0, 50), Interpolate(a1, a2, 1f));
    }
}
