/*
 * Covers choosing ways from an OpenStreetMap extract and turning them into a stage's road.
 * ImportPicker.Open reads the extract's text into Ways, Toggle picks or drops one by its index,
 * and Import writes the picked ways into an EditorDocument as one undo step. Most tests drive the
 * picker directly, one of them against OsmImport as a reference. The last goes through the
 * editor's pointer and keys, where the picker is reached as screen.Importing.
 */
using Rallyline.Editor;
using Rallyline.Platform;
using Rallyline.Tools;

namespace Editor.Tests;

/// <summary>Picking the ways of a map extract to import, by the picker and under the editor's mouse and keys.</summary>
public class ImportPickerTests
{
    /// <summary>
    /// The extracts lie beside the stages folder, in content/osm.
    /// </summary>
    private static string Extract => Path.Combine(Fixtures.Stages, "..", "osm", "west-oakland.osm");

    /// <summary>
    /// Toggle and WayAt work with positions in Ways, while the picked set holds OSM ids. Single
    /// throws if the id is missing or listed twice, so a changed extract fails here and not in a
    /// later check.
    /// </summary>
    private static int Index(ImportPicker picker, ulong id) => picker.Ways.Select((w, i) => (w, i)).Single(p => p.w.Id == id).i;

    [Fact]
    public void One_picked_way_imports_as_the_tools_import_that_way()
    {
        var text = File.ReadAllText(Extract);
        var picker = ImportPicker.Open(text, "west-oakland.osm");
        Assert.Equal(31, picker.Ways.Count);
        Assert.True(picker.Toggle(Index(picker, 202455451)));

        var doc = Fixtures.Open("themeadows.json");
        var picked = picker.Import(doc);
        // The reference result: the same text and way through the tools' importer, which the
        // picker must match in marker count, positions to one decimal and length within 1.
        var byTools = OsmImport.Import(text, "west-oakland.osm", new OsmImportOptions { Way = 202455451 });
        Assert.Equal(byTools.Stage.Markers.Count, doc.MarkerCount);
        for (int i = 0; i < doc.MarkerCount; i++)
        {
            Assert.Equal(byTools.Stage.Markers[i].X, doc.Marker(i).X, 1);
            Assert.Equal(byTools.Stage.Markers[i].Z, doc.Marker(i).Z, 1);
        }
        Assert.Equal(byTools.Length, picked.Length, 1f);
        Assert.Equal(1, doc.UndoCount);
    }

    [Fact]
    public void Two_ways_that_meet_are_joined_and_a_second_click_lets_a_way_go()
    {
        var picker = ImportPicker.Open(File.ReadAllText(Extract), "west-oakland.osm");
        var wood = Index(picker, 202455444);
        var seventh = Index(picker, 202455451);
        // Measures one way by itself with a new picker and a new document, so nothing picked
        // elsewhere adds to the length.
        float Alone(int way)
        {
            var p = ImportPicker.Open(File.ReadAllText(Extract), "west-oakland.osm");
            p.Toggle(way);
            return p.Import(Fixtures.Open("themeadows.json")).Length;
        }
        picker.Toggle(wood);
        picker.Toggle(seventh);
        picker.Toggle(Index(picker, 6338259));
        // Toggle returns whether the way is picked afterwards: the second call on the same way
        // gives false and leaves the first two.
        Assert.False(picker.Toggle(Index(picker, 6338259)));
        Assert.Equal(2, picker.Picked.Count);
        float both = picker.Import(Fixtures.Open("themeadows.json")).Length;
        // The joined road may differ from the sum by 5% of its own length, so 50 for a road of
        // 1000. A way left out or counted twice would miss by far more.
        Assert.Equal(Alone(wood) + Alone(seventh), both, both * 0.05f);

        // A click near a way's line takes that way.
        var mid = picker.Ways[seventh].Points[3];
        // The point lies 1.5 from a vertex of the line, inside the reach of 5 passed to WayAt.
        Assert.Equal(seventh, picker.WayAt(mid + new Vec2(1.5f, 0), 5f));
    }

