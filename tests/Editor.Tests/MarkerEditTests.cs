/*
 * Checks marker edits on three levels that must agree: the file's bytes, the markers read from the
 * document, and the biarc chain of the live road. A drag shows its effect on the live road while
 * it moves, and reaches the file when released or is dropped when cancelled. The other tests edit
 * through the document directly and compare bytes or markers around Undo and Redo. Selection is
 * covered too, since its stepping depends on whether the road is closed.
 */
using Rallyline.Editor;
using Rallyline.Road;

namespace Editor.Tests;

public class MarkerEditTests
{
    /// <summary>
    /// Gives each biarc pair as eight numbers for comparison by value, along with the pair itself,
    /// so a test can also tell whether it is still the same object.
    /// </summary>
    private static (float[] values, BiarcInterpolation.Arc[] pair)[] Chain(EditorDocument doc) =>
        doc.Live.Road.biarcChain.Select(p => (new[]
        {
            p[0].m_center.X, p[0].m_center.Z, p[0].m_radius, p[0].m_arcLen, p[1].m_center.X, p[1].m_center.Z, p[1].m_radius, p[1].m_arcLen,
        }, p)).ToArray();

    /// <summary>
    /// Biarc k runs from marker k to the next, so moving marker 5 changes biarcs 4 and 5. The ends
    /// of the open road touch one biarc each: 0 for marker 0 and 11 for marker 12. Closing the road
    /// adds biarc 12 from the last marker back to the first, so marker 0 then changes 12 and 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, new[] { 0 })]
    [InlineData(false, 5, new[] { 4, 5 })]
    [InlineData(false, 12, new[] { 11 })]
    [InlineData(true, 0, new[] { 12, 0 })]
    [InlineData(true, 12, new[] { 11, 12 })]
    public void A_drag_moves_the_marker_and_changes_exactly_the_biarcs_on_either_side(bool closed, int marker, int[] expected)
    {
        var doc = Fixtures.Open("themeadows.json");
        // Closed before the first snapshot, so the closing biarc is part of both chains and the
        // indices line up.
        if (closed) doc.SetClosed(true);
        var before = Chain(doc);
        var m = doc.Marker(marker);

        var drag = doc.BeginDrag(marker);
        drag.Move(m.X + 20f, m.Z - 15f);
        var during = Chain(doc);
        Assert.Equal(new Vec2(m.X + 20f, m.Z - 15f), new Vec2(doc.Live.MarkerPosition(marker).X, doc.Live.MarkerPosition(marker).Z));
        drag.Release();
        var after = Chain(doc);

        // Compared exactly, without tolerance: a biarc recomputed with even a tiny difference
        // would count as changed.
        var changed = Enumerable.Range(0, before.Length).Where(k => !before[k].values.SequenceEqual(after[k].values)).ToArray();
        Assert.Equal(expected.Order(), changed.Order());
        // The others are the very same biarcs, not recomputed ones.
        foreach (int k in Enumerable.Range(0, before.Length).Except(expected))
            Assert.Same(before[k].pair, after[k].pair);
        // Release must keep the shape shown during the drag, with no jump when the position is
        // written.
        Assert.Equal(during.Select(d => d.values), after.Select(a => a.values));
        Assert.Equal(m.X + 20f, doc.Marker(marker).X, 2);
        Assert.Equal(m.Z - 15f, doc.Marker(marker).Z, 2);

        // Made from scratch, the edited road is the same.
        var fresh = new LiveRoad(Rallyline.Game.Stages.StageDataLoader.Parse(doc.ToBytes()).Terrain, doc.Data!.Road);
        var reference = fresh.Road.biarcChain;
        for (int k = 0; k < reference.Count; k++)
        {
            Assert.Equal(reference[k][0].m_center, doc.Live.Road.biarcChain[k][0].m_center);
            Assert.Equal(reference[k][1].m_arcLen, doc.Live.Road.biarcChain[k][1].m_arcLen);
        }
        Assert.Equal(fresh.Road.length, doc.Live.Road.length, 2);
    }

