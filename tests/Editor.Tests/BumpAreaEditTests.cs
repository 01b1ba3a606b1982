/*
 * Checks that polygon bump areas can be created, edited, refused and undone, and that they reach
 * the built stage. The first three tests go through EditorDriver, which feeds keys and pointer
 * positions to a running editor one frame at a time, then read the result from the document. The
 * last test skips the input and edits a document directly, comparing stages built before and
 * after. Data is read again after an edit, so the assertions see the edited stage.
 */
using Rallyline.Editor;
using Rallyline.Game.Stages;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>Bump areas made, reshaped, set and removed with the mouse and keys.</summary>
public class BumpAreaEditTests
{
    private static readonly Vec2[] Square = EditorDriver.Square;

    [Fact]
    public void Z_drops_a_new_area_of_three_corners_on_a_ten_metre_circle_at_the_selected_marker()
    {
        var ed = new EditorDriver();
        ed.Doc.Select(4);
        // The expected centre is the point on the road at marker 4's distance along it, found
        // separately from the key being tested.
        var centre = ed.Screen.Along(TestDrive.DistanceTo(ed.Doc, 4));
        ed.Press(Key.Z);
        var area = Assert.Single(ed.Doc.Data!.BumpAreas);
        Assert.Equal((MapObject.BumpArea, 0), ed.Screen.Picked);
        Assert.Equal((1f, 0f, 0.15f, 2f), (area.Transition, area.AmplitudeMin, area.AmplitudeMax, area.Frequency));
        Assert.Equal(3, area.Outline.Count);
        Assert.All(area.Outline, c => Assert.Equal(10f, Vec2.Distance(c, centre), 0.05f));
        // The corners sit 120 degrees apart, starting at 10 m towards negative X. The next is
        // therefore 10 × sin 60° = 5√3, about 8.66 m, from the centre in Y.
        Assert.Equal(centre.X - 10f, area.Outline[0].X, 0.02f);
        Assert.Equal(centre.Y - 5f * MathF.Sqrt(3f), area.Outline[1].Y, 0.02f);
        Assert.Equal(1, ed.Doc.UndoCount);

        // Enter opens a prompt for the picked area, taking transition, lowest amplitude, highest
        // amplitude and frequency in that order. A prompt that has closed means the text was
        // accepted.
        ed.Press(Key.Enter);
        ed.Type("4 0.05 0.3 3");
        Assert.Null(ed.Screen.Prompting);
        area = ed.Doc.Data!.BumpAreas[0];
        Assert.Equal((4f, 0.05f, 0.3f, 3f), (area.Transition, area.AmplitudeMin, area.AmplitudeMax, area.Frequency));
        // Saved as the stage file has it, and read back the same.
        var saved = StageDataLoader.Parse(ed.Doc.ToBytes()).BumpAreas[0];
        Assert.Equal((area.Transition, area.AmplitudeMax, area.Outline.Count), (saved.Transition, saved.AmplitudeMax, saved.Outline.Count));
    }

    /// <summary>
    /// Pairs a typed line with a fragment of the error it must give. In the first row the highest
    /// amplitude, 0.1, lies under the lowest, 0.3.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "1 0.3 0.1 2", "below amplitudeMin" },
        { "1 0 0.1 0", "above 0" },
        { "-1 0 0.1 2", "outside" },
        { "1 0 0.1", "4 values" },
        { "1 0 high 2", "not a number" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Values_the_stage_cannot_take_are_refused_and_change_nothing(string text, string reason)
    {
        var ed = new EditorDriver();
        ed.Doc.Select(4);
        ed.Press(Key.Z);
        // Taken after Z, so the one undo step expected at the end is the creation of the area and
        // the refused text has added none.
        var before = ed.Doc.ToBytes();
        ed.Press(Key.Enter);
        ed.Type(text);
        Assert.NotNull(ed.Screen.Prompting);
        Assert.Contains(reason, ed.Screen.Prompting!.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, ed.Doc.ToBytes());
        Assert.Equal(1, ed.Doc.UndoCount);
    }

    [Fact]
    public void An_area_drawn_by_clicks_is_reshaped_removed_and_undone_to_the_opened_file()
    {
        var ed = new EditorDriver();
        var original = ed.Doc.ToBytes();
        ed.Press(Key.D);
        ed.Press(Key.Tab);
        ed.Press(Key.Tab);
        Assert.Equal(MapObject.BumpArea, ed.Screen.DrawingKind);
        foreach (var p in Square) ed.Click(p);
        ed.Press(Key.Enter);
        Assert.Equal(4, Assert.Single(ed.Doc.Data!.BumpAreas).Outline.Count);
        Assert.Equal((MapObject.BumpArea, 0), ed.Screen.Picked);

        // Drags the corner at (940, 180). The tolerance of 1.5 leaves room for the trip through
        // screen coordinates.
        ed.Drag(Square[2], new Vec2(980, 210));
        var moved = ed.Doc.Data!.BumpAreas[0].Outline[2];
        Assert.Equal(980f, moved.X, 1.5f);
        Assert.Equal(210f, moved.Y, 1.5f);
        ed.Press(Key.I);
        Assert.Equal(5, ed.Doc.Data!.BumpAreas[0].Outline.Count);
        ed.Press(Key.Backspace);
        Assert.Equal(4, ed.Doc.Data!.BumpAreas[0].Outline.Count);

        // A corner dragged off the map is refused and the outline stays.
        int edits = ed.Doc.UndoCount;
        ed.Drag(ed.Doc.Data!.BumpAreas[0].Outline[0], new Vec2(-40, 80));
        Assert.Equal(edits, ed.Doc.UndoCount);
        Assert.NotNull(ed.Doc.Data);
        Assert.Equal(820f, ed.Doc.Data!.BumpAreas[0].Outline[0].X, 1.5f);

        ed.Press(Key.Escape);
        // This point is the middle of the original square, well away from its corners, so the area
        // must be picked by the ground it encloses.
        ed.Click(new Vec2(880, 130));
        Assert.Equal((MapObject.BumpArea, 0), ed.Screen.Picked);
        ed.Press(Key.Delete);
        Assert.Empty(ed.Doc.Data!.BumpAreas);
        // Undo returns false once nothing is left to take back, which ends the loop.
        while (ed.Doc.Undo()) { }
        Assert.Equal(original, ed.Doc.ToBytes());
    }

    [Fact]
    public void An_area_off_the_road_builds_the_stage_as_before_and_one_over_it_rebuilds_the_road_and_ground()
    {
        var doc = Fixtures.Open("themeadows.json");
        var plain = StageRebuild.Build(doc.Data!);
        doc.AddBumpArea(Square);
        Assert.Equal(StageRebuild.Hash(plain), StageRebuild.Hash(StageRebuild.Build(doc.Data!)));

        // A square about the middle marker, which the road passes through.
        var middle = doc.Data!.Road.Markers[doc.Data.Road.Markers.Count / 2];
        var centre = new Vec2(middle.X, middle.Z);
        doc.AddBumpArea([centre + new Vec2(-40, -40), centre + new Vec2(40, -40), centre + new Vec2(40, 40), centre + new Vec2(-40, 40)]);
        var bumped = StageRebuild.Build(doc.Data!);
        // The first area left the hash unchanged, so this difference comes from the second one
        // alone.
        Assert.NotEqual(plain.Heights, bumped.Heights);
        Assert.NotEqual(StageRebuild.Hash(plain), StageRebuild.Hash(bumped));
    }
}
