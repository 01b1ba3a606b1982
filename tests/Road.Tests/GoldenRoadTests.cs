/*
 * Builds a closed road of twelve markers on an ellipse over rolling ground and checks the length,
 * midline, control points, base mesh and heights derived from it. Every test makes its own road
 * through Loop, so no test sees another's changes. Bounds worked out from the geometry stand
 * beside the pinned Golden values: the bounds catch a plainly wrong result, the pinned values a
 * small drift. A change to the ellipse, the ground or the marker settings in Loop calls for
 * checking the Golden values again.
 */
using Rallyline.Platform;
using Rallyline.Road;
using Xunit.Abstractions;

namespace Road.Tests;

/// <summary>One realistic closed stage loop, pinned once its numbers were checked against independent estimates.</summary>
public class GoldenRoadTests(ITestOutputHelper output)
{
    private const float A = 200f, B = 150f;
    private static readonly Vec3 Centre = new(500, 0, 500);

    private static float Ground(float x, float z) => 20f + 5f * MathF.Sin(x / 150f) + 3f * MathF.Cos(z / 120f);

    private static Tarvek Loop()
    {
        var world = Scenes.Fresh();
        Scenes.Tile(world, Vec3.Zero, new Vec3(1000, 50, 1000), 65, Ground);
        var pts = new (Vec3, float)[12];
        for (int i = 0; i < 12; i++)
        {
            float phi = i * MathF.PI / 6f;
            var p = Centre + new Vec3(A * MathF.Cos(phi), 0, B * MathF.Sin(phi));
            // Derivative of p by phi, so the heading follows the ellipse's tangent. At phi = 0 it
            // is (0, 0, 150), which gives -90 degrees and turns local +x onto +z.
            var d = new Vec3(-A * MathF.Sin(phi), 0, B * MathF.Cos(phi));
            pts[i] = (p, MathF.Atan2(-d.Z, d.X) * Angles.Rad2Deg);
        }
        var road = Scenes.Road(world, Vec3.Zero, true, pts);
        road.UpdateMarkers();
        for (int i = 0; i < 12; i++)
        {
            var m = road.M(i);
            // Markers 0, 3, 6 and 9 get absolute heights 25, 28, 31 and 34; of the others, the odd
            // ones sit 0.5 above the ground.
            if (i % 3 == 0) { m.mode = Marker.Mode.Absolute; m.height = 25f + i; }
            else m.heightOffset = 0.5f * (i % 2);
            m.leftTilt = 0.1f * i;
            m.rightTilt = -0.05f * i;
            m.elevationResolution = i % 4;
        }
        return road;
    }

    private static float PolygonPerimeter(Tarvek road)
    {
        float sum = 0;
        for (int i = 0; i < 12; i++)
        {
            var a = road.markers!.GetChild(i).Position; var b = road.markers.GetChild((i + 1) % 12).Position;
            // Leaves height out. A chord is never longer than the arc over it, so the sum is a
            // lower bound for the road's length.
            sum += new Vec2(b.X - a.X, b.Z - a.Z).Length();
        }
        return sum;
    }

    [Fact]
    public void Chain_length_lies_between_the_marker_polygon_and_the_ellipse()
    {
        var road = Loop();
        road.UpdateBiarchChain();
        output.WriteLine($"length {road.length:R}, polygon {PolygonPerimeter(road):R}");
        Assert.Equal(12, road.biarcChain.Count);
        // Ramanujan's approximation of an ellipse's perimeter, here about 1105.17; the biarcs only
        // approximate the ellipse, hence the 1% margin above it.
        float ellipse = MathF.PI * (3 * (A + B) - MathF.Sqrt((3 * A + B) * (A + 3 * B)));
        Assert.InRange(road.length, PolygonPerimeter(road), ellipse * 1.01f);
        Assert.Equal(GoldenLength, road.length, 2);
        Assert.Equal(road.segments.tileCount, (int)MathF.Round(road.length / 12f));
    }

