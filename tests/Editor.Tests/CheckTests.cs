/*
 * Runs StageChecks on small roads that each carry a deliberate fault, and looks at the kind,
 * marker and position of the issues found. Fixtures supplies a road that passes, and a test then
 * moves or raises one marker to cause the fault. Two tests also remove the fault and run the
 * checks again, because the issues come from the document as it is at that call.
 */
using Rallyline.Editor;
using Rallyline.Road;

namespace Editor.Tests;

public class CheckTests
{
    [Fact]
    public void A_clean_stage_has_no_issues()
    {
        var doc = Fixtures.Straight(5);
        Assert.Equal("", string.Join("\n", StageChecks.Run(doc)));
    }

    [Fact]
    public void A_marker_off_the_map_is_out_of_bounds_at_its_place()
    {
        var doc = Fixtures.Straight(5);
        doc.MoveMarker(4, 1100f, 500f);
        var issues = StageChecks.Run(doc);
        var off = Assert.Single(issues, i => i.Kind == IssueKind.OutOfBounds);
        Assert.Equal(4, off.Marker);
        Assert.Equal(new Vec3(1100f, 0, 500f), off.Position);
        // The game's loader refuses it too, and says so.
        Assert.Contains(issues, i => i.Kind == IssueKind.File && i.Message.Contains("road.markers[4]"));
    }

    [Fact]
    public void Markers_closer_than_half_the_road_width_are_too_close()
    {
        var doc = Fixtures.Straight(5);
        doc.MoveMarker(2, 398f, 500f);
        var issues = StageChecks.Run(doc);
        // The count is asserted with the issues as its message, so a failure lists what was found
        // instead.
        Assert.True(issues.Count(i => i.Kind == IssueKind.TooClose) == 1, string.Join("\n", issues));
        var close = issues.Single(i => i.Kind == IssueKind.TooClose);
        // Marker 2 at 398 and marker 3 at 400 are 2 m apart. The issue names the later marker of
        // the pair and sits halfway, at 399.
        Assert.Equal(3, close.Marker);
        Assert.Equal(399f, close.Position.X, 1);
    }

    [Fact]
    public void A_road_that_crosses_itself_is_found_where_it_crosses()
    {
        // East, up north, back west, then down across the first leg near (300, 300).
        var doc = Fixtures.WithRoad([(100, 300, 0), (500, 300, 270), (300, 500, 180), (300, 100, 90)]);
        var issues = StageChecks.Run(doc);
        var crossing = Assert.Single(issues, i => i.Kind == IssueKind.SelfCrossing);
        Assert.InRange(crossing.Position.Z, 250f, 350f);
        Assert.InRange(crossing.Position.X, 250f, 350f);
        // Pulled back out of the first leg's way, it no longer crosses.
        doc.MoveMarker(3, 300f, 380f);
        Assert.DoesNotContain(StageChecks.Run(doc), i => i.Kind == IssueKind.SelfCrossing);
    }

    [Fact]
    public void A_climb_too_steep_for_its_surface_is_marked_on_the_road()
    {
        var doc = Fixtures.Straight(5, 100f, [("SNOW", 0)], []);
        // An absolute height on one marker makes the road climb to it and drop again, so steep
        // places may be found on both sides of it.
        doc.SetHeightMode(2, Marker.Mode.Absolute, 60f);
        var steep = StageChecks.Run(doc).Where(i => i.Kind == IssueKind.TooSteep).ToList();
        Assert.NotEmpty(steep);
        Assert.All(steep, i => Assert.InRange(i.Position.X, 100f, 400f));
        Assert.Contains("SNOW", steep[0].Message);
        // Undoing the height must clear the issue, which ties it to the climb and not to the snow
        // surface.
        doc.Undo();
        Assert.DoesNotContain(StageChecks.Run(doc), i => i.Kind == IssueKind.TooSteep);
    }
}
