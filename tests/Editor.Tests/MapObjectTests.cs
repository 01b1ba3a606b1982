/*
 * Plays an author's session through EditorDriver, which turns map points into clicks and text into
 * panel input, then reads the result back from Doc.Data and the screen's state. Objects follow one
 * pattern: a key creates or draws one, it becomes the picked object, and Enter opens a panel for
 * its values. Each finished action must count as one undo step, and a refused one must leave the
 * bytes as they were. Data is read again after each edit, because values fetched earlier still
 * show the state before it.
 */
using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>Bumps, water, plantings, coins and the stage's own values, made and changed with the mouse and keys.</summary>
public class MapObjectTests
{
    private static readonly Vec2[] Square = EditorDriver.Square;

    [Fact]
    public void Water_drawn_by_clicks_is_one_edit_its_corner_is_dragged_and_it_is_deleted()
    {
        var ed = new EditorDriver();
        var original = ed.Doc.ToBytes();
        // New water is appended, so the old count is also the index of the new one, as the pick
        // below expects.
        int before = ed.Doc.Data!.Water.Count;
        ed.Press(Key.D);
        foreach (var p in Square) ed.Click(p);
        // Clicks while drawing are corners, never a marker's pick.
        Assert.Equal(-1, ed.Doc.Selected);
        ed.Press(Key.Enter);
        var water = ed.Doc.Data!.Water;
        Assert.Equal(before + 1, water.Count);
        Assert.Equal(4, water[^1].Outline.Count);
        Assert.Equal(Square[2].X, water[^1].Outline[2].X, 0.5f);
        Assert.Equal((MapObject.Water, before), ed.Screen.Picked);
        Assert.Equal(1, ed.Doc.UndoCount);

        // The corner at (940, 180) dragged to (980, 210): one more edit.
        var from = ed.Screen.ToScreen(940, 180);
        var to = ed.Screen.ToScreen(980, 210);
        ed.Frame(i => { i.PointerPosition = from; i.SetPointerButton(0, true); });
        // The pointer travels in five steps, from a fifth of the way to the whole of it. The undo
        // count stays at 1 until the button is released, so the whole drag makes a single edit.
        for (int f = 1; f <= 5; f++) ed.Frame(i => { i.PointerPosition = Vec2.Lerp(from, to, f / 5f); i.SetPointerButton(0, true); });
        Assert.Equal(1, ed.Doc.UndoCount);
        ed.Frame(i => { i.PointerPosition = to; i.SetPointerButton(0, false); });
        var moved = ed.Doc.Data!.Water[^1].Outline[2];
        Assert.Equal(980f, moved.X, 1.5f);
        Assert.Equal(210f, moved.Y, 1.5f);
        Assert.Equal(2, ed.Doc.UndoCount);

        // A click inside picks it again; Delete takes it away.
        ed.Press(Key.Escape);
        Assert.Null(ed.Screen.Picked);
        ed.Click(new Vec2(880, 130));
        Assert.Equal((MapObject.Water, before), ed.Screen.Picked);
        ed.Press(Key.Delete);
        Assert.Equal(before, ed.Doc.Data!.Water.Count);
        // Undoing until nothing is left must give back the very bytes, which covers drawing,
        // dragging and deleting together.
        while (ed.Doc.Undo()) { }
        Assert.Equal(original, ed.Doc.ToBytes());
    }

