/*
 * Checks that importing named streets from a map extract replaces the document's markers, fits the
 * ground to the new road and undoes in one step back to the same bytes. Text that is not
 * well-formed XML must throw and leave nothing to undo. Both tests start from the same stage
 * fixture and call ImportOsm on it.
 */
using Rallyline.Editor;
using Rallyline.Tools;

namespace Editor.Tests;

public class ImportTests
{
    private static string Extract => Path.Combine(Fixtures.Stages, "..", "osm", "west-oakland.osm");

    [Fact]
    public void A_road_from_a_map_extract_becomes_the_markers_and_undoes_as_one_edit()
    {
        var doc = Fixtures.Open("themeadows.json");
        var original = doc.ToBytes();
        var result = doc.ImportOsm(File.ReadAllText(Extract), "west-oakland.osm", new OsmImportOptions { Names = ["Campbell Street", "7th Street", "Wood Street"] });

        Assert.Equal(result.Stage.Markers.Count, doc.MarkerCount);
        for (int i = 0; i < doc.MarkerCount; i++)
        {
            Assert.Equal(result.Stage.Markers[i].X, doc.Marker(i).X, 1);
            Assert.Equal(result.Stage.Markers[i].Z, doc.Marker(i).Z, 1);
        }
        // The ground was made to fit the road, so the game reads the stage and the checks find it on the map.
        Assert.True(doc.Data != null, doc.DataError);
        Assert.Equal(result.Stage.TerrainSize, doc.Data.Terrain.Size.X);
        Assert.DoesNotContain(StageChecks.Run(doc), i => i.Kind == IssueKind.OutOfBounds);
        // The live road curves between the markers, so its length need not equal the imported one;
        // 10% shorter to 20% longer passes.
        Assert.InRange(doc.Live.Road.length, 0.9f * result.Length, 1.2f * result.Length);

        Assert.True(doc.Undo());
        Assert.Equal(original, doc.ToBytes());
    }

    [Fact]
    public void An_extract_that_is_not_xml_is_refused_and_changes_nothing()
    {
        var doc = Fixtures.Open("themeadows.json");
        Assert.Throws<OsmImportFailure>(() => doc.ImportOsm("<osm><way", "bad.osm"));
        Assert.False(doc.CanUndo);
    }
}
