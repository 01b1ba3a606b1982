/*
 * Checks road height as a function of distance, built from control points by one of three methods:
 * EASEIN, BIARC or CURVE. GetRoadHeight takes two lists, one giving the centre height and one
 * giving the edge tilt, and adds both results. CreateElevation stores the curve's pieces in the
 * control points themselves, and CreateElevationProfile answers many queries from the same input.
 * The lists are ordered by distance, and a point's height is its y plus its offset.
 */
using Rallyline.Road;

namespace Road.Tests;

public class ElevationTests
{
    /// <summary>
    /// Only height and distance vary; x and z stay 0. The offset comes before the tilts here but
    /// last in the ControlPoint constructor.
    /// </summary>
    private static ControlPoint Cp(float distance, float y, float offset = 0, float left = 0, float right = 0) =>
        new(new Vec3(0, y, 0), false, distance, left, right, offset);

    private static Tarvek Road(Tarvek.ElevationMethod method, bool closed = false)
    {
        var world = Scenes.Fresh();
        var road = world.CreateNode("Road").AddComponent<Tarvek>(r => r.m_closed = closed);
        road.elevationMethod = method;
        return road;
    }

    /// <summary>
    /// An empty marker list leaves the tilt term at 0. The list is shared by the tests, so nothing
    /// may add to it.
    /// </summary>
    private static readonly List<ControlPoint> NoMarkers = new();

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(2f, 0.208f)]
    [InlineData(0f, 0f)]
    [InlineData(10f, 2f)]
    [InlineData(11f, 0f)]
    public void EaseIn_between_two_points(float at, float expected)
    {
        var road = Road(Tarvek.ElevationMethod.EASEIN);
        var cps = new List<ControlPoint> { Cp(0, 0), Cp(10, 1.5f, 0.5f) };
        // The second height is 1.5 + 0.5 = 2. At distance 2, t = 0.2 and 3t² - 2t³ = 0.104, which
        // times 2 gives 0.208. Both ends belong to the interval, and beyond it the result is 0.
        Assert.Equal(expected, road.GetRoadHeight(cps, NoMarkers, at, true), 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3.3f)]
    [InlineData(10f)]
    public void Biarc_between_equal_heights_is_level(float at)
    {
        var road = Road(Tarvek.ElevationMethod.BIARC);
        // 3 plus the offset 1 equals the first point's 4, so the interval is level only if the
        // offset is counted.
        var cps = new List<ControlPoint> { Cp(0, 4), Cp(10, 3, 1) };
        Assert.Equal(4f, road.GetRoadHeight(cps, NoMarkers, at, false), 4);
    }

    [Fact]
    public void Biarc_rises_smoothly_and_zero_outside()
    {
        var road = Road(Tarvek.ElevationMethod.BIARC);
        var cps = new List<ControlPoint> { Cp(0, 0), Cp(20, 2) };
        Assert.Equal(0f, road.GetRoadHeight(cps, NoMarkers, 0, true), 3);
        // The profile leaves and arrives level, so by symmetry half the rise is reached halfway.
        Assert.Equal(1f, road.GetRoadHeight(cps, NoMarkers, 10, true), 2);
        Assert.Equal(2f, road.GetRoadHeight(cps, NoMarkers, 20, true), 3);
        Assert.Equal(0f, road.GetRoadHeight(cps, NoMarkers, 25, true));
    }

    [Theory]
    [InlineData(Tarvek.ElevationMethod.EASEIN)]
    [InlineData(Tarvek.ElevationMethod.BIARC)]
    public void Shared_point_takes_the_later_interval_for_height_and_the_earlier_for_tilt(Tarvek.ElevationMethod method)
    {
        // A step at distance 10 tells the intervals apart.
        var cps = new List<ControlPoint> { Cp(0, 0), Cp(10, 4), Cp(10.0001f, 8), Cp(20, 8) };
        // Puts two points at the same distance with heights 4 and 8, overwriting the value given
        // above. The interval between them has no length and must not cause a division by zero.
        cps[2].distance = 10f;
        var markers = new List<ControlPoint> { Cp(0, 0, 0, 0), Cp(10, 0, 0, 1), Cp(10, 0, 0, 5), Cp(20, 0, 0, 5) };
        var road = Road(method);
        // The later interval gives height 8 and the earlier one gives tilt 1. The opposite choices
        // would show as 4 for the height or 5 for the tilt.
        Assert.Equal(8f + 1f, road.GetRoadHeight(cps, markers, 10, true), 3);
    }

    [Fact]
    public void Tilt_term_selects_the_edge()
    {
        var road = Road(Tarvek.ElevationMethod.EASEIN);
        var cps = new List<ControlPoint> { Cp(0, 1), Cp(10, 1) };
        var markers = new List<ControlPoint> { Cp(0, 0, 0, 0.5f, -0.5f), Cp(10, 0, 0, 0.5f, -0.5f) };
        Assert.Equal(1.5f, road.GetRoadHeight(cps, markers, 5, true), 4);
        Assert.Equal(0.5f, road.GetRoadHeight(cps, markers, 5, false), 4);
        var level = new List<ControlPoint> { Cp(0, 0), Cp(10, 0) };
        Assert.Equal(road.GetRoadHeight(cps, level, 5, true), road.GetRoadHeight(cps, level, 5, false));
        // One marker forms no interval, so its tilt of 9 has no effect.
        Assert.Equal(1f, road.GetRoadHeight(cps, new List<ControlPoint> { Cp(0, 0, 0, 9, 9) }, 5, true), 4);
    }

    [Fact]
    public void Curve_passes_through_every_key_and_holds_its_ends()
    {
        var road = Road(Tarvek.ElevationMethod.CURVE);
        var cps = new List<ControlPoint> { Cp(0, 1), Cp(10, 3), Cp(25, 2, 1), Cp(40, 0) };
        foreach (var c in cps) Assert.Equal(c.position.Y + c.heightOffset, road.GetRoadHeight(cps, NoMarkers, c.distance, true), 4);
        // Outside its keys the curve holds the first and last height, unlike the other two
        // methods, which return 0 there.
        Assert.Equal(1f, road.GetRoadHeight(cps, NoMarkers, -5, true), 4);
        Assert.Equal(0f, road.GetRoadHeight(cps, NoMarkers, 50, true), 4);
        // Smooth at a key: slopes just either side agree.
        float e = 0.01f;
        float left = (road.GetRoadHeight(cps, NoMarkers, 10, true) - road.GetRoadHeight(cps, NoMarkers, 10 - e, true)) / e;
        float right = (road.GetRoadHeight(cps, NoMarkers, 10 + e, true) - road.GetRoadHeight(cps, NoMarkers, 10, true)) / e;
        Assert.Equal(left, right, 1);
    }

    [Fact]
    public void Unknown_method_gives_zero()
    {
        var road = Road((Tarvek.ElevationMethod)7);
        var cps = new List<ControlPoint> { Cp(0, 1), Cp(10, 1) };
        var markers = new List<ControlPoint> { Cp(0, 0, 0, 1, 1), Cp(10, 0, 0, 1, 1) };
        // The tilt of 1 is not added either: the whole result is 0, not just the centre height.
        Assert.Equal(0f, road.GetRoadHeight(cps, markers, 5, true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_points_use_their_own_row_and_the_controls_fall_on_the_midpoint(bool closed)
    {
        var road = Road(Tarvek.ElevationMethod.CURVE, closed);
        var cps = new List<ControlPoint> { Cp(0, 1), Cp(10, 2, 1) };
        road.CreateElevation(cps);
        // CreateElevation writes each interval into the point that starts it, as (distance,
        // height, 0): ends p1 and p2, controls c1 and c2. With only two points both controls land
        // on the middle, (5, 2).
        Assert.Equal(new Vec3(0, 1, 0), cps[0].p1);
        Assert.Equal(new Vec3(10, 3, 0), cps[0].p2);
        Assert.Equal(new Vec3(5, 2, 0), cps[0].c1);
        Assert.Equal(new Vec3(5, 2, 0), cps[0].c2);
        // The last point starts no interval, so its fields stay at zero.
        Assert.Equal(Vec3.Zero, cps[1].p1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rows_wrap_only_on_a_closed_road(bool closed)
    {
        var road = Road(Tarvek.ElevationMethod.CURVE, closed);
        var cps = new List<ControlPoint> { Cp(0, 0), Cp(10, 5), Cp(20, 0), Cp(30, 5) };
        road.CreateElevation(cps);
        var p = cps.Select(c => new Vec2(c.distance, c.position.Y)).ToArray();
        // The controls depend on the keys either side of the interval. Before the first key an
        // open road repeats that key, while a closed one takes the last; after the last key a
        // closed road takes the second.
        Tarvek.calcControlPoints(closed ? p[3] : p[0], p[0], p[1], p[2], out var c1, out _);
        Assert.Equal(new Vec3(c1, 0), cps[0].c1);
        Tarvek.calcControlPoints(p[1], p[2], p[3], closed ? p[1] : p[3], out _, out var c2);
        Assert.Equal(new Vec3(c2, 0), cps[2].c2);
        for (int i = 0; i < 2; i++) Assert.Equal(cps[i].p2, cps[i + 1].p1);
    }

    /// <summary>A level stretch before a climb stays level, and the curve never leaves the range of the keys beside it.</summary>
    [Theory]
    [InlineData(new float[] { 0, 10, 20 }, new float[] { 0, 0, 10 })]
    [InlineData(new float[] { 0, 10, 20, 30 }, new float[] { 5, 5, 5, 12 })]
    [InlineData(new float[] { 0, 4, 40, 44 }, new float[] { 0, 8, 8, 0 })]
    [InlineData(new float[] { 0, 30, 31, 60 }, new float[] { 0, 1, 9, 10 })]
    public void Curve_does_not_overshoot_between_keys(float[] at, float[] h)
    {
        var road = Road(Tarvek.ElevationMethod.CURVE);
        var cps = at.Select((d, i) => Cp(d, h[i])).ToList();
        for (int i = 0; i + 1 < at.Length; i++)
        {
            // In the first data row the slope through the middle key would be 10 / 20 = 0.5 if
            // taken from its neighbours, and the level stretch before it would dip below 0. The
            // range check catches that.
            float lo = MathF.Min(h[i], h[i + 1]), hi = MathF.Max(h[i], h[i + 1]);
            for (float x = at[i]; x <= at[i + 1]; x += 0.25f)
                Assert.InRange(road.GetRoadHeight(cps, NoMarkers, x, true), lo - 1e-4f, hi + 1e-4f);
        }
    }

    /// <summary>The profile's search finds the interval a scan of every interval in order would (the later on a shared point; the earlier for tilt).</summary>
    [Theory]
    [InlineData(Tarvek.ElevationMethod.BIARC)]
    [InlineData(Tarvek.ElevationMethod.EASEIN)]
    public void Profile_search_matches_a_scan_of_every_interval(Tarvek.ElevationMethod method)
    {
        var road = Road(method);
        var cps = new List<ControlPoint> { Cp(0, 1), Cp(10, 3), Cp(25, 2, 1), Cp(40, 0), Cp(52, 4) };
        cps[1].leftTilt = 0.5f; cps[3].rightTilt = -0.4f;
        // The markers are the same objects as in cps, so the tilts set above count here too.
        // Leaving out cps[2] makes the tilt run from 10 to 40 in one interval while the height
        // breaks at 25.
        var markers = new List<ControlPoint> { cps[0], cps[1], cps[3], cps[4] };
        var profile = road.CreateElevationProfile(cps, markers);
        static float Ease(float a, float b, float t) => a + (b - a) * (3f * t * t - 2f * t * t * t);
        // Starts before the first point and ends after the last, so the zero outside the range is
        // covered; steps of 0.5 also hit each key exactly.
        for (float x = -3; x <= 56; x += 0.5f)
            foreach (bool left in new[] { true, false })
            {
                float centre = 0f;
                // No break here: a later match overwrites an earlier one, which gives a shared
                // point to the later interval. The tilt scan below stops at its first match
                // instead.
                for (int i = 0; i + 1 < cps.Count; i++)
                {
                    if (!(cps[i].distance <= x && x <= cps[i + 1].distance)) continue;
                    float ha = cps[i].position.Y + cps[i].heightOffset, hb = cps[i + 1].position.Y + cps[i + 1].heightOffset;
                    float u = (x - cps[i].distance) / (cps[i + 1].distance - cps[i].distance);
                    if (method == Tarvek.ElevationMethod.EASEIN) centre = Ease(ha, hb, u);
                    else
                    {
                        // Distance is laid along x and height along z, with level tangents at both
                        // ends, so the height is read back from Z.
                        BiarcInterpolation.ComputeArcs(out var a1, out var a2, new Vec3(cps[i].distance, 0, ha), Vec3.UnitX, new Vec3(cps[i + 1].distance, 0, hb), Vec3.UnitX);
                        centre = BiarcInterpolation.Interpolate(a1, a2, u).Z;
                    }
                }
                float tilt = 0f;
                for (int i = 0; i + 1 < markers.Count; i++)
                {
                    if (!(markers[i].distance <= x && x <= markers[i + 1].distance)) continue;
                    float u = (x - markers[i].distance) / (markers[i + 1].distance - markers[i].distance);
                    tilt = left ? Ease(markers[i].leftTilt, markers[i + 1].leftTilt, u) : Ease(markers[i].rightTilt, markers[i + 1].rightTilt, u);
                    break;
                }
                Assert.Equal(centre + tilt, profile.Height(x, left), 5);
            }
    }
}