    [Fact]
    public void A_planting_area_gets_its_kind_by_tab_and_its_values_typed()
    {
        var ed = new EditorDriver();
        ed.Press(Key.D);
        // While drawing, Tab switches what is being drawn, here from water to a planting area;
        // once the area is finished, the same key steps its planting kind instead.
        ed.Press(Key.Tab);
        Assert.Equal(MapObject.Area, ed.Screen.DrawingKind);
        foreach (var p in Square.Take(3)) ed.Click(p);
        ed.Press(Key.Enter);
        var area = ed.Doc.Data!.Scenery.Areas[^1];
        Assert.Equal(3, area.Outline.Count);

        ed.Press(Key.Tab);
        Assert.NotEqual(area.Kind, ed.Doc.Data!.Scenery.Areas[^1].Kind);
        ed.Press(Key.Enter);
        Assert.NotNull(ed.Screen.Prompting);
        // The order is kind, seed, density, smallest scale, largest scale. Type also confirms the
        // panel, which is why no Enter follows and the prompt is already gone.
        ed.Type("rock 7 120 0.5 2");
        Assert.Null(ed.Screen.Prompting);
        area = ed.Doc.Data!.Scenery.Areas[^1];
        Assert.Equal((Rallyline.Game.Stages.SceneryKind.rock, 7, 120, 0.5f, 2f), (area.Kind, area.Seed, area.Density, area.MinScale, area.MaxScale));

        // I adds a corner after the picked one; Backspace takes one away again.
        ed.Press(Key.I);
        Assert.Equal(4, ed.Doc.Data!.Scenery.Areas[^1].Outline.Count);
        ed.Press(Key.Backspace);
        Assert.Equal(3, ed.Doc.Data!.Scenery.Areas[^1].Outline.Count);
    }