    [Fact]
    public void A_cancelled_drag_puts_the_marker_back_and_leaves_the_file_alone()
    {
        var doc = Fixtures.Open("themeadows.json");
        var original = doc.ToBytes();
        var before = doc.Live.MarkerPosition(3);
        var drag = doc.BeginDrag(3);
        drag.Move(before.X + 40f, before.Z);
        drag.Cancel();
        Assert.Equal(before, doc.Live.MarkerPosition(3));
        // The move reached only the live road, so cancelling leaves neither changed bytes nor an
        // undo step.
        Assert.Equal(original, doc.ToBytes());
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void Inserting_between_places_a_marker_on_the_road_turned_towards_the_next_and_undo_redo_round_trip()
    {
        var doc = Fixtures.Open("themeadows.json");
        var original = doc.ToBytes();
        int n = doc.MarkerCount;
        // Taken before the insertion, which replaces biarc 4 with two others; 0.5 is the middle of
        // that section.
        var mid = BiarcInterpolation.Interpolate(doc.Live.Road.biarcChain[4][0], doc.Live.Road.biarcChain[4][1], 0.5f);

        doc.InsertBetween(4);
        Assert.Equal(n + 1, doc.MarkerCount);
        Assert.Equal(5, doc.Selected);
        var added = doc.Marker(5);
        // Written to the centimetre.
        Assert.InRange(MathF.Abs(mid.X - added.X), 0f, 0.006f);
        // Rounding to 0.01 is off by at most 0.005; the rest is room for float error.
        Assert.InRange(MathF.Abs(mid.Z - added.Z), 0f, 0.006f);
        // AddMarker turns it so its direction of travel points at the marker after it.
        var next = doc.Marker(6);
        var dir = Vec3.Transform(Vec3.UnitX, Rallyline.Platform.Angles.FromHeading(added.Heading));
        var to = Vec3.Normalize(new Vec3(next.X - added.X, 0, next.Z - added.Z));
        // A dot product of unit vectors above 0.999 means the directions differ by less than about
        // 2.6 degrees.
        Assert.True(Vec3.Dot(dir, to) > 0.999f);
        // An open road has one biarc fewer than markers, so n + 1 markers give n.
        Assert.Equal(n, doc.Live.Road.biarcChain.Count);
        var inserted = doc.ToBytes();

        Assert.True(doc.Undo());
        Assert.Equal(original, doc.ToBytes());
        Assert.Equal(n - 1, doc.Live.Road.biarcChain.Count);
        Assert.True(doc.Redo());
        Assert.Equal(inserted, doc.ToBytes());

        // Deleting the inserted marker must give the original bytes as well, so insertion may
        // leave no other trace in the file. Undoing the deletion then brings back the inserted
        // state exactly.
        doc.DeleteMarker(5);
        Assert.Equal(n, doc.MarkerCount);
        Assert.Equal(original, doc.ToBytes());
        doc.Undo();
        Assert.Equal(inserted, doc.ToBytes());
    }

    [Fact]
    public void Inserting_after_the_last_marker_of_an_open_road_extends_it_along_its_heading()
    {
        var doc = Fixtures.Straight(3);
        doc.InsertAfter(2, 60f);
        Assert.Equal(4, doc.MarkerCount);
        // The last marker stands at x 300 and the road runs along X, so 60 further on is 360 with
        // z unchanged.
        Assert.Equal(360f, doc.Marker(3).X, 1);
        Assert.Equal(500f, doc.Marker(3).Z, 1);
        // At the end of an open road the new marker copies the one before it.
        Assert.Equal(doc.Marker(2).Heading, doc.Marker(3).Heading, 2);
    }

    /// <summary>
    /// A relative marker is raised through its offset and an absolute one through its height; the
    /// zero in each row says that the other value must not move.
    /// </summary>
    [Theory]
    [InlineData("Relative", 0.5f, 0f)]
    [InlineData("Absolute", 0f, 0.5f)]
    public void Raising_moves_what_counts_for_the_marker_s_mode(string mode, float offsetBy, float heightBy)
    {
        var doc = Fixtures.Straight(3);
        doc.SetHeightMode(1, Enum.Parse<Rallyline.Road.Marker.Mode>(mode), 12f);
        var before = doc.Marker(1);
        doc.Raise(1, 0.5f);
        var after = doc.Marker(1);
        Assert.Equal(before.HeightOffset + offsetBy, after.HeightOffset);
        Assert.Equal(before.Height + heightBy, after.Height);
        // One undo takes back only the raise; the mode set before the snapshot stays.
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.Marker(1));
    }

