using Rallyline.Editor;
using Rallyline.Game.Stages;

namespace Editor.Tests;

/// <summary>
/// A build that takes over what the build before made must give exactly the assets of a build from scratch, edit
/// after edit, and a view must be able to trust what the live assets say changed.
/// </summary>
public class RebuildTests
{
    private static string Fresh(EditorDocument doc, StageBuildOptions? options = null) => StageRebuild.Hash(StageRebuild.Build(doc.Data!, options));

    private static void Drag(EditorDocument doc, int i, float dx, float dz)
    {
        var m = doc.Marker(i);
        var drag = doc.BeginDrag(i);
        drag.Move(m.X + dx * 0.5f, m.Z + dz * 0.5f);
        drag.Move(m.X + dx, m.Z + dz);
        Assert.True(drag.Release());
    }

    public static TheoryData<string> Stages => new() { "dirtdemolisher.json", "themeadows.json" };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Edit_after_edit_the_reusing_build_equals_a_build_from_scratch(string stage)
    {
        var doc = Fixtures.Open(stage);
        var cache = new StageBuildCache();
        StageRebuild.Build(doc.Data!, null, cache);
        int n = doc.MarkerCount;
        var edits = new (string name, Action edit)[]
        {
            ("drag near the end", () => Drag(doc, n - 3, 6f, -4f)),
            ("drag near the start", () => Drag(doc, 2, -5f, 3f)),
            ("drag in the middle", () => Drag(doc, n / 2, 4f, 4f)),
            ("drag the same marker back", () => Drag(doc, n / 2, -4f, -4f)),
            ("insert between", () => doc.InsertBetween(n / 3)),
            ("delete", () => doc.DeleteMarker(n / 3 + 1)),
            ("tilt", () => doc.SetTilt(n - 4, -0.2f, 0.2f)),
            ("undo", () => doc.Undo()),
            ("undo", () => doc.Undo()),
            ("redo", () => doc.Redo()),
        };
        int reused = 0;
        foreach (var (name, edit) in edits)
        {
            edit();
            var built = StageRebuild.Hash(StageRebuild.Build(doc.Data!, null, cache));
            Assert.True(Fresh(doc) == built, $"{stage}, after {name}: the reusing build differs from a build from scratch");
            reused += cache.LastStretches.reused;
        }
        // The point of the cache: the stretches before a late move are not draped again.
        Assert.True(reused > 0, "no drape stretch was ever taken over");
    }

    [Fact]
    public void A_cache_from_other_ground_gives_nothing_wrong()
    {
        var doc = Fixtures.Open("themeadows.json");
        var cache = new StageBuildCache();
        StageRebuild.Build(doc.Data!, null, cache);
        var coarse = new StageBuildOptions { TerrainResolution = 65 };
        Assert.Equal(Fresh(doc, coarse), StageRebuild.Hash(StageRebuild.Build(doc.Data!, coarse, cache)));
        Assert.Equal(0, cache.LastStretches.reused);
        // And back: the same road on the full ground again.
        Assert.Equal(Fresh(doc), StageRebuild.Hash(StageRebuild.Build(doc.Data!, null, cache)));
    }

    [Fact]
    public void The_live_assets_say_which_pieces_changed_and_the_rest_are_equal()
    {
        var doc = Fixtures.Open("dirtdemolisher.json");
        using var live = new LiveAssets(doc);
        live.Wait();
        Assert.True(live.LastChange.Everything);
        var before = live.Current!;

        // A small move of a late marker: the distances behind it barely shift, so the tiles before it stay put.
        Drag(doc, doc.MarkerCount - 2, 0.2f, 0.1f);
        live.Wait();
        var now = live.Current!;
        var change = live.LastChange;
        Assert.Equal(doc.Revision, live.BuiltRevision);
        Assert.Equal(Fresh(doc), StageRebuild.Hash(now));
        Assert.False(change.Everything);
        Assert.NotEmpty(change.RoadPieces);
        Assert.True(change.Ground);
        Assert.DoesNotContain(0, change.RoadPieces);
        for (int i = 0; i < now.Road.Count; i++)
        {
            if (change.RoadPieces.Contains(i)) continue;
            Assert.Equal(before.Road[i].Vertices, now.Road[i].Vertices);
            Assert.Equal(before.Road[i].Triangles, now.Road[i].Triangles);
            Assert.Equal(before.Road[i].UV, now.Road[i].UV);
        }
        int res = now.Resolution;
        for (int z = 0; z < res; z++)
            if (z < change.FirstRow || z > change.LastRow)
                Assert.True(before.Heights.AsSpan(z * res, res).SequenceEqual(now.Heights.AsSpan(z * res, res)), $"row {z} changed but is not listed");
    }
}