    /// <summary>
    /// Each row breaks one rule. In "90 80 100" the second star time is below the first; in "1 13
    /// 30 9 2" the far edge, 9, lies nearer than the near edge, 30; the last row is a name of
    /// nothing but spaces.
    /// </summary>
    public static TheoryData<Key, string, string> Refused => new()
    {
        // what opens the panel, the text typed, a word of the reason given
        { Key.F7, "90 80 100", "slower" },
        { Key.F7, "90 100", "3 values" },
        { Key.F8, "only one hint", "two hints" },
        { Key.F9, "1 13 30 9 2", "far edge" },
        { Key.F10, "   ", "name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Typed_values_the_stage_cannot_take_are_refused_with_the_reason_and_change_nothing(Key key, string text, string reason)
    {
        var ed = new EditorDriver();
        var before = ed.Doc.ToBytes();
        ed.Press(key);
        ed.Type(text);
        // A refused text keeps the panel open with its reason, so the author can correct it; Esc
        // is needed to leave.
        Assert.NotNull(ed.Screen.Prompting);
        Assert.Contains(reason, ed.Screen.Prompting!.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, ed.Doc.ToBytes());
        ed.Press(Key.Escape);
        Assert.Null(ed.Screen.Prompting);
        Assert.False(ed.Doc.CanUndo);
    }

    [Fact]
    public void Stage_values_typed_land_as_edits()
    {
        var ed = new EditorDriver();
        ed.Press(Key.F10); ed.Type("Typed Name");
        ed.Press(Key.F7); ed.Type("70 80 95");
        ed.Press(Key.F8); ed.Type("A short one, {length}. | Tarmac all the way.");
        ed.Press(Key.F9); ed.Type("5 20 9 25 3");
        var d = ed.Doc.Data!;
        Assert.Equal("Typed Name", d.Name);
        Assert.Equal([70f, 80f, 95f], d.StarTimes);
        Assert.Equal("Tarmac all the way.", d.Hints[1]);
        Assert.Equal(new Rallyline.Game.Stages.TreeData(5, 20, 9, 25, 3), d.Trees);
        // One edit for each confirmed panel, however many values it holds: the three star times
        // count once.
        Assert.Equal(4, ed.Doc.UndoCount);
        string theme = d.Theme.Name;
        ed.Press(Key.Y);
        Assert.NotEqual(theme, ed.Doc.Data!.Theme.Name);
    }

    [Fact]
    public void Bumps_and_a_planting_line_start_at_the_selected_marker_and_take_typed_values()
    {
        var ed = new EditorDriver();
        ed.Doc.Select(4);
        // Markers are chosen by index but bumps and planting lines are placed by distance along
        // the road, so the marker's distance is worked out for comparison.
        float at = TestDrive.DistanceTo(ed.Doc, 4);
        ed.Press(Key.R);
        var bump = ed.Doc.Data!.Bumps[^1];
        Assert.Equal(at, bump.At, 0.5f);
        Assert.Equal(MapObject.Bump, ed.Screen.Picked!.Value.kind);
        ed.Press(Key.Enter);
        ed.Type("300 60 0.3 4");
        Assert.Equal(new Rallyline.Game.Stages.BumpData(300, 60, 0.3f, 4), ed.Doc.Data!.Bumps[^1]);

        // Picked again by a click on the road in the middle of the stretch.
        ed.Press(Key.Escape);
        // The bump now starts at 300 and is 60 long, so 330 is its middle.
        ed.Click(ed.Screen.Along(330f));
        Assert.Equal(MapObject.Bump, ed.Screen.Picked!.Value.kind);

        ed.Doc.Select(4);
        ed.Press(Key.Q);
        var line = ed.Doc.Data!.Scenery.Lines[^1];
        Assert.Equal(at, line.From, 0.5f);
        // Without typed values the line covers one section, from the selected marker to the one
        // after it.
        Assert.Equal(TestDrive.DistanceTo(ed.Doc, 5), line.To, 0.5f);
        ed.Press(Key.Enter);
        // Ten values in a fixed order: the fourth is the count, the fifth and sixth the offsets
        // from the road, and the last two where the line starts and ends.
        ed.Type("bush 3 9 2 6 11 0.8 1.2 100 400");
        line = ed.Doc.Data!.Scenery.Lines[^1];
        Assert.Equal((Rallyline.Game.Stages.SceneryKind.bush, 2, 6f, 11f, 400f), (line.Kind, line.Count, line.MinOffset, line.MaxOffset, line.To));
    }

    [Fact]
    public void Shift_keys_set_a_markers_control_points_and_heading_and_ctrl_n_starts_a_new_stage_once_saved()
    {
        var ed = new EditorDriver();
        ed.Doc.Select(5);
        var m = ed.Doc.Marker(5);
        // With Shift held, U adds one to the elevation resolution and L turns the heading by 5
        // degrees; height offset and tilt must stay untouched.
        ed.Press(Key.LeftShift, Key.U);
        ed.Press(Key.LeftShift, Key.L);
        Assert.Equal(m.ElevationResolution + 1, ed.Doc.Marker(5).ElevationResolution);
        Assert.Equal(m.Heading + 5f, ed.Doc.Marker(5).Heading, 0.05f);
        Assert.Equal(m.HeightOffset, ed.Doc.Marker(5).HeightOffset);
        Assert.Equal(m.LeftTilt, ed.Doc.Marker(5).LeftTilt);

        // Unsaved edits are never dropped for a new stage.
        ed.Press(Key.LeftControl, Key.N);
        Assert.Null(ed.Screen.Prompting);
        Assert.Contains("Unsaved", ed.Screen.Status);
        // Once every edit is undone there is nothing unsaved, so the same keys now open the panel.
        while (ed.Doc.Undo()) { }
        ed.Press(Key.LeftControl, Key.N);
        // Name, ground size and theme; the name also becomes the leaderboard's.
        ed.Type("dune-run 1536 desert");
        Assert.Null(ed.Screen.Prompting);
        var d = ed.Doc.Data!;
        Assert.Equal("dune-run", d.Leaderboard);
        Assert.True(d.IsCustom);
        Assert.Equal(1536f, d.Terrain.Size.X);
        Assert.Equal("desert", d.Theme.Name);
    }

    [Fact]
    public void A_coin_clicked_on_is_moved_by_its_typed_values_and_the_coins_stay_in_road_order()
    {
        var ed = new EditorDriver();
        var coins = ed.Doc.Data!.Coins;
        var first = coins[0];
        ed.Click(ed.Screen.Along(first.At, first.Offset));
        Assert.Equal((MapObject.Coin, 0), ed.Screen.Picked);
        ed.Press(Key.Enter);
        // Ten past the last coin, so the first coin has to move to the end of the list instead of
        // keeping index 0.
        ed.Type($"{coins[^1].At + 10} 2.5");
        var moved = ed.Doc.Data!.Coins;
        Assert.Equal(coins.Count, moved.Count);
        Assert.Equal(new Rallyline.Game.Stages.CoinData(coins[^1].At + 10, 2.5f), moved[^1]);
        // Pairs each coin with the one after it to prove the order by distance over the whole
        // list.
        Assert.True(moved.Zip(moved.Skip(1)).All(p => p.First.At <= p.Second.At));
    }
}
