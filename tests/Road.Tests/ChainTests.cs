/*
 * Checks how a road turns its markers into a chain of biarcs, and what is derived from that chain:
 * length, midline and elevation control points. UpdateBiarchChain rebuilds only when something
 * changed, reports whether it did, and uses up the change flags, so the order of calls matters in
 * these tests. Each pair of neighbouring markers gives one biarc, and a closed road adds one from
 * the last marker back to the first. Midlines and control points are then sampled section by
 * section along the chain.
 */
using Rallyline.Platform;
using Rallyline.Road;

namespace Road.Tests;

public class ChainTests
{
    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Starts at x = 100, so a position along the road (0 to 20) cannot be mistaken for a world
    /// coordinate.
    /// </summary>
    private static Tarvek Straight20(World world) =>
        Scenes.Road(world, Vec3.Zero, false, (new Vec3(100, 0, 50), 0), (new Vec3(120, 0, 50), 0));

    [Fact]
    public void Straight_road_has_one_biarc_of_two_straight_halves_and_its_length()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        Assert.True(road.UpdateBiarchChain());
        Assert.Single(road.biarcChain);
        Assert.Equal(0f, road.biarcChain[0][0].m_radius);
        Assert.Equal(0f, road.biarcChain[0][1].m_radius);
        Assert.Equal(20f, road.length, 4);
        Assert.Equal(20f, road.segments.length, 4);
        Assert.Equal(12f, road.segments.width);
        Assert.Equal(2, road.segments.tileCount);
    }

    [Fact]
    public void Chain_is_rebuilt_only_after_a_change()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        Assert.True(road.UpdateBiarchChain());
        Assert.False(road.UpdateBiarchChain());
        road.markers!.GetChild(1).Position = new Vec3(130, 0, 50);
        Assert.True(road.UpdateBiarchChain());
        Assert.Equal(30f, road.length, 4);
        Assert.False(road.UpdateBiarchChain());
        // Closing counts as a change although no marker moved. With two markers the chain becomes
        // two biarcs, out and back.
        road.closed = true;
        Assert.True(road.UpdateBiarchChain());
        Assert.Equal(2, road.biarcChain.Count);
    }

    [Fact]
    public void Removing_a_marker_rebuilds_the_chain()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(10, 0, 0), 0), (new Vec3(20, 0, 0), 0));
        road.UpdateBiarchChain();
        Assert.Equal(2, road.biarcChain.Count);
        road.markers!.GetChild(2).Destroy();
        var cps = new List<ControlPoint>();
        // No explicit update after the removal: GetControlPoints has to notice the missing marker
        // and rebuild the chain itself.
        road.GetControlPoints(cps);
        Assert.Single(road.biarcChain);
        Assert.Equal(10f, road.length, 4);
        Assert.Equal(2, cps.Count);
    }

    [Fact]
    public void Both_flags_are_cleared_even_when_the_road_node_changed()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        road.UpdateBiarchChain();
        road.Node.HasChanged = true;
        road.markers!.GetChild(0).HasChanged = true;
        road.markers.GetChild(1).HasChanged = true;
        // With the road node and both markers flagged, a check that stopped at the first flag
        // would leave the markers set, and the next call would rebuild once more for nothing.
        Assert.True(road.UpdateBiarchChain());
        Assert.False(road.markers.GetChild(0).HasChanged);
        Assert.False(road.markers.GetChild(1).HasChanged);
        Assert.False(road.UpdateBiarchChain());
    }

    [Fact]
    public void Left_flag_marks_arcs_whose_centre_is_on_the_right()
    {
        var world = Scenes.Fresh();
        // Heading 0 travels +x; a bend towards -z (to the right) has its centres on the right.
        var right = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(20, 0, -20), 90));
        right.UpdateBiarchChain();
        // Go by the value, not the name: m_left is true when the arc's centre lies to the right of
        // travel.
        Assert.True(right.biarcChain[0][0].m_left);
        var left = Scenes.Road(world, Vec3.Zero, false, (new Vec3(0, 0, 0), 0), (new Vec3(20, 0, 20), 270));
        left.UpdateBiarchChain();
        Assert.False(left.biarcChain[0][0].m_left);
    }

    [Fact]
    public void Automatic_midline_samples_every_0_3_m_without_the_start_point()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        var line = new List<Vec3>();
        // A negative resolution selects the automatic step, and false means the list is filled
        // only if the chain had to be rebuilt, which it does on this first call.
        road.CreateMidline(line, -1f, false);
        // 0.3, 0.6, ... up to just below 20, then the end point.
        int samples = (int)MathF.Ceiling(20f / 0.3f) - 1;
        // 20 / 0.3 is 66.7, rounded up to 67, less one gives 66 samples, the last at 19.8 m. The
        // end point makes 67. Rounding up and taking one off also avoids counting the end twice
        // when the step divides the length evenly.
        Assert.Equal(samples + 1, line.Count);
        Near(new Vec3(100.3f, 0, 50), line[0]);
        Near(new Vec3(120, 0, 50), line[^1]);
        Assert.DoesNotContain(line, p => Vec3.Distance(p, new Vec3(100, 0, 50)) < 1e-3f);
    }

    [Fact]
    public void Unforced_midline_keeps_the_list_when_nothing_changed_and_GetMidline_rebuilds()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        // This uses up the pending change, so the unforced call that follows finds nothing to do
        // and leaves the list untouched.
        road.UpdateBiarchChain();
        var line = new List<Vec3> { new(1, 2, 3) };
        road.CreateMidline(line, 1f, false);
        Assert.Equal(new[] { new Vec3(1, 2, 3) }, line);
        road.GetMidline(line, 1f);
        // GetMidline replaces the old content regardless of changes: samples at 1 to 19 m plus the
        // end point.
        Assert.Equal(20, line.Count);
    }

    [Fact]
    public void Non_positive_resolution_falls_back_to_the_automatic_step()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        var line = new List<Vec3>();
        road.GetMidline(line, 0f);
        // The same 67 points as with the automatic step of 0.3 m.
        Assert.Equal(67, line.Count);
    }

    [Theory]
    [InlineData(1e-7f)]
    [InlineData(1e-30f)]
    [InlineData(float.Epsilon)]
    public void Tiny_positive_step_ends_with_a_sane_number_of_points(float step)
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        var line = new List<Vec3>();
        // Adding 1e-30 to a distance of some metres does not change the float, so a loop using the
        // raw step would never reach the end. The step is therefore raised to MinMidlineStep.
        road.GetMidline(line, step);
        // No finer than the least step: 20 m at 1 cm.
        Assert.InRange(line.Count, 2, (int)(20f / Tarvek.MinMidlineStep) + 3);
        Assert.Equal(20f, line[^1].X - line[0].X, 1);
    }

    [Fact]
    public void Closed_midline_ends_on_marker_0_ground()
    {
        var world = Scenes.Fresh();
        Scenes.FlatTile(world, new Vec3(-100, 0, -100), 300, 2);
        var road = Scenes.Road(world, Vec3.Zero, true, (new Vec3(0, 0, 0), 0), (new Vec3(40, 0, 0), 90), (new Vec3(20, 0, -30), 200));
        var line = new List<Vec3>();
        road.GetMidline(line, 1f);
        Assert.Equal(3, road.biarcChain.Count);
        // The last sample returns to marker 0 at (0, 0), lifted to the tile's height of 2.
        Near(new Vec3(0, 2, 0), line[^1]);
        Assert.All(line, p => Assert.Equal(2f, p.Y, 4));
    }

    [Fact]
    public void Zero_length_section_does_not_stop_the_sampling_of_later_sections()
    {
        var world = Scenes.Fresh();
        // Markers 1 and 2 share a place, which makes the middle biarc 0 m long between two
        // sections of 10 m.
        var road = Scenes.Road(world, Vec3.Zero, false,
            (new Vec3(10, 0, 0), 0), (new Vec3(20, 0, 0), 0), (new Vec3(20, 0, 0), 0), (new Vec3(30, 0, 0), 0));
        var line = new List<Vec3>();
        road.GetMidline(line, 1f);
        Assert.Equal(0f, road.biarcChain[1][0].m_arcLen + road.biarcChain[1][1].m_arcLen);
        // The last section is sampled every metre again, not reduced to its end point.
        Assert.Equal(10, line.Count(p => p.X > 20.5f));
        Assert.Contains(line, p => Vec3.Distance(p, new Vec3(25, 0, 0)) < 1e-3f);
        Assert.True(line.Zip(line.Skip(1)).All(s => s.Second.X >= s.First.X - 1e-4f));
    }

    [Fact]
    public void Control_points_per_section_follow_the_elevation_resolution()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        road.M(0).elevationResolution = 3;
        road.M(0).leftTilt = 0.5f;
        road.M(0).rightTilt = -0.5f;
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        // A resolution of 3 puts three points between the markers, so the section is cut into four
        // parts of 5 m, and the road's end adds the fifth point. Points inside a section carry the
        // tilt of the marker that starts it, unblended.
        Assert.Equal(5, cps.Count);
        Assert.Equal(new[] { 0f, 5f, 10f, 15f, 20f }, cps.Select(c => c.distance));
        Assert.Equal(new[] { true, false, false, false, true }, cps.Select(c => c.marker));
        Assert.All(cps.Take(4), c => Assert.Equal((0.5f, -0.5f), (c.leftTilt, c.rightTilt)));
        Near(new Vec3(105, 0, 50), cps[1].position);
    }

    [Fact]
    public void Mixed_modes_ease_the_absolute_height()
    {
        var world = Scenes.Fresh();
        Scenes.FlatTile(world, Vec3.Zero, 300, 4);
        var road = Straight20(world);
        road.M(0).mode = Marker.Mode.Absolute;
        road.M(0).height = 10;
        road.M(0).elevationResolution = 1;
        road.M(1).heightOffset = 1;
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        Assert.Equal(10f, cps[0].position.Y, 4);
        // The far end is relative: ground 4 plus offset 1 is 5. Halfway the easing gives the mean
        // of 10 and 5, which is 7.5. The offset is already part of that height, so it is 0 on
        // these points and must not be added again.
        Assert.Equal(7.5f, cps[1].position.Y, 4);
        Assert.All(cps.Take(2), c => Assert.Equal(0f, c.heightOffset));
        // The open end is relative: the marker as placed with its own offset.
        Assert.Equal(new Vec3(120, 0, 50), cps[2].position);
        Assert.Equal(1f, cps[2].heightOffset);
    }

    [Fact]
    public void Relative_sections_ease_the_offset_and_keep_the_ground()
    {
        var world = Scenes.Fresh();
        Scenes.FlatTile(world, Vec3.Zero, 300, 4);
        var road = Straight20(world);
        road.M(0).elevationResolution = 1;
        road.M(1).heightOffset = 2;
        road.markers!.GetChild(1).Position = new Vec3(120, 7, 50);
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        // Points the section generates stand on the ground at 4, while the open end keeps the
        // marker's own height of 7. Here the offset is what eases, from 0 over 1 to 2, and stays
        // separate from the position.
        Assert.Equal(new[] { 4f, 4f, 7f }, cps.Select(c => c.position.Y));
        Assert.Equal(new[] { 0f, 1f, 2f }, cps.Select(c => c.heightOffset));
    }

    [Fact]
    public void Control_points_append_and_a_closed_road_closes_on_its_own_first_point()
    {
        var world = Scenes.Fresh();
        var road = Scenes.Road(world, Vec3.Zero, true, (new Vec3(0, 0, 0), 0), (new Vec3(40, 0, 0), 90), (new Vec3(20, 0, -30), 200));
        road.M(0).leftTilt = 0.25f;
        var foreign = new ControlPoint(new Vec3(-9, -9, -9), false, 0, 0, 0, 0);
        var cps = new List<ControlPoint> { foreign };
        road.GetControlPoints(cps);
        Assert.Same(foreign, cps[0]);
        // The existing entry, one point for each of three sections, and the closing point. That
        // last one copies the first point's place and tilt but carries the full length as its
        // distance, so distances keep rising to the end.
        Assert.Equal(1 + 3 + 1, cps.Count);
        Assert.Equal(cps[1].position, cps[^1].position);
        Assert.Equal(0.25f, cps[^1].leftTilt);
        Assert.True(cps[^1].marker);
        Assert.Equal(road.length, cps[^1].distance, 3);
    }

    [Fact]
    public void Negative_elevation_resolution_gives_a_section_no_points()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        road.M(0).elevationResolution = -1;
        var cps = new List<ControlPoint>();
        road.GetControlPoints(cps);
        // A section gives its resolution plus one points, here -1 + 1 = 0, so only the road's end
        // point remains.
        Assert.Single(cps);
    }

    [Fact]
    public void Control_point_text_form()
    {
        var cp = new ControlPoint(new Vec3(1.5f, -2, 3.25f), true, 12.5f, 0, 0, 0);
        Assert.Equal("pos: 1.5000,-2.0000,3.2500, marker: True, distance:12.5", cp.ToString());
    }

    [Fact]
    public void Midline_guide_draws_blue_lines_raised_above_the_midline()
    {
        var world = Scenes.Fresh();
        var road = Straight20(world);
        world.DrawGuides();
        var lines = world.Guides.Lines;
        // Drawing the guides fills previewLine, and n points are joined by n - 1 lines.
        Assert.Equal(road.previewLine.Count - 1, lines.Count);
        Assert.All(lines, l => Assert.Equal(new Color(0, 0, 1, 1), l.Color));
        Assert.Equal(road.previewLine[0] + new Vec3(0, 0.1f, 0), lines[0].From);
    }
}