    [Fact]
    public void A_road_keeps_two_markers()
    {
        var doc = Fixtures.Straight(2);
        Assert.Throws<InvalidOperationException>(() => doc.DeleteMarker(0));
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void Next_and_previous_follow_the_road_and_wrap_only_when_it_is_closed()
    {
        var doc = Fixtures.Straight(4);
        doc.Select(3);
        // At the end of an open road the step reports false and the selection stays where it was.
        Assert.False(doc.SelectNext());
        Assert.Equal(3, doc.Selected);
        Assert.True(doc.SelectPrev());
        Assert.Equal(2, doc.Selected);
        doc.SetClosed(true);
        doc.Select(3);
        Assert.True(doc.SelectNext());
        Assert.Equal(0, doc.Selected);
        Assert.True(doc.SelectPrev());
        Assert.Equal(3, doc.Selected);
        // With nothing selected the first step lands on an end, not nowhere.
        doc.Select(-1);
        Assert.True(doc.SelectNext());
        Assert.Equal(0, doc.Selected);
        doc.Select(-1);
        Assert.True(doc.SelectPrev());
        Assert.Equal(3, doc.Selected);
    }

    [Fact]
    public void Straight_conversion_points_both_markers_along_their_chord_where_the_road_allows_it()
    {
        // Each marker is x, z and heading. The first heads 30 degrees, off the line to the second,
        // so there is something to straighten.
        var doc = Fixtures.WithRoad([(100, 100, 30), (300, 200, 300), (500, 150, 0)]);
        doc.Select(-1);
        Assert.False(doc.CanConvertToStraight());
        doc.Select(2);
        Assert.False(doc.CanConvertToStraight()); // the last marker of an open road has no section after it
        doc.Select(0);
        Assert.True(doc.ConvertToStraight());
        var pair = doc.Live.Road.biarcChain[0];
        // A radius of 0 marks a straight arc. With both arcs straight, their lengths add up to the
        // chord, about 223.6 for 200 by 100.
        Assert.Equal(0f, pair[0].m_radius);
        Assert.Equal(0f, pair[1].m_radius);
        Assert.Equal(MathF.Sqrt(200 * 200 + 100 * 100), pair[0].m_arcLen + pair[1].m_arcLen, 1);
        // The next section now starts straight: it cannot be converted again from marker 1's side.
        doc.Select(0);
        Assert.False(doc.CanConvertToStraight());
        doc.Undo();
        Assert.Equal(30f, doc.Marker(0).Heading, 2);
    }

    [Fact]
    public void Height_offset_tilt_and_mode_reach_the_live_markers()
    {
        var doc = Fixtures.Straight(4);
        doc.SetHeightOffset(1, 2.5f);
        doc.SetTilt(2, -0.5f, 0.5f);
        doc.SetHeightMode(3, Marker.Mode.Absolute, 42f);
        var road = doc.Live.Road;
        Assert.Equal(2.5f, road.GetMarker(1)!.heightOffset);
        Assert.Equal((-0.5f, 0.5f), (road.GetMarker(2)!.leftTilt, road.GetMarker(2)!.rightTilt));
        Assert.Equal((Marker.Mode.Absolute, 42f), (road.GetMarker(3)!.mode, road.GetMarker(3)!.height));
        Assert.Equal(2.5f, doc.Data!.Road.Markers[1].HeightOffset);
        // One undo for each of the three edits. The road fetched before them is read again below,
        // so undo has to update that live road and not only the file.
        doc.Undo(); doc.Undo(); doc.Undo();
        Assert.Equal(0f, road.GetMarker(1)!.heightOffset);
        Assert.Equal(Marker.Mode.Relative, doc.Live.Road.GetMarker(3)!.mode);
    }
}