    /// <summary>
    /// Nodes 98 and 99 are referred to but not present, as where an extract is cut. Way 10 is
    /// whole, way 11 loses its last node and keeps 2, 3 and 4, and way 12 is left with node 1
    /// alone, too little for a line.
    /// </summary>
    private const string CutExtract = """
        <?xml version="1.0" encoding="UTF-8"?>
        <osm version="0.6">
          <node id="1" lat="47.000" lon="8.000"/>
          <node id="2" lat="47.002" lon="8.001"/>
          <node id="3" lat="47.004" lon="8.000"/>
          <node id="4" lat="47.006" lon="8.002"/>
          <way id="10"><nd ref="1"/><nd ref="2"/><tag k="highway" v="track"/></way>
          <way id="11"><nd ref="2"/><nd ref="3"/><nd ref="4"/><nd ref="99"/><tag k="highway" v="track"/><tag k="name" v="Edge Lane"/></way>
          <way id="12"><nd ref="98"/><nd ref="1"/><tag k="highway" v="track"/></way>
        </osm>
        """;

    [Fact]
    public void Ways_past_the_extracts_edge_are_cut_there_and_one_left_with_no_two_nodes_is_not_offered()
    {
        var picker = ImportPicker.Open(CutExtract, "cut.osm");
        Assert.Equal([10UL, 11UL], picker.Ways.Select(w => w.Id));
        Assert.Equal(3, picker.Ways[1].Points.Length);
        Assert.Contains(picker.Warnings, w => w.Contains("way 11", StringComparison.Ordinal) && w.Contains("edge", StringComparison.Ordinal));
        picker.Toggle(1);
        var doc = Fixtures.Open("themeadows.json");
        var result = picker.Import(doc);
        // The road's name comes from the name tag of way 11, and the cut way must still give a
        // stage whose data can be read.
        Assert.Equal("Edge Lane", result.Road);
        Assert.True(doc.Data != null, doc.DataError);
    }

    [Fact]
    public void An_extract_without_roads_is_refused_with_its_name()
    {
        // The input is well-formed but holds one node and no ways, so the refusal is about missing
        // roads, not broken XML.
        var e = Assert.Throws<OsmImportFailure>(() => ImportPicker.Open("<osm><node id=\"1\" lat=\"1\" lon=\"1\"/></osm>", "empty.osm"));
        Assert.Contains("empty.osm", e.Message);
    }

    [Fact]
    public void In_the_editor_a_click_picks_a_way_and_enter_makes_it_the_road()
    {
        var (_, screen, loop) = Fixtures.Editor(importFile: Extract);
        var doc = screen.Document!;
        var picker = screen.Importing!;
        Assert.NotNull(picker);
        int markers = doc.MarkerCount;

        int seventh = Index(picker, 202455451);
        // Way points are flat map points, so Y goes in as the ground's z. Using one of the line's
        // own points puts the click right on the way.
        var p = picker.Ways[seventh].Points[5];
        var at = screen.ToScreen(p.X, p.Y);
        loop.Step(GameLoop.FixedFrameTime, i => { i.PointerPosition = at; i.SetPointerButton(0, true); });
        loop.Step(GameLoop.FixedFrameTime, i => { i.PointerPosition = at; i.SetPointerButton(0, false); });
        Assert.Contains(202455451UL, picker.Picked);
        // The map's clicks pick ways, not markers.
        Assert.Equal(markers, doc.MarkerCount);
        // Picking alone is no edit: the document stays untouched until Enter.
        Assert.False(doc.CanUndo);

        // Enter imports what is picked and closes the picker, which is why Importing is null
        // afterwards and the road's replacement is a single undo step.
        loop.Step(GameLoop.FixedFrameTime, i => i.SetKey(Key.Enter, true));
        loop.Step(GameLoop.FixedFrameTime, i => i.SetKey(Key.Enter, false));
        Assert.Null(screen.Importing);
        Assert.StartsWith("Imported 7th Street", screen.Status);
        Assert.Equal(1, doc.UndoCount);
        Assert.NotEqual(markers, doc.MarkerCount);
    }
}
