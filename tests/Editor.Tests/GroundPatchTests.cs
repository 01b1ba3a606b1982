using Rallyline.Editor;
using Rallyline.Platform;

namespace Editor.Tests;

/// <summary>
/// A new build in the 3D view: the ground's patches over the rows an edit changed are made again and the rest are
/// taken over as they were, with the same result as patching the whole ground; the road's pieces made aside end
/// up as those made in place, and so do the trees.
/// </summary>
public class GroundPatchTests
{
    // 65 samples of 8 m: patches of 16 cells, over sample rows 0-16, 16-32, 32-48, 48-64.
    private const int Res = 65;

    private static TerrainTile Hilly(World world) =>
        TerrainTile.Build(world, "T", Vec3.Zero, new Vec3(512, 80, 512), Res,
            (x, z) => 20 + 12 * MathF.Sin(x / 37f) * MathF.Cos(z / 53f) + 3 * MathF.Sin((x + z) / 9f));

    public static TheoryData<int, int, int[]> Edits => new()
    {
        // first row, last row, the patch rows (of four) made again
        { 24, 24, new[] { 1 } },
        // A normal reads the rows beside it: a change next to a patch's edge reaches the patch beyond.
        { 15, 15, new[] { 0, 1 } },
        { 17, 17, new[] { 0, 1 } },
        { 31, 31, new[] { 1, 2 } },
        { 16, 16, new[] { 0, 1 } },
        { 0, 0, new[] { 0 } },
        { 64, 64, new[] { 3 } },
        { 20, 40, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Only_the_patches_over_changed_rows_are_made_again_and_all_come_out_as_a_whole_patching(int first, int last, int[] remade)
    {
        var world = new World();
        var tile = Hilly(world);
        var before = TerrainPatches.Build(tile);
        var heights = tile.Heights.ToArray();
        for (int z = first; z <= last; z++)
            for (int x = 0; x < Res; x++) heights[z * Res + x] = System.Math.Clamp(heights[z * Res + x] + 0.05f * MathF.Sin(x), 0f, 1f);
        tile.SetHeights(Res, heights);

        var after = TerrainPatches.Rebuild(tile, before, first, last);
        var whole = TerrainPatches.Build(tile);
        Assert.Equal(whole.Patches.Length, after.Patches.Length);
        Assert.Equal(tile.Version, after.Version);
        for (int p = 0; p < after.Patches.Length; p++)
        {
            bool made = remade.Contains(p / 4);
            Assert.Equal(!made, ReferenceEquals(before.Patches[p], after.Patches[p]));
            Assert.Equal(whole.Patches[p].Errors, after.Patches[p].Errors);
            for (int l = 0; l < whole.Patches[p].Levels.Length; l++)
            {
                Mesh a = after.Patches[p].Levels[l], w = whole.Patches[p].Levels[l];
                Assert.Equal(w.Vertices, a.Vertices);
                Assert.Equal(w.Normals, a.Normals);
                Assert.Equal(w.Colors, a.Colors);
            }
        }
    }

    [Fact]
    public void A_new_tint_or_size_makes_every_patch_again()
    {
        var world = new World();
        var tile = Hilly(world);
        var before = TerrainPatches.Build(tile);
        tile.Tint = new Color(0.2f, 0.3f, 0.1f);
        Assert.DoesNotContain(TerrainPatches.Rebuild(tile, before, 5, 5).Patches, before.Patches.Contains);
        tile.Size = new Vec3(600, 80, 600);
        before = TerrainPatches.Build(tile);
        tile.Size = new Vec3(512, 80, 512);
        Assert.DoesNotContain(TerrainPatches.Rebuild(tile, before, 5, 5).Patches, before.Patches.Contains);
    }

    public static TheoryData<float[], float[], int, int> Rows => new()
    {
        { new[] { 0f, 0f, 0f, 0f }, new[] { 0f, 0f, 0f, 0f }, 0, -1 },
        { new[] { 0f, 0f, 0f, 0f }, new[] { 0f, 0f, 0.5f, 0f }, 1, 1 },
        { new[] { 0f, 0f, 0f, 0f }, new[] { 0.1f, 0f, 0f, 0.2f }, 0, 1 },
        // The ground holds heights clamped: a build's out-of-range height that clamps to the one shown is no change.
        { new[] { 1f, 0f, 0f, 0f }, new[] { 1.5f, -2f, float.NaN, 0f }, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_rows_that_changed_are_read_as_the_ground_holds_them(float[] shown, float[] built, int first, int last) =>
        Assert.Equal((first, last), EditorPreview.ChangedRows(shown, built, 2));

    [Fact]
    public void Road_pieces_and_trees_made_aside_are_put_in_as_those_made_in_place()
    {
        var doc = Fixtures.Open("themeadows.json");
        var assets = StageRebuild.Build(doc.Data!);
        var inPlace = new EditorPreview();
        inPlace.Show(assets, doc.Data!);
        var aside = new EditorPreview { MakeAside = true };
        aside.Show(assets, doc.Data!);
        Assert.Empty(aside.RoadPieces);
        Assert.True(aside.RoadPending);
        Assert.True(aside.TreesPending);
        Assert.Empty(Drawn(aside, "Crowns"));
        while (aside.RoadReady == null) Thread.Sleep(1);
        Assert.Equal(assets.Road.Count, aside.TakeRoad());
        Assert.False(aside.RoadPending);
        Assert.Equal(assets.Road.Count, aside.LastChanged.RoadPieces);
        Assert.Equal(inPlace.RoadPieces.Select(r => (r.Node.Name, r.Material.Name, r.Material.Decal, r.Mesh!.Vertices.Length, r.FarMesh?.Triangles.Length)),
            aside.RoadPieces.Select(r => (r.Node.Name, r.Material.Name, r.Material.Decal, r.Mesh!.Vertices.Length, r.FarMesh?.Triangles.Length)));
        Assert.Equal(inPlace.RoadPieces.Select(r => r.Mesh!.Normals), aside.RoadPieces.Select(r => r.Mesh!.Normals));

        while (aside.TreesReady == null) Thread.Sleep(1);
        Assert.True(aside.TakeTrees() > 0);
        Assert.Equal(Drawn(inPlace, "Crowns"), Drawn(aside, "Crowns"));
        Assert.Equal(Drawn(inPlace, "Trunks"), Drawn(aside, "Trunks"));

        // The same build again changes nothing and leaves nothing pending.
        aside.Show(StageRebuild.Build(doc.Data!), doc.Data!);
        Assert.False(aside.RoadPending);
        Assert.False(aside.TreesPending);
    }

    private static List<(string, int, Color)> Drawn(EditorPreview preview, string material) =>
        RenderLists.For(preview.World).Meshes.Where(m => m.Material.Name == material && !m.Node.IsDestroyed)
            .Select(m => (m.Node.Name, m.Mesh!.Vertices.Length, m.Material.Color)).ToList();
}
