/*
 * Checks that the 3D preview and the surface map's triangles agree with a stage built from the
 * same document. Each test opens an EditorDocument through Fixtures, turns its data into
 * StageAssets with Build, and gives those to EditorPreview.Show, SurfaceMapTriangles.Read or
 * Editor3D.BuiltHeight. The tests of what an edit changes call Show twice on one preview, because
 * LastChanged tells how the latest build differs from the one shown before it. Whether a mesh was
 * kept is judged by its identity, not by its contents.
 */
using Rallyline.Editor;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Surface;

namespace Editor.Tests;

/// <summary>
/// The built stage in the 3D view: drawn from the assets as they are, and after an edit only what changed is made
/// again, so the window uploads no more than that. The surface map's triangles come back as the game reads them.
/// </summary>
public class EditorPreviewTests
{
    /// <summary>
    /// The document must hold readable data: Data can be null, with the reason in DataError, and
    /// the ! does not check for that.
    /// </summary>
    private static StageAssets Build(EditorDocument doc) => StageRebuild.Build(doc.Data!);

    [Fact]
    public void The_preview_holds_the_built_ground_road_and_trees_and_a_camera()
    {
        var doc = Fixtures.Open("themeadows.json");
        var assets = Build(doc);
        var preview = new EditorPreview();
        // Until the first Show there is no ground: the camera stays off, and a height query gives
        // null, not zero.
        Assert.False(preview.Camera.Enabled);
        Assert.Null(preview.HeightAt(500, 500));

        preview.Show(assets, doc.Data!);
        var tile = Assert.Single(preview.World.Terrain.ActiveTiles);
        Assert.Equal(assets.Heights, tile.Heights.ToArray());
        Assert.Equal(assets.Road.Count, preview.RoadPieces.Count);
        Assert.All(preview.RoadPieces, r => Assert.True(r.Material.Decal));
        int treeMeshes = RenderLists.For(preview.World).Meshes.Count(m => m.Material.Name == "Crowns");
        // Rounds up, since a last mesh that is only partly filled still counts. With 100 trees to
        // a mesh, 201 trees would give (201 + 99) / 100 = 3 meshes.
        Assert.Equal((assets.Trees.Count + EditorPreview.TreesPerMesh - 1) / EditorPreview.TreesPerMesh, treeMeshes);
        Assert.True(preview.Camera.Enabled);
        Assert.Equal(tile.WorldHeight(500, 500), preview.HeightAt(500, 500));

        var view = new EditorCamera { Target = new Vec3(300, 20, 400), Yaw = 40, Pitch = 30, Distance = 250 };
        preview.Aim(view);
        // The position lies hundreds of units from the origin, where floats are coarser, so it
        // gets a wider tolerance than the forward vector of length one.
        Assert.True(Vec3.Distance(view.Position, preview.Camera.Position) < 1e-3f);
        Assert.True(Vec3.Distance(view.Forward, preview.Camera.Node.Forward) < 1e-5f);
    }

    [Fact]
    public void A_build_equal_to_the_one_shown_keeps_every_mesh()
    {
        var doc = Fixtures.Open("themeadows.json");
        var preview = new EditorPreview();
        preview.Show(Build(doc), doc.Data!);
        var pieces = preview.RoadPieces.Select(r => r.Mesh).ToArray();
        var all = RenderLists.For(preview.World).Meshes.Select(m => m.Mesh).ToHashSet();

        // A build from scratch of the same file: new arrays, the same numbers.
        preview.Show(Build(doc), doc.Data!);
        Assert.Equal((0, 0, false), preview.LastChanged);
        Assert.Equal(pieces, preview.RoadPieces.Select(r => r.Mesh));
        // Destroyed and inactive renderers are filtered out, so the check is on what is still
        // drawn: a mesh that is not in the first set was made by the second Show.
        Assert.Subset(all, RenderLists.For(preview.World).Meshes.Where(m => m.IsActiveAndEnabled && !m.Node.IsDestroyed).Select(m => m.Mesh).ToHashSet());
    }

