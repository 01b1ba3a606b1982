/*
 * Checks how segment types spread along the road, and that type, surface, flatness and elevation
 * settings reach both the loaded stage data and the live road. Expected is a small separate model
 * of the tile rule, and the document's TileString is compared with it after each change of a
 * control or a link. Most roads here come from Fixtures.Straight, with lengths and widths chosen
 * to give a known number of tiles.
 */
using Rallyline.Editor;
using Rallyline.Road;

namespace Editor.Tests;

public class SegmentEditTests
{
    /// <summary>The tiles by the segment rule: a control sets its tile, the tiles after follow the next links.</summary>
    private static string Expected(int tiles, int[] next, params (int tile, int type)[] controls)
    {
        var sb = new System.Text.StringBuilder();
        // The first tile takes the last control set on it, or type 0 when there is none.
        int a = controls.Where(c => c.tile == 0).Select(c => c.type).DefaultIfEmpty(0).Last();
        for (int i = 0; i < tiles; i++)
        {
            if (i > 0 && controls.Any(c => c.tile == i)) a = controls.Last(c => c.tile == i).type;
            sb.Append((char)('A' + a));
            // Moves on after the tile is written, so a control on the next tile can still override
            // the link. With links 1, 0 and type 0 set at tiles 0 and 3, tile 3 would be B but
            // becomes A: ABAAB.
            a = next[a];
        }
        return sb.ToString();
    }

    [Fact]
    public void Controls_at_tile_boundaries_change_the_tile_string_by_the_next_links()
    {
        // 900 m of road 36 m wide: 25 tiles of types A (next B) and B (next A).
        var doc = Fixtures.Straight(11, 90f, [("TARMAC", 1), ("GRAVEL", 0)], [(0f, 0)], width: 36f);
        int tiles = doc.TileCount();
        Assert.Equal(25, tiles);
        var next = new[] { 1, 0 };
        Assert.Equal(Expected(tiles, next, (0, 0)), doc.TileString());

        doc.SetSegmentType(3, 0);
        Assert.Equal(Expected(tiles, next, (0, 0), (3, 0)), doc.TileString());
        Assert.Equal("ABAAB", doc.TileString()[..5]);
        Assert.Equal(0, doc.SegmentTypeAt(3));
        // Tile 4 does have a type, B, but no control of its own, and -1 reports just that.
        Assert.Equal(-1, doc.SegmentTypeAt(4));

        doc.SetSegmentType(10, 1);
        Assert.Equal(Expected(tiles, next, (0, 0), (3, 0), (10, 1)), doc.TileString());

        Assert.True(doc.Data != null, doc.DataError);
        // The file carries it: the loaded stage has the control at that boundary.
        Assert.Contains(doc.Data!.Road.Controls, c => c.Type == 1 && MathF.Abs(c.Position - 10f / tiles) < 1e-6f);

        // −1 removes the control; on a boundary without one it changes nothing.
        doc.SetSegmentType(3, -1);
        Assert.Equal(Expected(tiles, next, (0, 0), (10, 1)), doc.TileString());
        var before = doc.ToBytes();
        doc.SetSegmentType(5, -1);
        Assert.Equal(before, doc.ToBytes());

        // Type A now follows itself and B already led to A, so B is left only on tile 10, where
        // the control puts it.
        doc.SetNextType(0, 0);
        Assert.Equal(Expected(tiles, [0, 0], (0, 0), (10, 1)), doc.TileString());
    }

    [Fact]
    public void Without_controls_every_tile_is_type_A_whatever_the_links()
    {
        var doc = Fixtures.Straight(6, 100f, [("TARMAC", 1), ("GRAVEL", 0)], [], width: 50f);
        // Expected would follow the links here and give ABAB, so the tiles are compared with a
        // plain run of A instead.
        Assert.Equal(new string('A', doc.TileCount()), doc.TileString());
    }

    [Fact]
    public void Segment_types_are_added_and_edited_in_the_file()
    {
        var doc = Fixtures.Straight(4);
        int t = doc.AddSegmentType(SurfaceType.GRAVEL);
        // The fixture road starts with one type, so the new one gets index 1; the Next of 1
        // checked below means that it follows itself.
        Assert.Equal(1, t);
        doc.SetSegmentSurface(1, SurfaceType.SNOW, SurfaceType.DIRT);
        doc.SetSurfaceMode(1, Segment.SurfaceMode.TRANSITION);
        doc.SetFlatness(1, 0.4f, 0.3f);
        var s = doc.Data!.Road.Segments[1];
        Assert.Equal((SurfaceType.SNOW, SurfaceType.DIRT, Segment.SurfaceMode.TRANSITION, 0.4f, 0.3f, 1),
            (s.SurfaceTypeTop, s.SurfaceTypeBottom, s.SurfaceMode, s.Flatness, s.ShoulderFlatness, s.Next));
        Assert.Equal(SurfaceType.SNOW, doc.Live.Road.segments.segments[1].surfaceTypeTop);
        // Only types 0 and 1 exist, so a link to 5 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => doc.SetNextType(1, 5));
    }

    [Fact]
    public void The_elevation_method_reaches_the_road_and_the_stage_loader()
    {
        var doc = Fixtures.Straight(4);
        var original = doc.ToBytes();
        doc.SetElevationMethod(Tarvek.ElevationMethod.EASEIN);
        Assert.Equal(Tarvek.ElevationMethod.EASEIN, doc.Live.Road.elevationMethod);
        Assert.Equal(Tarvek.ElevationMethod.EASEIN, doc.Data!.Road.ElevationMethod);
        doc.Undo();
        Assert.Equal(original, doc.ToBytes());
        Assert.Equal(Tarvek.ElevationMethod.CURVE, doc.Live.Road.elevationMethod);
    }

    /// <summary>
    /// Positions are in tiles: 300 of road at width 10 is 30 tiles, with the transition from 10 to
    /// 20. Tile 15 is halfway through it, so 0.2 and 0.8 blend to 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.2f)]
    [InlineData(15f, 0.5f)]
    [InlineData(20f, 0.8f)]
    [InlineData(29f, 0.8f)]
    public void The_flatness_shown_along_the_road_follows_the_flatness_map_and_blends_its_transitions(float at, float expected)
    {
        // Runs of A (flatness 0.2), B (a transition), A again, by the road's own flatness map.
        var doc = Fixtures.Straight(4, 100f, [("TARMAC", 0), ("GRAVEL", 1), ("TARMAC", 2)], [(0f, 0), (1f / 3f, 1), (2f / 3f, 2)], width: 10f);
        doc.SetFlatness(0, 0.2f, 0.2f);
        doc.SetFlatness(2, 0.8f, 0.8f);
        doc.SetSurfaceMode(1, Segment.SurfaceMode.TRANSITION);
        var map = doc.Live.Road.GetFlatnessMap();
        Assert.Equal(3, map.Length);
        // Converts those tile positions to the map's own unit, whatever it is, by taking the end
        // of its last run as tile 30.
        float scale = map[^1].end / 30f;
        Assert.Equal(expected, EditorScreen.FlatnessAt(map, at * scale), 2);
    }
}