    [Fact]
    public void Midline_count_matches_the_automatic_step()
    {
        var road = Loop();
        var line = new List<Vec3>();
        road.GetMidline(line, -1f);
        output.WriteLine($"midline {line.Count}");
        // About one point per step plus one end point per biarc.
        float step = MathF.Max(road.length / 500f, 0.3f);
        // The step is 1105.2 / 500, about 2.21, so length / step is 500 and the count must lie
        // between 509 and 513.
        Assert.InRange(line.Count, road.length / step + 12 - 3, road.length / step + 12 + 1);
        Assert.Equal(GoldenMidline, line.Count);
        // The tile holds samples 15.625 m apart, so its surface departs slightly from the formula
        // between them.
        Assert.All(line, p => Assert.InRange(p.Y - Ground(p.X, p.Z), -0.05f, 0.05f));
    }

    [Fact]
    public void Control_points_carry_modes_and_tilts()
    {
        var road = Loop();
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        // A marker adds itself and its i % 4 intermediate points: 30 in all, plus the point that
        // closes the loop.
        int expected = Enumerable.Range(0, 12).Sum(i => i % 4 + 1) + 1;
        Assert.Equal(expected, cps.Count);
        // The closing point is flagged as a marker too, which makes 13.
        Assert.Equal(12, cps.Count(c => c.marker) - 1);
        Assert.True(cps.Zip(cps.Skip(1)).All(p => p.Second.distance > p.First.distance));
        Assert.Equal(road.length, cps[^1].distance, 2);
        // Marker 3 is absolute at 28: its section's first point stands there with no offset.
        var m3 = cps.First(c => c.marker && c.leftTilt == 0.3f);
        Assert.Equal(28f, m3.position.Y, 4);
        Assert.Equal(0f, m3.heightOffset);
        // Markers 0 to 2 take up indices 0 to 5 and marker 3 index 6, so index 7 is its first
        // intermediate point.
        Assert.Equal(GoldenControlPoint, cps[7].ToString());
    }

    [Fact]
    public void Base_mesh_has_a_row_per_metre_and_closes()
    {
        var road = Loop();
        var v = new List<Vec3>(); var q = new List<int>(); var p = new List<float>();
        road.CreateBaseMeshQuad(v, q, p, 12f);
        output.WriteLine($"rows {p.Count}");
        // One row per metre, one extra per arc for its end, and the closing row.
        Assert.InRange(p.Count, road.length, road.length + 24 + 2);
        Assert.Equal(GoldenRows, p.Count);
        Assert.Equal(2 * p.Count, v.Count);
        Assert.Equal(4 * (p.Count - 1), q.Count);
        // Each row has two vertices, so v[^2] is the first vertex of the closing row.
        Assert.Equal(v[0], v[^2]);
    }

    [Fact]
    public void Elevation_pieces_join_up_along_the_loop()
    {
        var road = Loop();
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        road.CreateElevation(cps);
        // Stops before the closing point, whose predecessor's p2 is not compared.
        for (int i = 0; i + 1 < cps.Count - 1; i++) Assert.Equal(cps[i].p2, cps[i + 1].p1);
        var markers = cps.Where(c => c.marker).ToList();
        foreach (var method in new[] { Tarvek.ElevationMethod.CURVE, Tarvek.ElevationMethod.BIARC, Tarvek.ElevationMethod.EASEIN })
        {
            road.elevationMethod = method;
            for (float d = 0; d < road.length; d += 25f)
            {
                float h = road.GetRoadHeight(cps, markers, d, true);
                // The ground spans 12 to 28 and the absolute markers reach 34, so this range
                // leaves room for overshoot between points.
                Assert.InRange(h, 10f, 40f);
            }
        }
    }

    private const float GoldenLength = 1105.2013f;
    private const int GoldenMidline = 512;
    private const int GoldenRows = 1121;
    private const string GoldenControlPoint = "pos: 474.3613,27.3460,648.7660, marker: False, distance:301.97858";
}