    [Fact]
    public void A_marker_moved_near_the_end_makes_only_the_road_after_it_again()
    {
        // Surfaces that alternate tile by tile: a piece of road per tile.
        var doc = Fixtures.Straight(12, spacing: 75f, types: [("TARMAC", 1), ("GRAVEL", 0)], controls: [(0f, 0)]);
        var preview = new EditorPreview();
        var first = Build(doc);
        preview.Show(first, doc.Data!);
        int pieces = preview.RoadPieces.Count;
        Assert.True(pieces > 3, $"{pieces} pieces");
        var kept = preview.RoadPieces[0].Mesh;

        // Marker 10 is the last but one of twelve, at x = 100 + 10 * 75 = 850, and it moves 12 m
        // across the road, so the bend stays near the end.
        var m = doc.Marker(10);
        doc.MoveMarker(10, m.X, m.Z + 12f);
        preview.Show(Build(doc), doc.Data!);

        var (remade, _, ground) = preview.LastChanged;
        Assert.True(ground);
        // Both bounds are inclusive: with 6 pieces, 1 to 5 remade would pass. None would mean the
        // edit was missed, all that nothing was kept.
        Assert.InRange(remade, 1, pieces - 1);
        Assert.Same(kept, preview.RoadPieces[0].Mesh);
        Assert.Equal(Build(doc).Road.Count, preview.RoadPieces.Count);
    }

    [Fact]
    public void A_new_look_recolours_the_ground_and_makes_the_road_again()
    {
        var doc = Fixtures.Open("themeadows.json");
        var preview = new EditorPreview();
        preview.Show(Build(doc), doc.Data!);
        // The clone has no parent, and a JsonNode that still has one cannot be attached to another
        // tree.
        var theme = System.Text.Json.Nodes.JsonNode.Parse(doc.ToBytes())!["theme"]!.DeepClone().AsObject();
        theme["grass"] = "#204060";
        doc.SetTheme(theme);
        var built = Build(doc);
        preview.Show(built, doc.Data!);

        Assert.Equal(doc.Data!.Theme.Grass, preview.Ground!.Tint);
        // No marker moved, yet every piece counts as made again: the theme alone is enough.
        Assert.Equal(built.Road.Count, preview.LastChanged.RoadPieces);
    }

    [Fact]
    public void The_surface_maps_triangles_are_the_ones_the_game_reads_set_on_the_built_ground()
    {
        var doc = Fixtures.Open("themeadows.json");
        var assets = Build(doc);
        var read = GripfieldReader.Read(assets.SurfaceMap)!;
        var map = SurfaceMapTriangles.Read(assets.SurfaceMap, (x, z) => Editor3D.BuiltHeight(assets, x, z));

        Assert.Null(map.Error);
        Assert.Equal(read.triangles, map.Flat);
        Assert.Equal(map.Flat.Count * 3, map.Corners.Count);
        var kinds = doc.Data!.Road.Segments.SelectMany(s => new[] { s.SurfaceTypeTop, s.SurfaceTypeBottom }).ToHashSet();
        // Subset takes the allowed set first: each kind on the map must belong to some segment,
        // but a segment's kind may be absent from the map.
        Assert.Subset(kinds, map.Kinds.ToHashSet());
        // Corners holds three entries for each flat triangle, in the same order, so triangle i
        // starts at i * 3. Of 101 triangles the middle one is number 50, and its first corner is
        // 150.
        var t = map.Flat[map.Flat.Count / 2];
        Assert.Equal(Editor3D.BuiltHeight(assets, t.a.X, t.a.Z) + SurfaceMapTriangles.Lift, map.Corners[map.Flat.Count / 2 * 3].Y, 3);
    }

    [Theory]
    [InlineData(new byte[] { 1 })]
    [InlineData(new byte[] { 1, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xff, 0xff, 0xff, 0x7f })]
    public void A_map_that_cannot_be_read_shows_no_triangles_and_says_why(byte[] bytes)
    {
        // No height function is passed, so none may be needed when there are no triangles to set
        // on the ground.
        var map = SurfaceMapTriangles.Read(bytes, null);
        Assert.Empty(map.Flat);
        Assert.Empty(map.Corners);
        // A single byte counts as no map, which is empty but not an error; the two longer inputs
        // must also give a reason.
        Assert.Equal(bytes.Length >= 2, map.Error != null);
    }

    [Fact]
    public void The_built_height_is_the_tiles_own_at_its_samples_and_between_them()
    {
        var doc = Fixtures.Open("themeadows.json");
        var assets = Build(doc);
        // The tile is made from the same size, resolution and heights, so both sides read one set
        // of samples. The first two points are opposite corners of the terrain, where a lookup
        // must not run past the last sample.
        var tile = StageBuilder.AddTile(new World(), null, assets.TerrainSize, assets.Resolution, assets.Heights);
        foreach (var (x, z) in new[] { (0f, 0f), (assets.TerrainSize.X, assets.TerrainSize.Z), (333.3f, 612.7f), (800f, 120.5f) })
            Assert.Equal(tile.WorldHeight(x, z), Editor3D.BuiltHeight(assets, x, z), 2);
    }
}
