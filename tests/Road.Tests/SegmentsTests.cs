/*
 * Checks how a road's length and width become a whole number of tiles, and how controls placed on
 * tile boundaries decide each tile's type. A control stores its position as a fraction of the
 * road; from there its type runs on, following the next links, until another control takes over.
 * Runs of one type then yield mesh lengths and flatness ranges. Most tests build their Segments
 * through Make and read the pattern back as a string with one letter per tile.
 */
using Rallyline.Road;

namespace Road.Tests;

public class SegmentsTests
{
    /// <summary>
    /// Types go in before the size, and Create supplies the default segment when none are given, so
    /// there is a segment to refer to once tiles exist.
    /// </summary>
    private static Segments Make(float length, float width, bool closed = false, params (int type, int next)[] types)
    {
        var s = new Segments { m_closed = closed };
        foreach (var (type, next) in types) s.segments.Add(new Segment(type, next));
        if (s.segments.Count == 0) s.Create();
        s.width = width;
        s.length = length;
        return s;
    }

    /// <summary>
    /// 90 / 12 = 7.5 goes up to 8 while 78 / 12 = 6.5 goes down to 6; rounding halves away from
    /// zero would give 7 for the latter.
    /// </summary>
    [Theory]
    [InlineData(100f, 12f, 8)]
    [InlineData(90f, 12f, 8)]
    [InlineData(78f, 12f, 6)]
    public void Tile_count_rounds_halves_to_even(float length, float width, int tiles)
    {
        Assert.Equal(tiles, Make(length, width).GetTileCount());
    }

    [Fact]
    public void Zero_length_or_width_changes_nothing()
    {
        var s = new Segments();
        s.controls.Add(new SegmentControl(0.33f, 0));
        // With the length still zero there are no tiles to snap to, so 0.33 must stay as it is.
        s.width = 12;
        Assert.Equal(0, s.tileCount);
        Assert.Equal(0.33f, s.controls[0].position);
    }

    [Fact]
    public void Controls_wait_through_a_road_of_no_tile_and_come_back_when_it_regrows()
    {
        var s = Make(120f, 12f, false, (0, 0), (1, 1));
        // Of ten tiles, boundary 3 becomes 0.3 and boundary 7 becomes 0.7, giving B on tiles 3 to
        // 6.
        s.SetSegmentType(3, 1);
        s.SetSegmentType(7, 0);
        Assert.Equal(2, s.controls.Count);
        var before = s.controls.Select(c => (c.position, c.type)).ToList();
        s.length = 4f; // 4 / 12 rounds to no tile at all
        Assert.Equal(0, s.GetTileCount());
        // Snapping divides by the tile count, so a count of zero must not reach the positions as
        // NaN or infinity.
        Assert.All(s.controls, c => Assert.True(float.IsFinite(c.position), $"{c.position}"));
        Assert.Equal(before, s.controls.Select(c => (c.position, c.type)).ToList());
        s.length = 120f;
        Assert.Equal(before, s.controls.Select(c => (c.position, c.type)).ToList());
        Assert.Equal("AAABBBBAAA", s.GetString());
    }

    [Fact]
    public void Controls_on_the_same_boundary_keep_the_first_in_list_order()
    {
        var s = Make(100, 10);
        var a = new SegmentControl(0.31f, 0);
        var b = new SegmentControl(0.29f, 1);
        s.controls.Add(a);
        s.controls.Add(b);
        // Both snap to boundary 3 of 10, from 3.1 and 2.9. List order decides, so a stays although
        // b had the smaller position. The controls were added straight to the list, hence the
        // explicit call.
        s.UpdateControls();
        Assert.Equal(new[] { a }, s.controls);
        Assert.Equal(0.3f, a.position);
    }

    [Fact]
    public void No_controls_give_all_A_whatever_the_links()
    {
        // The links would alternate A and B, but they take effect only from a control onwards.
        var s = Make(50, 10, false, (0, 1), (1, 0));
        Assert.Equal("AAAAA", s.GetString());
    }

    [Fact]
    public void Next_links_repeat_the_pattern_between_controls()
    {
        var s = Make(60, 10, false, (0, 1), (1, 0));
        s.SetSegmentType(0, 0);
        Assert.Equal("ABABAB", s.GetString());
        // The new control restarts the pattern at tile 3, which would otherwise have been B.
        s.SetSegmentType(3, 0);
        Assert.Equal("ABAABA", s.GetString());
        Assert.Equal(0, s.GetSegmentType(3));
        // Tile 2 shows A, but that comes from the links; -1 (Auto) says that no control stands
        // there.
        Assert.Equal(-1, s.GetSegmentType(2));
    }

    [Fact]
    public void Closed_road_carries_the_pattern_across_the_joint()
    {
        var s = Make(40, 10, true, (0, 1), (1, 0));
        // Tile 2 is A and tile 3 is B; the links then continue past the end into tiles 0 and 1.
        s.SetSegmentType(2, 0);
        Assert.Equal("ABAB", s.GetString());
    }

    [Theory]
    [InlineData(true, new[] { 3, 4 })]
    [InlineData(false, new[] { 7 })]
    public void Single_run_splits_only_on_a_closed_road(bool closed, int[] lengths)
    {
        // Seven tiles of one type: the closed road halves them with integer division, 3 and the
        // remaining 4, while the open road keeps one run.
        var s = Make(70, 10, closed);
        Assert.Equal(lengths.Length, s.GetMeshCount());
        for (int i = 0; i < lengths.Length; i++)
        {
            Assert.Equal(lengths[i], s.GetLength(i));
            Assert.Equal(0, s.GetType(i));
        }
    }

    [Fact]
    public void SetSegmentType_minus_one_removes_or_ignores()
    {
        var s = Make(60, 10);
        s.SetSegmentType(2, -1);
        Assert.Empty(s.controls);
        s.SetSegmentType(4, 0);
        // Added after boundary 4 yet expected before it: the list is kept in order of position.
        s.SetSegmentType(2, 0);
        Assert.Equal(new[] { 2f / 6f, 4f / 6f }, s.controls.Select(c => c.position));
        s.SetSegmentType(2, -1);
        Assert.Single(s.controls);
    }

    [Fact]
    public void Comparer_treats_close_positions_as_equal()
    {
        // Positions 0.00001 apart count as the same boundary, so rounding in the fractions does
        // not create a separate one.
        var cmp = new SegmentControlComparer();
        Assert.Equal(0, cmp.Compare(new SegmentControl(0.50001f, 0), new SegmentControl(0.5f, 0)));
        Assert.True(cmp.Compare(new SegmentControl(0.2f, 0), new SegmentControl(0.5f, 0)) < 0);
        Assert.True(cmp.Compare(new SegmentControl(0.7f, 0), new SegmentControl(0.5f, 0)) > 0);
    }

    [Theory]
    [InlineData("Auto", -1)]
    [InlineData("A", 0)]
    [InlineData("C", 2)]
    public void Type_names_round_trip(string name, int type)
    {
        Assert.Equal(type, Segments.String2Type(name));
        Assert.Equal(name, Segments.Type2String(type));
    }

    /// <summary>
    /// Nine tiles in three runs of 30 m. Each type links to itself, so a run lasts until the next
    /// control. The middle run is a transition and takes its values from its neighbours.
    /// </summary>
    private static Segments ThreeRuns(bool closed)
    {
        var s = Make(90, 10, closed, (0, 0), (1, 1), (2, 2));
        s.segments[0].flatness = 0.2f; s.segments[0].shoulderFlatness = 0.1f;
        s.segments[1].surfaceMode = Segment.SurfaceMode.TRANSITION;
        s.segments[2].flatness = 0.8f; s.segments[2].shoulderFlatness = 0.6f;
        s.SetSegmentType(0, 0);
        s.SetSegmentType(3, 1);
        s.SetSegmentType(6, 2);
        return s;
    }

    [Fact]
    public void Transition_blends_from_the_run_before_to_the_run_after()
    {
        var map = ThreeRuns(false).GetFlatnessMap(90, 10);
        Assert.Equal(3, map.Length);
        Assert.Equal(new SegmentFlatness(Segment.SurfaceMode.TRANSITION, 30, 60, 0.2f, 0.8f, 0.1f, 0.6f), map[1]);
        Assert.Equal(0f, map[0].start);
        Assert.Equal(90f, map[2].end);
    }

    [Fact]
    public void Closed_road_transition_at_the_ends_takes_the_other_end()
    {
        var s = Make(60, 10, true, (0, 0), (1, 1));
        s.segments[0].flatness = 0.4f; s.segments[0].shoulderFlatness = 0.3f;
        s.segments[1].surfaceMode = Segment.SurfaceMode.TRANSITION;
        // The transition covers tiles 0 to 2 and the plain run tiles 3 to 5, so that one run is
        // its neighbour on both sides.
        s.SetSegmentType(0, 1);
        s.SetSegmentType(3, 0);
        var map = s.GetFlatnessMap(60, 10);
        Assert.Equal(2, map.Length);
        // The leading transition starts from the last run and the road's end closes on it.
        Assert.Equal(0.4f, map[0].startFlatness);
        Assert.Equal(0.3f, map[0].startShoulderFlatness);
        Assert.Equal(0.4f, map[0].endFlatness);
    }
}
